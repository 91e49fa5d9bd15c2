using System.Globalization;

namespace GearSort.Cli.Simulation;

/// <summary>
/// One of N equal parts of a simulation run, numbered from 0 as batch engines number their tasks. Every
/// (level, bot) pair is cut into N slices of consecutive games and each shard takes one slice of every pair,
/// so every shard plays about the same share of every level, long and short alike. The slice a shard takes
/// turns by one from pair to pair, so that runs with fewer games than shards still spread over all of them.
/// </summary>
public readonly record struct Shard(int Index, int Count)
{
    /// <summary>Read as "K/N" when --shard is not given, for batch engines that hand out work by environment.</summary>
    public const string EnvironmentVariable = "GEARSORT_SHARD";

    public static readonly Shard Whole = new(0, 1);

    public bool IsWhole => Count == 1;

    public override string ToString() => $"{Index}/{Count}";

    /// <summary>"K/N" with 0 ≤ K &lt; N; null and a reason when the text is no shard.</summary>
    /// <summary>More shards than this would be more files than any machine runs.</summary>
    public const int MaxShards = 10_000;

    public static Shard? Parse(string text, out string fault)
    {
        fault = null;
        var parts = (text ?? "").Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            fault = $"\"{text}\" is not a shard: expected K/N, as 0/4 for the first of four";
            return null;
        }
        if (n < 1) { fault = $"\"{text}\": the number of shards must be at least 1"; return null; }
        if (n > MaxShards) { fault = $"\"{text}\": at most {MaxShards} shards"; return null; }
        if (k >= n) { fault = $"\"{text}\": shards count from 0 to {n - 1}"; return null; }
        return new Shard(k, n);
    }

    /// <summary>The consecutive games [First, First + Count) of one (level, bot) pair that this shard plays.</summary>
    public (int First, int Count) Games(int pairIndex, int gamesPerPair)
    {
        int slice = ((Index - pairIndex) % Count + Count) % Count;
        int first = (int)((long)slice * gamesPerPair / Count);
        int end = (int)((long)(slice + 1) * gamesPerPair / Count);
        return (first, end - first);
    }
}
