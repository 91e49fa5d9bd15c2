/*
 * Plays turns in a headless game through pointer and keys, and checks how a plate gets from the
 * tray to the board or back. The usual path is to start a level with chosen plates, wait for
 * Ready, hold or drag over a column, release, and then read the tray, the cell, the move count,
 * the lit cells and the sounds. Frames have to run between an input and its check, because a
 * physics step acts on it. The lit column decides where a release drops, even when the plate or
 * the pointer is elsewhere.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>
/// Cells are (column, row) with row 0 lowest, on a board of 5 columns and 6 rows. A plate is given
/// as (colour, amount) pairs, so At(1, 2, 4) is one gear of colour 4 in column 1, row 2.
/// </summary>
public class PlacementTests
{
    [Fact]
    public void Dragging_lights_the_column_under_the_pointer_and_the_release_drops_into_its_lowest_free_cell()
    {
        // Column 1 holds plates at rows 0 and 2, so rows 1, 3, 4 and 5 are free.
        var game = Start(Level(moves: 10, placed: new() { At(1, 0, 3), At(1, 2, 4) }, tray: new() { Plate((5, 2)) }));
        var plate = game.Ready();
        int moves = game.GM.MoveCount;

        // Hold leaves the pointer down, so the checks up to the release see the plate in hand.
        game.Hold(game.ServeScreen(), game.OverColumn(3));
        Assert.Equal(GearPlayer.PlayerState.Item, game.Player().State);
        Assert.Equal(new[] { 3 }, game.LitCells().Select(c => (int)c.gridPos.X).Distinct());
        // The whole column lights, six rows, and not just the landing cell.
        Assert.Equal(6, game.LitCells().Count());
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        // Only sideways: the plate keeps its height and depth.
        Assert.Equal(game.Tray().ServePoint.position.Z, plate.transform.position.Z, 4);

        game.Host.Move(game.OverColumn(1));
        game.Host.Frames(3);
        Assert.Equal(new[] { 1 }, game.LitCells().Select(c => (int)c.gridPos.X).Distinct());
        Assert.Equal(game.ColumnX(1), plate.transform.position.X, 2);
        // Still one click and one light pulse after a change of column: they belong to the
        // pick-up, not to the move.
        Assert.Equal(1, game.Played("click"));
        Assert.Equal(new[] { HapticPulse.Light }, game.Host.Engine.HapticsLog);

        game.Host.Release(game.OverColumn(1));
        game.Host.Frames(3);
        // Row 1 lies between the plates at rows 0 and 2. The lowest free row wins, even with a
        // plate above it.
        Assert.Same(plate, game.Cell(1, 1).assignedGearBox);
        Assert.Null(game.Tray().CurrentGearBox);
        Assert.Equal(moves - 1, game.GM.MoveCount);
        Assert.Equal(1, game.Played("drop"));
        Assert.Equal(new[] { HapticPulse.Light, HapticPulse.Medium }, game.Host.Engine.HapticsLog);
        Assert.Empty(game.LitCells());
        Assert.Equal(GearPlayer.PlayerState.Idle, game.Player().State);

        // The cell owns the plate within a few frames, but the plate needs longer to come to rest,
        // 0.3 above the cell.
        game.Host.Seconds(0.5);
        var rest = game.Cell(1, 1).transform.position + new Vector3(0, 0.3f, 0);
        Assert.True(Vector3.Distance(rest, plate.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_release_over_a_full_column_sends_the_plate_back_spends_no_move_and_keeps_it_picked_up()
    {
        // Colours alternate 6, 7, 6, 7 up the column, so no two neighbours match and the column
        // stays full.
        var full = Enumerable.Range(0, 6).Select(y => At(3, y, 6 + y % 2)).ToList();
        var game = Start(Level(moves: 10, placed: full, tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();

        game.Hold(game.ServeScreen(), game.OverColumn(3));
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        game.Host.Release(game.OverColumn(3));
        // Taken before any frame runs, so the time measured below includes the three frames that
        // follow.
        double released = game.Host.Time;
        game.Host.Frames(3);

        Assert.Same(plate, game.Tray().CurrentGearBox);
        Assert.Equal(10, game.GM.MoveCount);
        Assert.Equal(0, game.Played("drop"));
        Assert.Empty(game.LitCells());
        // The state stays Item, not Idle: a refusal does not undo the pick-up, which is why the
        // next press makes no click.
        Assert.Equal(GearPlayer.PlayerState.Item, game.Player().State);

        // Back at the serve point in 0.2 s.
        Assert.True(game.Host.Until(() => plate.transform.localPosition.Length() < 1e-4f, 1));
        // The lower bound rules out a plate that jumps straight back, the upper one a return that
        // drags on.
        Assert.InRange(game.Host.Time - released, 0.18, 0.28);
        // Nothing may still count as moving, as a moving board blocks the next drop.
        Assert.Equal(0, game.GM.IsMoving);

        // Still picked up: the next press takes it without a click, and another column takes it.
        game.DropInto(0);
        Assert.Equal(1, game.Played("click"));
        Assert.Same(plate, game.Cell(0, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
    }

    [Fact]
    public void A_plate_taken_again_on_its_way_back_follows_the_pointer_and_lands_on_its_cell()
    {
        var full = Enumerable.Range(0, 6).Select(y => At(3, y, 6 + y % 2)).ToList();
        var game = Start(Level(moves: 10, placed: full, tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        game.Hold(game.ServeScreen(), game.OverColumn(3));
        game.Host.Release(game.OverColumn(3));
        game.Host.Frames(3);
        // Makes sure the plate is still well away from the serve point, so the next press really
        // catches it in mid-return.
        Assert.True(plate.transform.localPosition.Length() > 0.3f);

        // Caught at once: the return gives way to the hand.
        game.Hold(game.OverColumn(3), game.OverColumn(0), frames: 2);
        Assert.Equal(game.ColumnX(0), plate.transform.position.X, 2);
        // Gives a return that was not cancelled the time to pull the plate off column 0; the same
        // check before and after would then differ.
        game.Host.Frames(12);
        Assert.Equal(game.ColumnX(0), plate.transform.position.X, 2);
        game.Host.Release(game.OverColumn(0));
        game.Host.Seconds(0.6);
        Assert.Same(plate, game.Cell(0, 0).assignedGearBox);
        var rest = game.Cell(0, 0).transform.position + new Vector3(0, 0.3f, 0);
        Assert.True(Vector3.Distance(rest, plate.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_click_and_a_short_tap_anywhere_over_a_column_drops_too()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        var plate = game.Ready();
        // The pointer is over row 2, yet the plate lands in row 0: the pointer picks the column
        // only.
        var cell = Screen(game.Cell(4, 2).transform.position);

        // No frame runs between press and release, so the game meets both at once and must not
        // lose the pick-up or leave the click pending.
        game.Host.Press(cell);
        game.Host.Release(cell);
        game.Host.Frames(5);
        Assert.Same(plate, game.Cell(4, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
        Assert.Equal(GearPlayer.PlayerState.Idle, game.Player().State);
        Assert.False(game.Player().clickStarted);
        Assert.Empty(game.LitCells());

        // The press need not start on the plate: it jumps to the pointer's column.
        var second = game.Next();
        game.Host.Tap(cell);
        // Row 0 holds the first plate, of another colour, so the second one lands in row 1.
        Assert.Same(second, game.Cell(4, 1).assignedGearBox);
        Assert.Equal(8, game.GM.MoveCount);
    }

    [Fact]
    public void A_press_beside_the_board_picks_nothing_until_the_pointer_slides_onto_a_column()
    {
        var game = Start(Level(tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        // 20 pixels from the window's left edge, level with the tray but left of column 0.
        var beside = new Vector2(20, game.ServeScreen().Y);

        game.Hold(beside, beside + new Vector2(5, 0));
        Assert.Equal(GearPlayer.PlayerState.Idle, game.Player().State);
        Assert.Equal(Vector3.Zero, plate.transform.localPosition);
        Assert.Equal(0, game.Played("click"));

        // The button has been down since the press beside the board; sliding onto a column is
        // enough to pick the plate up.
        game.Host.Move(game.OverColumn(0));
        game.Host.Frames(3);
        Assert.Equal(GearPlayer.PlayerState.Item, game.Player().State);
        Assert.Equal(1, game.Played("click"));
        Assert.Equal(game.ColumnX(0), plate.transform.position.X, 2);

        // Back beside the board the ray meets nothing: the plate waits where it is, its column still lit.
        game.Host.Move(beside);
        game.Host.Frames(3);
        Assert.Equal(game.ColumnX(0), plate.transform.position.X, 2);
        game.Host.Release(beside);
        game.Host.Frames(3);
        // The release happens beside the board, so it is the column still lit, 0, that takes the
        // plate.
        Assert.Same(plate, game.Cell(0, 0).assignedGearBox);
    }

    [Fact]
    public void The_interface_band_ignores_a_held_pointer_and_freezes_a_held_plate_which_still_drops_on_release()
    {
        var game = Start(Level(tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        float line = game.Player().UIReferance.transform.position.Y;
        var band = new Vector2(game.OverColumn(1).X, line + 40);
        // Exactly on the line: this pins down that the line itself belongs to the ignored band.
        var onLine = new Vector2(game.OverColumn(1).X, line);

        // Press and move both stay in the band, one 40 pixels above the line and one on it, so
        // nothing is picked up.
        game.Hold(band, onLine);
        Assert.Equal(GearPlayer.PlayerState.Idle, game.Player().State);
        Assert.Equal(0, game.Played("click"));

        game.Host.Move(game.OverColumn(4));
        game.Host.Frames(3);
        Assert.Equal(1, game.Played("click"));
        Assert.Equal(game.ColumnX(4), plate.transform.position.X, 2);

        // One pixel above the line, over column 1, while the plate is held over column 4.
        game.Host.Move(new Vector2(game.OverColumn(1).X, line + 1));
        game.Host.Frames(3);
        Assert.Equal(game.ColumnX(4), plate.transform.position.X, 2);
        Assert.All(game.LitCells(), c => Assert.Equal(4, (int)c.gridPos.X));

        game.Host.Release(new Vector2(game.OverColumn(1).X, line + 1));
        game.Host.Frames(3);
        // The pointer is over column 1 at the release, but the plate drops into column 4, the last
        // one lit.
        Assert.Same(plate, game.Cell(4, 0).assignedGearBox);
    }

    [Fact]
    public void An_object_on_the_grid_layer_that_is_no_cell_moves_the_plate_but_keeps_the_lit_column()
    {
        var game = Start(Level(tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        // A raised box over the middle of column 2, met by the placement ray before the cells.
        var box = new GameObject("Obstacle") { layer = LayerMask.NameToLayer("GridLayer") };
        var mid = (game.Cell(2, 2).transform.position + game.Cell(2, 3).transform.position) / 2f;
        box.transform.position = mid + new Vector3(0, 1f, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(1.3f, 0.5f, 4f);

        game.Hold(game.ServeScreen(), game.OverColumn(1));
        game.Host.Move(game.OverColumn(2));
        game.Host.Frames(3);
        // Plate and lit column come apart here: the plate stands over column 2 while column 1
        // stays lit, and the release below follows the lit one.
        Assert.Equal(game.ColumnX(2), plate.transform.position.X, 2);
        Assert.All(game.LitCells(), c => Assert.Equal(1, (int)c.gridPos.X));

        game.Host.Release(game.OverColumn(2));
        game.Host.Frames(3);
        Assert.Same(plate, game.Cell(1, 0).assignedGearBox);
    }

    /// <summary>
    /// Each string must match a case of the switch in the test below exactly. One that matches none
    /// would run the test with nothing blocking.
    /// </summary>
    public static TheoryData<string> Blocks => new() { "board moving", "board sorting", "settings open", "level ended" };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Nothing_is_picked_up_moved_or_dropped_while_the_board_is_busy_the_settings_are_open_or_the_level_is_over(string block)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        // Development keys write a trace of a tapped cell to Errors, and one case turns them on,
        // so the output is dropped.
        game.Host.Engine.Errors = TextWriter.Null;
        var plate = game.Ready();

        // Held over column 1 when the block comes.
        game.Hold(game.ServeScreen(), game.OverColumn(1));
        Assert.Equal(game.ColumnX(1), plate.transform.position.X, 2);
        switch (block)
        {
            case "board moving": game.GM.SetMoving(30); break;
            case "board sorting": game.GM.IsSorting = true; break;
            case "settings open": game.Press(Key.Escape); break;
            // DevKeys goes on before the key press, so that S ends the level.
            case "level ended": game.Host.Engine.DevKeys = true; game.Press(Key.S); break;
        }
        game.Host.Move(game.OverColumn(3));
        game.Host.Frames(5);
        // The pointer moved on to column 3, but the plate stays over column 1, where the block
        // caught it.
        Assert.Equal(game.ColumnX(1), plate.transform.position.X, 2);
        game.Host.Release(game.OverColumn(3));
        game.Host.Frames(5);
        // A level with its result takes the plate out of the tray; anything else keeps it on offer.
        var offered = block == "level ended" ? null : plate;
        Assert.Same(offered, game.Tray().CurrentGearBox);
        Assert.Equal(10, game.GM.MoveCount);

        // A fresh press does nothing either.
        var clicks = game.Played("click");
        // Tries each way in: a drag, a click, an arrow key and the drop key.
        game.DropInto(4);
        game.Host.Click(game.OverColumn(2));
        game.Press(Key.Left);
        game.Press(Key.Space);
        game.Host.Frames(5);
        Assert.Same(offered, game.Tray().CurrentGearBox);
        // Checked only while the plate is still on offer, as a finished level has taken it from
        // the tray.
        if (offered != null) Assert.Equal(game.ColumnX(1), plate.transform.position.X, 2);
        Assert.Equal(clicks, game.Played("click"));
        Assert.Equal(0, game.Played("drop"));
        Assert.Equal(10, game.GM.MoveCount);
        Assert.All(game.GM.gridNodes, c => Assert.True(c.assignedGearBox == null));
    }

    [Fact]
    public void Arrow_keys_carry_the_plate_from_column_to_column_and_space_or_enter_drops_it_by_the_same_rules()
    {
        var full = Enumerable.Range(0, 6).Select(y => At(4, y, 6 + y % 2)).ToList();
        var game = Start(Level(moves: 10, placed: full, tray: new() { Plate((0, 1)), Plate((1, 1)), Plate((2, 1)) }));
        var plate = game.Ready();

        // The plate waits over the middle column; Right lifts it one column on.
        game.Press(Key.Right);
        Assert.Equal(1, game.Played("click"));
        Assert.True(game.Player().HeldByKeyboard);
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        Assert.All(game.LitCells(), c => Assert.Equal(3, (int)c.gridPos.X));
        Assert.Equal(6, game.LitCells().Count());

        // From column 3 the first press reaches 4, the last column, and the second changes
        // nothing: the plate stops at the edge and does not wrap round.
        game.Press(Key.Right);
        game.Press(Key.Right);
        Assert.Equal(game.ColumnX(4), plate.transform.position.X, 2);
        // Column 4 is full: the plate goes back, no move is spent.
        game.Press(Key.Space);
        // Longer than the 0.2 s return, so the plate is back at the serve point.
        game.Host.Seconds(0.3);
        Assert.Same(plate, game.Tray().CurrentGearBox);
        Assert.True(plate.transform.localPosition.Length() < 1e-3f);
        Assert.Equal(10, game.GM.MoveCount);
        Assert.Equal(0, game.Played("drop"));

        // It goes on from where it stands again: over the middle column, still picked up (no second click).
        game.Press(Key.Left);
        Assert.Equal(1, game.Played("click"));
        // One left of the middle column 2 is 1. Counting on from the refused column 4 would have
        // given 3.
        Assert.Equal(game.ColumnX(1), plate.transform.position.X, 2);
        game.Press(Key.Enter);
        Assert.Same(plate, game.Cell(1, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
        Assert.Equal(1, game.Played("drop"));
        Assert.Empty(game.LitCells());

        // Space alone drops the next plate where it waits.
        var second = game.Next();
        game.Press(Key.Space);
        // No arrow was pressed, so the plate falls from the serve point into the middle column.
        Assert.Same(second, game.Cell(2, 0).assignedGearBox);
        Assert.Equal(8, game.GM.MoveCount);

        // The pointer takes over a plate the keyboard lifted.
        var third = game.Next();
        game.Press(Key.Left);
        // The keyboard holds the plate over column 1, but the drag ends over column 0 and that is
        // where it lands.
        game.DropInto(0);
        Assert.Same(third, game.Cell(0, 0).assignedGearBox);
    }

    [Fact]
    public void While_the_tutorial_runs_only_its_column_takes_the_plate()
    {
        var game = new TestGame(With(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) })), level: 1, ftueDone: false).Start();
        var plate = game.Ready();
        var ftue = game.GM.ftue;
        // When the scene has no tutorial, one is made from the content's columns, so the rule is
        // tested either way.
        if (ftue == null)
        {
            ftue = new GameObject("Tutorial").AddComponent<FTUE>();
            ftue.Column = new List<int>(game.Content.TutorialColumns);
            game.GM.ftue = ftue;
        }
        Assert.False(FTUE.FtueDone);
        int column = ftue.GetCurrentColumn();
        // Picks a column that is sure to differ: 4 when the tutorial wants 0, otherwise 0.
        int wrong = column == 0 ? 4 : 0;
        int step = ftue.Count;

        game.DropInto(wrong);
        game.Host.Seconds(0.3);
        Assert.Same(plate, game.Tray().CurrentGearBox);
        Assert.True(plate.transform.localPosition.Length() < 1e-3f);
        Assert.Equal(10, game.GM.MoveCount);
        // Unlike a refusal by a full column, which leaves the state at Item, one by the tutorial
        // puts the plate down again.
        Assert.Equal(GearPlayer.PlayerState.Idle, game.Player().State);
        Assert.False(ftue.done);
        // A wrong drop must not advance the tutorial either.
        Assert.Equal(step, ftue.Count);

        game.DropInto(column);
        Assert.Same(plate, game.Cell(column, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
        // The right drop ends the tutorial if this was its last step, and otherwise moves it on by
        // one.
        Assert.True(ftue.done || ftue.Count == step + 1);
    }

    [Fact]
    public void A_tapped_cell_is_traced_only_with_development_keys()
    {
        var game = Start(Level());
        var log = new StringWriter();
        // Set after the start, so the log takes only what is written from here on.
        game.Host.Engine.Errors = log;
        // After the goal intro, whose panel (and the shape behind it) passes over the board.
        game.Host.Seconds(2.5);
        var cell = Screen(game.Cell(3, 1).transform.position);

        game.Host.Tap(cell);
        Assert.Equal("", log.ToString());

        game.Host.Engine.DevKeys = true;
        game.Host.Tap(cell);
        // The whole log is compared, so it also proves that the second tap is traced just once.
        Assert.Equal("cell (3, 1)" + Environment.NewLine, log.ToString());
    }

    /// <summary>
    /// The threshold is exclusive: 100 pixels give None, 101 to the left give Left. A drag of 150
    /// straight up, with no sideways part, is expected to read as Left.
    /// </summary>
    [Theory]
    [InlineData(100, 0, InputManager.Direction.None)]
    [InlineData(-101, 0, InputManager.Direction.Left)]
    [InlineData(150, 0, InputManager.Direction.Right)]
    [InlineData(0, 150, InputManager.Direction.Left)]
    [InlineData(30, -30, InputManager.Direction.None)]
    public void A_swipe_longer_than_the_threshold_tells_its_direction(float dx, float dy, InputManager.Direction expected)
    {
        var game = Start(Level());
        game.Host.Frame();
        var gm = game.GM;
        var input = InputManager.Instance;
        Assert.Equal(InputManager.Direction.None, input.direction);
        Assert.False(input.draggingStarted);
        // Over the board, and from a control of the game screen (a drag is no click).
        var restart = game.Control("RestartButton").GetComponent<RectTransform>().ScreenRect.center;
        foreach (var from in new[] { new Vector2(270, 420), restart })
        {
            // The direction outlasts a drag, so without this reset the second round could pass on
            // the first one's result.
            input.direction = InputManager.Direction.None;
            game.Host.Drag(from, from + new Vector2(dx, dy));
            Assert.True(input.draggingStarted);
            Assert.Equal(from, input.startPos);
            Assert.Equal(from + new Vector2(dx, dy), input.endPos);
            Assert.Equal(expected, input.direction);
        }
        game.Host.Frames(5);
        // The same GameManager is still in place, so the drag that began on the restart button did
        // not restart the level.
        Assert.Same(gm, GameManager.Instance);
    }
}
