/*
 * Checks how a GoalManager counts finished plates, aims their flight, wins the level and plays its
 * intro. Most tests get a board from Goals and call GoalFinished themselves, so no plate has to be
 * completed; the flight tests transfer gears and step the host until the plate is gone. Colour -1
 * marks a goal that takes plates of colours without a goal of their own. ResultPopup.ShownCount is
 * shared static state, so tests read it before acting and compare the difference. The win empties
 * _goals, so widgets needed afterwards must be fetched beforehand or searched for in the scene.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Goals;

public class GoalTests
{
    /// <summary>
    /// Pairs keep their order, so the index of a pair is also the index of its widget in _goals.
    /// With no pairs the level gets an empty goal list, not null.
    /// </summary>
    static (TestGame game, GoalManager goals) Goals(params (int colour, int amount)[] goals)
    {
        var game = Board(Level(goals: goals.Select(g => new GoalConf(g.colour, g.amount)).ToList()));
        return (game, game.GM._goalManager);
    }

    /// <summary>
    /// The flag is tested first because a finished goal hides its amount text and shows the mark
    /// instead.
    /// </summary>
    static string Shown(Goal g) => g.isFinished ? "done" : g.amountText.text;

    [Fact]
    public void Widgets_show_the_goals_in_order_side_by_side_and_centred()
    {
        var (game, goals) = Goals((2, 3), (-1, 4), (5, 1));
        var w = goals._goals;
        Assert.Equal(new[] { 2, -1, 5 }, w.Select(g => g.ColorID));
        Assert.Equal(new[] { "3", "4", "1" }, w.Select(g => g.amountText.text));
        Assert.Same(game.GM.config.colors[2], w[0].image.sprite);
        Assert.Equal("anycolour", w[1].image.sprite.name);
        Assert.All(w, g => Assert.False(g.mark.activeSelf));
        Assert.All(w, g => Assert.Same(goals.goalUI, g.transform.parent));
        var xs = w.Select(g => g.transform.position.X).ToList();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
        // With three widgets the middle one must stand on the screen's centre line; together with
        // the equal gaps checked next, that proves the row is centred.
        Assert.Equal(game.Host.Engine.ScreenWidth / 2f, xs[1], 1);
        Assert.Equal(xs[1] - xs[0], xs[2] - xs[1], 1);
    }

    [Fact]
    public void A_goal_counts_down_then_shows_its_mark_and_later_plates_change_nothing_visible()
    {
        var (game, goals) = Goals((2, 3), (-1, 5));
        var goal = goals._goals[0];
        var any = goals._goals[1];
        var shown = new List<string>();
        // Four plates against a goal of 3: the text goes 2, 1, then the mark, and the fourth plate
        // changes only GoalsDone, which reaches 4.
        for (int i = 0; i < 4; i++) { goals.GoalFinished(2); shown.Add(Shown(goal)); }
        Assert.Equal(new[] { "2", "1", "done", "done" }, shown);
        Assert.False(goal.amountText.gameObject.activeSelf);
        Assert.True(goal.mark.activeSelf);
        // A colour with its own goal never counts for the any-colour goal.
        Assert.Equal("5", any.amountText.text);
        Assert.False(goals.GoalsDone.ContainsKey(-1));
        Assert.Equal(4, goals.GoalsDone[2]);
    }

    [Fact]
    public void Each_count_pulses_the_icon()
    {
        var (game, goals) = Goals((2, 3));
        var icon = goals._goals[0].image.transform;
        goals.GoalFinished(2);
        game.Host.Seconds(0.2);
        // The icon is at its peak of 1.2 after 0.2 s and back to normal size by 0.45 s.
        Assert.Equal(1.2f, icon.localScale.X, 2);
        game.Host.Seconds(0.25);
        Assert.Equal(1f, icon.localScale.X, 3);
    }

    [Fact]
    public void A_colour_without_a_goal_counts_for_the_first_any_colour_goal_and_flies_to_its_icon()
    {
        var (game, goals) = Goals((2, 3), (-1, 2), (-1, 2));
        // Colour 5 has no goal of its own, so the first -1 goal goes from 2 to 1 and the second
        // stays at 2. The plate is entered in GoalsDone twice, under -1 and under 5.
        goals.GoalFinished(5);
        Assert.Equal("1", goals._goals[1].amountText.text);
        Assert.Equal("2", goals._goals[2].amountText.text);
        Assert.Equal(1, goals.GoalsDone[-1]);
        Assert.Equal(1, goals.GoalsDone[5]);
        // The plate flies where it counts: the icon of the first any-colour goal, as a plate of colour 2 flies to its own.
        var cam = Camera.main;
        foreach (var (colour, widget) in new[] { (5, 1), (2, 0) })
        {
            var icon = goals._goals[widget].image.transform.position;
            // The icon's position is in screen pixels but the flight target is a world point, so
            // the target is projected before the two are compared.
            var onScreen = cam.WorldToScreenPoint(goals.FindFinishedGoalPos(colour));
            Assert.True(Vector2.Distance(new Vector2(icon.X, icon.Y), new Vector2(onScreen.X, onScreen.Y)) < 0.5f, $"colour {colour}");
        }
        Assert.Same(goals._goals[1], goals.GoalFor(5));

        // A plate that counts for no goal flies to the configured point, off the board.
        var (plainGame, plain) = Goals((2, 3));
        // With no -1 goal to fall back on, colour 5 changes no widget, adds no -1 key and has no
        // goal to return.
        plain.GoalFinished(5);
        Assert.Equal("3", plain._goals[0].amountText.text);
        Assert.False(plain.GoalsDone.ContainsKey(-1));
        Assert.Null(plain.GoalFor(5));
        Assert.Equal(plainGame.GM.config.flyPosition, plain.FindFinishedGoalPos(5));
    }

    [Fact]
    public void Meeting_every_goal_wins_once_with_confetti_and_stops_the_input()
    {
        var (game, goals) = Goals((2, 1), (-1, 1));
        var player = new GameObject("player").AddComponent<GearPlayer>();
        // canPlay is seen to be true before the win, so that its false afterwards can only come
        // from the win and not from a player that never could play.
        game.Host.Frame();
        Assert.True(player.canPlay);
        int shown = ResultPopup.ShownCount;
        goals.GoalFinished(2);
        Assert.Equal(shown, ResultPopup.ShownCount);
        // Colour 7 counts for the any-colour goal, 1 - 1 = 0, and with colour 2 already met this
        // is the call that wins.
        goals.GoalFinished(7);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.True(ResultPopup.LastResult);
        Assert.False(player.canPlay);
        Assert.All(goals.Confettis, c => Assert.Equal(1, c.playCount));
        Assert.NotEmpty(goals.Confettis);
        Assert.Single(Played(game, SoundType.Confetti));
        Assert.Empty(goals._goals);

        // Later plates are only counted.
        goals.GoalFinished(2);
        Assert.Equal(2, goals.GoalsDone[2]);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.Single(Played(game, SoundType.Confetti));
        // The widgets stay on screen.
        Assert.Equal(2, game.Host.Engine.FindAll<Goal>().Count());
    }

    [Theory]
    [InlineData(new[] { 3, 1, 3, 1 }, new[] { 3, 3, 3 })] // two goals of one colour: only the first is ever counted
    [InlineData(new int[0], new[] { 0, 1, 2, 3 })]         // no goals at all
    public void Some_levels_are_never_won_through_their_goals(int[] goalPairs, int[] completions)
    {
        var list = new List<(int, int)>();
        // Attribute arguments cannot hold tuples, so the goals come flattened: { 3, 1, 3, 1 }
        // becomes (3, 1), (3, 1).
        for (int i = 0; i < goalPairs.Length; i += 2) list.Add((goalPairs[i], goalPairs[i + 1]));
        var (_, goals) = Goals(list.ToArray());
        int shown = ResultPopup.ShownCount;
        foreach (var c in completions) goals.GoalFinished(c);
        Assert.Equal(shown, ResultPopup.ShownCount);
        // Applies to the two-goal row: after three plates of colour 3 the second goal still reads
        // 1, which is what keeps the level from being won.
        if (goals._goals.Count == 2) Assert.Equal("1", goals._goals[1].amountText.text);
    }

    [Fact]
    public void A_completed_plate_flies_to_the_point_behind_its_icon()
    {
        var (game, goals) = Goals((2, 3));
        var icon = goals._goals[0].image.transform.position;
        var target = goals.FindFinishedGoalPos(2);
        var cam = Camera.main;
        var onScreen = cam.WorldToScreenPoint(target);
        Assert.True(Vector2.Distance(new Vector2(icon.X, icon.Y), new Vector2(onScreen.X, onScreen.Y)) < 0.5f);
        // Z is the depth in front of the camera: a target behind it, or beyond the ray's reach,
        // would project onto the icon just as well.
        Assert.InRange(onScreen.Z, 0f, GoalManager.GoalRayLength);
        // Nothing else lies on that ray: the shape behind the panel is what it meets.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(icon), out var hit, 100f));
        Assert.Equal("GoalBackplane", hit.gameObject.name);

        // The whole flight: the plate ends where the ray met the shape.
        var board = Board(Level(goals: new() { new(2, 3) }, placed: new() { new((1, 0), Plate((2, 5))), new((3, 0), Plate((2, 1), (4, 1))) }), settle: 2.5);
        // This plate holds five gears of colour 2 and the giver one more, so a single transfer
        // makes the sixth and completes it.
        var plate = At(board, 1, 0);
        var goal = board.GM._goalManager;
        var expected = goal.FindFinishedGoalPos(2);
        At(board, 3, 0).TransferGearsById(2, plate);
        // A removed plate compares equal to null, so the callback notes the position on each frame
        // until then and last ends up as the final point seen.
        Vector3 last = default;
        Assert.True(board.Host.Until(() => { if (plate == null) return true; last = plate.transform.position; return false; }, 8));
        Assert.True(Vector3.Distance(expected, last) < 0.05f, $"last seen at {last}, aimed at {expected}");
        Assert.Equal("2", goal._goals[0].amountText.text);
    }

    [Fact]
    public void During_the_intro_the_shape_stays_home_and_leaves_the_cells_in_reach()
    {
        var game = new TestGame(With(Level(goals: new() { new(2, 3) }))).Start();
        game.Host.Frames(2);
        var cam = Camera.main;
        // The panel is still enlarged at this moment. If the shape moved with it, it could take
        // the ray meant for a cell.
        foreach (var cell in game.GM.gridNodes)
        {
            var p = cam.WorldToScreenPoint(cell.transform.position);
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(p), out var hit, 100f));
            Assert.Same(cell.gameObject, hit.gameObject);
        }
        var home = GameObject.Find("GoalPanel").transform.position;
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(home), out var back, GoalManager.GoalRayLength));
        Assert.Equal("GoalBackplane", back.gameObject.name);
    }

    [Fact]
    public void Without_a_shape_on_the_ray_the_plate_flies_to_the_origin()
    {
        var (game, goals) = Goals((2, 3));
        // An inactive object is not met by the ray. The miss gives zero, not the configured
        // flyPosition, which is for colours that count for no goal.
        GameObject.Find("GoalBackplane").SetActive(false);
        Assert.Equal(Vector3.Zero, goals.FindFinishedGoalPos(2));
    }

    [Fact]
    public void The_win_comes_with_the_plate_that_meets_the_last_goal_while_others_still_fly()
    {
        // The giver's two gears of colour 1 can each complete one of the plates holding five, and
        // its gear of colour 3 keeps it from being emptied by the transfers.
        var game = Board(Level(goals: new() { new(1, 1) }, placed: new()
        {
            new((0, 0), Plate((1, 5))), new((2, 0), Plate((1, 5))), new((4, 0), Plate((1, 2), (3, 1))),
        }));
        var gm = game.GM;
        var giver = At(game, 4, 0);
        var first = At(game, 0, 0);
        var second = At(game, 2, 0);
        int shown = ResultPopup.ShownCount;
        giver.TransferGearsById(1, first);
        // The gap puts the second plate behind the first, so it is still on its way when the first
        // one meets the goal.
        game.Host.Seconds(0.2);
        giver.GetComponent<GearBox>();
        At(game, 4, 0).TransferGearsById(1, second);
        Assert.True(game.Host.Until(() => ResultPopup.ShownCount > shown, 8));
        Assert.True(ResultPopup.LastResult);
        Assert.True(second != null && second.IsLeaving);
        Assert.True(game.Host.Until(() => second == null, 8));
        // Both plates are counted although the goal asked for one, and the late one must not show
        // a second popup.
        Assert.Equal(2, gm._goalManager.GoalsDone[1]);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
    }

    [Fact]
    public void The_intro_shows_the_panel_enlarged_for_a_second_then_releases_the_tray_while_it_moves_back()
    {
        var game = new TestGame(With(Level(goals: new() { new(0, 2) }))).Start();
        // The panel is placed and enlarged by the end of the first frame; the veil is read only
        // after the next one.
        game.Host.Frame();
        var table = game.GM.gearTable;
        var goals = game.GM._goalManager;
        var panel = goals.GoalUIFull;
        Assert.Equal(goals.ReferancePoint.position, panel.position);
        Assert.Equal(new Vector3(1.3f), panel.localScale);
        game.Host.Frame();
        // A veil, not a curtain: the board stays in view behind the enlarged goals.
        Assert.Equal(GoalManager.IntroVeilAlpha, goals.backgroundImage.color.a, 4);
        Assert.True(GoalManager.IntroVeilAlpha <= 0.5f);

        // Counted from here, the tray is still held at 0.95 s and released by 1.05 s with the
        // panel still above 1.2, and by 2.1 s the panel is home at normal size.
        game.Host.Seconds(0.95);
        Assert.False(table.UıFinished);
        game.Host.Seconds(0.1);
        Assert.True(table.UıFinished);
        Assert.True(panel.localScale.X > 1.2f);
        game.Host.Seconds(1.05);
        Assert.Equal(1f, panel.localScale.X, 4);
        Assert.Equal(0f, goals.backgroundImage.color.a, 4);
        var home = GameObject.Find("GoalPanel").transform.position;
        Assert.True(Vector3.Distance(home, panel.position) < 1e-3f);
        // A fully transparent image can still take pointer hits, so the alpha alone would not show
        // that the veil is out of the way.
        Assert.False(goals.backgroundImage.raycastTarget);
    }
}
