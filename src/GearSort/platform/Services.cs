#nullable enable
namespace GearSort.Platform;

/// <summary>Where sounds go: the window's audio device, or a recorder when headless.</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioClip clip, float volumeScale);
    float ListenerVolume { get; set; }
    /// <summary>Whether the music loop plays; it has its own switch beside the effects' volume.</summary>
    bool MusicOn { get; set; }
    /// <summary>Which version of the loop plays: a chapter's theme picks its key and voice.</summary>
    MusicVariant Music { get => MusicVariant.Default; set { } }
}

/// <summary>Plays nothing and remembers what was asked, so tests can see it.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(string clip, double time, float volume)> Played = new();
    public float ListenerVolume { get; set; } = 1f;
    public bool MusicOn { get; set; }
    public MusicVariant Music { get; set; } = MusicVariant.Default;

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (clip == null) return;
        Played.Add((clip.name, Engine.Current?.Clock.timeExact ?? 0, ListenerVolume * volumeScale));
    }
}

public sealed class AudioSource : Component
{
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip != null) World.Audio.PlayOneShot(clip, volumeScale);
    }
}

public static class AudioListener
{
    public static float volume { get => Engine.Required.Audio.ListenerVolume; set => Engine.Required.Audio.ListenerVolume = value; }
}

public enum HapticPulse { Light, Medium, Success }

/// <summary>Haptic pulses. A desktop has nothing to shake, so pulses are recorded while the switch is on.</summary>
public static class Haptics
{
    public static bool Enabled { get => Engine.Required.HapticsEnabled; set => Engine.Required.HapticsEnabled = value; }
    public static void Light() => Pulse(HapticPulse.Light);
    public static void Medium() => Pulse(HapticPulse.Medium);
    public static void Success() => Pulse(HapticPulse.Success);

    /// <summary>Most pulses the log keeps: it is a record for tests and tools, and a long game must not fill memory with it.</summary>
    public const int LogLimit = 1024;

    static void Pulse(HapticPulse p)
    {
        var e = Engine.Required;
        if (!e.HapticsEnabled) return;
        e.HapticsOutput?.Invoke(p);
        if (e.HapticsLog.Count >= LogLimit) e.HapticsLog.RemoveRange(0, LogLimit / 2);
        e.HapticsLog.Add(p);
    }
}

/// <summary>The shared random generator: unseeded in the game, seeded by tests and the simulator.</summary>
public static class Rng
{
    static Random R => Engine.Required.Random;
    /// <summary>A whole number from min to max - 1.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);
    /// <summary>A whole number from min to max, both included.</summary>
    public static int RangeInclusive(int min, int max) => max <= min ? min : R.Next(min, max + 1);
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    public static float value => (float)R.NextDouble();
}

/// <summary>Templates and texts by resource name.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Prefab> templates = new();
    readonly Dictionary<string, Func<string>> texts = new();

    public void AddTemplate(string name, Prefab p) => templates[name] = p;
    public void AddText(string name, Func<string> text) => texts[name] = text;

    public Prefab? LoadTemplate(string name) => templates.TryGetValue(name, out var p) ? p : null;
    public string? LoadText(string name) => texts.TryGetValue(name, out var t) ? t() : null;

    /// <summary>How many texts lie directly in the folder ("Levels" for "Levels/Level 3").</summary>
    public int CountTexts(string folder) => texts.Keys.Count(k => k.StartsWith(folder + "/", StringComparison.Ordinal) && k.IndexOf('/', folder.Length + 1) < 0);
}

public static class Resources
{
    public static Prefab? Load(string name) => Engine.Required.Resources.LoadTemplate(name);
    public static string? LoadText(string name) => Engine.Required.Resources.LoadText(name);
    public static int CountTexts(string folder) => Engine.Required.Resources.CountTexts(folder);
}
