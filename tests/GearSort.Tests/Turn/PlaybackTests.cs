/*
 * Checks the timing of a turn: how a chain of moves is played back, when the board counts as busy,
 * and when the loss check, the result popup and its sound follow. Tests set up a board, drop a
 * plate or start a chain, and measure from a start time taken just before. Most expected times are
 * sums, such as 0.41 s of arrival plus one second of waiting. The popup's count and last result
 * are static and outlive a single game, so tests compare the count with its value from before. The
 * last two tests cover the money text and named sounds.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

public class PlaybackTests
{
    [Fact]
    public void A_three_move_chain_transfers_at_0_T_2T_and_clears_sorting_at_3T()
    {
        // Three plates apart from each other, so that nothing but the chain moves them.
        var game = Board(((0, 0), Plate((1, 1), (4, 1))), ((2, 0), Plate((2, 1), (5, 1))), ((4, 0), Plate((3, 1), (6, 1))));
        var gm = game.GM;
        // This sets T to half a second, so the transfers are due at 0, 0.5 and 1.0 s and sorting
        // ends at 1.5 s.
        gm.config.traverseTime = 0.5f;
        var changes = new List<(double time, string board)>();
        // Commas part the gears of a plate and bars part the plates, so the board starts as
        // 1,4|2,5|3,6 and any transfer changes the text.
        string Snapshot() => string.Join("|", new[] { At(game, 0, 0), At(game, 2, 0), At(game, 4, 0) }.Select(p => string.Join(",", game.Colours(p))));
        var last = Snapshot();

        double t0 = game.Host.Time;
        gm.StartCoroutine(gm.ExecuteMoves(Chain(((0, 0), (2, 0), 1), ((2, 0), (4, 0), 2), ((4, 0), (0, 0), 3)), new Vector2(0, 0)));
        // The coroutine runs up to its first wait inside StartCoroutine, so the flag is already
        // set before any frame.
        Assert.True(gm.IsSorting);
        var sortingCleared = double.NaN;
        for (int i = 0; i < 120; i++)
        {
            // The board is read before the frame is run, so the first transfer is recorded at time
            // 0.
            var now = Snapshot();
            if (now != last) { changes.Add((game.Host.Time - t0, now)); last = now; }
            if (!gm.IsSorting && double.IsNaN(sortingCleared)) sortingCleared = game.Host.Time - t0;
            game.Host.Frame();
        }

        Assert.Equal(3, changes.Count);
        Assert.Equal(0.0, changes[0].time, 6);
        Assert.Equal("4|2,5,1|3,6", changes[0].board);
        Assert.Equal(0.5, changes[1].time, 3);
        Assert.Equal("4|5,1|3,6,2", changes[1].board);
        Assert.Equal(1.0, changes[2].time, 3);
        Assert.Equal("4,3|5,1|6,2", changes[2].board);
        Assert.Equal(1.5, sortingCleared, 3);
    }

    [Fact]
    public void A_step_whose_cell_lost_its_plate_is_skipped_and_the_playback_still_ends()
    {
        var game = Board(((0, 0), Plate((1, 2))), ((2, 0), Plate((1, 1), (2, 1))), ((4, 0), Plate((3, 1))));
        var gm = game.GM;
        GameObject.Destroy(At(game, 4, 0).gameObject);
        // The first step starts from the destroyed plate and the last from an empty cell; only the
        // middle one can move gears.
        gm.StartCoroutine(gm.ExecuteMoves(Chain(((4, 0), (2, 0), 3), ((0, 0), (2, 0), 1), ((3, 3), (2, 0), 1)), Vector2.Zero));
        Assert.Equal(new[] { 1, 2 }, game.Colours(At(game, 2, 0)));
        // The skipped step still uses up its 0.3 s, so the middle step has just run here and both
        // gears of colour 1 have moved.
        game.Host.Seconds(0.31);
        Assert.Equal(new[] { 1, 2, 1, 1 }, game.Colours(At(game, 2, 0)));
        // The total is now 0.92 s, just past the 0.9 s that three steps take, skipped ones
        // included.
        game.Host.Seconds(0.61);
        Assert.False(gm.IsSorting);
    }

    [Fact]
    public void Motion_markers_stack()
    {
        var game = Board();
        var gm = game.GM;
        gm.SetMoving(0.41f);
        gm.SetMoving(2f);
        Assert.Equal(2, gm.IsMoving);
        Assert.True(gm.IsBoardActive);
        // The markers end separately: at 0.40 s both stand, at 0.43 s the short one is gone, at
        // 1.98 s the long one still holds and at 2.01 s none is left.
        game.Host.Seconds(0.40);
        Assert.Equal(2, gm.IsMoving);
        game.Host.Seconds(0.03);
        Assert.Equal(1, gm.IsMoving);
        game.Host.Seconds(1.55);
        Assert.Equal(1, gm.IsMoving);
        game.Host.Seconds(0.03);
        Assert.Equal(0, gm.IsMoving);
        Assert.False(gm.IsBoardActive);
    }

    [Fact]
    public void A_search_without_a_chain_still_ends_the_turn_one_second_after_the_arrival()
    {
        var game = Board();
        var gm = game.GM;
        int before = gm.LossChecksRun;
        double t0 = game.Host.Time;
        // The plate lands on an empty board, so its search has no neighbour to make a chain with.
        Drop(game, 2, NewPlate(game, Plate((1, 2))));
        double rest = TimeWhen(game, () => !gm.IsBoardActive) - t0;
        double check = TimeWhen(game, () => gm.LossChecksRun > before) - t0;
        // The arrival keeps the board busy 0.41 s; the check runs one second after that.
        Assert.InRange(rest, 0.41, 0.41 + 2 * Frame);
        Assert.InRange(check - rest, 1.0 - Frame, 1.0 + 2 * Frame);
    }

    [Fact]
    public void Of_several_searches_in_a_row_only_the_last_wait_ends_the_turn()
    {
        // A bottom plate completes; the two plates above fall one after the other and each searches again.
        var game = Board(((1, 0), Plate((0, 5))), ((1, 1), Plate((1, 1))), ((1, 2), Plate((2, 1))), ((3, 0), Plate((0, 1), (4, 1))));
        var gm = game.GM;
        int before = gm.LossChecksRun;
        var searched = new List<(double time, Vector2 at)>();
        gm.Searched += at => searched.Add((game.Host.Time, at));
        // The sixth gear completes the plate at (1, 0), and its removal lets the two plates above
        // fall.
        Assert.True(At(game, 3, 0).TransferGearsById(0, At(game, 1, 0)));

        double lastBusy = game.Host.Time;
        double check = double.NaN;
        for (int i = 0; i < 60 * 6; i++)
        {
            game.Host.Frame();
            // This is overwritten on every busy frame, so it ends as the last moment the board was
            // active, from which the one wait is measured.
            if (gm.IsBoardActive) lastBusy = game.Host.Time;
            if (double.IsNaN(check) && gm.LossChecksRun > before) check = game.Host.Time;
        }
        // The two plates fall together, each into the cell below it, and each arrival searches.
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 1) }, searched.Select(s => s.at));
        // Two searches but a single check: the wait begun by the earlier search must not end the
        // turn as well.
        Assert.Equal(before + 1, gm.LossChecksRun);
        Assert.InRange(check - lastBusy, 1.0, 1.0 + 2 * Frame);
    }

    [Fact]
    public void A_spent_budget_fails_without_delay_after_the_board_rests()
    {
        var game = Board(Level(moves: 1));
        var gm = game.GM;
        int shown = ResultPopup.ShownCount;
        double t0 = game.Host.Time;
        Drop(game, 0, NewPlate(game, Plate((1, 2))));
        Assert.Equal(0, gm.MoveCount);
        double failed = TimeWhen(game, () => ResultPopup.ShownCount > shown) - t0;
        // The arrival takes 0.41 s and the check waits one second more, which makes 1.41 s.
        Assert.InRange(failed, 1.41, 1.41 + 2 * Frame);
        Assert.False(ResultPopup.LastResult);
        Assert.Equal(0f, ResultPopup.appearDelay);
        // Running on shows that the popup is not raised a second time.
        game.Host.Seconds(2);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        // No delay: the popup comes up (with its sound) at once.
        var sound = Assert.Single(Played(game, SoundType.Fail));
        Assert.InRange(sound - t0 - failed, 0, 2 * Frame);
    }

    /// <summary>
    /// A distance of 3 flies for 0.6 s and counts at 0.55 s; a distance of 12 flies for 2.4 s and
    /// counts at 2.35 s.
    /// </summary>
    [Theory]
    // The plate's flight lasts a fifth of its distance to the configured point; the goal counts 0.05 s before it lands.
    // A long flight counts it after the loss check's second: the check waits for the count, and the level is won.
    [InlineData(3f, true)]
    [InlineData(12f, true)]
    public void The_last_goal_met_in_the_final_turn_wins_even_when_it_counts_after_the_loss_check_would_run(float flyDistance, bool wins)
    {
        var game = Board(Level(moves: 1, goals: new() { new(2, 1) }));
        var gm = game.GM;
        int shown = ResultPopup.ShownCount;
        // Six gears of one colour make the plate complete as it is dropped, so no transfer is
        // needed to meet the goal.
        var plate = NewPlate(game, Plate((2, 6)));
        var cell = Drop(game, 0, plate);
        // The target lies flyDistance along z from a point 0.3 above the cell, so the flight's
        // length is the test's parameter.
        gm.config.flyPosition = cell.transform.position + new Vector3(0, 0.3f, 0) + new Vector3(0, 0, flyDistance);
        game.Host.Seconds(8);
        Assert.Equal(1, gm._goalManager.GoalsDone[2]);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.Equal(wins, ResultPopup.LastResult);
    }

    [Fact]
    public void Filling_the_last_free_cell_fails_the_level()
    {
        // The grid is five by six, and k = 7 leaves (2, 1) free. Neighbouring cells differ by 1 or
        // 5 in k, so k % 9 never gives them the same colour and no chain can open the board up.
        var level = Level(placed: Enumerable.Range(0, 30).Where(k => k != 7)
            .Select(k => new GameManager.PrePlacedPlate((k % 5, k / 5), Plate((k % 9, 1)))).ToList(), colours: new() { 0 });
        var game = Board(level, settle: 2.5);
        int shown = ResultPopup.ShownCount;
        Assert.True(At(game, 2, 1) == null);
        double t0 = game.Host.Time;
        // The cells around (2, 1) hold colours 2, 6, 8 and 3, so a plate of colour 0 matches none
        // and stays.
        Drop(game, 2, NewPlate(game, Plate((0, 1))));
        double failed = TimeWhen(game, () => ResultPopup.ShownCount > shown) - t0;
        Assert.InRange(failed, 1.41, 1.41 + 2 * Frame);
        Assert.False(ResultPopup.LastResult);
        // The standing delay of a second before the popup comes up.
        game.Host.Seconds(1.5);
        var sound = Assert.Single(Played(game, SoundType.Fail));
        // The sound comes a full second after the popup is counted as shown, unlike with a spent
        // budget, where it follows at once.
        Assert.InRange(sound - t0 - failed, 1.0, 1.0 + 2 * Frame);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(2, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 5)]
    public void Money_pops_two_and_shows_plus_two_rising_from_the_plate_below_the_counters(int x, int y)
    {
        var game = Board();
        var gm = game.GM;
        var pos = game.Cell(x, y).transform.position + new Vector3(0, 0.3f, 0);
        gm.PopMoney(pos);
        Assert.Equal(2, gm.PoppedMoneyAmount);
        var text = game.Host.Engine.FindAll<FloatingText>().Single();
        var p = Camera.main.WorldToScreenPoint(pos);
        Assert.Equal("+2", text.floatingText.text);
        Assert.Same(gm.Canvas.transform, text.transform.parent);
        Assert.Equal(Vector3.One, text.transform.localScale);

        // Straight above the plate, starting at it (or lower, never higher), and never over the moves pill.
        var pill = game.Host.Engine.FindAll<RectTransform>().First(r => r.name == "MovesBack").ScreenRect;
        // Screen y grows upward, so the lower edge is the centre minus half the height.
        float pillBottom = pill.center.Y - pill.size.Y / 2;
        float highest = float.MinValue;
        double end = game.Host.Time + gm.config.textLifetime;
        game.Host.Frame();
        Assert.Equal(p.X, text.transform.position.X, 2);
        Assert.True(text.transform.position.Y <= p.Y + 0.01f);
        // The loop stops 0.05 s before the text's life ends, and also if the text is destroyed
        // earlier, so no rectangle is read from a destroyed text.
        while (game.Host.Time < end - 0.05 && text)
        {
            var (c, size) = text._rectTransform.ScreenRect;
            highest = MathF.Max(highest, c.Y + size.Y / 2);
            game.Host.Frame();
        }
        Assert.True(highest <= pillBottom + 0.5f, $"the text reaches {highest}, over the pill's bottom at {pillBottom}");
        // The 60 pixels allow for a text that starts below its plate; a text that stayed far
        // beneath it would fail.
        Assert.True(highest > p.Y - 60, "the text does not rise from the plate");
    }

    [Fact]
    public void Play_sound_plays_a_named_clip_once_and_an_unknown_name_nothing()
    {
        var game = Board();
        var gm = game.GM;
        var holder = new GameObject("clips").AddComponent<ClipHolder>();
        holder.audioClips.Add(new AudioClip("ding"));
        gm.clipHolder = holder;
        game.Host.Frame();
        gm.PlaySound("ding");
        gm.PlaySound("nothing");
        // The whole list of played clips is compared, so a repeat of the known clip or any sound
        // for the unknown name would fail.
        Assert.Equal(new[] { "ding" }, game.Host.Audio.Played.Select(p => p.clip));
    }
}
