namespace GearSort.Desktop.Audio;

/// <summary>
/// The music: a calm loop made in code. Four soft chords of four seconds each under a slow plucked arpeggio;
/// every note that rings past the end wraps round to the start, so the loop has no seam.
/// </summary>
public static class MusicSynth
{
    public const int Rate = 22050;
    const double Beat = 0.5;
    const int BeatsPerChord = 8;

    // Chords as MIDI notes: C major 7, A minor 7, F major 7, G with an added sixth.
    static readonly int[][] Chords =
    {
        new[] { 48, 55, 64, 71 },
        new[] { 45, 52, 60, 67 },
        new[] { 41, 48, 57, 64 },
        new[] { 43, 50, 59, 64 },
    };

    // The arpeggio's steps through each chord's notes, an octave up; -1 rests.
    static readonly int[] Pattern = { 0, 2, 1, 3, 2, -1, 1, 3 };

    public static double Seconds => Chords.Length * BeatsPerChord * Beat;

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static float[] Make() => Make(MusicVariant.Default);

    /// <summary>The loop in a chapter's key and voice: the chords move by whole semitones, the arpeggio changes instrument.</summary>
    public static float[] Make(MusicVariant variant)
    {
        int key = Math.Clamp(variant.Key, -12, 12);
        int n = (int)(Seconds * Rate);
        var b = new float[n];
        for (int c = 0; c < Chords.Length; c++)
        {
            double start = c * BeatsPerChord * Beat;
            double length = BeatsPerChord * Beat;
            foreach (int note in Chords[c]) Pad(b, start, length, Hz(note + key), 0.05);
            for (int s = 0; s < BeatsPerChord; s++)
            {
                int step = Pattern[s];
                if (step < 0) continue;
                double f = Hz(Chords[c][step] + 12 + key);
                switch (variant.Instrument)
                {
                    case "bell": Bell(b, start + s * Beat, f, 0.07); break;
                    case "marimba": Marimba(b, start + s * Beat, f, 0.11); break;
                    default: Pluck(b, start + s * Beat, f, 0.09); break;
                }
            }
        }
        float max = 1e-6f;
        foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        float k = 0.35f / max;
        for (int i = 0; i < n; i++) b[i] *= k;
        return b;
    }

    /// <summary>Adds one note to the loop: <paramref name="sound"/> gives its sample at each time from its start, enveloped.</summary>
    static void Note(float[] b, double start, double seconds, double gain, Func<double, double> sound)
    {
        int s0 = (int)(start * Rate), len = (int)(seconds * Rate);
        for (int i = 0; i < len; i++) b[(s0 + i) % b.Length] += (float)(sound(i / (double)Rate) * gain);
    }

    /// <summary>A warm held tone: slow swell and release, a little detuned for width.</summary>
    static void Pad(float[] b, double start, double length, double f, double gain) =>
        Note(b, start, length + 1.0, gain, t =>
            Math.Min(1, t / 0.8) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / 1.0))
            * (Math.Sin(2 * Math.PI * f * t) + 0.6 * Math.Sin(2 * Math.PI * f * 1.003 * t) + 0.2 * Math.Sin(2 * Math.PI * f * 2 * t)));

    /// <summary>A soft plucked note that fades over a couple of seconds.</summary>
    static void Pluck(float[] b, double start, double f, double gain) =>
        Note(b, start, 2.5, gain, t =>
            Math.Min(1, t / 0.01) * Math.Exp(-2.2 * t)
            * (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-4 * t)));

    /// <summary>A glassy bell: partials above the note that do not sit on its harmonics, ringing long.</summary>
    static void Bell(float[] b, double start, double f, double gain) =>
        Note(b, start, 3.0, gain, t =>
            Math.Min(1, t / 0.004) * Math.Exp(-1.4 * t)
            * (Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2.76 * t) * Math.Exp(-3 * t)
               + 0.15 * Math.Sin(2 * Math.PI * f * 5.4 * t) * Math.Exp(-6 * t)));

    /// <summary>A wooden mallet: a bright knock with a short body.</summary>
    static void Marimba(float[] b, double start, double f, double gain) =>
        Note(b, start, 1.2, gain, t =>
            Math.Min(1, t / 0.003) * Math.Exp(-4.5 * t)
            * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * f * 4 * t) * Math.Exp(-18 * t)));

    /// <summary>The samples as a 16-bit mono WAV file in memory.</summary>
    public static byte[] Wav(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        foreach (var v in samples) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
