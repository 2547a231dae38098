/*
 * Tests the reward copies that fly from the spawner to the counters, and when the gold and
 * diamonds are paid. CoinSpawner makes copies of a coin or diamond template, and the CoinSIm on a
 * copy moves it from origin to destination and destroys it on landing. Gold is added when a coin
 * is released and a diamond about half a second after SpawnDiamond, so landing pays nothing.
 * Several tests change the template before spawning, since the copies take over its values, and
 * stop game time to show that flights run on real time.
 */
using System.Numerics;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Tests.Matching;

[Collection(WholeGame.Name)]
public sealed class RewardFlightTests
{
    private static CoinSIm Template(SceneObject? template) => template!.GetComponent<CoinSIm>()!;

    /// <summary>
    /// The destinations are found by tag, so a test compares with where the counter really stands
    /// in the scene.
    /// </summary>
    private static Vector3 TaggedPosition(ResultFixture f, string tag) => f.World.Scene.FindWithTag(tag)!.Position;

    [Fact]
    public void SpawnMultipleAddsAllGoldAtOnceAndScattersTheCoins()
    {
        var f = new ResultFixture(golds: 5);
        // A timer already under way shows that SpawnMultiple sets it back to zero.
        f.Spawner.timer = 0.05f;

        f.Spawner.SpawnMultiple(13);

        Assert.Equal(18, f.Game.golds);
        Assert.Equal("18", f.Status.goldCount!.text);
        Assert.Equal(0f, f.Spawner.timer);
        Assert.Equal(0, f.Audio.coin!.PlayCount);
        List<CoinSIm> flights = f.Flights();
        Assert.Equal(13, flights.Count);
        Assert.All(flights, c => Assert.Same(f.Context.Celebrations, c.gameObject.Parent));

        // Twenty frames are a third of a coin's one-second flight, when the sideways swing is well
        // visible.
        f.Frames(20);
        Vector3 from = f.Spawner.gameObject.Position, to = TaggedPosition(f, "CoinDestination");
        Vector2 along = Vector2.Normalize(new Vector2(to.X - from.X, to.Y - from.Y));
        float[] offLine = flights.Select(c =>
        {
            Vector2 p = new Vector2(c.gameObject.Position.X - from.X, c.gameObject.Position.Y - from.Y);
            // The cross product with a unit vector is the distance from the straight line: with
            // along (1, 0) and p (30, 40) it gives 40.
            return MathF.Abs(p.X * along.Y - p.Y * along.X);
        }).ToArray();
        // The swing is random and may be small, so only 8 of the 13 coins have to be clearly off
        // the line.
        Assert.True(offLine.Count(d => d > 15f) >= 8, "the coins should swing off the straight path");
        Assert.Equal(13, flights.Select(c => (c.gameObject.Position.X, c.gameObject.Position.Y)).Distinct().Count());

        // With the 20 frames before, 83 frames have passed, more than the 60 of a flight. The gold
        // is still 18, so landing did not pay a second time.
        f.Seconds(1.05f);
        Assert.Empty(f.Flights());
        Assert.Equal(18, f.Game.golds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void SpawnMultipleOfNothingMakesNothing(int count)
    {
        // A negative count must not take gold away: -3 leaves 5, not 2.
        var f = new ResultFixture(golds: 5);
        f.Spawner.SpawnMultiple(count);
        Assert.Equal(5, f.Game.golds);
        Assert.Empty(f.Flights());
    }

    [Fact]
    public void TimedCoinResetsItsTimerInsteadOfCarryingTheRest()
    {
        var f = new ResultFixture();
        f.Spawner.delay = 0.1f;
        // Spawn adds the last frame's 1/60 s, so the timer reaches about 0.107 and passes the
        // delay of 0.1. It then restarts from 0, not from the 0.007 left over.
        f.Spawner.timer = 0.09f;

        f.Spawner.Spawn();
        Assert.Equal(1, f.Game.golds);
        Assert.Equal(0f, f.Spawner.timer);
        Assert.NotNull(f.Spawner.coin);
        Assert.Equal(1, f.Audio.coin!.PlayCount);

        // The second call only adds 1/60 s to the timer, too little for another coin.
        f.Spawner.Spawn();
        Assert.Equal(1, f.Game.golds);
        Assert.Equal(1f / 60f, f.Spawner.timer, 6);
    }

    [Fact]
    public void CountersIncludeRewardsWhileTheyAreStillInTheAir()
    {
        var f = new ResultFixture(golds: 1, diamonds: 1);
        // A timer far beyond the delay makes the next Spawn release a coin at once.
        f.Spawner.timer = 1f;
        f.Spawner.Spawn();
        Assert.Equal(2, f.Game.golds);
        Assert.Equal("2", f.Status.goldCount!.text);
        Assert.False(f.Spawner.coin!.IsDestroyed);

        f.Spawner.SpawnDiamond();
        Assert.True(f.Status.gemPlayeing);
        // At 0.45 s the diamond is neither made nor paid; by 0.55 s both have happened, together
        // with its sound and the fireworks.
        f.Seconds(0.45f);
        Assert.Equal(1, f.Game.diamonds);
        Assert.Null(f.Spawner.diamond);
        f.Seconds(0.1f);
        Assert.Equal(2, f.Game.diamonds);
        Assert.Equal("2", f.Status.diamondCount!.text);
        Assert.Equal(1, f.Audio.diamond!.PlayCount);
        Assert.True(f.Fireworks.petlas.All(p => p.gameObject.ActiveSelf));
        Assert.Equal(f.Spawner.gameObject.Position, Template(f.Spawner.diamond).origin);

        // Leaving the page at once, and the pictures vanishing with it, keeps what was paid.
        f.Context.Pages[4].LocalPosition = Dropwise.Game.Scene.Layout.PageHidden;
        foreach (CoinSIm flight in f.Flights()) f.World.Scene.Destroy(flight.gameObject);
        f.Frames(5);
        Assert.Equal(2, f.Game.golds);
        Assert.Equal(2, f.Game.diamonds);
    }

    /// <summary>
    /// SpawnDiamond sets the copy's start to the spawner's position; SpawnDiamondTT keeps the
    /// origin from the template and plays no sound. The half-second wait and the payment are the
    /// same.
    /// </summary>
    [Fact]
    public void TimeTrialDiamondStartsFromTheTemplatesOwnPointWithoutSound()
    {
        var f = new ResultFixture(diamonds: 4);
        var start = new Vector3(123f, 456f, 0f);
        Template(f.Spawner.diamondPrefab).origin = start;

        f.Spawner.SpawnDiamondTT();
        Assert.True(f.Status.gemPlayeing);
        f.Seconds(0.55f);

        Assert.Equal(5, f.Game.diamonds);
        Assert.Equal(0, f.Audio.diamond!.PlayCount);
        Assert.Equal(start, Template(f.Spawner.diamond).origin);
        Assert.True(f.Fireworks.petlas[0].gameObject.ActiveSelf);
    }

    [Fact]
    public void FlightTakesItsFirstStepBeforeItsMakerSetsTheStart()
    {
        var f = new ResultFixture();
        var templateStart = new Vector3(11f, 22f, 0f);
        // A template origin unlike the spawner's position shows which of the two the first step
        // used.
        Template(f.Spawner.coinPrefab).origin = templateStart;
        Vector3 spawnAt = f.Spawner.gameObject.Position;

        f.Spawner.SpawnMultiple(1);
        CoinSIm coin = Assert.Single(f.Flights());
        // The copy has already moved to the template's origin inside the spawn call, and only
        // afterwards did the spawner write its own position into origin. The next frame puts the
        // coin near the spawner.
        Assert.Equal(templateStart, coin.gameObject.Position);
        Assert.Equal(spawnAt, coin.origin);
        Assert.Equal(TaggedPosition(f, "CoinDestination"), coin.destination);

        f.Frames(1);
        Assert.True(Vector3.Distance(coin.gameObject.Position, spawnAt) < 30f);
    }

    [Fact]
    public void CoinFliesForOneSecondOfRealTimeAndLandsOnTheGoldCounter()
    {
        var f = new ResultFixture();
        // With game time stopped, the coin can only move on real time.
        f.World.Time.TimeScale = 0f;
        f.Spawner.SpawnMultiple(1);
        CoinSIm coin = Assert.Single(f.Flights());
        Vector3 destination = TaggedPosition(f, "CoinDestination");

        // 58 frames are about 0.97 s, just short of landing; three more pass the full second.
        f.Frames(58);
        Assert.False(coin.gameObject.IsDestroyed);
        Assert.True(Vector3.Distance(coin.gameObject.Position, destination) < 25f);
        f.Frames(3);
        Assert.True(coin.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADiamondBendsOutOnItsOwnSideAndGrowsOrScattersLikeACoin(bool multiSpawn)
    {
        var f = new ResultFixture(random: new TopOfRange());
        CoinSIm template = Template(f.Spawner.diamondPrefab);
        // Held curves show the flight halfway, with its offsets at their full size.
        template.coinTravel = Curve.Constant(0.5f);
        // At 1 the whole random offset applies, and TopOfRange makes that offset 200 on both axes
        // and the scale 1.5.
        template.deviationCurve = Curve.Constant(1f);
        template.coinScale = Curve.Constant(1f);
        template.multiSpawn = multiSpawn;
        f.World.Time.TimeScale = 0f;

        // Made without the spawner, so the destination checked below is one the copy found by
        // itself.
        SceneObject copy = f.World.Scene.Instantiate(f.Spawner.diamondPrefab!, Vector3.Zero, 0f, f.Context.Effects);
        var start = new Vector3(400f, 300f, 0f);
        copy.GetComponent<CoinSIm>()!.origin = start;
        f.Frames(1);

        Vector3 end = TaggedPosition(f, "DiamondDestination");
        // A start right of the middle bends further right, towards the destination's height.
        var bend = new Vector3(start.X + CoinSIm.SingleBend * 540f, end.Y, 0f);
        // The scattering kind sits at the midpoint plus its offset. The single kind follows a
        // quadratic curve, whose weights at 0.5 are 0.25 for the start, 2 × 0.5 × 0.5 = 0.5 for
        // the bend and 0.25 for the end.
        Vector3 expected = multiSpawn ? (start + end) / 2f + new Vector3(200f, 200f, 0f) : 0.25f * start + 0.5f * bend + 0.25f * end;
        Assert.True(Vector3.Distance(expected, copy.Position) < 0.01f, $"{copy.Position} is not {expected}");
        Assert.Equal(new Vector3(multiSpawn ? 1.5f : CoinSIm.SingleGrowth), copy.LocalScale);
        Assert.Equal(end, copy.GetComponent<CoinSIm>()!.destination);

        // A diamond flies for two seconds, twice as long as a coin: it is still there after about
        // 1.92 s and gone after about 2.07 s.
        f.Seconds(1.9f);
        Assert.False(copy.IsDestroyed);
        f.Seconds(0.15f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void CopyOfNeitherKindStaysWhereItWasMadeForGood()
    {
        var f = new ResultFixture(golds: 2);
        // The type decides the destination and the landing, and this one matches neither coin nor
        // diamond.
        Template(f.Spawner.coinPrefab).coinType = "Silver";
        Vector3 at = f.Spawner.gameObject.Position;

        f.Spawner.SpawnMultiple(1);
        // Three seconds outlast both kinds of flight, so the copy is staying and not merely slow.
        // Its gold was still paid at the spawn, taking 2 to 3.
        f.Seconds(3f);

        CoinSIm stray = Assert.Single(f.Flights());
        Assert.False(stray.gameObject.IsDestroyed);
        Assert.Equal(at, stray.gameObject.Position);
        Assert.Equal(3, f.Game.golds);
    }
}
