/*
 * Checks when BonusSystem offers a daily reward and what claiming it does to the diamonds, the
 * saved files, the counter text and the flying gems. Each Fixture builds a small world with a
 * settable clock, a seeded random source and a game holding 5 diamonds. CheckForReward compares
 * the clock with a stamp kept in the preferences as year, month, day and hour, and ClaimReward
 * credits the offer and renews that stamp. Two fixtures given the same data folder stand for two
 * starts of one installed game.
 */
using System.Numerics;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Extras;

public sealed class BonusSystemTests
{
    private sealed class Fixture
    {
        public readonly ExtrasWorld W;
        public readonly BonusSystem Bonus;
        public readonly GameManager Game;
        public readonly AudioActor Audio;
        public readonly Text Count;
        public readonly SceneObject Effects;

        /// <summary>
        /// A test passes its own folder when it needs a second start or failing writes, and its own
        /// seed when it needs different offers.
        /// </summary>
        public Fixture(DateTime now, IDataFolder? data = null, int seed = 7)
        {
            W = new ExtrasWorld(now, data: data, seed: seed);
            Game = W.AddGame(diamonds: 5);
            Audio = W.AddAudio();
            Count = W.Add("count").AddComponent<Text>();
            Effects = W.Add("effects");
            SceneObject origin = W.Add("bonus", new Vector2(540f, 1080f), Effects);
            // The tilt gives the gems a rotation to copy; at 0 degrees a gem that ignored its
            // origin would look the same.
            origin.LocalRotationZ = 15f;
            Bonus = origin.AddComponent<BonusSystem>();
            Bonus.gemPrefab = W.AddGemTemplate();
            Bonus.gemCount = Count;
            W.Boot();
        }

        /// <summary>
        /// Minutes are not part of the stamp, so a claim at 18:42 reads back as hour 18.
        /// </summary>
        public KeyValueStoreView Stamp => new(W.World.Prefs.GetInt(BonusSystem.YearKey), W.World.Prefs.GetInt(BonusSystem.MonthKey),
            W.World.Prefs.GetInt(BonusSystem.DayKey), W.World.Prefs.GetInt(BonusSystem.HourKey));

        public SceneObject[] Gems => [.. Effects.Children.Where(c => c.Name == "gem")];
    }

    /// <summary>
    /// As a record struct it compares by value, so one assertion checks all four stored numbers.
    /// </summary>
    private readonly record struct KeyValueStoreView(int Year, int Month, int Day, int Hour);

    [Fact]
    public void TheFirstCheckEverStartsTheClockAndOffersNothing()
    {
        var f = new Fixture(new DateTime(2026, 3, 10, 14, 37, 0));
        Assert.False(f.W.World.Prefs.HasKey(BonusSystem.YearKey));

        f.Bonus.CheckForReward();

        // The check itself wrote the stamp, from 14:37 down to hour 14. Without that write, a new
        // player would have no moment to count a day from.
        Assert.Equal(new KeyValueStoreView(2026, 3, 10, 14), f.Stamp);
        Assert.Equal(0, f.Bonus.rewardCount);
        Assert.Equal("", f.Count.text);
        Assert.Equal(0, f.Audio.bonus!.PlayCount);
        Assert.Contains("Days since the last daily bonus: 0", f.W.Log.Lines);
    }

    /// <summary>
    /// Each row holds the claim time, the check time and whether a reward is due. Minutes of the
    /// claim are dropped: 23:10 counts as 23:00, so 22:30 the next day is 23.5 hours and too early,
    /// while 23:00 is exactly 24 and due. In the last row 20:45 becomes 20:00, a full day before
    /// 20:00 on New Year's Day.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool> Checks => new()
    {
        // Claimed yesterday at 23:10: the day counts from 23:00.
        { new DateTime(2026, 3, 9, 23, 10, 0), new DateTime(2026, 3, 10, 22, 30, 0), false },
        { new DateTime(2026, 3, 9, 23, 10, 0), new DateTime(2026, 3, 10, 23, 0, 0), true },
        { new DateTime(2026, 3, 9, 23, 10, 0), new DateTime(2026, 3, 12, 8, 0, 0), true },
        { new DateTime(2026, 3, 10, 12, 0, 0), new DateTime(2026, 3, 11, 11, 59, 0), false },
        { new DateTime(2026, 3, 10, 12, 0, 0), new DateTime(2026, 3, 11, 12, 0, 0), true },
        // Across a month and a year.
        { new DateTime(2025, 12, 31, 20, 45, 0), new DateTime(2026, 1, 1, 20, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void ARewardIsDueOnceAWholeDayHasPassedSinceTheHourOfTheLastClaim(DateTime claimed, DateTime check, bool due)
    {
        var f = new Fixture(claimed);
        // Writes the stamp directly instead of claiming, so diamonds and sounds are untouched
        // before the check.
        f.Bonus.CreateRewardTimeStamp(claimed);
        f.W.Clock.Now = check;

        f.Bonus.CheckForReward();

        if (due)
        {
            // Both ends are included: an offer is 2 or 3.
            Assert.InRange(f.Bonus.rewardCount, 2, 3);
            Assert.Equal(f.Bonus.rewardCount.ToString(), f.Count.text);
            Assert.Equal(1, f.Audio.bonus!.PlayCount);
            Assert.Contains("Daily bonus: " + f.Bonus.rewardCount, f.W.Log.Lines);
        }
        else
        {
            Assert.Equal(0, f.Bonus.rewardCount);
            Assert.Equal(0, f.Audio.bonus!.PlayCount);
        }
        Assert.Equal(new KeyValueStoreView(claimed.Year, claimed.Month, claimed.Day, claimed.Hour), f.Stamp); // a check writes nothing
    }

    [Fact]
    public void TheOfferCountsAreTwoOrThree()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var f = new Fixture(new DateTime(2026, 3, 10, 12, 0, 0), seed: seed);
            // Called directly, so neither the clock nor a stamp plays a part.
            f.Bonus.GenerateReward();
            seen.Add(f.Bonus.rewardCount);
        }
        // Comparing the sorted set demands two things of the twenty seeds: that both counts turn
        // up and that no other does.
        Assert.Equal([2, 3], seen.Order());
    }

    [Fact]
    public void AnOfferThatIsNotClaimedComesAgainAtTheNextStart()
    {
        var data = new MemoryDataFolder();
        var yesterday = new DateTime(2026, 3, 9, 9, 0, 0);
        var first = new Fixture(yesterday, data);
        first.Bonus.CreateRewardTimeStamp(yesterday);

        // 26 hours after the stamp an offer is due. It is left unclaimed, so the stamp stays at
        // 9:00 on the 9th.
        first.W.Clock.Now = yesterday.AddDays(1).AddHours(2);
        first.Bonus.CheckForReward();
        Assert.InRange(first.Bonus.rewardCount, 2, 3);

        // A new world on the same folder reads the old stamp, now 29 hours back, and so makes an
        // offer again.
        var next = new Fixture(yesterday.AddDays(1).AddHours(5), data);
        next.Bonus.CheckForReward();
        Assert.InRange(next.Bonus.rewardCount, 2, 3);
        Assert.Equal(new KeyValueStoreView(2026, 3, 9, 9), next.Stamp);
    }

    [Fact]
    public void ClaimingTwoCreditsThemAtOnceThenShowsThemFlyingOutCountingDown()
    {
        var claimAt = new DateTime(2026, 3, 10, 18, 42, 0);
        var f = new Fixture(claimAt);
        // The old stamp is two days back, so finding the 10th at hour 18 afterwards proves that
        // the claim replaced it.
        f.Bonus.CreateRewardTimeStamp(claimAt.AddDays(-2));
        // Setting the count by hand skips the random offer and fixes the sums: 5 + 2 = 7.
        f.Bonus.rewardCount = 2;
        f.Count.text = "2";

        f.Bonus.ClaimReward();
        Assert.Equal(new KeyValueStoreView(2026, 3, 10, 18), f.Stamp);
        Assert.Equal(1, f.Audio.diamond!.PlayCount);
        // Credited and saved with the claim: a game closed before the flights land keeps them.
        Assert.Equal(7, f.Game.diamonds);
        // The second entry of the progress file begins with the diamond count, ended by '#';
        // finding 7 there before a frame has run shows that the save is part of the claim.
        Assert.StartsWith("7#", NrbfStringArray.Read(f.W.Data.ReadAll(GameManager.ProgressFile))[1], StringComparison.Ordinal);

        // The counter follows the gems and not the balance: the first leaves within one frame, the
        // second somewhere between 0.1 and 0.25 seconds later, while the diamonds stay at 7.
        f.W.Frames(1);
        Assert.Equal("1", f.Count.text);
        Assert.Equal(7, f.Game.diamonds);
        f.W.Seconds(0.1f);
        Assert.Equal("1", f.Count.text);
        f.W.Seconds(0.15f);
        Assert.Equal("0", f.Count.text);
        Assert.Equal(7, f.Game.diamonds);
        f.W.Seconds(1f);
        Assert.Equal(7, f.Game.diamonds);

        SceneObject[] gems = f.Gems;
        Assert.Equal(2, gems.Length);
        foreach (SceneObject gem in gems)
        {
            CoinSIm flight = gem.GetComponent<CoinSIm>()!;
            Assert.True(gem.ActiveInHierarchy);
            // Gems of a claim are marked as part of a group, and they take both the position and
            // the rotation of the bonus object.
            Assert.True(flight.multiSpawn);
            Assert.Equal(f.Bonus.gameObject.Position, flight.origin);
            Assert.Equal(f.Bonus.gameObject.RotationZ, gem.RotationZ, 3);
        }
    }

    [Fact]
    public void TheLaterHandOutsWaitForGameTime()
    {
        var f = new Fixture(new DateTime(2026, 3, 10, 12, 0, 0));
        f.Bonus.rewardCount = 3;
        f.W.World.Time.TimeScale = 0f;

        f.Bonus.ClaimReward();
        f.W.Seconds(1f);
        // All three are credited, 5 + 3 = 8, though stopped game time holds back two of the three
        // flights.
        Assert.Equal(8, f.Game.diamonds);
        Assert.Equal("2", f.Count.text); // the first one waits no time at all

        f.W.World.Time.TimeScale = 1f;
        f.W.Seconds(1f);
        Assert.Equal(8, f.Game.diamonds);
        Assert.Equal("0", f.Count.text);
    }

    [Fact]
    public void AStampThatIsNoDateStartsTheClockAgain()
    {
        var f = new Fixture(new DateTime(2026, 3, 10, 12, 0, 0));
        f.W.World.Prefs.SetInt(BonusSystem.YearKey, 2026);
        f.W.World.Prefs.SetInt(BonusSystem.MonthKey, 13);
        f.W.World.Prefs.SetInt(BonusSystem.DayKey, 40);
        f.W.World.Prefs.SetInt(BonusSystem.HourKey, 7);

        // Month 13 and day 40 cannot form a date, so the check must cope without throwing and
        // treat the stamp as missing: no offer, and a new stamp at the current hour.
        f.Bonus.CheckForReward();

        Assert.Equal(0, f.Bonus.rewardCount);
        Assert.Equal(new KeyValueStoreView(2026, 3, 10, 12), f.Stamp);
    }

    [Theory]
    [InlineData(1459)]
    [InlineData(1)]
    public void AStampInTheFutureCountsAsNow(int daysAhead)
    {
        var now = new DateTime(2026, 3, 10, 12, 30, 0);
        var f = new Fixture(now);
        f.Bonus.CreateRewardTimeStamp(now.AddDays(daysAhead));

        f.Bonus.CheckForReward();
        Assert.Equal(0, f.Bonus.rewardCount);
        // Unlike a check against a past stamp, this one writes: the future stamp is replaced by
        // the present hour. Left alone, it would hold back the bonus until that date had passed,
        // up to 1459 days here.
        Assert.Equal(new KeyValueStoreView(2026, 3, 10, 12), f.Stamp);
        Assert.Contains("Days since the last daily bonus: 0", f.W.Log.Lines);

        // A day on, the bonus comes as after any claim.
        f.W.Clock.Now = now.AddDays(1);
        // From the renewed stamp at 12:00 to 12:30 the next day is 24.5 hours, so an offer is due.
        f.Bonus.CheckForReward();
        Assert.InRange(f.Bonus.rewardCount, 2, 3);
    }

    [Fact]
    public void ASettingsFileThatCannotBeWrittenCostsNeitherTheClaimNorTheGame()
    {
        var data = new MemoryDataFolder();
        // The game writes through the faulty wrapper, while the test keeps the inner folder to
        // read what was really stored.
        var settings = new FaultyFolder(data);
        var now = new DateTime(2026, 3, 10, 12, 0, 0);
        var f = new Fixture(now, settings);
        f.Bonus.CreateRewardTimeStamp(now.AddDays(-3));
        f.Bonus.rewardCount = 3;

        // The first stamp key's write fails, as when the settings file's name is taken by a folder.
        bool failed = false;
        // Fails one write and no more: the assignment inside the condition sets the flag as the
        // exception is chosen, so later calls stop at !failed and get null. The name test spares
        // other files, so saving the progress still works. It is installed after the first stamp,
        // which is stored normally.
        settings.FailWrite = name => name == KeyValueStore.FileName && !failed && (failed = true) ? new IOException("Is a directory") : null;
        Exception? thrown = Record.Exception(() =>
        {
            f.Bonus.ClaimReward();
            // Stepping inside the recorded call also catches an exception thrown by the later
            // hand-outs.
            f.W.Seconds(1f);
        });

        Assert.Null(thrown);
        Assert.Equal(8, f.Game.diamonds);
        Assert.Contains(f.W.Log.Lines, l => l.StartsWith("settings: could not store LAST_REWARD_YEAR", StringComparison.Ordinal));
        // The run goes on with the claim's stamp, and the next write that works keeps all of it.
        Assert.Equal(new KeyValueStoreView(2026, 3, 10, 12), f.Stamp);
        Assert.Contains("LAST_REWARD_YEAR=2026\n", System.Text.Encoding.UTF8.GetString(data.ReadAll("settings.kv")), StringComparison.Ordinal);
    }
}
