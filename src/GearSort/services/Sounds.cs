using GearSort.Platform;

namespace GearSort;

public enum SoundType { Click = 0, Drop = 1, Transfer = 2, Fail = 3, Complete = 4, Confetti = 5, Match = 6 }

/// <summary>Short sound effects by kind, played once over whatever is playing.</summary>
public class Sounds : Component
{
    [Serializable]
    public sealed class SoundDefinition
    {
        public SoundType type;
        public AudioClip clip;
        public SoundDefinition() { }
        public SoundDefinition(SoundType type, AudioClip clip) { this.type = type; this.clip = clip; }
    }

    sealed class Shared { public Sounds Instance; }
    static Sounds Instance { get => Engine.Shared<Shared>().Instance; set => Engine.Shared<Shared>().Instance = value; }
    public List<SoundDefinition> definitions = new();
    AudioSource audioSource;

    protected internal override void Awake()
    {
        Instance = this;
        audioSource = GetComponent<AudioSource>();
    }

    public static void Play(SoundType type) { if (Alive(Instance)) Instance.PlayOneShot(type); }

    public static void PlayClip(AudioClip clip) { if (Alive(Instance)) Instance.PlayOneShotClip(clip); }

    public void PlayOneShot(SoundType type)
    {
        var def = definitions.FirstOrDefault(d => d != null && d.type == type);
        if (def == null) return;
        PlayOneShotClip(def.clip);
    }

    public void PlayOneShotClip(AudioClip clip)
    {
        if (clip == null || audioSource == null) return;
        audioSource.PlayOneShot(clip);
    }
}

/// <summary>Sound clips by name.</summary>
public class ClipHolder : Component
{
    public List<AudioClip> audioClips = new();
    readonly Dictionary<string, int> clipDictionary = new();

    protected internal override void Start() => UpdateDictionary();

    void UpdateDictionary()
    {
        for (int i = 0; i < audioClips.Count; i++)
            // A repeated name keeps its first clip; an empty slot holds no name.
            if (audioClips[i] != null) clipDictionary.TryAdd(audioClips[i].name, i);
    }

    /// <summary>The clip of that name; null (plays nothing) for a name that is not held.</summary>
    public AudioClip FindClipByName(string name) =>
        name != null && clipDictionary.TryGetValue(name, out var i) ? audioClips[i] : null;
}
