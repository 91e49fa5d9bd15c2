#nullable enable
using GearSort.Platform;

namespace GearSort;

/// <summary>How the tray's plates of an attempt are dealt.</summary>
public enum DealMode
{
    /// <summary>From the world's generator as it stands (tests, the simulator, a seed given on purpose).</summary>
    Seeded,
    /// <summary>A deal the solver has won, worked out off the frame during the goals' intro (the window).</summary>
    OffFrame,
    /// <summary>The same deal, worked out within the step that needs it, so a headless game is the same on every machine.</summary>
    InStep,
}

/// <summary>The deal an attempt was given: its seed, whether the solver won it, and which candidate it was.</summary>
public sealed record Deal(int Seed, bool Proven, int Candidate, long Tried);

/// <summary>
/// Winnable deals. When a level starts, the attempt's seed is chosen among candidates in a fixed order, made from the
/// level and the attempt's number alone, until the solver wins one within a small budget of work; the tray then deals
/// that seed. When none is won in time, play starts on the last candidate and the deal is reported unproven. The
/// budget is counted in drops the solver plays ahead, so which candidate wins is the same on every machine; only how
/// far it gets before the tray starts depends on the machine, off the frame.
/// </summary>
public static class Deals
{
    /// <summary>Candidates tried at most, in order.</summary>
    public const int Candidates = 4;
    /// <summary>Drops the solver may play ahead on one candidate: a fraction of a second.</summary>
    public const long WorkPerCandidate = 6_000;

    sealed class Shared { public DealMode Mode; public Deal? Current; }
    static Shared State => Engine.Shared<Shared>();

    /// <summary>How this world deals its attempts; set by the host before the level starts.</summary>
    public static DealMode Mode { get => State.Mode; set => State.Mode = value; }

    /// <summary>The deal of the attempt being played, once chosen; null when the world deals as seeded.</summary>
    public static Deal? Current { get => State.Current; internal set => State.Current = value; }

    /// <summary>The number of the attempt at the level that starts now, counted in the save.</summary>
    public static int NextAttempt(IPreferenceStore prefs, int level)
    {
        string key = $"DealAttempts{level}";
        int n = prefs.GetInt(key, 0);
        prefs.SetInt(key, n == int.MaxValue ? 0 : n + 1);
        return n;
    }

    /// <summary>The k-th candidate seed of an attempt at a level: a mix of the three numbers, the same everywhere.</summary>
    public static int CandidateSeed(int level, int attempt, int k)
    {
        ulong x = (ulong)(uint)level * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)attempt << 20 ^ (ulong)(uint)k << 52 ^ 0xD1B54A32D192ED03UL;
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27; x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>
    /// Tries the candidates in order with the solver, each on the model of its attempt, until one is won; stops early
    /// when <paramref name="stop"/> says so. None won: the last candidate, unproven.
    /// </summary>
    public static Deal Pick(Func<int, ModelGame> attempt, int level, int attemptNumber, long workPerCandidate = WorkPerCandidate, Func<bool>? stop = null)
    {
        long tried = 0;
        for (int k = 0; k < Candidates; k++)
        {
            if (stop != null && stop()) break;
            int seed = CandidateSeed(level, attemptNumber, k);
            var result = DealSolver.Solve(attempt(seed), workPerCandidate, stop);
            tried += result.Tried;
            if (result.Won) return new Deal(seed, true, k, tried);
        }
        return new Deal(CandidateSeed(level, attemptNumber, Candidates - 1), false, Candidates - 1, tried);
    }
}
