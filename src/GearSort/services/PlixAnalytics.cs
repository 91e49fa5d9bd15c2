using GearSort.Platform;

namespace GearSort;

/// <summary>The one place the game reports to the analytics service.</summary>
public static class PlixAnalytics
{
    static IAnalyticsClient Client => Engine.Current?.Analytics;
    public static void LevelStarted(int level) => Client?.LevelStarted(level);
    public static void LevelCompleted(int level) => Client?.LevelCompleted(level);
    public static void LevelFailed(int level) => Client?.LevelFailed(level);
    public static void Event(string type, int level) => Client?.CustomEvent(type, level);
}

/// <summary>Tuning values that a remote service could change; here they keep their built-in defaults.</summary>
public class RemoteValues : Component
{
    public static int MatchCount = 3;
    public static int FirstLevelsCount = 20;
}
