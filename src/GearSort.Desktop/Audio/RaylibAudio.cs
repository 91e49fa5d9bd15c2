using System.Runtime.InteropServices;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop.Audio;

/// <summary>
/// Sound through raylib. Clips are known by name: the game's effects are made at start-up; a clip that carries
/// its own samples plays those. Without an audio device everything stays silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    const int Voices = 4;
    readonly Dictionary<string, Sound[]> byName = new();
    readonly Dictionary<AudioClip, Sound[]> bySamples = new();
    readonly Dictionary<string, int> next = new();
    readonly List<Sound> owned = new();
    float volume = 1f;
    public readonly bool Ready;
    public int Played;
    // The music streams from a WAV held in unmanaged memory for as long as the stream lives.
    Music music;
    IntPtr musicData;
    bool musicLoaded, musicOn;
    const float MusicVolume = 0.45f;

    public RaylibAudio() : this(MusicVariant.Default) { }

    /// <param name="music">the version of the loop to make first: the one the level's chapter asks for</param>
    public RaylibAudio(MusicVariant music)
    {
        variant = music;
        // The audio libraries print their search for a device on stderr; a machine without sound is no news.
        using (new QuietStderr()) Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) return;
        foreach (var name in SoundSynth.Names) byName[name] = Load(SoundSynth.Make(name), SoundSynth.Rate);
        MakeMusic();
    }

    MusicVariant variant;
    // The loop being made: a good part of a second of one core's work, so it is made on a worker of its own and
    // starts once it is ready; neither the window's opening nor a change of chapter waits for it.
    Worker<byte[]> making;

    void MakeMusic()
    {
        var v = variant;
        making = new Worker<byte[]>("music", () => MusicSynth.Wav(MusicSynth.Make(v), MusicSynth.Rate));
    }

    /// <summary>The chapter's version of the loop; a change starts it again in the new key and voice.</summary>
    public MusicVariant Music
    {
        get => variant;
        set
        {
            if (variant == value) return;
            variant = value;
            if (!Ready) return;
            UnloadMusic();
            // A loop still being made for the old version is left to finish and forgotten.
            MakeMusic();
        }
    }

    void UnloadMusic()
    {
        if (musicLoaded) Raylib.UnloadMusicStream(music);
        musicLoaded = false;
        if (musicData != IntPtr.Zero) Marshal.FreeHGlobal(musicData);
        musicData = IntPtr.Zero;
    }

    void LoadMusic(byte[] wav)
    {
        musicData = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, musicData, wav.Length);
        var type = Marshal.StringToHGlobalAnsi(".wav");
        try { music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)musicData, wav.Length); }
        finally { Marshal.FreeHGlobal(type); }
        musicLoaded = Raylib.IsMusicValid(music);
        if (!musicLoaded) return;
        music.Looping = true;
        Raylib.SetMusicVolume(music, MusicVolume);
    }

    /// <summary>The music loop, on or off; it keeps its place while off.</summary>
    public bool MusicOn
    {
        get => musicOn;
        set
        {
            if (musicOn == value) return;
            musicOn = value;
            if (!Ready || !musicLoaded) return;
            if (value) { if (Raylib.IsMusicStreamPlaying(music)) Raylib.ResumeMusicStream(music); else Raylib.PlayMusicStream(music); }
            else Raylib.PauseMusicStream(music);
        }
    }

    /// <summary>Whether the loop is playing now (it starts once it has been made).</summary>
    public bool MusicPlaying => Ready && musicLoaded && Raylib.IsMusicStreamPlaying(music);

    /// <summary>Feeds the music stream, once a frame; starts the loop once it has been made.</summary>
    public void Update()
    {
        if (!Ready) return;
        if (making is { Done: true } made)
        {
            making = null;
            LoadMusic(made.Result);
            if (musicLoaded && musicOn) Raylib.PlayMusicStream(music);
        }
        if (musicLoaded && musicOn) Raylib.UpdateMusicStream(music);
    }

    Sound[] Load(float[] samples, int rate)
    {
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 32, Channels = 1,
            Data = (void*)Marshal.AllocHGlobal(samples.Length * sizeof(float)),
        };
        try
        {
            new Span<float>(wave.Data, samples.Length).Clear();
            samples.CopyTo(new Span<float>(wave.Data, samples.Length));
            var main = Raylib.LoadSoundFromWave(wave);
            owned.Add(main);
            var voices = new Sound[Voices];
            voices[0] = main;
            // Aliases share the samples, so the same effect can overlap itself.
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
            return voices;
        }
        finally { Marshal.FreeHGlobal((IntPtr)wave.Data); }
    }

    /// <summary>Takes the state another backend was given before this one existed: the loop's version, the volume, the music's switch.</summary>
    public void TakeOver(IAudioBackend before)
    {
        if (before == null || ReferenceEquals(before, this)) return;
        Music = before.Music;
        ListenerVolume = before.ListenerVolume;
        MusicOn = before.MusicOn;
    }

    public float ListenerVolume
    {
        get => volume;
        // The effects' volume is applied per effect, so that the music keeps its own switch.
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (!Ready || clip == null) return;
        Sound[] voices;
        if (clip.samples != null && clip.samples.Length > 0)
        {
            if (!bySamples.TryGetValue(clip, out voices)) bySamples[clip] = voices = Load(clip.samples, clip.sampleRate);
        }
        else if (clip.name == null || !byName.TryGetValue(clip.name, out voices)) return;
        string key = clip.name ?? "";
        int v = next.GetValueOrDefault(key);
        next[key] = (v + 1) % Voices;
        var s = voices[v];
        if (volume <= 0f) return;
        Raylib.SetSoundVolume(s, Math.Clamp(volumeScale * volume, 0f, 1f));
        Raylib.PlaySound(s);
        Played++;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voices in byName.Values.Concat(bySamples.Values))
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        foreach (var s in owned) Raylib.UnloadSound(s);
        if (musicLoaded) Raylib.UnloadMusicStream(music);
        if (musicData != IntPtr.Zero) Marshal.FreeHGlobal(musicData);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Points the process's stderr at /dev/null for a moment (Linux and macOS; a no-op elsewhere).</summary>
sealed class QuietStderr : IDisposable
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    readonly int saved = -1;

    public QuietStderr()
    {
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable("GEARSORT_AUDIO_DEBUG") == "1") return;
        try
        {
            Console.Error.Flush();
            int nul = open("/dev/null", 1);
            if (nul < 0) return;
            saved = dup(2);
            _ = dup2(nul, 2);
            _ = close(nul);
        }
        catch (Exception) { saved = -1; }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        try { _ = dup2(saved, 2); _ = close(saved); } catch (Exception) { }
    }
}
