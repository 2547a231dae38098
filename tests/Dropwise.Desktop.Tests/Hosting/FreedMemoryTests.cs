using System.Runtime.InteropServices;
using Dropwise.Desktop.Hosting;

namespace Dropwise.Desktop.Tests.Hosting;

/// <summary>Resident memory is the whole process's: other tests running beside these would blur it.</summary>
[CollectionDefinition(nameof(FreedMemoryTests), DisableParallelization = true)]
[Collection(nameof(FreedMemoryTests))]
public sealed class FreedMemoryTests
{
    [Fact]
    public void Gives_back_pages_freed_below_the_top_of_the_heap_once_a_frame_was_drawn()
    {
        using FreedMemory? freed = FreedMemory.Start();
        if (!OperatingSystem.IsLinux())
        {
            Assert.Null(freed);
            return;
        }
        Assert.NotNull(freed);
        // Idle: nothing drawn, nothing trimmed.
        Thread.Sleep(FreedMemory.Interval * 3);
        Assert.Equal(0, freed.Trims);

        // 32 MB in blocks the C heap keeps in place, all freed but the last, which pins the heap's top:
        // the allocator alone gives none of it back.
        const int blocks = 2048, size = 16 * 1024;
        var held = new nint[blocks];
        for (int i = 0; i < blocks; i++)
        {
            held[i] = Marshal.AllocHGlobal(size);
            unsafe { new Span<byte>((void*)held[i], size).Fill(1); }
        }
        for (int i = 0; i < blocks - 1; i++) Marshal.FreeHGlobal(held[i]);
        try
        {
            long before = ResidentBytes();
            freed.Drawn();
            WaitFor(() => freed.Trims > 0);
            long after = ResidentBytes();
            Assert.True(before - after > blocks * size / 2, $"resident {before >> 20} MB before the trim, {after >> 20} MB after");
            // One trim for all the frames drawn since the last.
            freed.Drawn();
            freed.Drawn();
            Thread.Sleep(FreedMemory.Interval * 3);
            Assert.Equal(2, freed.Trims);
        }
        finally
        {
            Marshal.FreeHGlobal(held[blocks - 1]);
        }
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

    private static long ResidentBytes()
    {
        string line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }
}
