/*
 * Holds the game's progress format to what BinaryFormatter reads and writes, in both directions.
 * The first test compares NrbfStringArray with it on bare string arrays, byte for byte. The second
 * puts a file made by BinaryFormatter in a memory folder, lets a GameManager load it as its world
 * starts, then saves and reads the result back with BinaryFormatter.
 */
#pragma warning disable SYSLIB0011 // the old serialiser is what these files must stay compatible with
using System.Runtime.Serialization.Formatters.Binary;
using Dropwise.Engine;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Core;

namespace Dropwise.Interop.Tests;

/// <summary>
/// Progress files and the old BinaryFormatter read each other byte for byte, so files it wrote
/// still load and files the game writes can still be read by it.
/// </summary>
public sealed class BinaryFormatterInteropTests
{
    /// <summary>
    /// The long row's second string has 255 bytes, so its length prefix takes two bytes instead of
    /// one. The last row has an empty string and characters of several bytes, where a length
    /// counted in characters would be wrong.
    /// </summary>
    public static TheoryData<string[]> Arrays() => new()
    {
        new[] { GameManager.FormatTag, "5#0XZA#0XTA#0#" + string.Join("@", Enumerable.Repeat("0", 121)) },
        new[] { "anything", "63#37XZA#9XTA#4821#1@1@0@1" },
        new[] { "", "é ü 漢字 🎨#1XZA#2XTA#3#4" },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void The_game_writes_what_BinaryFormatter_writes_and_each_reads_the_other(string[] items)
    {
        byte[] theirs;
        using (var stream = new MemoryStream())
        {
            new BinaryFormatter().Serialize(stream, items);
            theirs = stream.ToArray();
        }
        byte[] ours = NrbfStringArray.Write(items);

        Assert.Equal(theirs, ours);
        Assert.Equal(items, NrbfStringArray.Read(theirs));
        using var back = new MemoryStream(ours);
        Assert.Equal(items, (string[])new BinaryFormatter().Deserialize(back));
    }

    [Fact]
    public void A_progress_file_BinaryFormatter_wrote_loads_in_the_game_and_the_game_saves_one_it_reads()
    {
        var data = new MemoryDataFolder();
        using (var stream = new MemoryStream())
        {
            new BinaryFormatter().Serialize(stream, new[] { "written elsewhere", "12#3XZA#4XTA#56#1@0@1" });
            data.WriteAtomic(GameManager.ProgressFile, stream.ToArray());
        }

        var world = new World(new WorldServices { Log = new MemoryLog(), DataFolder = data });
        GameManager manager = world.Scene.CreateRoot("game", RenderSpace.Screen).AddComponent<GameManager>();
        // Given its three places before the world boots, to match the three values 1@0@1 in the
        // file.
        manager.levelDiamonds = new int[3];
        world.Boot();
        world.Step(1f / 60f);
        // The text is read as diamonds, level, best streak and gold, in that order, with the level
        // diamonds last, parted by @.
        Assert.Equal((12, 3, 4, 56), (manager.diamonds, manager.currentLevel, manager.ttHighest, manager.golds));
        Assert.Equal([1, 0, 1], manager.levelDiamonds);

        manager.golds = 57;
        manager.SaveProgress();
        using var saved = new MemoryStream(data.ReadAll(GameManager.ProgressFile));
        string[] read = (string[])new BinaryFormatter().Deserialize(saved);
        // The first string did not matter when loading, but a save puts the game's own tag there.
        // Only the gold differs in the second.
        Assert.Equal([GameManager.FormatTag, "12#3XZA#4XTA#57#1@0@1"], read);
    }
}
