using GearSort.Platform;

namespace GearSort;

/// <summary>The one place the game reports to the analytics service. Calls are fire-and-forget.</summary>
public static class PlixAnalytics
{
    static IAnalyticsClient Client => Engine.Current?.Analytics;

    public static void LevelStarted(int level) => Send(c => c.LevelStarted(level));
    public static void LevelCompleted(int level) => Send(c => c.LevelCompleted(level));
    public static void LevelFailed(int level) => Send(c => c.LevelFailed(level));
    public static void Event(string type, int level) => Send(c => c.CustomEvent(type, level));

    static IAnalyticsClient complainedAbout;

    // A report that cannot be delivered must never stop the game; say so once.
    static void Send(Action<IAnalyticsClient> call)
    {
        var client = Client;
        if (client == null) return;
        try { call(client); }
        catch (Exception e)
        {
            if (ReferenceEquals(complainedAbout, client)) return;
            complainedAbout = client;
            Engine.Current.Errors?.WriteLine($"analytics: a report could not be sent ({e.Message}); the game goes on without it");
        }
    }
}

/// <summary>Tuning values that a remote service could change; here they keep their built-in defaults.</summary>
public class RemoteValues : Component
{
    public static int MatchCount = 3;
    public static int FirstLevelsCount = 20;
}
