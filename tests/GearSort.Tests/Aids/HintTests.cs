using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

public class HintTests
{
    static PlayAids Aids(TestGame g) => g.Host.Engine.Find<PlayAids>();

    /// <summary>Asks for a hint with H and waits for it, frame by frame.</summary>
    static void Hint(TestGame g)
    {
        g.Host.PressKey(Key.H);
        Assert.True(WaitForHint(g), "no hint was shown");
    }

    /// <summary>
    /// The hint is worked out off the frame: frames go on until it shows. The work runs on the thread pool, which a
    /// suite running in parallel may keep busy for a while, so the wait is for the work itself, not for a time.
    /// </summary>
    static bool WaitForHint(TestGame g)
    {
        for (int frame = 0; frame < 600; frame++)
        {
            if (Aids(g).HintColumn >= 0) return true;
            g.Host.Frame();
            if (Aids(g).HintPending && !Aids(g).WaitForHintWork(TimeSpan.FromMinutes(2))) return false;
        }
        return Aids(g).HintColumn >= 0;
    }

    /// <summary>Plates as "x,y:colour x count+colour x count;…".</summary>
    static List<PrePlacedPlate> Board(string board) => board.Split(';').Select(cell =>
    {
        var (pos, runs) = (cell.Split(':')[0].Split(','), cell.Split(':')[1].Split('+'));
        return new PrePlacedPlate((int.Parse(pos[0]), int.Parse(pos[1])),
            Plate(runs.Select(r => (int.Parse(r.Split('x')[0]), int.Parse(r.Split('x')[1]))).ToArray()));
    }).ToList();

    [Theory]
    // A completion beats none, even far to the right.
    [InlineData("completion over none", "4,0:0x3", "0x3", 0, 3)]
    // Both ends complete a plate; the goal's colour decides.
    [InlineData("goal colour over another", "0,0:0x3;4,0:1x3", "0x3+1x3", 1, 3)]
    [InlineData("goal colour over another", "0,0:0x3;4,0:1x3", "0x3+1x3", 0, 0)]
    // Nothing completes: merging into a plate of its colour frees the cell it landed on.
    [InlineData("merge over standing apart", "3,0:2x2", "2x1", 0, 2)]
    // A chain through the landing plate that completes beats a plain merge further left.
    [InlineData("chain over merge", "0,0:2x2;2,0:2x3;4,0:2x1", "2x1", 0, 1)]
    public void On_small_boards_the_hint_is_the_column_a_person_would_pick(string _, string board, string plate, int goalColour, int column)
    {
        var offered = Board("0,0:" + plate)[0].Plate;
        var level = Level(moves: 10, goals: new() { new(goalColour, 3) }, placed: Board(board), tray: new() { offered });
        var game = Start(level);
        game.Ready();
        Assert.True(game.Host.Until(() => Aids(game).CanHint, 5));
        Hint(game);
        Assert.Equal(column, Aids(game).HintColumn);
    }

    [Fact]
    public void The_hint_lights_its_column_with_a_pulse_and_ends_with_the_drop()
    {
        var placed = new List<PrePlacedPlate> { At(0, 0, 0, 3), At(4, 0, 1, 3), At(2, 0, 2, 2) };
        var level = Level(moves: 10, goals: new() { new(1, 2) }, placed: placed, tray: new() { Plate((1, 3)), Plate((2, 1)) });
        var game = Start(level);
        game.Ready();
        Assert.True(game.Host.Until(() => Aids(game).CanHint, 5));
        var aids = Aids(game);
        Assert.Equal("3", aids.hintCountText.text);

        // How long it takes is measured in the benchmarks (hint); here, that it comes and what it shows.
        Hint(game);
        // Columns 3 and 4 both complete the goal's colour: the left one.
        Assert.Equal(3, aids.HintColumn);
        Assert.Equal("2", aids.hintCountText.text);
        Assert.Equal(1, aids.HintOutcome.Value.GoalProgress);

        // The column is lit and its landing cell pulses.
        var alphas = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            game.Host.Frame();
            Assert.All(game.GM.gridNodes.Where(n => (int)n.gridPos.X == 3), n => Assert.True(n.highlight.enabled));
            Assert.All(game.GM.gridNodes.Where(n => (int)n.gridPos.X != 3), n => Assert.False(n.highlight.enabled));
            alphas.Add(game.Cell(3, 0).highlight.color.a);
        }
        Assert.True(alphas.Max() - alphas.Min() > 0.5f, "the landing cell does not pulse");
        // One hint at a time: asking again while it shows does not spend another.
        game.Host.PressKey(Key.H);
        game.Host.Frames(10);
        Assert.Equal(2, aids.HintsLeft);

        // The drop ends the hint, and the lights go.
        game.DropInto(3);
        Assert.Equal(-1, aids.HintColumn);
        game.Host.Seconds(3);
        Assert.All(game.GM.gridNodes, n => Assert.False(n.highlight.enabled));
        var events = ((RecordingAnalytics)game.Host.Engine.Analytics).Events;
        Assert.Single(events, e => e == ("hint", LevelNo));
    }

    [Fact]
    public void The_control_and_the_pad_ask_too_and_a_level_without_hints_gives_none()
    {
        var level = Level(moves: 10, tray: new() { Plate((1, 3)), Plate((2, 1)), Plate((2, 1)) });
        level.HintCount = 1;
        var game = Start(level);
        game.Ready();
        Assert.True(game.Host.Until(() => Aids(game).CanHint, 5));
        game.Tap(game.Control("HintButton"));
        Assert.True(WaitForHint(game));
        Assert.Equal(0, Aids(game).HintsLeft);
        game.DropInto(0);
        Assert.True(game.Host.Until(() => game.Tray().CurrentGearBox != null && PlayAids.BoardSettled(game.GM), 5));
        game.Host.PressPad(PadButton.X);
        game.Host.Frames(10);
        Assert.Equal(-1, Aids(game).HintColumn);
        Assert.False(Aids(game).CanHint);
    }

    [Fact]
    public void A_full_column_is_never_hinted()
    {
        // Column 0 full of plates that would take the plate's colour; every other column is empty.
        var placed = Enumerable.Range(0, 6).Select(y => At(0, y, y % 2 == 0 ? 4 : 5, 1)).ToList();
        var level = Level(moves: 10, placed: placed, tray: new() { Plate((4, 1)) });
        var game = Start(level);
        game.Ready();
        Assert.True(game.Host.Until(() => Aids(game).CanHint, 5));
        Hint(game);
        Assert.Equal(1, Aids(game).HintColumn);
    }
}

public class TurnOutcomeTests
{
    [Theory]
    // (column, goal progress, completed, gears left, free cells) of a, then of b: does a beat b?
    [InlineData(3, 1, 0, 20, 10, 0, 0, 2, 5, 20, true)]
    [InlineData(3, 0, 2, 20, 10, 0, 1, 1, 5, 20, false)]
    [InlineData(3, 1, 2, 20, 10, 0, 1, 1, 5, 20, true)]
    [InlineData(3, 1, 1, 9, 10, 0, 1, 1, 10, 20, true)]
    [InlineData(3, 1, 1, 10, 12, 0, 1, 1, 10, 11, true)]
    [InlineData(3, 1, 1, 10, 12, 0, 1, 1, 10, 12, false)]
    [InlineData(0, 1, 1, 10, 12, 3, 1, 1, 10, 12, true)]
    public void Goal_progress_then_completions_then_fewer_gears_then_more_free_cells_then_the_left_column(
        int ac, int ag, int ad, int al, int af, int bc, int bg, int bd, int bl, int bf, bool beats)
    {
        Assert.Equal(beats, new TurnOutcome(ac, ag, ad, al, af).Beats(new TurnOutcome(bc, bg, bd, bl, bf)));
    }
}

/// <summary>What the turn model counts towards the goals when a drop completes plates of several colours.</summary>
public class TurnModelGoalTests
{
    // One row: colour 1 five times, a free cell, colour 2 five times. A plate of one gear each of 1 and 2 dropped in
    // the middle completes both neighbours.
    static TurnOutcome PlayBoth(params (int colour, int missing)[] goals)
    {
        var table = TableModel.FromCells(new (System.Numerics.Vector2, IReadOnlyList<(int, int)>)[]
        {
            (new(0, 0), new[] { (1, 5) }), (new(1, 0), Array.Empty<(int, int)>()), (new(2, 0), new[] { (2, 5) }),
        });
        var model = TurnModel.FromBoard(table, 4, TestContent.Config(), goals.ToDictionary(g => g.colour, g => g.missing));
        return model.Play(new[] { 1, 2 }, 1);
    }

    [Theory]
    // The any-colour goal takes both plates, up to what it misses in total.
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    public void Plates_of_colours_without_a_goal_of_their_own_count_towards_the_any_colour_goal_together(int missing, int progress)
    {
        var o = PlayBoth((-1, missing));
        Assert.Equal(2, o.Completed);
        Assert.Equal(progress, o.GoalProgress);
    }

    [Fact]
    public void A_colour_with_its_own_goal_counts_there_even_when_that_goal_is_met()
    {
        Assert.Equal(1, PlayBoth((1, 0), (-1, 3)).GoalProgress);
        Assert.Equal(2, PlayBoth((1, 1), (-1, 1)).GoalProgress);
        Assert.Equal(1, PlayBoth((3, 2), (-1, 1)).GoalProgress);
    }
}

public class HintPreviewTests
{
    [Fact]
    public void A_lit_hint_shows_the_landing_preview_on_its_cell_until_the_player_takes_the_plate()
    {
        var placed = new List<GameManager.PrePlacedPlate> { At(4, 0, 1, 3) };
        var game = Start(Level(moves: 10, goals: new() { new(1, 2) }, placed: placed, tray: new() { Plate((1, 3)) }));
        game.Ready();
        var aids = game.Host.Engine.Find<PlayAids>();
        var preview = game.Host.Engine.Find<LandingPreview>();
        Assert.True(game.Host.Until(() => aids.CanHint, 5));
        Assert.Null(preview.Cell);
        Assert.NotNull(aids.HintNow());
        game.Host.Frame();
        Assert.Equal(3, aids.HintColumn);
        Assert.Same(game.Cell(3, 0), preview.Cell);
        Assert.Same(game.Tray().CurrentGearBox.transform, preview.GhostOf);

        // The player's own choice takes over the preview.
        game.Host.PressKey(GearSort.Platform.Key.Left);
        game.Host.Frames(2);
        Assert.Same(game.Cell(1, 0), preview.Cell);
    }
}
