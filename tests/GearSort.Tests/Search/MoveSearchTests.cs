using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort.Tests.Search;

/// <summary>The game's search on boards small enough to follow by hand, each also run through the literal search.</summary>
public class MoveSearchTests
{
    static readonly Vector2 B = new(1, 0);

    static (SearchResult game, OracleSearch.Result oracle) Both(TableModel table, Vector2 input)
    {
        var oracle = OracleSearch.Search(table, input, log: true);
        var game = MoveSearch.Search(table, input);
        SearchAssert.Agrees(oracle, game, SearchAssert.Describe(table, input));
        return (game, oracle);
    }

    static string Scored(OracleSearch.Scored s) => $"{s.Move} {s.Before} {s.After} {(s.Accepted ? "accepted" : "dropped")}";

    [Fact]
    public void TwoNeighboursSharingAColourPassItTheWayThatScoresBest()
    {
        // A holds 3 of colour 1; B holds 2 of colour 1 and 1 of colour 2; B is where the plate arrived.
        var table = Boards.Grid(5, 6, ("0,0", "1x3"), ("1,0", "1x2 2x1"));
        var (game, oracle) = Both(table, B);

        Assert.Equal(new[]
        {
            "0,0>1,0:1 24009710 24008110 accepted",
            "1,0>0,0:1 24009711 24002611 accepted",
        }, oracle.Log.Select(Scored));
        Assert.Equal("1,0>0,0:1", SearchAssert.Describe(game.Best));
        Assert.Equal(24_002_611, game.Best.MoveScore);
        Assert.Equal(MoveSearch.DeepCap, game.DepthCap);
        Assert.Equal(2, game.EvaluatedChains);
        Assert.Null(game.Best.PreviousMove);
    }

    [Fact]
    public void AMoveThatCompletesACellBeatsOneThatOnlyFillsIt()
    {
        // A to B moves 3 and has only its own reverse to follow, so it ends there with nothing
        // gained; B to A makes A six of colour 1, which is cleared.
        var table = Boards.Grid(5, 6, ("0,0", "1x4"), ("1,0", "1x2 3x1"));
        var (game, oracle) = Both(table, B);

        Assert.Equal(new[]
        {
            "0,0>1,0:1 24009610 24009610 accepted",
            "1,0>0,0:1 24009611 23001511 accepted",
        }, oracle.Log.Select(Scored));
        Assert.Equal("1,0>0,0:1", SearchAssert.Describe(game.Best));
        Assert.Equal(23_001_511, game.Best.MoveScore);
    }

    [Theory]
    // Neighbours with no colour in common.
    [InlineData("1x3", "2x3", "")]
    // An empty cell never receives a colour.
    [InlineData("1x3", "", "")]
    // The only neighbours sharing a colour are full.
    [InlineData("1x2 2x4", "1x2 3x4", "")]
    // Diagonal cells are not neighbours.
    [InlineData("1x3", "", "1x2")]
    // A cell full of one colour is cleared before the search and takes no part.
    [InlineData("1x6", "1x3", "")]
    public void NoMoveNoChain(string a, string b, string diagonal)
    {
        var table = Boards.Grid(3, 3, ("0,0", a), ("1,0", b), ("1,1", diagonal));
        var (game, oracle) = Both(table, B);
        Assert.Null(game.Best);
        Assert.Equal(0, game.DepthCap);
        Assert.Equal(0, game.EvaluatedChains);
        Assert.Equal(0, oracle.DepthCap);
    }

    [Fact]
    public void AChainThatOnlyMakesTheBoardWorseIsNotPlayed()
    {
        // A is full, so B cannot give it anything; A to B splits A's largest colour and gains nothing.
        var table = Boards.Grid(3, 3, ("0,0", "1x4 2x2"), ("1,0", "1x1 3x4"));
        var (game, oracle) = Both(table, B);
        var only = Assert.Single(oracle.Log);
        Assert.Equal("0,0>1,0:1 24016410 24016510 dropped", Scored(only));
        Assert.Equal(only.After, only.Move.MoveScore);
        Assert.Null(game.Best);
        Assert.Equal(MoveSearch.DeepCap, game.DepthCap);
    }

    [Fact]
    public void AChainIsHandedOverByItsLastMoveAndReplaysToItsScore()
    {
        var gen = new BoardGenerator(new Engine(4).Random);
        int checkedChains = 0;
        for (int i = 0; i < 300 && checkedChains < 10; i++)
        {
            var board = gen.RandomMixed(4, 4, 4, 0.6);
            var game = MoveSearch.Search(board.Table, board.Input);
            if (game.Best == null || game.Best.GetMoveCount() < 2) continue;
            var moves = OracleSearch.MakeAllMovesFromLastMove(game.Best).ToList();
            Assert.Null(moves[0].PreviousMove);
            Assert.All(moves.Take(moves.Count - 1), m => Assert.Equal(int.MaxValue, m.MoveScore));
            Assert.All(moves, m => Assert.Null(m.TableStateBeforeMove));
            var replay = board.Table.Copy();
            int cleared = 0;
            foreach (var m in moves)
            {
                var from = replay.GetNodeByGridPos(m.From);
                var to = replay.GetNodeByGridPos(m.To);
                Assert.True(from.FindEntry(m.ColorID) != null && to.FindEntry(m.ColorID) != null && to.EmptySpace > 0, $"{m} cannot be played");
                Assert.Equal(1, Math.Abs(m.From.X - m.To.X) + Math.Abs(m.From.Y - m.To.Y));
                replay.Play(m);
                cleared = replay.ExplodeFilledNodes();
            }
            Assert.Equal(game.Best.MoveScore, OracleSearch.CalculateScore(replay, moves.Count, moves[^1].To == board.Input, cleared));
            checkedChains++;
        }
        Assert.Equal(10, checkedChains);
    }

    [Fact]
    public void AmongTiedChainsTheFirstInBreadthFirstOrderIsPlayed()
    {
        // Either plate can complete the other; the input lies off the board, so both score the same.
        var table = Boards.Grid(2, 1, ("0,0", "1x3"), ("1,0", "1x3"));
        var (game, oracle) = Both(table, new Vector2(9, 9));
        Assert.Equal(2, oracle.Finished.Count(m => m.MoveScore == game.Best.MoveScore));
        Assert.Equal("0,0>1,0:1", SearchAssert.Describe(game.Best));
    }

    /// <summary>Boards whose first step offers 8 or more moves are searched 3 deep, and a chain of 3 is scored where it stops.</summary>
    [Fact]
    public void WideBoardsAreSearchedThreeDeep()
    {
        var gen = new BoardGenerator(new Engine(5).Random);
        int wide = 0, stoppedAtThree = 0;
        for (int i = 0; i < 400 && stoppedAtThree < 5; i++)
        {
            var board = gen.RandomMixed(4, 4, 5, 0.6);
            if (OracleSearch.FirstStepMoves(board.Table) < MoveSearch.WideThreshold) continue;
            var game = MoveSearch.Search(board.Table, board.Input);
            Assert.Equal(MoveSearch.WideCap, game.DepthCap);
            wide++;
            if (game.Best == null || game.Best.GetMoveCount() != MoveSearch.WideCap) continue;
            // The chain could have gone on: the board after it still offers a move.
            var after = board.Table.Copy();
            foreach (var m in OracleSearch.MakeAllMovesFromLastMove(game.Best))
            {
                after.Play(m);
                after.ExplodeFilledNodes();
            }
            if (OracleSearch.FirstStepMoves(after) == 0) continue;
            // The literal search only where it is quick.
            if (MoveSearch.SearchWithoutMerging(board.Table, board.Input, 1500).DepthCap != MoveSearch.WideCap) continue;
            SearchAssert.Agrees(OracleSearch.Search(board.Table, board.Input), game, SearchAssert.Describe(board.Table, board.Input));
            stoppedAtThree++;
        }
        Assert.True(stoppedAtThree >= 5, $"{wide} wide boards, {stoppedAtThree} stopped at three");
    }

    [Fact]
    public void PastTheBudgetTheSearchIsRedoneUnderALowerCap()
    {
        // Crowded boards of many colours hold well over a budget's worth of three-move chains.
        var gen = new BoardGenerator(new Engine(3).Random);
        for (int i = 0; i < 50; i++)
        {
            var board = gen.RandomMixed(6, 7, 2, 0.95);
            var game = MoveSearch.Search(board.Table, board.Input);
            if (game.DepthCap == MoveSearch.WideCap) continue;
            Assert.Equal(2, game.DepthCap);
            Assert.True(game.EvaluatedChains > MoveSearch.ChainBudget);
            Assert.True(game.Best == null || game.Best.GetMoveCount() <= 2);
            return;
        }
        Assert.Fail("no board passed the budget");
    }

    [Fact]
    public void ASearchTenDeepGetsAThirdOfTheBudget()
    {
        // Sparse boards of few colours: few first moves, chains up to ten deep.
        var gen = new BoardGenerator(new Engine(23).Random);
        int checkedBoards = 0;
        for (int i = 0; i < 400 && checkedBoards < 5; i++)
        {
            var board = gen.RandomMixed(5, 6, 3, 0.4);
            var full = MoveSearch.Search(board.Table, board.Input, long.MaxValue);
            if (full.DepthCap != MoveSearch.DeepCap || full.EvaluatedChains < 50) continue;
            long n = full.EvaluatedChains;
            string text = SearchAssert.Describe(board.Table, board.Input);

            // n chains fit a deep attempt of a budget of 3n, and it plays what the unbounded search plays.
            var fits = MoveSearch.Search(board.Table, board.Input, n * MoveSearch.DeepBudgetDivisor);
            Assert.True(fits.DepthCap == MoveSearch.DeepCap, "fell back with a budget of three times its chains: " + text);
            Assert.Equal(SearchAssert.Describe(full.Best), SearchAssert.Describe(fits.Best));

            // One chain fewer and the deep attempt is abandoned, although the budget itself is well above n.
            long tight = (n - 1) * MoveSearch.DeepBudgetDivisor;
            var over = MoveSearch.Search(board.Table, board.Input, tight);
            Assert.True(over.DepthCap == MoveSearch.WideCap, $"a budget of {tight} kept the deep attempt of {n} chains: {text}");
            var atThree = OracleSearch.Search(board.Table, board.Input, MoveSearch.WideCap, moveLimit: 20_000);
            if (atThree.Completed) SearchAssert.Agrees(atThree, over, text);
            checkedBoards++;
        }
        Assert.True(checkedBoards >= 5, $"only {checkedBoards} deep boards found");
    }

    [Fact]
    public void ASearchDependsOnlyOnItsBoard()
    {
        var gen = new BoardGenerator(new Engine(8).Random);
        var boards = Enumerable.Range(0, 30).Select(_ => gen.RandomMixed(5, 6, 5, 0.6)).ToList();
        var first = boards.Select(b => MoveSearch.Search(b.Table, b.Input)).ToList();
        // The warm-up of loading time grows the workspace and wipes the memo mid-game.
        MoveSearch.WarmUp();
        // Again, in reverse order, so that every search follows a different one than before.
        for (int i = boards.Count - 1; i >= 0; i--)
        {
            var again = MoveSearch.Search(boards[i].Table, boards[i].Input);
            Assert.Equal(SearchAssert.Describe(first[i].Best), SearchAssert.Describe(again.Best));
            Assert.Equal(first[i].EvaluatedChains, again.EvaluatedChains);
            Assert.Equal(first[i].DepthCap, again.DepthCap);
        }
    }

    [Fact]
    public void AnyColourNumbersAndAnyCellLayoutWork()
    {
        // Large colour identifiers, and a grid with holes and cells listed out of order.
        var table = new TableModel();
        foreach (var (x, y, runs) in new[] { (2, 1, "700x2 70x1"), (0, 0, "70x3"), (1, 0, "70x2 700x1"), (2, 0, "700x3"), (0, 1, "5x2 70x1") })
            table.AllNodes.Add(new GridNodeModel(new Vector2(x, y)) { AllEntries = Boards.Runs(runs) });
        var (game, _) = Both(table, new Vector2(1, 0));
        Assert.NotNull(game.Best);
    }

    [Theory]
    [InlineData("1x0", "holds 0 of colour 1")]
    [InlineData("1x2 1x1", "lists colour 1 twice")]
    [InlineData("1x4 2x3", "holds 7 gears")]
    public void ASnapshotThatNoPlateCouldGiveIsRefused(string runs, string fault)
    {
        var table = Boards.Grid(2, 1, ("0,0", runs), ("1,0", "1x1"));
        var e = Assert.Throws<ArgumentException>(() => MoveSearch.Search(table, B));
        Assert.Contains("cell 0,0 " + fault, e.Message);
        // The workspace is not left in a state that spoils the next search.
        var (game, _) = Both(Boards.Grid(5, 6, ("0,0", "1x3"), ("1,0", "1x2 2x1")), B);
        Assert.Equal(24_002_611, game.Best.MoveScore);
    }

    [Fact]
    public void TwoCellsAtOnePositionAreRefused()
    {
        var table = Boards.Grid(2, 1, ("0,0", "1x1"));
        table.AllNodes.Add(new GridNodeModel(new Vector2(0, 0)));
        Assert.Throws<ArgumentException>(() => MoveSearch.Search(table, B));
    }
}
