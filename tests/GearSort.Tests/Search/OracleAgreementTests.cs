using System.Diagnostics;
using GearSort.Platform;
using Xunit.Abstractions;

namespace GearSort.Tests.Search;

/// <summary>
/// The game's search against the literal one on generated boards: boards met in simulated play and
/// random boards of mixed plates, grids from 3 x 4 to 6 x 7, 3 to 9 colours.
/// </summary>
public class OracleAgreementTests
{
    // The literal search is only run on boards whose chain count it can go through in a few milliseconds;
    // the game's search without merging counts exactly the literal chains, so it picks those boards.

    readonly ITestOutputHelper output;

    public OracleAgreementTests(ITestOutputHelper output) { this.output = output; }

    static IEnumerable<SearchBoard> PlayBoards(int perConfiguration)
    {
        var gen = new BoardGenerator(new Engine(7).Random);
        int[] widths = { 3, 4, 5, 6 }, heights = { 4, 5, 6, 7 };
        for (int colours = 3; colours <= 9; colours++)
            foreach (var board in gen.FromPlay(widths[colours % 4], heights[(colours / 2) % 4], colours, 2 + colours % 4, 25, perConfiguration))
                yield return board;
    }

    static IEnumerable<SearchBoard> MixedBoards(int count, int seed)
    {
        var gen = new BoardGenerator(new Engine(seed).Random);
        var pick = new Random(seed + 1);
        for (int i = 0; i < count; i++)
            yield return gen.RandomMixed(pick.Next(3, 7), pick.Next(4, 8), pick.Next(3, 10), 0.2 + 0.7 * pick.NextDouble());
    }

    static int RuleCap(SearchBoard board)
    {
        int first = OracleSearch.FirstStepMoves(board.Table);
        return first == 0 ? 0 : first >= MoveSearch.WideThreshold ? MoveSearch.WideCap : MoveSearch.DeepCap;
    }

    sealed class Tally
    {
        public int Compared, Skipped, Played, Deep, Merged;

        public void Add(Tally t)
        {
            Compared += t.Compared; Skipped += t.Skipped; Played += t.Played; Deep += t.Deep; Merged += t.Merged;
        }
        public override string ToString() =>
            $"compared {Compared}, skipped {Skipped}; chains played {Played}, longer than 3: {Deep}; fewer chains by merging: {Merged}";
    }

    /// <summary>Compares the two searches on a board whose literal chain count is within the limits; false if it is not.</summary>
    static bool Compare(SearchBoard board, long chainLimit, long moveLimit, Tally tally)
    {
        string text = SearchAssert.Describe(board.Table, board.Input);
        var plain = MoveSearch.SearchWithoutMerging(board.Table, board.Input, chainLimit);
        if (plain.DepthCap != RuleCap(board))
        {
            tally.Skipped++;
            return false;
        }
        var oracle = OracleSearch.Search(board.Table, board.Input, moveLimit: moveLimit);
        if (!oracle.Completed)
        {
            tally.Skipped++;
            return false;
        }
        Assert.True(oracle.EvaluatedChains == plain.EvaluatedChains,
            $"unmerged walk counts {plain.EvaluatedChains} chains, the literal search {oracle.EvaluatedChains}: {text}");
        SearchAssert.Agrees(oracle, plain, text);

        var before = board.Table.Copy();
        var game = MoveSearch.Search(board.Table, board.Input);
        Assert.True(before.Compare(board.Table), "the search changed its snapshot: " + text);
        // Merging only ever saves chains, so within the budget the rule's own cap is used.
        Assert.Equal(oracle.DepthCap, game.DepthCap);
        Assert.True(game.EvaluatedChains <= oracle.EvaluatedChains, $"{game.EvaluatedChains} > {oracle.EvaluatedChains}: {text}");
        SearchAssert.Agrees(oracle, game, text);

        tally.Compared++;
        if (game.Best != null) tally.Played++;
        if (game.Best != null && game.Best.GetMoveCount() > MoveSearch.WideCap) tally.Deep++;
        if (game.EvaluatedChains < oracle.EvaluatedChains) tally.Merged++;
        return true;
    }

    /// <summary>Work on every board, in parts that run side by side (each search keeps its workspace per thread).</summary>
    static void SideBySide<T>(IReadOnlyList<T> items, Action<T> work)
    {
        try { Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, work); }
        catch (AggregateException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]); }
    }

    static Tally CompareAll(IEnumerable<SearchBoard> boards, long chainLimit, long moveLimit)
    {
        var total = new Tally();
        SideBySide(boards.ToList(), board =>
        {
            var one = new Tally();
            Compare(board, chainLimit, moveLimit, one);
            lock (total) total.Add(one);
        });
        return total;
    }

    [Fact]
    [Trait("Length", "long")]
    public void GamePlaysALowestScoringAcceptedChainOfTheLiteralSearch()
    {
        var clock = Stopwatch.StartNew();
        var play = CompareAll(PlayBoards(320), 2_500, 20_000);
        var mixed = CompareAll(MixedBoards(2400, 11), 400, 8_000);
        var large = CompareAll(MixedBoards(150, 31), 4_000, 30_000);
        output.WriteLine($"play: {play}\nmixed: {mixed}\nlarger mixed: {large}\n{clock.ElapsedMilliseconds} ms");

        Assert.True(play.Compared >= 2000 && mixed.Compared >= 600 && large.Compared >= 40, "too few boards compared");
        Assert.True(play.Deep + mixed.Deep + large.Deep >= 20, "too few long chains to tell breadth-first from depth-first");
        Assert.True(play.Merged + mixed.Merged + large.Merged >= 200, "too few boards where merging saved work");
    }

    /// <summary>
    /// With a budget small enough to run out on most boards: the game lowers the cap only when the
    /// literal chain count under the higher cap passes the budget, and then plays what the literal
    /// search plays under the lower cap.
    /// </summary>
    [Fact]
    [Trait("Length", "long")]
    public void AfterRunningOutOfBudgetTheGamePlaysTheLiteralChoiceUnderTheLowerCap()
    {
        var clock = Stopwatch.StartNew();
        int fellBack = 0, compared = 0, index = 0;
        var steps = new Dictionary<string, int>();

        var work = new List<(SearchBoard board, int ruleCap, Func<long> budget)>();
        void Check(SearchBoard board, int ruleCap, long budget)
        {
            string text = SearchAssert.Describe(board.Table, board.Input);
            var game = MoveSearch.Search(board.Table, board.Input, budget);
            // The unmerged walk counts the literal chains (checked above), so it tells whether a cap fits.
            for (int cap = ruleCap; cap > game.DepthCap; cap = MoveSearch.NextLowerCap(cap))
                Assert.True(MoveSearch.SearchWithoutMerging(board.Table, board.Input, budget, cap).DepthCap < cap,
                    $"cap {cap} fits the budget of {budget}, yet the game used {game.DepthCap}: {text}");
            var oracle = OracleSearch.Search(board.Table, board.Input, game.DepthCap, moveLimit: 4_000);
            if (!oracle.Completed) return;
            SearchAssert.Agrees(oracle, game, text);
            lock (steps)
            {
                compared++;
                if (game.DepthCap < ruleCap) fellBack++;
                string step = $"{ruleCap}>{game.DepthCap}";
                steps[step] = steps.GetValueOrDefault(step) + 1;
            }
        }

        foreach (var board in PlayBoards(40).Concat(MixedBoards(300, 21)))
        {
            int ruleCap = RuleCap(board);
            if (ruleCap == 0)
            {
                Assert.Equal(0, MoveSearch.Search(board.Table, board.Input, 1).DepthCap);
                continue;
            }
            Func<long> budget = (index++ % 4) switch { 0 => () => 40, 1 => () => 300, 2 => () => 1500, _ => () => JustFitsNextLowerCap(board, ruleCap) };
            work.Add((board, ruleCap, budget));
        }
        // Sparse boards of few colours are where the few first moves of a 10 deep search lead to many chains.
        var sparse = new BoardGenerator(new Engine(23).Random);
        for (int i = 0; i < 1500; i++)
        {
            var board = sparse.RandomMixed(5, 6, 3, 0.4);
            if (RuleCap(board) == MoveSearch.DeepCap) work.Add((board, MoveSearch.DeepCap, () => JustFitsNextLowerCap(board, MoveSearch.DeepCap)));
        }
        SideBySide(work, w => Check(w.board, w.ruleCap, w.budget()));

        output.WriteLine($"compared {compared}, fell back {fellBack} ({string.Join(", ", steps.Select(k => $"{k.Key}: {k.Value}"))}); {clock.ElapsedMilliseconds} ms");
        Assert.True(fellBack >= 100, "too few fallbacks to check");
        Assert.True(new[] { "10>3", "3>2", "3>1" }.All(k => steps.GetValueOrDefault(k) >= 10), "some fallback steps were not seen");
    }

    /// <summary>A budget that the plain tree under the next lower cap just fits.</summary>
    static long JustFitsNextLowerCap(SearchBoard board, int ruleCap)
    {
        int lower = MoveSearch.NextLowerCap(ruleCap);
        if (lower < 1) return 40;
        var plain = MoveSearch.SearchWithoutMerging(board.Table, board.Input, 50_000, lower);
        return plain.DepthCap == lower ? Math.Max(plain.EvaluatedChains, 1) : 40;
    }
}
