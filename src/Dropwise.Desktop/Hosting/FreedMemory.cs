using System.Runtime.InteropServices;

namespace Dropwise.Desktop.Hosting;

/// <summary>
/// Hands the native heap's free pages back to the system while the game is drawing. The C allocator
/// keeps what the driver and the window library free (textures let go, draw buffers, upload bands)
/// resident for reuse, and gives back only what lies at the very top of its heaps: over a level the
/// pages freed in the middle add up to megabytes held for nothing. A quiet thread trims the heaps now
/// and then, off the frame thread, and only after frames were drawn, so an idle game does no work.
/// </summary>
internal sealed partial class FreedMemory : IDisposable
{
    /// <summary>How often, at most, the heaps are trimmed: a trim that finds little to give back costs
    /// a fraction of a millisecond, one after a level a few milliseconds, all off the frame thread.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(0.5);

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private int _drawn;

    private FreedMemory()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "freed memory", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Trims made so far.</summary>
    public long Trims { get; private set; }

    /// <summary>A returner, where the C library can trim its heaps (glibc on Linux); else null.</summary>
    public static FreedMemory? Start() => CanTrim.Value ? new FreedMemory() : null;

    private static readonly Lazy<bool> CanTrim = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Other C libraries (musl) have no such call; trimming nothing is harmless.
            Trim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    });

    /// <summary>A frame was drawn: what it freed is worth giving back at the next trim.</summary>
    public void Drawn() => Volatile.Write(ref _drawn, 1);

    private void Run()
    {
        while (!_stop.Wait(Interval))
        {
            if (Interlocked.Exchange(ref _drawn, 0) == 0) continue;
            Trim(0);
            Trims++;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint keep);

    public void Dispose()
    {
        if (_stop.IsSet) return;
        _stop.Set();
        _thread.Join();
    }
}
