namespace GearSort.Desktop.Audio;

/// <summary>The game's sound effects, made in code: short, soft, and each of its own shape.</summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    public static float[] Make(string name) => name switch
    {
        "click" => Click(),
        "drop" => Drop(),
        "transfer" => Transfer(),
        "fail" => Fail(),
        "complete" => Complete(),
        "confetti" => Confetti(),
        "match" => Match(),
        _ => null,
    };

    public static readonly string[] Names = { "click", "drop", "transfer", "fail", "complete", "confetti", "match" };

    static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A soft bell: a sine with a quieter octave and fifth, decaying.</summary>
    static void Bell(float[] b, double start, double freq, double length, double gain, double decay = 6)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-decay * t);
            double v = Math.Sin(2 * Math.PI * freq * t) + 0.35 * Math.Sin(2 * Math.PI * freq * 2 * t) * Math.Exp(-decay * t)
                + 0.12 * Math.Sin(2 * Math.PI * freq * 3 * t);
            b[s0 + i] += (float)(v * env * gain);
        }
    }

    static float[] Normalise(float[] b, float peak = 0.55f)
    {
        float max = 1e-6f;
        foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        // A short fade at the end so nothing clicks.
        int fade = Math.Min(b.Length, Rate / 200);
        for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= i / (float)fade;
        return b;
    }

    // Picking up a plate: a tiny wooden tick.
    static float[] Click()
    {
        var b = Buffer(0.06);
        var rng = new Random(7);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Exp(-90 * t);
            b[i] = (float)((Math.Sin(2 * Math.PI * 1450 * t) * 0.8 + Math.Sin(2 * Math.PI * 2900 * t) * 0.25 + (rng.NextDouble() - 0.5) * 0.25 * Math.Exp(-400 * t)) * env);
        }
        return Normalise(b, 0.4f);
    }

    // A plate let go: a round, low "bloop" that falls in pitch.
    static float[] Drop()
    {
        var b = Buffer(0.22);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 150 + 260 * Math.Exp(-22 * t);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-14 * t);
            b[i] = (float)((Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)) * env);
        }
        return Normalise(b, 0.5f);
    }

    // Gears hopping over: a quick rising blip.
    static float[] Transfer()
    {
        var b = Buffer(0.13);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 520 + 700 * (t / 0.13);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / 0.006) * Math.Exp(-24 * t);
            b[i] = (float)((Math.Sin(phase) + 0.2 * Math.Sin(3 * phase)) * env);
        }
        return Normalise(b, 0.4f);
    }

    // A lost level: three soft falling notes.
    static float[] Fail()
    {
        var b = Buffer(1.2);
        double[] notes = { 392.0, 329.6, 261.6 };
        for (int k = 0; k < notes.Length; k++)
        {
            int s0 = (int)(k * 0.22 * Rate);
            double len = k == 2 ? 0.9 : 0.3;
            for (int i = 0; i < len * Rate && s0 + i < b.Length; i++)
            {
                double t = i / (double)Rate;
                double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5 * t) * (k == 2 ? 1 : 0);
                double x = 2 * Math.PI * notes[k] * vib * t;
                // Triangle-ish: odd harmonics falling off.
                double v = Math.Sin(x) - Math.Sin(3 * x) / 9 + Math.Sin(5 * x) / 25;
                double env = Math.Min(1, t / 0.01) * Math.Exp(-(k == 2 ? 3.2 : 6) * t);
                b[s0 + i] += (float)(v * env);
            }
        }
        return Normalise(b, 0.45f);
    }

    // A won level: a bright rising arpeggio that rings out.
    static float[] Complete()
    {
        var b = Buffer(1.3);
        double[] notes = { 523.3, 659.3, 784.0, 1046.5 };
        for (int k = 0; k < notes.Length; k++) Bell(b, k * 0.1, notes[k], 1.3 - k * 0.1, k == 3 ? 1.0 : 0.8, k == 3 ? 3.0 : 5.0);
        return Normalise(b, 0.5f);
    }

    // Confetti: a soft pop and a shimmer of small high bells.
    static float[] Confetti()
    {
        var b = Buffer(0.9);
        var rng = new Random(11);
        for (int i = 0; i < Rate * 0.05; i++)
        {
            double t = i / (double)Rate;
            b[i] += (float)((rng.NextDouble() - 0.5) * Math.Exp(-70 * t) * 0.9);
        }
        double[] scale = { 1568, 1760, 2093, 2349, 2637, 3136 };
        for (int k = 0; k < 9; k++) Bell(b, 0.04 + k * 0.07 + rng.NextDouble() * 0.03, scale[rng.Next(scale.Length)], 0.4, 0.25, 9);
        return Normalise(b, 0.38f);
    }

    // A completed plate: a clear two-note chime.
    static float[] Match()
    {
        var b = Buffer(0.6);
        Bell(b, 0, 880, 0.6, 0.7, 7);
        Bell(b, 0.07, 1318.5, 0.53, 0.8, 6);
        return Normalise(b, 0.45f);
    }
}
