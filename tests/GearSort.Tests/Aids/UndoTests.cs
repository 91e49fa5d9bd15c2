/*
 * Tests taking back a drop through PlayAids on the live game, by key, button and pad. The usual
 * path is to drop a plate, wait until CanUndo turns true, undo, and compare a TurnSnapshot taken
 * before the drop with one taken after the undo. Other tests cover the cases where undo must be
 * refused: a moving board, no step left to take back, or no undos left. The snapshot has to be
 * taken on a settled board, or the two would differ by movement alone.
 */
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

public class UndoTests
{
    static PlayAids Aids(TestGame g) => g.Host.Engine.Find<PlayAids>();

    /// <summary>A level of random plates over a few set ones, so drops chain, complete and fall.</summary>
    static LevelConf Generated(int seed)
    {
        var rng = new Random(seed);
        var placed = new List<PrePlacedPlate>();
        // The first run draws from colours 0 to 2 and the second from 3 and 4, so a plate never
        // holds the same colour in both.
        for (int x = 0; x < 5; x++)
        for (int y = 0; y < 2; y++)
            if (rng.Next(3) > 0) placed.Add(new((x, y), Plate((rng.Next(3), 1 + rng.Next(3)), (3 + rng.Next(2), 1 + rng.Next(2)))));
        var level = Level(moves: 40, goals: new() { new(0, 5), new(-1, 6) }, placed: placed, colours: new() { 0, 1, 2, 3, 4 }, maxCakes: 4, uniqueProb: 40);
        // More than the test can use: of fourteen drops at most seven are undone.
        level.UndoCount = 99;
        return level;
    }

    /// <summary>
    /// A finished game also ends the wait, so callers check GameFinished afterwards. False means
    /// that neither came in time.
    /// </summary>
    static bool Settled(TestGame g) => g.Host.Until(() => GameFinished || Aids(g).CanUndo, 20);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void An_undone_drop_leaves_every_field_as_it_was_before_it_and_the_same_plates_follow(int seed)
    {
        var game = Start(Generated(seed), seed);
        game.Ready();
        var rng = new Random(seed * 31);
        int undone = 0;
        for (int drop = 0; drop < 14 && !GameFinished; drop++)
        {
            Assert.True(game.Host.Until(() => game.Tray().CurrentGearBox != null && BoardSettledAndFree(game), 20));
            if (GameFinished) break;
            var before = TurnSnapshot.Capture(game.GM);
            // These boards have no stones, so a column takes a drop as long as any of its six
            // cells is empty.
            var open = Enumerable.Range(0, 5).Where(x => Enumerable.Range(0, 6).Any(y => game.Cell(x, y).assignedGearBox == null)).ToList();
            int column = open[rng.Next(open.Count)];
            game.DropInto(column);
            if (!Settled(game) || GameFinished) break;
            var after = TurnSnapshot.Capture(game.GM);

            // Every other drop is undone, looked at, and played again.
            if (drop % 2 == 1) continue;
            game.Press(Key.Backspace);
            undone++;
            var back = TurnSnapshot.Capture(game.GM);
            Assert.Empty(before.Differences(back));
            // Counts plates on the grid itself, so the check does not rest on comparing two
            // snapshots alone.
            Assert.Equal(game.GM.gridNodes.Count(n => n.assignedGearBox != null), before.Cells.Count(c => c != null));

            // The same column is played again and must end in the same snapshot as the first time,
            // so the undo must also restore whatever shapes the turn that follows.
            game.DropInto(column);
            if (!Settled(game) || GameFinished) break;
            Assert.Empty(after.Differences(TurnSnapshot.Capture(game.GM)));
        }
        Assert.True(undone >= 2, $"only {undone} drops were undone");
    }

    /// <summary>
    /// A finished game counts as ready, so that the wait ends; the caller then leaves its loop.
    /// </summary>
    static bool BoardSettledAndFree(TestGame g) => GameFinished || (PlayAids.BoardSettled(g.GM) && !g.Tray().IsMaking);

    [Fact]
    public void Undo_is_refused_while_the_board_moves_and_takes_back_the_drop_that_lost()
    {
        // A plate holds six gears. The first drop brings colour 0 to 3 + 2 = 5, one short of the
        // goal, so the level goes on; the second drop, of another colour, spends the last move and
        // loses.
        var level = Level(moves: 2, goals: new() { new(0, 1) }, placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((0, 2)), Plate((1, 1)), Plate((0, 1)) });
        var game = Start(level);
        game.Ready();
        game.DropInto(0);
        // Still moving: the plate is on its way into its cell and then gives its gears across.
        Assert.False(Aids(game).CanUndo);
        game.Press(Key.Backspace);
        // The refused press changed nothing: one of two moves is still spent and all three undos
        // are left.
        Assert.Equal(1, game.GM.MoveCount);
        Assert.Equal(3, Aids(game).UndosLeft);

        Assert.True(game.Host.Until(() => Aids(game).CanUndo, 10));
        game.DropInto(4);
        // The last move spent: the level is lost, and the drop that lost it can be taken back, once.
        Assert.True(game.Host.Until(() => GameFinished, 10));
        Assert.True(game.Host.Until(() => Aids(game).CanUndo, 5));
        game.Press(Key.Backspace);
        game.Press(Key.Backspace);
        // Had the second press undone the first drop as well, there would be two moves and one
        // undo left.
        Assert.Equal(1, game.GM.MoveCount);
        Assert.Equal(2, Aids(game).UndosLeft);
        Assert.False(GameFinished);
        Assert.Null(ResultPopup.Open);
    }

    [Fact]
    public void The_control_Ctrl_Z_and_the_pad_each_undo_one_step_and_the_count_comes_from_the_level()
    {
        // Five different colours, so no plate gives gears to another and each drop into column 1
        // stays in its lowest cell.
        var level = Level(moves: 10, tray: new() { Plate((0, 1)), Plate((1, 1)), Plate((2, 1)), Plate((3, 1)), Plate((4, 1)) });
        level.UndoCount = 2;
        var game = Start(level);
        game.Ready();
        var aids = Aids(game);
        Assert.Equal("2", aids.undoCountText.text);
        Assert.False(aids.CanUndo);

        game.DropInto(1);
        Assert.True(game.Host.Until(() => aids.CanUndo, 10));
        game.Tap(game.Control("UndoButton"));
        Assert.Null(game.Cell(1, 0).assignedGearBox);
        Assert.Equal(10, game.GM.MoveCount);
        Assert.Equal("1", aids.undoCountText.text);
        // One step back only: the drop before it stays.
        Assert.False(aids.CanUndo);

        game.DropInto(1);
        Assert.True(game.Host.Until(() => aids.CanUndo, 10));
        // Control must be held while Z is pressed, and is released so that it does not colour the
        // later input.
        game.Host.KeyDown(Key.LeftControl);
        game.Press(Key.Z);
        game.Host.KeyUp(Key.LeftControl);
        Assert.Null(game.Cell(1, 0).assignedGearBox);
        Assert.Equal(0, aids.UndosLeft);

        game.DropInto(1);
        // With no undos left CanUndo cannot be waited for, so the wait is for a settled board and
        // a new plate in the tray.
        Assert.True(game.Host.Until(() => game.Tray().CurrentGearBox != null && PlayAids.BoardSettled(game.GM), 10));
        game.Host.PressPad(PadButton.Y);
        game.Host.Frames(2);
        Assert.NotNull(game.Cell(1, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
        var events = ((RecordingAnalytics)game.Host.Engine.Analytics).Events;
        // Two undos, two events: the refused pad press records none.
        Assert.Equal(2, events.Count(e => e == ("undo", LevelNo)));
    }

    [Fact]
    public void A_level_without_undos_offers_none()
    {
        var level = Level(moves: 10, tray: new() { Plate((0, 1)), Plate((1, 1)) });
        level.UndoCount = 0;
        var game = Start(level);
        game.Ready();
        game.DropInto(1);
        // A fixed time, because CanUndo is expected to stay false here and would never end a wait.
        game.Host.Seconds(3);
        Assert.False(Aids(game).CanUndo);
        // None left: the badge offers another at its price, which a player without coins cannot pay.
        Assert.Equal(game.GM.config.prices.Undo.ToString(), Aids(game).undoCountText.text);
        game.Press(Key.Backspace);
        Assert.Equal(9, game.GM.MoveCount);
    }

    [Fact]
    public void An_undone_completion_takes_back_its_goal_count_money_and_combo()
    {
        // The drop lands between the two set plates: 3 + 3 + 3 gears of colour 0 fill one plate of
        // six. The goal asks for two, so the level is not won and the drop can still be undone.
        var level = Level(moves: 10, goals: new() { new(0, 2) }, placed: new() { At(0, 0, 0, 3), At(2, 0, 0, 3) },
            tray: new() { Plate((0, 3)), Plate((2, 1)) });
        var game = Start(level);
        game.Ready();
        var before = TurnSnapshot.Capture(game.GM);
        game.DropInto(1);
        Assert.True(game.Host.Until(() => Aids(game).CanUndo, 15));
        Assert.Equal(1, game.GM._goalManager.GoalsDone.GetValueOrDefault(0));
        Assert.Equal(2, game.GM.PoppedMoneyAmount);
        var goal = game.GM._goalManager._goals.Single();
        // The text shows what is still to do, 2 - 1 = 1, while GoalsDone counts upwards.
        Assert.Equal("1", goal.amountText.text);

        game.Press(Key.Backspace);
        Assert.Empty(before.Differences(TurnSnapshot.Capture(game.GM)));
        Assert.Equal(0, game.GM.PoppedMoneyAmount);
        Assert.Equal("2", goal.amountText.text);
        Assert.False(goal.isFinished);
    }

    [Fact]
    public void A_plate_still_flying_to_its_goal_at_the_drop_stays_counted_after_the_undo()
    {
        // The two set plates complete one at the start; its flight is not over when the first plate is offered.
        var level = Level(moves: 10, goals: new() { new(0, 2) }, placed: new() { At(0, 0, 0, 3), At(1, 0, 0, 3) },
            tray: new() { Plate((2, 1)), Plate((1, 1)) });
        var game = Start(level);
        game.Ready();
        var before = TurnSnapshot.Capture(game.GM);
        Assert.Equal(1, before.GoalsDone[0]);
        game.DropInto(3);
        Assert.True(game.Host.Until(() => Aids(game).CanUndo, 15));
        game.Press(Key.Backspace);
        // The undo returns to the moment of the drop, not to the start of the level, so the plate
        // completed earlier stays counted.
        Assert.Equal(1, game.GM._goalManager.GoalsDone[0]);
        Assert.Equal("1", game.GM._goalManager._goals.Single().amountText.text);
    }
}
