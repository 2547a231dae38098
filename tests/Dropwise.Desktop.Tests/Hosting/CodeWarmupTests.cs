using System.Numerics;
using System.Runtime;
using Dropwise.Desktop.Hosting;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Storage;

namespace Dropwise.Desktop.Tests.Hosting;

/// <summary>
/// The warming runs to its end (a fault would be swallowed on its thread and leave the rest cold),
/// and what it compiles is what the game's own paths need: taken after it on another thread, they
/// compile nothing more.
/// </summary>
public sealed class CodeWarmupTests
{
    [Fact]
    public async Task Warms_every_path_without_a_fault()
    {
        var log = new MemoryLog();
        await CodeWarmup.Start(log).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task After_it_the_first_region_frame_and_the_first_settings_save_compile_nothing()
    {
        // What the game does, with its own data: settings read and saved twice, frames that move.
        var folder = new MemoryDataFolder();
        var log = new MemoryLog();
        (QuadVertex[] v, ushort[] i, DrawRun[] r, BatchItem[] b)[] frames = [Frame(0f), Frame(0f), Frame(9f), Frame(30f)];
        var setting = new FrameSetting(3, 540, 960, Rgba.black, 0f, 0);
        Func<ShaderProgram, bool> readsTime = _ => false;
        var fingerprint = new FrameFingerprint();
        await CodeWarmup.Start(log).WaitAsync(TimeSpan.FromSeconds(30));

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        // An array, not a list: a list of this test's own type would be compiled here.
        var changes = new FrameChange[frames.Length];
        long area = 0;
        for (int f = 0; f < frames.Length; f++)
        {
            (QuadVertex[] v, ushort[] i, DrawRun[] r, BatchItem[] b) = frames[f];
            changes[f] = fingerprint.Compare(v, i, r, b, setting, readsTime);
            foreach (PixelBox region in fingerprint.Regions) area += region.Area;
        }
        KeyValueStore store = KeyValueStore.Open(folder, log);
        store.SetInt("intro_seen", 1);
        store.SetInt("sound", 0);
        store.SetInt("intro_seen", 2);
        int read = KeyValueStore.Open(folder, log).GetInt("intro_seen");
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal([FrameChange.Whole, FrameChange.Same, FrameChange.Regions, FrameChange.Regions], changes);
        Assert.True(area > 0);
        Assert.Equal(2, read);
        Assert.Equal(0, compiled);
    }

    /// <summary>Five quads, the middle one moved right by <paramref name="shift"/> pixels.</summary>
    private static (QuadVertex[], ushort[], DrawRun[], BatchItem[]) Frame(float shift)
    {
        var vertices = new QuadVertex[20];
        var indices = new ushort[30];
        var items = new BatchItem[5];
        for (int q = 0; q < 5; q++)
        {
            float x = 100f * q + (q == 2 ? shift : 0f), y = 50f * q;
            vertices[q * 4 + 0].Position = new Vector3(x, y, 0f);
            vertices[q * 4 + 1].Position = new Vector3(x + 30f, y, 0f);
            vertices[q * 4 + 2].Position = new Vector3(x + 30f, y + 30f, 0f);
            vertices[q * 4 + 3].Position = new Vector3(x, y + 30f, 0f);
            ushort[] quad = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++) indices[q * 6 + k] = (ushort)(q * 4 + quad[k]);
            items[q] = new BatchItem(q * 6, 6, q * 4, 4);
        }
        return (vertices, indices, [new DrawRun { Texture = 2, ScissorWidth = -1, FirstIndex = 0, IndexCount = 30 }], items);
    }
}
