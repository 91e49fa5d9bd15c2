using GearSort.Benchmarks.Baseline;
using GearSort.Platform;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>Checks that the game's search plays the chain the frozen search plays, with the same score and cap, on many boards.</summary>
static class Same
{
    public static string Chain(SearchResult r) =>
        r.Best == null ? $"none (cap {r.DepthCap})"
            : $"{r.Best.MoveScore} cap {r.DepthCap}: " + string.Join(" ", GameManager.MakeAllMovesFromLastMove(r.Best).Select(m => m.ToString()));

    public static void Run(int count)
    {
        foreach (var family in Worst.Families.Append("play"))
        {
            var gen = new BoardGenerator(new Engine(61).Random);
            var pick = new Random(62);
            // Boards met in play on the shipped grid sizes, 4 to 6 colours.
            var play = family == "play"
                ? Enumerable.Range(0, 6).SelectMany(k => gen.FromPlay(5 + k % 2, 6 + k / 3, 4 + k % 3, 4 + k % 2, 30, count / 6 + 1)).Take(count).GetEnumerator()
                : null;
            int differ = 0;
            for (int i = 0; i < count; i++)
            {
                if (play != null && !play.MoveNext()) break;
                var board = play != null ? play.Current : Worst.Next(family, gen, pick);
                string before = Chain(BaselineSearch.Search(board.Table, board.Input));
                string now = Chain(MoveSearch.Search(board.Table, board.Input));
                if (before == now) continue;
                if (differ++ < 5) Console.WriteLine($"  {family} board {i}: before {before}; now {now}");
            }
            Console.WriteLine($"{family}: {count} boards, {differ} play another chain");
        }
    }
}
