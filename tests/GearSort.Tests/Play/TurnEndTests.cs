using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Play;

/// <summary>The result is decided on the board as it is: never by a check left over from an earlier turn.</summary>
public class TurnEndTests
{
    static bool Shown(int before) => ResultPopup.ShownCount > before;

    // Plate 1 lands alone in column 4; plate 2 lands beside three gears of colour 0 and completes the only goal.
    static GameManager.LevelConf TwoDropWin(int moves) => Level(moves: moves, goals: new() { new(0, 1) },
        placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((5, 1)), Plate((0, 3)) });

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.6)]
    [InlineData(1.0)]
    public void The_winning_last_move_wins_however_soon_after_its_plate_it_is_dropped(double after)
    {
        var game = Start(TwoDropWin(moves: 2));
        int before = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(4);
        Assert.NotNull(game.Next());
        game.Host.Seconds(after);
        game.DropInto(1);
        Assert.Equal(0, game.GM.MoveCount);

        Assert.True(game.Host.Until(() => Shown(before), 10), "no result");
        Assert.True(ResultPopup.LastResult, "the winning last move was called a loss");
        game.Host.Seconds(3);
        Assert.Equal(before + 1, ResultPopup.ShownCount);
        Assert.Equal(LossReason.None, game.GM.LastLoss);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.6)]
    public void Filling_the_last_free_cell_with_a_plate_that_completes_and_frees_cells_plays_on(double after)
    {
        // Two free cells on top; a plate of three gears of colour 6 waits at (0, 5) for three more.
        var placed = FullBoardBut((1, 5), (4, 5)).Where(p => p.GridPosition != (0, 5)).ToList();
        placed.Add(At(0, 5, 6, 3));
        var game = Start(Level(moves: 20, goals: new() { new(6, 2) }, placed: placed,
            tray: new() { Plate((7, 1)), Plate((6, 3)), Plate((8, 1)) }));
        int before = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(4);
        Assert.NotNull(game.Next());
        game.Host.Seconds(after);
        game.DropInto(1);

        // The board filled up for a moment; the completion freed two cells and the game goes on.
        Assert.NotNull(game.Next());
        game.Host.Seconds(3);
        Assert.False(Shown(before), "the level was lost with free cells on the board");
        Assert.Equal(1, game.GM.GoalManager.GoalsDone[6]);
        Assert.True(game.Player().canPlay);
    }

    [Theory]
    // The single move meets the last goal: the success stands.
    [InlineData(true)]
    // It does not: the level fails one second after the board comes to rest, with no popup delay.
    [InlineData(false)]
    public void A_budget_of_one_wins_with_the_last_goal_and_otherwise_loses_a_second_after_rest(bool meetsGoal)
    {
        var game = Start(Level(moves: 1, goals: new() { new(0, 1) }, placed: new() { At(0, 0, 0, 3) },
            tray: new() { meetsGoal ? Plate((0, 3)) : Plate((5, 1)) }));
        int before = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(meetsGoal ? 1 : 4);

        double rest = double.NaN;
        Assert.True(game.Host.Until(() =>
        {
            if (double.IsNaN(rest) && !game.GM.IsBoardActive && !game.GM.CompletionPending) rest = game.Host.Time;
            if (!double.IsNaN(rest) && game.GM.IsBoardActive) rest = double.NaN;
            return Shown(before);
        }, 10));
        Assert.Equal(meetsGoal, ResultPopup.LastResult);
        if (!meetsGoal)
        {
            Assert.InRange(game.Host.Time - rest, 0.98, 1.05);
            Assert.Equal(LossReason.NoMoves, game.GM.LastLoss);
            Assert.True(game.Host.Until(() => game.Played("fail") > 0, 1));
            Assert.InRange(game.Host.Time - rest, 0.98, 1.1);
        }
    }

    [Fact]
    public void A_last_goal_counted_in_flight_more_than_a_second_after_rest_wins_with_the_budget_spent()
    {
        var level = TwoDropWin(moves: 1);
        level.PresettedPlates = new() { Plate((0, 3)) };
        var game = Start(level);
        // A flight's length is measured to the configured point: far away, the plate is counted seconds after
        // the board's motion markers have ended.
        game.GM.config.flyPosition = new Vector3(0, 40, 0);
        int before = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(1);

        Assert.True(game.Host.Until(() => Shown(before), 30));
        Assert.True(ResultPopup.LastResult);
    }

    [Fact]
    public void Overlapping_playbacks_keep_the_board_busy_until_the_last_one_ends()
    {
        var game = Board(((0, 0), Plate((1, 1), (4, 1))), ((2, 0), Plate((2, 1), (5, 1))), ((4, 0), Plate((3, 1), (6, 1))),
            ((0, 2), Plate((7, 1))), ((1, 2), Plate((7, 1))));
        var gm = game.GM;
        gm.config.traverseTime = 0.5f;
        double t0 = game.Host.Time;
        gm.StartCoroutine(gm.ExecuteMoves(Chain(((0, 0), (2, 0), 1), ((2, 0), (4, 0), 2), ((4, 0), (0, 0), 3)), Vector2.Zero));
        game.Host.Seconds(0.25);
        // A second chain starts while the first plays and ends first, at 0.75 s.
        gm.StartCoroutine(gm.ExecuteMoves(Chain(((0, 2), (1, 2), 7)), new Vector2(0, 2)));
        Assert.Equal(2, gm.Playbacks);

        double cleared = double.NaN;
        bool offered = false;
        while (game.Host.Time - t0 < 2.5)
        {
            if (!gm.IsSorting && double.IsNaN(cleared)) cleared = game.Host.Time - t0;
            if (double.IsNaN(cleared)) offered |= game.Tray().CurrentGearBox != null && game.Tray().MadeCount > 1;
            game.Host.Frame();
        }
        Assert.InRange(cleared, 1.49, 1.53);
        Assert.Equal(0, gm.Playbacks);
        Assert.False(offered, "the tray offered a plate while a chain was still playing");
    }

    static string Snapshot(TestGame game) => string.Join(" ", game.GM.gridNodes.Select(n => n.assignedGearBox == null ? "."
        : string.Join(",", game.Colours(n.assignedGearBox)) + "@" + n.assignedGearBox.transform.position.ToString("0.000")));

    [Theory]
    [InlineData("settings")]
    [InlineData("level list")]
    public void Nothing_moves_completes_or_wins_behind_an_open_popup_and_closing_it_resumes(string popup)
    {
        var game = Start(TwoDropWin(moves: 5));
        int before = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(4);
        Assert.NotNull(game.Next());
        game.DropInto(1);
        // Mid-chain: the plate has landed and the gears are on their way.
        Assert.True(game.Host.Until(() => game.GM.IsSorting, 2));
        game.Host.Seconds(0.1);

        if (popup == "settings") game.Press(Key.Escape);
        else LevelSelector.Show();
        double gameTime = game.Host.Time;
        var board = Snapshot(game);
        game.Host.Frames(600);
        Assert.Equal(gameTime, game.Host.Time);
        Assert.Equal(board, Snapshot(game));
        Assert.False(Shown(before));
        Assert.Equal(0, game.GM.GoalManager.GoalsDone.GetValueOrDefault(0));

        if (popup == "settings") game.Press(Key.Escape);
        else game.Host.Engine.Find<LevelSelector>().hideClass();
        Assert.True(game.Host.Until(() => Shown(before), 10));
        Assert.True(ResultPopup.LastResult);
        // The result came with nothing else open under or over it.
        Assert.Empty(game.Host.Engine.FindAll<SettingsPopup>());
        Assert.Null(game.Host.Engine.Find<LevelSelector>());
    }

    [Fact]
    public void A_result_clears_the_tray_and_no_plate_follows_it()
    {
        // Moves left: the tray offers a plate while the full board's loss check waits.
        var game = Start(Level(moves: 10, placed: FullBoardBut((4, 5)), tray: new() { Plate((7, 1)), Plate((8, 1)) }));
        int before = ResultPopup.ShownCount;
        game.Ready();
        game.DropInto(4);
        Assert.True(game.Host.Until(() => Shown(before), 5));
        Assert.Equal(LossReason.NoRoom, game.GM.LastLoss);
        game.Host.Seconds(2);
        Assert.Null(game.Tray().CurrentGearBox);
        Assert.DoesNotContain(game.Host.Engine.FindAll<GearBox>(), p => p.Cell == null && !p.IsLeaving);
    }
}
