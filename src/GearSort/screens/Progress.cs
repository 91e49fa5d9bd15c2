using GearSort.Platform;

namespace GearSort;

/// <summary>
/// What the player has achieved, apart from the level to play next: the highest level reached and the levels won.
/// The level list trusts these, not the stored level, so replaying an early level takes nothing away.
/// </summary>
public static class Progress
{
    public const string SelectedKey = "SelectedLevelIndex";
    public const string HighestKey = "HighestLevelIndex";
    public const string WonKeyPrefix = "LevelWon_";
    /// <summary>Every level below this one counts as won: what a save from before the won keys carried over.</summary>
    public const string WonBelowKey = "LevelsWonBelow";

    public static string WonKey(int level) => WonKeyPrefix + level;

    /// <summary>
    /// Saves from before these keys knew only the stored level, and their list ticked every level below it:
    /// they keep exactly that. Runs once per save; a fresh save has nothing to carry over.
    /// </summary>
    public static void Migrate(IPreferenceStore prefs)
    {
        if (prefs.HasKey(HighestKey)) return;
        if (!prefs.HasKey(SelectedKey)) { prefs.SetInt(HighestKey, 1); return; }
        int stored = Math.Max(1, prefs.GetInt(SelectedKey, 1));
        // One key for the lot: a stored level may be any whole number.
        prefs.SetInt(WonBelowKey, stored);
        prefs.SetInt(HighestKey, stored);
    }

    /// <summary>
    /// A save that another writer shares (a copy of the game that got past the folder's lock, a restored backup, a
    /// synced folder) keeps the highest level reached and every level won by either: each write takes them from
    /// the file on disk and from memory together.
    /// </summary>
    public static void NeverGoesBack(FilePreferenceStore store)
    {
        store.MergeWithDisk(k => k == HighestKey || k == WonBelowKey, Math.Max);
        store.MergeWithDisk(k => k.StartsWith(WonKeyPrefix, StringComparison.Ordinal), (onDisk, mine) => onDisk == 1 ? 1 : mine);
        // The journey's own: a day's best result, the chapters and the cards already shown.
        store.MergeWithDisk(k => k == StartCard.ChapterShownKey || k.StartsWith(DailyProgress.KeyPrefix, StringComparison.Ordinal), Math.Max);
        store.MergeWithDisk(k => k.StartsWith(StartCard.SeenPrefix, StringComparison.Ordinal), (onDisk, mine) => onDisk == 1 ? 1 : mine);
    }

    /// <summary>What a hand-edited save may not hold: a level below 1, a count of won levels below 0, a debt.</summary>
    public static void KeepInRange(FilePreferenceStore store) =>
        store.KeepWithin((SelectedKey, 1, int.MaxValue), (HighestKey, 1, int.MaxValue), (WonBelowKey, 0, int.MaxValue), (CurrentGame.MoneyKey, 0, int.MaxValue));

    public static int HighestReached(IPreferenceStore prefs) =>
        Math.Max(1, prefs.HasKey(HighestKey) ? prefs.GetInt(HighestKey, 1) : prefs.GetInt(SelectedKey, 1));

    public static bool IsWon(IPreferenceStore prefs, int level) =>
        level < prefs.GetInt(WonBelowKey, 0) || prefs.GetInt(WonKey(level), 0) == 1;

    /// <summary>A win: the level counts as won and the next one is reached and stored to play.</summary>
    public static void Won(IPreferenceStore prefs, int level)
    {
        Migrate(prefs);
        prefs.SetInt(WonKey(level), 1);
        // Saturates: the level after the last whole number is that number again, never a negative one.
        int next = level == int.MaxValue ? level : level + 1;
        if (next > HighestReached(prefs)) prefs.SetInt(HighestKey, next);
        prefs.SetInt(SelectedKey, next);
    }

    /// <summary>Plays the level next without winning or reaching anything (a level chosen from the list, or from the command line).</summary>
    public static void PlayLevel(IPreferenceStore prefs, int level)
    {
        Migrate(prefs);
        prefs.SetInt(SelectedKey, level);
    }

    /// <summary>Whether the list lets the player choose the level: reached ones, or all of them in development.</summary>
    public static bool IsOpen(IPreferenceStore prefs, int level, bool dev) => dev || level <= HighestReached(prefs);
}
