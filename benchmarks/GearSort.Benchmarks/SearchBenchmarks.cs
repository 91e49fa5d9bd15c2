using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GearSort.Benchmarks.Baseline;
using GearSort.Testing;

namespace GearSort.Benchmarks;

/// <summary>Which board of a set a benchmark case searches, ranked by the search's own work.</summary>
public enum Pick
{
    /// <summary>The board in the middle of the set.</summary>
    Median,
    /// <summary>The board with the most work.</summary>
    Worst,
}

static class Boards
{
    public const int PlayCount = 500, MixedCount = 200;

    /// <summary>
    /// Ranks boards by a deterministic measure of a search's work (so every benchmark process picks
    /// the same board): chains for the game's search, moves created for the literal one.
    /// </summary>
    internal static SearchBoard Choose(List<SearchBoard> boards, Func<SearchBoard, long> work, Pick pick)
    {
        var ranked = boards.Select((b, i) => (b, w: work(b), i)).OrderBy(x => x.w).ThenBy(x => x.i).ToList();
        return pick == Pick.Worst ? ranked[^1].b : ranked[ranked.Count / 2].b;
    }

    internal static long GameWork(SearchBoard b) => MoveSearch.Search(b.Table, b.Input).EvaluatedChains;
    internal static long OracleWork(SearchBoard b) => OracleSearch.Search(b.Table, b.Input).CreatedMoves;

    internal static int Game(SearchBoard b) => MoveSearch.Search(b.Table, b.Input).Best?.MoveScore ?? 0;
    internal static int Frozen(SearchBoard b) => BaselineSearch.Search(b.Table, b.Input).Best?.MoveScore ?? 0;
    internal static int Oracle(SearchBoard b) => OracleSearch.Search(b.Table, b.Input).Best?.MoveScore ?? 0;
}

/// <summary>Boards met in simulated play on a 5 x 6 grid, one board per case: the literal search against the game's.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 4, iterationCount: 12)]
public class PlayBoard
{
    SearchBoard gameBoard, oracleBoard;

    [Params(Pick.Median, Pick.Worst)]
    public Pick Pick;

    [GlobalSetup]
    public void Setup()
    {
        var boards = BoardSets.Make(BoardSets.Play, Boards.PlayCount);
        gameBoard = Boards.Choose(boards, Boards.GameWork, Pick);
        oracleBoard = Boards.Choose(boards, Boards.OracleWork, Pick);
    }

    [Benchmark(Baseline = true)]
    public int Oracle() => Boards.Oracle(oracleBoard);

    [Benchmark]
    public int Game() => Boards.Game(gameBoard);
}

/// <summary>Every board met in simulated play on a 5 x 6 grid, once; time and allocation per search.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PlayBoardsAll
{
    List<SearchBoard> boards;

    [GlobalSetup]
    public void Setup() => boards = BoardSets.Make(BoardSets.Play, Boards.PlayCount);

    [Benchmark(Baseline = true, OperationsPerInvoke = Boards.PlayCount)]
    public int Oracle()
    {
        int score = 0;
        foreach (var b in boards) score ^= Boards.Oracle(b);
        return score;
    }

    [Benchmark(OperationsPerInvoke = Boards.PlayCount)]
    public int Game()
    {
        int score = 0;
        foreach (var b in boards) score ^= Boards.Game(b);
        return score;
    }
}

/// <summary>
/// Random 5 x 7 boards at 80 % fill with 8 colours, one board per case. The game's search only:
/// the literal one needs tens of gigabytes on such boards (every chain queued with its own board copy).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class MixedBoard
{
    SearchBoard board;

    [Params(Pick.Median, Pick.Worst)]
    public Pick Pick;

    [GlobalSetup]
    public void Setup() => board = Boards.Choose(BoardSets.Make(BoardSets.Mixed, Boards.MixedCount), Boards.GameWork, Pick);

    /// <summary>The search as it was before the work on deep boards, on the same board.</summary>
    [Benchmark(Baseline = true)]
    public int Before() => Boards.Frozen(board);

    [Benchmark]
    public int Game() => Boards.Game(board);
}

/// <summary>
/// Narrow deep boards (1 to 3 columns, fewer than eight first moves, chains up to ten deep), one board per case:
/// the median and the worst by the frozen search's work among the 40 with the most work of 5,000 random ones,
/// searched by the search of before and by the game's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DeepBoard
{
    SearchBoard board;

    [Params(Pick.Median, Pick.Worst)]
    public Pick Pick;

    [GlobalSetup]
    public void Setup() => board = Boards.Choose(DeepBoards.Make(5000, 40), b => BaselineSearch.Search(b.Table, b.Input).EvaluatedChains, Pick);

    [Benchmark(Baseline = true)]
    public int Before() => Boards.Frozen(board);

    [Benchmark]
    public int Game() => Boards.Game(board);
}

/// <summary>Every random 5 x 7 board at 80 % fill with 8 colours, once; time and allocation per search.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class MixedBoardsAll
{
    List<SearchBoard> boards;

    [GlobalSetup]
    public void Setup() => boards = BoardSets.Make(BoardSets.Mixed, Boards.MixedCount);

    [Benchmark(OperationsPerInvoke = Boards.MixedCount)]
    public int Game()
    {
        int score = 0;
        foreach (var b in boards) score ^= Boards.Game(b);
        return score;
    }
}
