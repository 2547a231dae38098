/*
 * Tests the store that keeps painted pictures in one file of the data folder, using a folder in
 * memory that can be told to fail. Reading lists the pictures with their names and sizes, and
 * their pixels are fetched from the file only when asked for. That makes the file part of the
 * pictures' state after reading, so the tests also rewrite it under pictures already listed. The
 * code stamp ties the file to the program that painted it; a test changes one bit of it to play
 * another program.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Storage;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Content;

/// <summary>
/// Painted pictures kept in the data folder come back exactly as painted, and only for the code
/// that painted them; a damaged or foreign file is never used.
/// </summary>
public sealed class PictureStoreTests
{
    private static readonly byte[] Stamp = PictureStore.CodeStamp;

    /// <summary>
    /// One of each kind the file must carry: single pictures, a set of several frames, and a tiny
    /// hard-edged one whose key differs from its sprite name. The last is 3 by 2 pixels at 4 bytes
    /// each, hence the 24 bytes, with values from 0 to 230.
    /// </summary>
    private static List<KeyValuePair<string, Sprite[]>> Pictures() =>
    [
        new("bowl-back", [MixingArt.BowlBack]),
        new("tick", [Art.Tick]),
        new("set:stain-small-1", MixingArt.StainSmall1),
        new("hard", [new Sprite("hard-edged", new ImageData(3, 2, [.. Enumerable.Range(0, 24).Select(i => (byte)(i * 10))])) { Smooth = false }]),
    ];

    private static (MemoryDataFolder, List<KeyValuePair<string, Sprite[]>>, Dictionary<string, Sprite[]>) StoredAndRead()
    {
        var folder = new MemoryDataFolder();
        List<KeyValuePair<string, Sprite[]>> painted = Pictures();
        PictureStore.Write(folder, Stamp, painted);
        return (folder, painted, PictureStore.Read(folder, Stamp));
    }

    [Fact]
    public void Pictures_come_back_byte_for_byte_with_their_names_and_smoothing()
    {
        (_, List<KeyValuePair<string, Sprite[]>> painted, Dictionary<string, Sprite[]> read) = StoredAndRead();

        // Keys are sorted on both sides because a dictionary promises no order.
        Assert.Equal(painted.Select(p => p.Key).Order(), read.Keys.Order());
        foreach ((string key, Sprite[] frames) in painted)
        {
            Assert.Equal(frames.Length, read[key].Length);
            for (int f = 0; f < frames.Length; f++)
            {
                Sprite a = frames[f], b = read[key][f];
                Assert.Equal((a.Name, a.Smooth, a.Image.Width, a.Image.Height), (b.Name, b.Smooth, b.Image.Width, b.Image.Height));
                // Asking for the pixels is what fetches them from the file, so this compares the
                // stored bytes and not a copy kept in memory.
                Assert.True(a.Image.Pixels.AsSpan().SequenceEqual(b.Image.Pixels), $"{key} frame {f} came back with other pixels");
            }
        }
    }

    [Fact]
    public void Pixels_stay_in_the_file_until_drawn_and_a_changed_file_is_never_misread()
    {
        (MemoryDataFolder folder, List<KeyValuePair<string, Sprite[]>> painted, Dictionary<string, Sprite[]> read) = StoredAndRead();
        // Must run before anything asks for pixels, since it shows that listing alone loads none.
        Assert.All(read.Values.SelectMany(f => f), s => Assert.False(s.Image.HoldsPixels, $"{s.Name} was read whole"));

        // Rows fetched on their own are the rows painted.
        ImageData bowl = read["bowl-back"][0].Image;
        int rowBytes = bowl.Width * 4;
        var rows = new byte[3 * rowBytes];
        // The buffer's length sets how many rows are read: room for three rows, starting at row
        // 100.
        bowl.ReadRows(100, rows);
        Assert.True(rows.AsSpan().SequenceEqual(MixingArt.BowlBack.Image.Pixels.AsSpan(100 * rowBytes, rows.Length)));
        // Reading rows must leave the picture unloaded, or drawing in strips would save no memory.
        Assert.False(bowl.HoldsPixels);

        // The same pictures written in another order: what was listed is no longer where it was.
        PictureStore.Write(folder, Stamp, Enumerable.Reverse(painted));
        // The failure must be of a kind IsUnreadable recognises, so that callers can tell a
        // changed file from other errors.
        Exception moved = Assert.ThrowsAny<Exception>(() => read["bowl-back"][0].Image.ReadRows(0, new byte[rowBytes]));
        Assert.True(PictureStore.IsUnreadable(moved), moved.ToString());

        // Other code's pictures in the same places.
        byte[] other = (byte[])Stamp.Clone();
        other[0] ^= 1;
        // Written in the first order again, so every picture lies where it was listed and only the
        // stamp can give the change away.
        PictureStore.Write(folder, other, painted);
        Exception foreign = Assert.ThrowsAny<Exception>(() => read["tick"][0].Image.Pixels);
        Assert.True(PictureStore.IsUnreadable(foreign), foreign.ToString());
    }

    [Fact]
    public void A_painted_picture_the_store_does_not_hold_keeps_its_pixels()
    {
        int paints = 0;
        // A fresh key each run means that neither the cache nor the store can know this picture.
        Sprite picture = Art.Cached("test-unstored-" + Guid.NewGuid().ToString("N"), () =>
        {
            paints++;
            return new Painter(16, 12).Circle(new(8, 6), 5f, Rgba.white).ToSprite("dot");
        });
        // A copy, because comparing the array with itself later would prove nothing.
        byte[] first = (byte[])picture.Image.Pixels.Clone();
        // Releasing is refused: with no stored copy the pixels could not be fetched again.
        Assert.False(picture.Image.ReleasePixels());
        Assert.True(picture.Image.HoldsPixels);
        Assert.Equal(first, picture.Image.Pixels);
        Assert.Equal(1, paints);
    }

    public static TheoryData<string> Damage() => ["other code", "cut short", "cut inside the stamp", "empty", "noise", "huge size", "unreadable"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_from_other_code_or_damaged_gives_no_pictures_and_no_error(string damage)
    {
        var folder = new MemoryDataFolder();
        PictureStore.Write(folder, Stamp, Pictures());
        // A sound file, from which most cases below cut or change bytes.
        byte[] bytes = folder.Peek(PictureStore.FileName);
        switch (damage)
        {
            case "other code":
                byte[] other = (byte[])Stamp.Clone();
                other[5] ^= 1;
                PictureStore.Write(folder, other, Pictures());
                break;
            // Only the end is missing, so the first pictures are still whole in the file.
            case "cut short": folder.WriteAtomic(PictureStore.FileName, bytes.AsSpan(0, bytes.Length - 7)); break;
            // The first 4 bytes come before the stamp, so a cut at 20 leaves 16 bytes of it.
            case "cut inside the stamp": folder.WriteAtomic(PictureStore.FileName, bytes.AsSpan(0, 20)); break;
            case "empty": folder.WriteAtomic(PictureStore.FileName, []); break;
            // The first 40 bytes stay as written and the rest reads as the highest value in every
            // field.
            case "noise": folder.WriteAtomic(PictureStore.FileName, [.. bytes.Take(40), .. Enumerable.Repeat((byte)0xFF, 400)]); break;
            case "huge size":
                // The first picture's width, right after its key, frame count and name.
                int at = 4 + Stamp.Length + 4 + 1 + "bowl-back".Length + 4 + 1 + "bowl-back".Length + 1;
                // With a key and a name of nine letters each, the width lies 33 bytes plus the
                // stamp's length into the file. The largest int times four bytes a pixel
                // overflows, so the size has to be turned down before it is used.
                BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), int.MaxValue);
                folder.WriteAtomic(PictureStore.FileName, bytes);
                break;
            // The file itself is sound here; the folder fails the read.
            case "unreadable": folder.FailNextRead(); break;
        }
        var log = new MemoryLog();
        // All or nothing: even when the first pictures are undamaged, none is returned, and no
        // exception reaches the caller.
        Assert.Empty(PictureStore.Read(folder, Stamp, log));
    }

    [Fact]
    public void A_folder_that_refuses_the_file_costs_a_warning_not_the_game()
    {
        var folder = new MemoryDataFolder();
        folder.FailNextWrite();
        var log = new MemoryLog();
        // Write must return normally, leaving no partial file and one line in the log to tell why.
        PictureStore.Write(folder, Stamp, Pictures(), log);
        Assert.False(folder.Exists(PictureStore.FileName));
        Assert.Contains(log.Lines, l => l.Contains("could not be stored", StringComparison.Ordinal));
    }
}
