/*
 * Checks how the challenge list chooses and starts levels, using the bare objects of ChallengeRig
 * instead of a whole game. Tests set currentChallenge or start a level, call NextChallenge or
 * RestartChallenge, and then read the list, the comparison, the coin spawner and the swatch.
 * ScriptedRandom replaces the random source where the requested range matters as much as the
 * number drawn. Indexes are zero-based, so the rig's default 121 cards end at index 120.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Game.Core;

namespace Dropwise.Game.Tests.Core;

/// <summary>
/// The rig clears and refills static instance fields, so these tests must not run in parallel with
/// others that use them; sharing one collection ensures that.
/// </summary>
[Collection(WholeGame.Name)]
public class ChallengeFlowTests
{
    /// <summary>Hands out chosen numbers and remembers what it was asked for.</summary>
    private sealed class ScriptedRandom(params int[] picks) : IRandom
    {
        private int _next;

        public List<(int min, int max)> Asked { get; } = [];

        /// <summary>
        /// Returns the picks in turn, starting over after the last, and ignores the bounds; a test
        /// must choose picks that fit the range it expects.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            return picks[_next++ % picks.Length];
        }

        /// <summary>
        /// Float draws are not recorded, so an empty Asked only shows that no integer was drawn.
        /// </summary>
        public float Range(float min, float max) => min;
    }

    [Fact]
    public void AfterTheLastLevelPlayGoesOnAtRandomFrom30To119()
    {
        var random = new ScriptedRandom(30, 119);
        var rig = new ChallengeRig(random: random);
        rig.Comparison.scorePageRef = null;
        // Index 119 is the last but one, so the first step still moves on in order and draws
        // nothing.
        rig.List.currentChallenge = 119;
        rig.List.NextChallenge();
        Assert.Equal(120, rig.List.currentChallenge);
        Assert.Empty(random.Asked);

        rig.List.NextChallenge();
        Assert.Equal(30, rig.List.currentChallenge);
        // The upper bound is exclusive: Range(30, 120) can give 119 but not 120, the level just
        // played.
        Assert.Equal((30, 120), Assert.Single(random.Asked));
        rig.List.currentChallenge = 120;
        rig.List.NextChallenge();
        Assert.Equal(119, rig.List.currentChallenge);
    }

    [Fact]
    public void RandomLevelsAfterTheLastAreNeverTheLastItself()
    {
        var rig = new ChallengeRig(random: new SeededRandom(11));
        rig.Comparison.scorePageRef = null;
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            // Put back each time, because from any earlier level NextChallenge would simply step
            // forward by one.
            rig.List.currentChallenge = 120;
            rig.List.NextChallenge();
            seen.Add(rig.List.currentChallenge);
        }
        Assert.All(seen, level => Assert.InRange(level, 30, 119));
        // There are 90 possible levels from 30 to 119, so 400 well-spread draws should easily
        // reach more than 60 of them.
        Assert.True(seen.Count > 60, $"only {seen.Count} different levels in 400 draws");
    }

    /// <summary>
    /// The upper bound is the last index, and the lower bound is 30 only if that leaves something
    /// to draw. With 40 cards the range is 30 to 38; with 31 cards the last index is 30, so
    /// starting at 30 would leave nothing and the range starts at 0.
    /// </summary>
    [Theory]
    [InlineData(40, 30, 39)]
    [InlineData(31, 0, 30)]
    [InlineData(10, 0, 9)]
    [InlineData(2, 0, 1)]
    public void AnotherCatalogueSizeGoesOnAtRandomFromItsOwnLastLevel(int cards, int min, int maxExclusive)
    {
        var random = new ScriptedRandom(min);
        var rig = new ChallengeRig(cards, random);
        rig.Comparison.scorePageRef = null;
        rig.List.currentChallenge = cards - 2;
        rig.List.NextChallenge();
        Assert.Equal(cards - 1, rig.List.currentChallenge);
        Assert.Empty(random.Asked);

        rig.List.NextChallenge();
        Assert.Equal((min, maxExclusive), Assert.Single(random.Asked));
        Assert.Equal(min, rig.List.currentChallenge);
        // The swatch shows that the drawn level was really started, not just that the index
        // changed.
        Assert.Equal(rig.List.challenges[min].colorTarget.reference, rig.Parts.Swatch.Color);
    }

    [Fact]
    public void ASingleLevelCatalogueReplaysItsLevel()
    {
        var random = new ScriptedRandom(5);
        var rig = new ChallengeRig(1, random);
        rig.Comparison.scorePageRef = null;
        rig.List.AcivateColorFocus(0);
        rig.List.NextChallenge();
        Assert.Equal(0, rig.List.currentChallenge);
        Assert.Empty(random.Asked);
    }

    /// <summary>
    /// The delay drops by 0.001 s per level and stops at 0.1: level 50 gives 0.2 - 0.05 = 0.15,
    /// while level 120 would give 0.08 without the floor.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(50, 0.15f)]
    [InlineData(100, 0.1f)]
    [InlineData(120, 0.1f)]
    public void LaterLevelsPayTheirCoinsFaster(int level, float delay)
    {
        var rig = new ChallengeRig();
        rig.Comparison.scorePageRef = null;
        rig.List.AcivateColorFocus(level);
        Assert.Equal(delay, rig.Spawner.delay, 5);
    }

    [Fact]
    public void StartingALevelShowsItsCardOnThePageAndArmsTheComparison()
    {
        var rig = new ChallengeRig();
        rig.Comparison.scorePageRef = null;
        // Hardcore is switched on first so that the blindKey of 10 below proves that starting a
        // level resets it.
        rig.Comparison.SetToHardcoreMode();
        ChallengeCard card = rig.List.challenges[42];

        rig.List.AcivateColorFocus(42);

        Assert.Equal(42, rig.List.currentChallenge);
        Assert.Equal(42, rig.Focus.challengeid);
        Assert.Same(card.colorTarget, rig.Focus.activeColor);
        Assert.Equal(card.colorTarget.reference, rig.Parts.Swatch.Color);
        Assert.Equal(card.colorTarget.title, rig.Focus.colorName!.text);
        Assert.Equal(card.matchTreshoild, rig.Comparison.matchTreshoud);
        Assert.Equal(card.colorTarget.reference, rig.Comparison.sample!.Color);
        Assert.Equal(card.colorTarget.title, rig.Comparison.colorName!.text);
        Assert.Equal(10f, rig.Comparison.blindKey);
        rig.Step();
        Assert.Equal("LEVEL 43", rig.Parts.View.levelLabel!.text);
    }

    [Fact]
    public void RestartingKeepsTheLevelAndNextMovesOn()
    {
        var rig = new ChallengeRig();
        rig.Comparison.scorePageRef = null;
        rig.List.AcivateColorFocus(7);
        // No rig card has a black target, so the swatch can only match again if the restart sets
        // it.
        rig.Parts.Swatch.Color = Rgba.black;

        rig.List.RestartChallenge();
        Assert.Equal(7, rig.List.currentChallenge);
        Assert.Equal(rig.List.challenges[7].colorTarget.reference, rig.Parts.Swatch.Color);

        rig.List.NextChallenge();
        Assert.Equal(8, rig.List.currentChallenge);
        Assert.Equal(rig.List.challenges[8].colorTarget.reference, rig.Parts.Swatch.Color);
        Assert.Equal(rig.List.challenges[8].matchTreshoild, rig.Comparison.matchTreshoud);
    }
}
