using GearSort.Platform;

namespace GearSort;

/// <summary>
/// What the save keeps of the daily levels: the best stars of each day won. The streak is read from those days, so
/// it can never disagree with them.
/// </summary>
public static class DailyProgress
{
    public const string KeyPrefix = "Daily_";
    public const int CalendarDays = 30;
    /// <summary>How far back a streak is counted: ten years of days in a row.</summary>
    public const int LongestStreak = 3660;

    public static string Key(DateOnly date) => KeyPrefix + DailyLevel.Number(date);

    /// <summary>The most stars won on the day's level; 0 when it was not won.</summary>
    public static int Best(IPreferenceStore prefs, DateOnly date) => Math.Clamp(prefs.GetInt(Key(date), 0), 0, StarRating.MaxStars);

    public static bool IsWon(IPreferenceStore prefs, DateOnly date) => Best(prefs, date) > 0;

    /// <summary>A win of the day's level: its best kept; true when it is the day's first win (which pays the reward).</summary>
    public static bool Won(IPreferenceStore prefs, DateOnly date, int stars)
    {
        stars = Math.Clamp(stars, 1, StarRating.MaxStars);
        int best = Best(prefs, date);
        if (stars > best) prefs.SetInt(Key(date), stars);
        return best == 0;
    }

    /// <summary>
    /// Days in a row won, up to today. A day not yet won today does not break it: the streak then counts from
    /// yesterday, and a missed day before that ends it.
    /// </summary>
    public static int Streak(IPreferenceStore prefs, DateOnly today)
    {
        var day = IsWon(prefs, today) ? today : today.AddDays(-1);
        int n = 0;
        while (n < LongestStreak && day > DateOnly.MinValue && IsWon(prefs, day)) { n++; day = day.AddDays(-1); }
        return n;
    }

    /// <summary>The last 30 days, oldest first, today last, each with its best stars.</summary>
    public static IReadOnlyList<(DateOnly day, int stars)> Calendar(IPreferenceStore prefs, DateOnly today) =>
        Enumerable.Range(0, CalendarDays).Select(i => today.AddDays(i - CalendarDays + 1)).Select(d => (d, Best(prefs, d))).ToList();
}
