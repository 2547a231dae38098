using System.Runtime.InteropServices;
using Dropwise.Desktop.Hosting;

namespace Dropwise.Desktop.Tests.Hosting;

/// <summary>Resident memory is the whole process's: other tests running beside these would blur it.</summary>
[CollectionDefinition(nameof(FreedMemoryTests), DisableParallelization = true)]
[Collection(nameof(FreedMemoryTests))]
public sealed class FreedMemoryTests
{
    [Fact]
    public void Gives_back_pages_freed_below_the_top_of_the_heap_while_the_frame_thread_waits_after_frames_were_drawn()
    {
        // Trims without waits put off for the test's length: only the waits between frames trim here.
        using FreedMemory? freed = FreedMemory.Start(TimeSpan.FromMinutes(10));
        if (!OperatingSystem.IsLinux())
        {
            Assert.Null(freed);
            return;
        }
        Assert.NotNull(freed);
        // Idle: nothing drawn, nothing trimmed, however long the frame thread waits.
        freed.Waiting(0.016);
        Thread.Sleep(FreedMemory.Interval * 3);
        freed.Waiting(0.016);
        Thread.Sleep(FreedMemory.Interval);
        Assert.Equal(0, freed.Trims);

        using var heap = new FreedBlocks();
        long before = ResidentBytes();
        // Drawn, but no wait between frames long enough for a trim.
        freed.Drawn();
        freed.Waiting(FreedMemory.ShortestWait.TotalSeconds / 2);
        Thread.Sleep(FreedMemory.Interval * 2);
        Assert.Equal(0, freed.Trims);

        freed.Waiting(0.016);
        WaitFor(() => freed.Trims > 0);
        long after = ResidentBytes();
        Assert.True(before - after > FreedBlocks.Bytes / 2, $"resident {before >> 20} MB before the trim, {after >> 20} MB after");

        // One trim for all the frames drawn since the last, and none sooner than the interval.
        freed.Drawn();
        freed.Drawn();
        freed.Waiting(0.016);
        Thread.Sleep(FreedMemory.Interval / 5);
        Assert.Equal(1, freed.Trims);
        Thread.Sleep(FreedMemory.Interval);
        freed.Waiting(0.016);
        WaitFor(() => freed.Trims == 2);
        Thread.Sleep(FreedMemory.Interval * 2);
        freed.Waiting(0.016);
        Thread.Sleep(FreedMemory.Interval);
        Assert.Equal(2, freed.Trims);
    }

    [Fact]
    public void Trims_now_and_then_when_frames_leave_no_wait_between_them()
    {
        using FreedMemory? freed = FreedMemory.Start(FreedMemory.Interval);
        if (freed is null) return;
        using var heap = new FreedBlocks();
        long before = ResidentBytes();
        freed.Drawn();
        WaitFor(() => freed.Trims > 0);
        Assert.True(before - ResidentBytes() > FreedBlocks.Bytes / 2, "the trim gave back too little");
    }

    /// <summary>32 MB in blocks the C heap keeps in place, all freed but the last, which pins the heap's
    /// top: the allocator alone gives none of it back.</summary>
    private sealed class FreedBlocks : IDisposable
    {
        private const int Blocks = 2048, Size = 16 * 1024;
        public const long Bytes = (long)Blocks * Size;
        private readonly nint _last;

        public FreedBlocks()
        {
            var held = new nint[Blocks];
            for (int i = 0; i < Blocks; i++)
            {
                held[i] = Marshal.AllocHGlobal(Size);
                unsafe { new Span<byte>((void*)held[i], Size).Fill(1); }
            }
            for (int i = 0; i < Blocks - 1; i++) Marshal.FreeHGlobal(held[i]);
            _last = held[^1];
        }

        public void Dispose() => Marshal.FreeHGlobal(_last);
    }

    [Fact]
    public void A_frames_worth_of_heap_freed_at_the_top_is_still_there_for_the_next_frame()
    {
        using FreedMemory? freed = FreedMemory.Start(TimeSpan.FromMinutes(10));
        if (freed is null) return;
        // As a software rasteriser's bins: a megabyte and a half in blocks, taken and freed each frame.
        const int Blocks = 24, Size = 64 * 1024;
        var held = new nint[Blocks];
        long faulted = 0;
        for (int frame = 0; frame < 4; frame++)
        {
            long before = MinorFaults();
            for (int i = 0; i < Blocks; i++)
            {
                held[i] = Marshal.AllocHGlobal(Size);
                unsafe { new Span<byte>((void*)held[i], Size).Fill(1); }
            }
            if (frame > 0) faulted += MinorFaults() - before;
            for (int i = Blocks - 1; i >= 0; i--) Marshal.FreeHGlobal(held[i]);
        }
        // Given back at each free, every page would be faulted in again: 384 a frame.
        Assert.True(faulted < 3 * Blocks * Size / 4096 / 10, $"{faulted} pages faulted in again over three frames");
    }

    [Fact]
    public void Disposing_twice_is_harmless()
    {
        FreedMemory? freed = FreedMemory.Start();
        freed?.Dispose();
        freed?.Dispose();
    }

    private static void WaitFor(Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.True(done());
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern unsafe int GetUsage(int who, long* usage);

    /// <summary>Minor page faults of the calling thread so far (RUSAGE_THREAD's ru_minflt).</summary>
    private static unsafe long MinorFaults()
    {
        long* usage = stackalloc long[18];
        Assert.Equal(0, GetUsage(1, usage));
        return usage[8];
    }

    private static long ResidentBytes()
    {
        string line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }
}
