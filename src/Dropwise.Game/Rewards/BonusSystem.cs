using System.Globalization;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Rewards;

/// <summary>The once-a-day diamond bonus.</summary>
public sealed class BonusSystem : Behaviour
{
    public const string YearKey = "LAST_REWARD_YEAR";
    public const string MonthKey = "LAST_REWARD_MONTH";
    public const string DayKey = "LAST_REWARD_DAY";
    public const string HourKey = "LAST_REWARD_HOUR";

    public DateTime lastRewardTime;
    public DateTime now;
    public DateTime lastRewardDate;
    public SceneObject? gemPrefab;
    public int rewardCount;
    public Text? gemCount;
    public FireWorkActor? fwRef;

    /// <summary>Offers the bonus once a whole day has passed since the hour of the last claim.</summary>
    public void CheckForReward()
    {
        DateTime last = GetLastRewardTime();
        if (last > LocalClock.Now)
        {
            // A clock that was once set forward left a claim in the future; waiting for it would
            // withhold the bonus for the whole gap, so the claim counts as made now.
            Log.Log("The stored daily-bonus time is in the future; counting it as now.");
            last = LocalClock.Now;
            CreateRewardTimeStamp(last);
        }
        TimeSpan elapsed = LocalClock.Now - last;
        int days = elapsed.Days;
        Log.Log("Days since the last daily bonus: " + days.ToString(CultureInfo.InvariantCulture));
        if (days <= 0) return;
        GenerateReward();
        Navigator.instance?.OpenBonus();
        AudioActor.instance?.bonus?.Play();
    }

    /// <summary>
    /// Credits the whole bonus and saves it with the claim's stamp at once; the diamonds that fly
    /// out afterwards only show it, so closing the game mid-flight loses nothing.
    /// </summary>
    public void ClaimReward()
    {
        if (GameManager.instance is { } game)
        {
            game.diamonds += rewardCount;
            game.SaveStanding();
        }
        for (int n = 0; n < rewardCount; n++)
            StartSequence(DelaySpawnGem(n * 0.2f, (rewardCount - 1 - n).ToString(CultureInfo.InvariantCulture)));
        CreateRewardTimeStamp(LocalClock.Now);
        fwRef?.BlastOff();
        AudioActor.instance?.diamond?.Play();
    }

    /// <summary>The stored claim as that hour on the hour; the first call ever starts the clock now.</summary>
    public DateTime GetLastRewardTime()
    {
        if (Prefs.HasKey(YearKey))
        {
            if (TryReadStamp(out DateTime stored)) return stored;
            // A stamp that is no date (a damaged settings file) restarts the clock instead of failing.
            Log.Log("The stored daily-bonus time is not a date; starting the clock again.");
        }
        DateTime current = LocalClock.Now;
        CreateRewardTimeStamp(current);
        return current;
    }

    private bool TryReadStamp(out DateTime stamp)
    {
        int year = Prefs.GetInt(YearKey), month = Prefs.GetInt(MonthKey), day = Prefs.GetInt(DayKey), hour = Prefs.GetInt(HourKey);
        stamp = default;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || hour < 0 || hour > 23) return false;
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        stamp = new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Local);
        return true;
    }

    /// <summary>
    /// Stores the stamp in one write, so that the file never holds a date part old and part new (or
    /// waits on the disk four times in a frame); a settings file that cannot be written is logged and
    /// the game goes on.
    /// </summary>
    public void CreateRewardTimeStamp(DateTime input) =>
        Prefs.TrySetInts((YearKey, input.Year), (MonthKey, input.Month), (DayKey, input.Day), (HourKey, input.Hour));

    public void GenerateReward()
    {
        rewardCount = Random.Range(2, 4);
        string text = rewardCount.ToString(CultureInfo.InvariantCulture);
        if (gemCount is not null) gemCount.text = text;
        Log.Log("Daily bonus: " + text);
    }

    /// <summary>Shows one diamond of the claim flying out after a delay of game time and counts the panel down.</summary>
    public IEnumerator<Wait> DelaySpawnGem(float delay, string text)
    {
        yield return Wait.Seconds(delay);
        if (gemPrefab is not null)
        {
            SceneObject gem = Instantiate(gemPrefab, gameObject.Position, gameObject.RotationZ, gameObject.Parent);
            if (gem.GetComponent<CoinSIm>() is { } flight)
            {
                flight.origin = gameObject.Position;
                flight.multiSpawn = true;
            }
        }
        GoldStatus.instance?.UpdateGoldandDiamondGem();
        if (gemCount is not null) gemCount.text = text;
        if (text == "0") Navigator.instance?.CloseBonus();
    }
}
