using System.Globalization;
using Dropwise.Game;

namespace Dropwise.Desktop.Hosting;

/// <summary>
/// F12: a PNG of the game's view in the user's pictures folder (the data folder when there is
/// none), under a new name made of the time, never over another file; the message bar says where.
/// </summary>
internal static class PictureShot
{
    public static void Take(DesktopHost host)
    {
        string folder = Folder(host.World.DataFolder.Path);
        try
        {
            byte[] png = host.EncodeView();
            string path = Store(folder, DateTime.Now, png);
            host.Log.Log($"Screenshot saved to {path}");
            GameEntry.ShowNotice(host.World, $"Screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Log($"The screenshot could not be saved in {folder}: {e.Message}");
            GameEntry.ShowNotice(host.World, $"The screenshot could not be saved in {folder}.");
        }
    }

    /// <summary>The pictures folder if the system has one that exists, else the data folder.</summary>
    public static string Folder(string dataFolder)
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(pictures) && Path.IsPathFullyQualified(pictures) && Directory.Exists(pictures) ? pictures : dataFolder;
    }

    /// <summary>Writes the picture whole under the first free name for this second, and returns its path.</summary>
    public static string Store(string folder, DateTime now, byte[] png)
    {
        Directory.CreateDirectory(folder);
        string stem = "Dropwise-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string temp = Path.Combine(folder, stem + "-" + Guid.NewGuid().ToString("N")[..8] + ".png.tmp");
        File.WriteAllBytes(temp, png);
        try
        {
            for (int n = 1; n < 1000; n++)
            {
                string path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
                if (File.Exists(path)) continue;
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken between the look and the move; the next name is tried.
                }
            }
            throw new IOException($"every name for {stem} is taken");
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
