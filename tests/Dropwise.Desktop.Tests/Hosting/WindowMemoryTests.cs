/*
 * Checks that a window's place is stored, read back and fitted onto the monitors present. Read and
 * Write work through a KeyValueStore over an in-memory folder, and opening a second store on that
 * folder plays the part of a restart. Read gives null both for nothing stored and for values it
 * refuses; only the log tells these apart.
 */
using Dropwise.Desktop.Hosting;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Storage;

namespace Dropwise.Desktop.Tests.Hosting;

public sealed class WindowMemoryTests
{
    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// The window is 600 by 900, so on the first monitor x can be at most 1920 - 600 = 1320 and y
    /// at most 1080 - 900 = 180. At x = 1800 it has 120 columns on the first monitor and 480 on the
    /// second, so the second wins.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 100, 50)] // wholly on the first monitor: left alone
    [InlineData(2000, 10, 2000, 10)] // wholly on the second
    [InlineData(1500, 100, 1320, 100)] // mostly on the first, hanging over its edge: pulled back in
    [InlineData(1800, 100, 1920, 100)] // mostly on the second: pushed onto it
    [InlineData(-900, -400, 0, 0)] // above and left of everything
    [InlineData(9000, 9000, 1320, 180)] // overlapping none: onto the first, as near as it fits
    public void A_remembered_place_is_brought_onto_the_monitor_it_overlaps_most(int x, int y, int wantX, int wantY)
    {
        var window = new WindowPlacement(x, y, 600, 900, false);
        (int gotX, int gotY) = WindowMemory.Clamp(window, TwoMonitors);
        Assert.Equal((wantX, wantY), (gotX, gotY));
    }

    /// <summary>
    /// Fitting the right edge would put x at 3200 - 2000 = 1200, off the monitor's left side, so
    /// the left and top limits must win.
    /// </summary>
    [Fact]
    public void A_window_larger_than_its_monitor_keeps_its_top_left_corner_on_it() =>
        Assert.Equal((1920, 0), WindowMemory.Clamp(new WindowPlacement(1900, -50, 2000, 1500, false), [new(1920, 0, 1280, 1024)]));

    /// <summary>
    /// The accepted case has a negative x, so being left of the origin is no ground for refusal,
    /// while -2000000000 is.
    /// </summary>
    [Theory]
    [InlineData("WindowFullscreen=1\nWindowHeight=900\nWindowWidth=600\nWindowX=-40\nWindowY=30\n", true)]
    [InlineData("WindowHeight=900\nWindowWidth=600\nWindowX=40\nWindowY=30\n", false)] // a key missing
    [InlineData("WindowFullscreen=0\nWindowHeight=900\nWindowWidth=63\nWindowX=40\nWindowY=30\n", false)]
    [InlineData("WindowFullscreen=0\nWindowHeight=9000\nWindowWidth=600\nWindowX=40\nWindowY=30\n", false)]
    [InlineData("WindowFullscreen=0\nWindowHeight=900\nWindowWidth=600\nWindowX=40\nWindowY=-2000000000\n", false)]
    [InlineData("WindowFullscreen=2\nWindowHeight=900\nWindowWidth=600\nWindowX=40\nWindowY=30\n", false)]
    public void Only_a_whole_and_sensible_remembered_window_is_used_and_anything_else_is_logged(string lines, bool used)
    {
        var data = new MemoryDataFolder();
        data.WriteAtomic(KeyValueStore.FileName, System.Text.Encoding.UTF8.GetBytes("dropwise-settings 1\n" + lines));
        var log = new MemoryLog();
        WindowPlacement? read = WindowMemory.Read(KeyValueStore.Open(data, log), log);
        Assert.Equal(used, read is not null);
        Assert.Equal(used, log.Lines.Count == 0);
        if (used) Assert.Equal(new WindowPlacement(-40, 30, 600, 900, true), read);
        else Assert.Contains("is ignored", log.Lines.Single());
    }

    [Fact]
    public void Nothing_remembered_is_no_window_and_no_line_and_a_written_window_reads_back()
    {
        var data = new MemoryDataFolder();
        var log = new MemoryLog();
        KeyValueStore prefs = KeyValueStore.Open(data, log);
        Assert.Null(WindowMemory.Read(prefs, log));
        Assert.Empty(log.Lines);

        var placement = new WindowPlacement(12, 34, 700, 1000, true);
        WindowMemory.Write(prefs, placement);
        // A newly opened store sees only what reached the folder, so Write must have saved without
        // a further call.
        Assert.Equal(placement, WindowMemory.Read(KeyValueStore.Open(data, log), log));
    }
}
