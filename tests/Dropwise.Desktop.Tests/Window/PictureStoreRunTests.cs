namespace Dropwise.Desktop.Tests.Window;

/// <summary>The second launch draws its pictures from the data folder instead of painting them, and shows the same.</summary>
public sealed class PictureStoreRunTests
{
    [Fact]
    public void A_second_launch_with_stored_pictures_draws_the_level_pixel_for_pixel_as_the_first()
    {
        using var folder = new TempFolder();
        string Level(string name)
        {
            // A fresh data folder each time but for the pictures: the first run's progress would skip the tutorial.
            string data = folder.File(name), shot = folder.File(name + ".png");
            Directory.CreateDirectory(data);
            string script = folder.Write(name + ".txt", $"frames 1\nclick home-play\nwait 1\nclick level-1\nwait 1.6\nscreenshot {shot}\n");
            RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data]);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("pictures", run.Error, StringComparison.OrdinalIgnoreCase);
            return shot;
        }

        string painted = Level("painted");
        string store = Path.Combine(folder.File("painted"), "pictures.cache");
        Assert.True(File.Exists(store), "the first launch stored no pictures");
        Directory.CreateDirectory(folder.File("stored"));
        string carried = Path.Combine(folder.File("stored"), "pictures.cache");
        File.Copy(store, carried);
        var mark = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(carried, mark);

        string stored = Level("stored");
        // The store is written only when something had to be painted: the second launch painted nothing.
        Assert.Equal(mark, File.GetLastWriteTimeUtc(carried));
        Assert.Equal(File.ReadAllBytes(painted), File.ReadAllBytes(stored));
    }
}
