using GearSort.Platform;

namespace GearSort;

/// <summary>The one place the game reports to the analytics service. Calls are fire-and-forget.</summary>
public static class PlixAnalytics
{
    static IAnalyticsClient Client => Engine.Required.Analytics;

    public static void LevelStarted(int level) => Send(c => c.LevelStarted(level));
    public static void LevelCompleted(int level) => Send(c => c.LevelCompleted(level));
    public static void LevelFailed(int level) => Send(c => c.LevelFailed(level));
    public static void Event(string type, int level) => Send(c => c.CustomEvent(type, level));

    sealed class Shared { public IAnalyticsClient complainedAbout; }
    static IAnalyticsClient complainedAbout { get => Engine.Shared<Shared>().complainedAbout; set => Engine.Shared<Shared>().complainedAbout = value; }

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
            Engine.Required.Errors?.WriteLine($"analytics: a report could not be sent ({e.Message}); the game goes on without it");
        }
    }
}

/// <summary>Tuning values that a remote service could change; here they keep their built-in defaults.</summary>
public class RemoteValues : Component
{
    sealed class Shared { public int MatchCount = 3, FirstLevelsCount = 20; }
    static Shared State => Engine.Shared<Shared>();
    public static int MatchCount { get => State.MatchCount; set => State.MatchCount = value; }
    public static int FirstLevelsCount { get => State.FirstLevelsCount; set => State.FirstLevelsCount = value; }
}
