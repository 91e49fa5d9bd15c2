using GearSort.Platform;

namespace GearSort.Content;

public static partial class GameScene
{
    /// <summary>Clip names of the sound kinds; the desktop synthesises a sound for each.</summary>
    public static string ClipName(SoundType type) => type.ToString().ToLowerInvariant();

    static void BuildServices(GameManager gm)
    {
        var go = new GameObject("Sounds");
        go.AddComponent<AudioSource>();
        var sounds = go.AddComponent<Sounds>();
        var holder = gm.clipHolder;
        foreach (SoundType type in Enum.GetValues<SoundType>())
        {
            var clip = new AudioClip(ClipName(type));
            sounds.definitions.Add(new Sounds.SoundDefinition(type, clip));
            // The same clips by name, for sounds asked for by name.
            holder?.audioClips.Add(clip);
        }
    }
}
