using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Core;

/// <summary>The player's standing (currencies, level reached, best streak, diamond flags) and the progress file.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The progress file in the data folder.</summary>
    public const string ProgressFile = "ard.9p";

    /// <summary>The save before the current one, kept to fall back on when the current one is damaged.</summary>
    public const string BackupFile = "ard.9p.bak";

    /// <summary>Element 0 of the file: what wrote it. Nothing reads it back, so older files load too.</summary>
    public const string FormatTag = "dropwise-progress/1";

    /// <summary>The reason part of the name a damaged file is kept under.</summary>
    public const string DamagedReason = "damaged";

    /// <summary>
    /// A good progress file is a few hundred bytes; one far past that is refused unread, so a
    /// damaged or hostile file cannot make start-up slow or greedy.
    /// </summary>
    public const int MaxProgressBytes = 64 * 1024;

    /// <summary>Damaged files kept aside per file; older ones are removed.</summary>
    public const int KeptAsideLimit = 5;

    /// <summary>The start of the message the player sees when the progress cannot be written.</summary>
    public const string SaveFailedText = "Progress can't be saved: ";

    public static GameManager? instance;

    public int diamonds;
    public int golds;
    public int currentLevel;
    public ButtonContainer[] challengeButtons = [];
    public int[] levelScores = [];
    public int[] levelDiamonds = [];
    public int currntTTLevel;
    public int ttHighest;
    public string[] info = [];
    public Text? ttLevel;

    // The bytes of the last file known to be good (read or written by this run); they become the
    // backup when the next save replaces the file.
    private byte[]? _lastGoodSave;

    // The player is told once when saving starts failing, not at every save point.
    private bool _toldSaveFailed;

    protected override void Awake()
    {
        // A copy left over from another world (a previous test's scene) is not a live rival.
        if (instance is null || instance.gameObject.IsDestroyed || instance.World != World) instance = this;
        else Destroy(gameObject);
    }

    protected override void Start() => OpenInfo();

    /// <summary>
    /// Diamonds from the first-run grant, the daily bonus or an ad would otherwise wait for the next
    /// challenge save point, and a player who closes the game before one would lose them.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(instance, this)) SaveProgress();
    }

    public void OpenInfo()
    {
        if (TryLoadSavedProgress(out string? record))
        {
            RetriveDiamonds(record);
            OpenAllLevels();
            UnlockLevels();
        }
        else
        {
            // The grant is written with the first file: a first run closed or killed before any
            // save point must not come back with nothing.
            diamonds = 5;
            golds = 0;
            WriteProgress();
            GoldStatus.instance?.UpdateGoldandDiamond();
            OpenAllLevels();
            UnlockLevels();
        }
        GoldStatus.instance?.UpdateGoldandDiamond();
        // Every launch, a first one and one after a damaged save too, so that offers can appear in it.
        AdManager.instance?.InitializeAds();
    }

    public void SaveProgress()
    {
        UpdateTTLevel();
        WriteProgress();
    }

    /// <summary>
    /// Writes the standing at once, for changes that happen away from a save point (a daily bonus,
    /// an ad's diamond), so that closing the game or a crash cannot lose them.
    /// </summary>
    public void SaveStanding() => WriteProgress();

    public void UpdateTTLevel()
    {
        if (ttHighest < currntTTLevel) ttHighest = currntTTLevel;
        if (ttLevel is not null) ttLevel.text = ttHighest.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateCurrentLevel(int justplayed)
    {
        // Any win at or past the level reached moves it on (after a hardcore win, the next level
        // is played past it); an older level won again changes nothing.
        if (justplayed < currentLevel) return;
        currentLevel = justplayed + 1;
        UnlockLevels();
    }

    public void UnlockLevels()
    {
        for (int a = 0; a < challengeButtons.Length; a++)
        {
            if (a <= currentLevel) challengeButtons[a].UnlockLevel();
            if (a == currentLevel) challengeButtons[a].SetCurrentLevel();
        }
    }

    public string ConvertToString(int[] input)
    {
        var text = new StringBuilder(input.Length * 2);
        for (int i = 0; i < input.Length; i++)
        {
            if (i > 0) text.Append('@');
            text.Append(input[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    public void RetriveDiamonds(string input)
    {
        // Nothing is taken from a record that breaks its limits: half of one would mix two states.
        if (!TryReadRecord(input, levelDiamonds.Length, out ProgressRecord record, out string? problem))
        {
            Log.Log($"Progress record not used: {problem}");
            return;
        }
        if (record.DroppedFlags > 0)
            Log.Log($"Progress record has {record.DroppedFlags} level flag(s) past the {levelDiamonds.Length} levels; they were left out");
        info = record.Pieces;
        diamonds = record.Diamonds;
        currentLevel = record.CurrentLevel;
        ttHighest = record.TtHighest;
        if (ttLevel is not null) ttLevel.text = ttHighest.ToString(CultureInfo.InvariantCulture);
        golds = record.Golds;
        for (int i = 0; i < record.Flags.Length; i++) levelDiamonds[i] = record.Flags[i];
    }

    // ---- the file --------------------------------------------------------------------------

    private string BuildRecord() =>
        diamonds.ToString(CultureInfo.InvariantCulture) + "#"
        + currentLevel.ToString(CultureInfo.InvariantCulture) + "XZA#"
        + ttHighest.ToString(CultureInfo.InvariantCulture) + "XTA#"
        + golds.ToString(CultureInfo.InvariantCulture) + "#"
        + ConvertToString(levelDiamonds);

    /// <summary>
    /// Hands the current state to the data folder, which writes the previous good save as the
    /// backup first; the frame goes on while the disk confirms it.
    /// </summary>
    private void WriteProgress()
    {
        byte[] bytes = NrbfStringArray.Write([FormatTag, BuildRecord()]);
        DataFolder.Save(new SaveRequest(ProgressFile, bytes)
        {
            BackupName = BackupFile,
            Previous = _lastGoodSave,
            Landed = outcome => ProgressLanded(bytes, outcome),
        });
    }

    private void ProgressLanded(byte[] bytes, SaveOutcome outcome)
    {
        if (outcome.BackupFailure is Exception backupFailure)
        {
            if (!IsStorageFailure(backupFailure)) ExceptionDispatchInfo.Throw(backupFailure);
            Log.Log($"Could not keep a backup of the progress: {backupFailure.Message}");
        }
        if (outcome.Failure is not Exception e)
        {
            _lastGoodSave = bytes;
            _toldSaveFailed = false;
            return;
        }
        if (!IsStorageFailure(e)) ExceptionDispatchInfo.Throw(e);
        // The write is atomic: the previous file is still there, whole. The next save point tries again.
        Log.Log($"Could not save the progress: {e.Message}");
        if (!_toldSaveFailed)
        {
            _toldSaveFailed = true;
            SaveNotice.instance?.Show(SaveFailedText + WhySaveFailed(e));
        }
    }

    /// <summary>The cause in the player's words; the log keeps the system's own message.</summary>
    private static string WhySaveFailed(Exception e) => e switch
    {
        UnauthorizedAccessException => "the data folder can't be written to.",
        PathTooLongException => "the data folder's path is too long.",
        DirectoryNotFoundException => "the data folder can't be reached.",
        // ENOSPC on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        IOException io when io.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => "the disk is full.",
        _ => "the data folder can't be written to.",
    };

    /// <summary>
    /// The record of the saved progress, or false for a first run. A damaged file is moved aside
    /// and the backup, when it is good, takes its place; with neither the game starts afresh.
    /// </summary>
    private bool TryLoadSavedProgress(out string record)
    {
        record = "";
        bool exists;
        try
        {
            exists = DataFolder.Exists(ProgressFile);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Log($"Could not look for the progress file: {e.Message}");
            return false;
        }
        if (!exists)
        {
            // A first run, or the player removed the file to start over: an older backup must
            // not bring the removed progress back later.
            TryDelete(BackupFile);
            return false;
        }

        if (TryReadProgressFile(ProgressFile, out byte[] bytes, out record, out string? problem))
        {
            _lastGoodSave = bytes;
            return true;
        }
        KeepAside(ProgressFile, problem);

        if (!TryExists(BackupFile))
        {
            Log.Log("Starting with fresh progress");
            return false;
        }
        if (TryReadProgressFile(BackupFile, out bytes, out record, out string? backupProblem))
        {
            Log.Log($"Progress restored from the backup {BackupFile}");
            try
            {
                DataFolder.WriteAtomic(ProgressFile, bytes);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                Log.Log($"Could not restore {ProgressFile} from the backup: {e.Message}");
            }
            _lastGoodSave = bytes;
            return true;
        }
        KeepAside(BackupFile, backupProblem);
        Log.Log("Starting with fresh progress");
        return false;
    }

    private bool TryReadProgressFile(string name, out byte[] bytes, out string record, out string? problem)
    {
        record = "";
        try
        {
            bytes = DataFolder.ReadAll(name, MaxProgressBytes);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            bytes = [];
            problem = $"it cannot be read ({e.Message})";
            return false;
        }
        string?[] items;
        try
        {
            items = NrbfStringArray.Read(bytes, maxLength: 2);
        }
        catch (NrbfFormatException e)
        {
            problem = $"it is not an array of strings ({e.Message})";
            return false;
        }
        if (items.Length != 2)
        {
            problem = $"it holds {items.Length} strings, not 2";
            return false;
        }
        if (items[1] is not string text)
        {
            problem = "its progress record is missing";
            return false;
        }
        if (!TryReadRecord(text, levelDiamonds.Length, out _, out problem)) return false;
        record = text;
        return true;
    }

    private void KeepAside(string name, string? problem)
    {
        try
        {
            string aside = DataFolder.MoveAside(name, DamagedReason);
            Log.Log($"Progress file {name} is damaged: {problem}; kept aside as {aside}");
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Log($"Progress file {name} is damaged: {problem}; it could not be moved aside: {e.Message}");
            return;
        }
        try
        {
            IReadOnlyList<string> removed = DataFolder.PruneAside(name, DamagedReason, KeptAsideLimit);
            if (removed.Count > 0)
                Log.Log($"Removed {removed.Count} older damaged cop{(removed.Count == 1 ? "y" : "ies")} of {name}, keeping the newest {KeptAsideLimit}");
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Log($"Could not remove older damaged copies of {name}: {e.Message}");
        }
    }

    private bool TryExists(string name)
    {
        try
        {
            return DataFolder.Exists(name);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Log($"Could not look for {name}: {e.Message}");
            return false;
        }
    }

    private void TryDelete(string name)
    {
        try
        {
            DataFolder.Delete(name);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Log($"Could not remove {name}: {e.Message}");
        }
    }

    private static bool IsStorageFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    private void OpenAllLevels()
    {
        foreach (ButtonContainer button in challengeButtons) button.OpenLevel();
    }

    // ---- the record ----------------------------------------------------------------------------

    private readonly record struct ProgressRecord(string[] Pieces, int Diamonds, int CurrentLevel, int TtHighest, int Golds, int[] Flags, int DroppedFlags);

    /// <summary>
    /// Reads a progress record: at least five '#'-pieces, four decimal integers once the markers
    /// are gone, and a flag list of decimal integers. Flags past the game's levels (a file from a
    /// longer catalogue) are counted and left out rather than costing the whole record.
    /// </summary>
    private static bool TryReadRecord(string input, int maxFlags, out ProgressRecord record, out string? problem)
    {
        record = default;
        string[] pieces = input.Split('#');
        if (pieces.Length < 5)
        {
            problem = $"the record has {pieces.Length} '#'-pieces, fewer than 5";
            return false;
        }
        if (!TryInt(pieces[0], out int gems)) return Bad($"'{Shorten(pieces[0])}' is not a number of diamonds", out problem);
        if (!TryInt(pieces[1].Replace("XZA", "", StringComparison.Ordinal), out int level)) return Bad($"'{Shorten(pieces[1])}' is not a level", out problem);
        if (!TryInt(pieces[2].Replace("XTA", "", StringComparison.Ordinal), out int best)) return Bad($"'{Shorten(pieces[2])}' is not a time-trial level", out problem);
        if (!TryInt(pieces[3], out int gold)) return Bad($"'{Shorten(pieces[3])}' is not an amount of gold", out problem);
        string[] flagTexts = pieces[4].Split('@');
        var flags = new int[Math.Min(flagTexts.Length, maxFlags)];
        for (int i = 0; i < flags.Length; i++)
            if (!TryInt(flagTexts[i], out flags[i])) return Bad($"level flag {i + 1}, '{Shorten(flagTexts[i])}', is not a number", out problem);
        record = new ProgressRecord(pieces, gems, level, best, gold, flags, flagTexts.Length - flags.Length);
        problem = null;
        return true;
    }

    private static bool Bad(string why, out string? problem)
    {
        problem = why;
        return false;
    }

    /// <summary>Plain decimal digits with an optional leading minus, as the record writes them.</summary>
    private static bool TryInt(string text, out int value)
    {
        value = 0;
        if (text.Length == 0) return false;
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static string Shorten(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
