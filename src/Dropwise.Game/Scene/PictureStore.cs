using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Storage;

namespace Dropwise.Game.Scene;

/// <summary>
/// The painted pictures kept in the data folder from one launch to the next: painting them is most
/// of the time from launch to the first frame, reading them back a small part of it. The file is
/// stamped with the identity of the code that painted them (the game's and the engine's assemblies,
/// which change with any change to that code), so pictures from other code are never used; a file
/// that cannot be read is ignored and written anew.
/// </summary>
internal static class PictureStore
{
    public const string FileName = "pictures.cache";

    private const int Format = 1;
    private const int MaxSide = 8192;

    /// <summary>Who painted the pictures: changes whenever the painting code does. The two module ids
    /// as they are: hashing them would tell no more, and would load a cryptography library (megabytes
    /// of resident memory) for nothing else.</summary>
    public static byte[] CodeStamp { get; } = Stamp();

    private static byte[] Stamp()
    {
        var ids = new byte[32];
        typeof(PictureStore).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.AsSpan(0, 16));
        typeof(ImageData).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.AsSpan(16));
        return ids;
    }

    /// <summary>
    /// The pictures of the file, by cache name (sets as several frames); empty when there are none to
    /// use. Only their names and sizes are read now: each fetches its pixels from the file when first
    /// drawn, and again whenever it was let go, so the pixels are in memory only while needed.
    /// </summary>
    public static Dictionary<string, Sprite[]> Read(IDataFolder folder, byte[] stamp, ILog? log = null)
    {
        var pictures = new Dictionary<string, Sprite[]>();
        try
        {
            if (!folder.Exists(FileName)) return pictures;
            using var reader = new BinaryReader(folder.OpenRead(FileName));
            if (!StampMatches(reader, stamp)) return pictures;
            int count = reader.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                string key = reader.ReadString();
                var frames = new Sprite[Checked(reader.ReadInt32(), 1, 4096)];
                for (int f = 0; f < frames.Length; f++)
                {
                    long at = reader.BaseStream.Position;
                    (string name, bool smooth, int w, int h) = ReadHeader(reader);
                    if (reader.BaseStream.Length - reader.BaseStream.Position < w * h * 4L) throw new InvalidDataException("the file ends inside a picture");
                    reader.BaseStream.Seek(w * h * 4L, SeekOrigin.Current);
                    frames[f] = new Sprite(name, new ImageData(w, h, (row, into) => Fetch(folder, stamp, at, name, w, h, row, into))) { Smooth = smooth };
                }
                pictures[key] = frames;
            }
            return pictures;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            log?.Log($"The stored pictures could not be read ({e.Message}); they are painted anew.");
            pictures.Clear();
            return pictures;
        }
    }

    /// <summary>Why a stored picture could not be read back: the file changed or went, or is damaged.</summary>
    public static bool IsUnreadable(Exception e) => e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException;

    private static bool StampMatches(BinaryReader reader, byte[] stamp) =>
        reader.ReadInt32() == Format && reader.ReadBytes(stamp.Length).AsSpan().SequenceEqual(stamp);

    private static (string name, bool smooth, int w, int h) ReadHeader(BinaryReader reader)
    {
        string name = reader.ReadString();
        bool smooth = reader.ReadBoolean();
        return (name, smooth, Checked(reader.ReadInt32(), 1, MaxSide), Checked(reader.ReadInt32(), 1, MaxSide));
    }

    /// <summary>Rows of one picture read back, where the listing found it; the file must still be the same.</summary>
    private static void Fetch(IDataFolder folder, byte[] stamp, long at, string name, int w, int h, int row, Span<byte> into)
    {
        // A small buffer: the header is a few bytes and the rows are read straight into place.
        using var reader = new BinaryReader(folder.OpenRead(FileName, bufferSize: 256));
        if (!StampMatches(reader, stamp)) throw new InvalidDataException("the file was replaced by other code's");
        reader.BaseStream.Position = at;
        (string storedName, _, int storedW, int storedH) = ReadHeader(reader);
        if (storedName != name || storedW != w || storedH != h) throw new InvalidDataException($"the file no longer holds '{name}' where it did");
        reader.BaseStream.Seek(row * w * 4L, SeekOrigin.Current);
        reader.BaseStream.ReadExactly(into);
    }

    private static byte[] Fetched(ImageData image)
    {
        var rgba = new byte[image.Width * image.Height * 4];
        image.ReadRows(0, rgba);
        return rgba;
    }

    private static int Checked(int value, int min, int max) =>
        value >= min && value <= max ? value : throw new InvalidDataException($"{value} is out of range");

    public static void Write(IDataFolder folder, byte[] stamp, IEnumerable<KeyValuePair<string, Sprite[]>> pictures, ILog? log = null)
    {
        var list = pictures.ToList();
        // Sized up front: the pictures are megabytes, and a growing buffer would hold them several times over.
        long size = 64;
        foreach ((string key, Sprite[] frames) in list)
        {
            size += 16 + System.Text.Encoding.UTF8.GetByteCount(key);
            foreach (Sprite s in frames) size += 24 + System.Text.Encoding.UTF8.GetByteCount(s.Name) + s.Image.Width * 4L * s.Image.Height;
        }
        using var bytes = new MemoryStream((int)Math.Min(size, int.MaxValue));
        using (var writer = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Format);
            writer.Write(stamp);
            writer.Write(list.Count);
            foreach ((string key, Sprite[] frames) in list)
            {
                writer.Write(key);
                writer.Write(frames.Length);
                foreach (Sprite s in frames)
                {
                    writer.Write(s.Name);
                    writer.Write(s.Smooth);
                    writer.Write(s.Image.Width);
                    writer.Write(s.Image.Height);
                    // A picture already let go is fetched for the write only, not kept.
                    byte[] rgba = s.Image.HoldsPixels ? s.Image.Pixels : Fetched(s.Image);
                    writer.Write(rgba);
                }
            }
        }
        try
        {
            folder.WriteAtomic(FileName, bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only time is lost: the next launch paints them again.
            log?.Log($"The painted pictures could not be stored ({e.Message}).");
        }
    }
}
