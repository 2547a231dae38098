using Dropwise.Proofs;

namespace Dropwise.Game.Tests.Proofs;

[Collection(WholeGame.Name)]
public sealed class ProgressFuzzTests
{
    [Fact]
    public void Thousands_of_mutated_progress_files_each_load_as_their_record_says_or_go_cleanly_aside()
    {
        FuzzReport report = ProgressFuzz.Run(inputs: 4000, seed: 20261224);

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.InRange(report.MaxAllocatedBytes, 1, ProgressFuzz.AllocationLimit);
        // Both ends were reached: files that still hold a record, and files that do not.
        Assert.True(report.Loaded > 100, $"{report.Loaded} loaded");
        Assert.True(report.KeptAside > 1000, $"{report.KeptAside} kept aside");
        Assert.Equal(9, report.ByKind.Count);
    }
}
