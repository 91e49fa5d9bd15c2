#nullable enable
namespace GearSort.Platform;

/// <summary>A persistent store of integers by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Sets several keys as one change: a store on disk writes them together, or not at all.</summary>
    void SetInts(IReadOnlyList<(string key, int value)> changes) { foreach (var (k, v) in changes) SetInt(k, v); }
    /// <summary>Every key and its value as they stand now (a copy).</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>Keeps preferences in memory only (tests, and a game whose data folder cannot be used).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, int> values = new();
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);
}

public static class PlayerPrefs
{
    static IPreferenceStore S => Engine.Required.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}

/// <summary>The analytics service: level started, completed and failed, and custom events.</summary>
public interface IAnalyticsClient
{
    void LevelStarted(int level);
    void LevelCompleted(int level);
    void LevelFailed(int level);
    void CustomEvent(string type, int level);
}

/// <summary>Remembers the calls in memory, for tests.</summary>
public sealed class RecordingAnalytics : IAnalyticsClient
{
    public readonly List<(string evt, int level)> Events = new();
    public void LevelStarted(int level) => Events.Add(("level_started", level));
    public void LevelCompleted(int level) => Events.Add(("level_completed", level));
    public void LevelFailed(int level) => Events.Add(("level_failed", level));
    public void CustomEvent(string type, int level) => Events.Add((type, level));
}
