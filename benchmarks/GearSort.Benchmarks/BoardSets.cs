using GearSort.Platform;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>The generated boards the benchmarks search; seeded, so every run sees the same boards.</summary>
public static class BoardSets
{
    public const string Play = "play 5x6";
    public const string Mixed = "mixed 5x7 80% 8 colours";
    public static readonly string[] Names = { Play, Mixed };

    /// <summary>Whether the literal search can go through the set within memory: it cannot on the mixed boards.</summary>
    public static bool OracleFeasible(string name) => name == Play;

    internal static List<SearchBoard> Make(string name, int count)
    {
        switch (name)
        {
            case Play:
            {
                // Several short games on the game's usual grid: 5 colours, plates of up to 4 gears.
                var gen = new BoardGenerator(new Engine(101).Random);
                return gen.FromPlay(5, 6, 5, 4, 30, count).ToList();
            }
            case Mixed:
            {
                var gen = new BoardGenerator(new Engine(202).Random);
                return Enumerable.Range(0, count).Select(_ => gen.RandomMixed(5, 7, 8, 0.8)).ToList();
            }
            default:
                throw new ArgumentException($"unknown board set {name}");
        }
    }
}
