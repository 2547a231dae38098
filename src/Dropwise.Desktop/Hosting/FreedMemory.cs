using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dropwise.Desktop.Hosting;

/// <summary>
/// Hands the native heap's free pages back to the system while the game is drawing. The C allocator
/// keeps what the driver and the window library free (textures let go, draw buffers, upload bands)
/// resident for reuse, and gives back only what lies at the very top of its heaps: over a level the
/// pages freed in the middle add up to megabytes held for nothing. A quiet thread trims the heaps now
/// and then, off the frame thread, and only after frames were drawn, so an idle game does no work.
/// A trim holds each heap's lock while it walks it (a millisecond or two), and the frame thread and
/// the driver allocate from those heaps as a frame is drawn, which then waits for it: so a trim is
/// made while the frame thread waits for its next frame. Where frames leave no such wait (no
/// frame-rate cap, or frames slower than it) it is made whenever it is due, and less often.
/// </summary>
internal sealed partial class FreedMemory : IDisposable
{
    /// <summary>How often, at most, the heaps are trimmed while the frame thread waits between frames.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(0.5);

    /// <summary>How often they are trimmed when frames leave no wait long enough: each such trim slows a frame.</summary>
    public static readonly TimeSpan IntervalWithoutWaits = TimeSpan.FromSeconds(1);

    /// <summary>The shortest wait for the next frame a trim is made in: a trim takes up to a few milliseconds.</summary>
    public static readonly TimeSpan ShortestWait = TimeSpan.FromMilliseconds(6);

    /// <summary>
    /// What the C allocator keeps at the top of its heap when a free lets it give the top back. A
    /// software rasteriser bins each frame into a megabyte or two of the heap and frees it once the
    /// frame is drawn; with the allocator's own pad (128 KB) a free that found that much at the top gave
    /// it all back, and the next frame faulted every page in again: about 300 a frame, a millisecond
    /// of the frame thread's, on the level page's first frames, where a picture is taken up ahead
    /// between frames. Pages kept but never touched cost nothing, and the trims here still give back
    /// what is free.
    /// </summary>
    public const int TopPad = 2 << 20;

    private const int TopPadOption = -2;

    private readonly TimeSpan _withoutWaits;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly SemaphoreSlim _waiting = new(0, 1);
    private int _drawn;
    private long _trimmedAt = Stopwatch.GetTimestamp();

    private FreedMemory(TimeSpan withoutWaits)
    {
        _withoutWaits = withoutWaits;
        _thread = new Thread(Run) { IsBackground = true, Name = "freed memory", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Trims made so far.</summary>
    public long Trims { get; private set; }

    /// <summary>A returner, where the C library can trim its heaps (glibc on Linux); else null.</summary>
    public static FreedMemory? Start() => Start(IntervalWithoutWaits);

    /// <summary>A returner that trims every <paramref name="withoutWaits"/> when frames leave no wait.</summary>
    internal static FreedMemory? Start(TimeSpan withoutWaits) => CanTrim.Value ? new FreedMemory(withoutWaits) : null;

    private static readonly Lazy<bool> CanTrim = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Other C libraries (musl) have no such call; trimming nothing is harmless.
            Trim(0);
            SetOption(TopPadOption, TopPad);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    });

    /// <summary>A frame was drawn: what it freed is worth giving back at the next trim.</summary>
    public void Drawn() => Volatile.Write(ref _drawn, 1);

    /// <summary>
    /// The frame thread is about to wait <paramref name="seconds"/> for its next frame, its frame on the
    /// screen: a trim that is due is made now, while nothing is drawn.
    /// </summary>
    public void Waiting(double seconds)
    {
        if (seconds < ShortestWait.TotalSeconds || Volatile.Read(ref _drawn) == 0) return;
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _trimmedAt)) < Interval) return;
        if (_waiting.CurrentCount == 0) _waiting.Release();
    }

    private void Run()
    {
        WaitHandle[] wakes = [_stop.WaitHandle, _waiting.AvailableWaitHandle];
        while (true)
        {
            // Woken by a wait between frames, or at the latest when frames left none for so long.
            TimeSpan left = _withoutWaits - Stopwatch.GetElapsedTime(Volatile.Read(ref _trimmedAt));
            if (left > TimeSpan.Zero && WaitHandle.WaitAny(wakes, left) == 0) return;
            if (_stop.IsSet) return;
            _waiting.Wait(0);
            if (Interlocked.Exchange(ref _drawn, 0) == 0)
            {
                // Nothing drawn since the last trim: nothing to give back.
                Volatile.Write(ref _trimmedAt, Stopwatch.GetTimestamp());
                continue;
            }
            Trim(0);
            Volatile.Write(ref _trimmedAt, Stopwatch.GetTimestamp());
            Trims++;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint keep);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);

    public void Dispose()
    {
        if (_stop.IsSet) return;
        _stop.Set();
        _thread.Join();
        _waiting.Dispose();
    }
}
