/*
 * Runs one long seeded session of random play through Soak and judges its report: no exceptions,
 * enough variety of input, and end counts close to those at the start.
 */
using Dropwise.Proofs;

namespace Dropwise.Game.Tests.Proofs;

[Collection(WholeGame.Name)]
public sealed class SoakTests
{
    [Fact]
    public void Random_play_throws_nothing_and_leaves_the_scene_and_heap_as_it_found_them()
    {
        SoakReport report = Soak.Run(frames: 30_000, seed: 20261224);

        Assert.True(report.Exceptions == 0, string.Join("\n", report.FirstExceptions));
        Assert.True(report.PagesVisited >= 4, $"only {report.PagesVisited} pages visited");
        Assert.True(report.Presses > 100 && report.Drags > 10 && report.Backs > 10, report.ToString());
        // Flat: flights, coins and particles come and go; nothing piles up.
        Assert.InRange(report.ObjectsEnd, 0, report.ObjectsStart + 200);
        Assert.InRange(report.SequencesEnd, 0, report.SequencesStart + 200);
        // The shift gives 16 MiB of allowed growth; ending lower than the start also passes.
        Assert.InRange(report.HeapEndBytes, 0, report.HeapStartBytes + (16L << 20));
    }
}
