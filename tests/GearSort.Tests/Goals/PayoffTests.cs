/*
 * Plays boards to a loss, a completion, a combo or a win and checks the texts, effects and motion
 * that follow. The loss tests start a level through PlayKit, drop the tray's plate and wait for
 * GameFinished; the completion tests build a Board and start the gears with TransferGearsById.
 * Effects are looked up by component in the engine and awaited with Until, which steps the host
 * until a condition holds or its time runs out. Positions and scales to compare with are read
 * before the action, since plates move and are then removed.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;
using GearSort.Tests.Play;

namespace GearSort.Tests.Goals;

/// <summary>What a player sees happen: why a level was lost, where plates go, the payoff of a completion.</summary>
public class PayoffTests
{
    /// <summary>
    /// Single throws when there is no popup or more than one, so each use also checks that exactly
    /// one exists.
    /// </summary>
    static ResultPopup Popup(TestGame g) => g.Host.Engine.FindAll<ResultPopup>().Single();

    [Fact]
    public void The_fail_popup_says_out_of_moves_when_the_budget_is_spent()
    {
        // One move and one plate in the tray: the single drop spends the whole budget while nearly
        // the whole board is free, so lack of room cannot be the reason.
        var game = Play.PlayKit.Start(Level(moves: 1, tray: new() { Plate((5, 1)) }));
        game.Ready();
        Play.PlayKit.DropInto(game, 0);
        Assert.True(game.Host.Until(() => GameFinished, 5));
        Assert.False(ResultPopup.LastResult);
        Assert.Equal(LossReason.NoMoves, game.GM.LastLoss);
        Assert.Equal("Out of moves", Popup(game).failMoveLeftText.text);
    }

    [Fact]
    public void The_fail_popup_says_no_room_left_when_the_last_cell_is_filled_with_moves_to_spare()
    {
        // Every cell but (0, 0) holds one gear, two colours in a checkerboard, so nothing moves.
        var placed = new List<PrePlacedPlate>();
        // Fills 29 of the 30 cells. The colour is 6 or 7 by the parity of x + y, so (1, 1) gets 6
        // and (0, 1) and (1, 0) get 7; the dropped gear of colour 5 matches no neighbour either.
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
                if (x != 0 || y != 0) placed.Add(Play.PlayKit.At(x, y, 6 + (x + y) % 2));
        var game = Play.PlayKit.Start(Level(moves: 10, placed: placed, tray: new() { Plate((5, 1)) }));
        game.Ready();
        Play.PlayKit.DropInto(game, 0);
        Assert.True(game.Host.Until(() => GameFinished, 5));
        // 10 - 1 = 9 moves are left, which rules out the other reason for losing.
        Assert.Equal(9, game.GM.MoveCount);
        Assert.Equal(LossReason.NoRoom, game.GM.LastLoss);
        Assert.Equal("No room left", Popup(game).failMoveLeftText.text);
    }

    [Fact]
    public void A_plate_for_the_any_colour_goal_flies_all_the_way_to_that_goal_and_no_lower_than_it_started()
    {
        // Colour 4 has no goal of its own, so its sixth gear completes a plate that must head for
        // the second widget, the -1 goal.
        var game = Board(Level(goals: new() { new(2, 3), new(-1, 2) },
            placed: new() { new((1, 0), Plate((4, 5))), new((3, 0), Plate((4, 1), (0, 1))) }), settle: 2.5);
        var plate = At(game, 1, 0);
        var goals = game.GM._goalManager;
        var cam = Camera.main;
        var icon = goals._goals[1].image.transform.position;
        float startY = cam.WorldToScreenPoint(plate.transform.position).Y;
        At(game, 3, 0).TransferGearsById(4, plate);
        Vector3 last = default;
        // Screen Y grows upwards, so the smallest value over the flight is the lowest point the
        // plate reached.
        float lowest = float.MaxValue;
        Assert.True(game.Host.Until(() =>
        {
            if (plate == null) return true;
            last = plate.transform.position;
            lowest = MathF.Min(lowest, cam.WorldToScreenPoint(last).Y);
            return false;
        }, 8));
        var end = cam.WorldToScreenPoint(last);
        Assert.True(Vector2.Distance(new Vector2(icon.X, icon.Y), new Vector2(end.X, end.Y)) < 2f, $"ended at {end}, icon at {icon}");
        Assert.True(lowest >= startY - 1f, "the plate sank into the board");
        Assert.Equal("1", goals._goals[1].amountText.text);
    }

    [Fact]
    public void A_completion_bursts_in_its_colour_flashes_and_punches_where_it_completes_and_an_emptied_plate_puffs()
    {
        // The giver keeps its gear of colour 0 after the transfer, so it is not emptied and only
        // the completing plate is under test.
        var game = Board(((1, 0), Plate((4, 5))), ((3, 0), Plate((4, 1), (0, 1))), ((2, 1), Plate((0, 1))));
        var plate = At(game, 1, 0);
        var giver = At(game, 3, 0);
        var cfg = game.GM.config;
        var rest = plate.transform.localScale;
        double t0 = game.Host.Time;
        // Only one gear travels, so the time to completion is one rise, one hang, one traverse and
        // the delay before the plate goes, with no stagger between gears to add.
        giver.TransferGearsById(4, plate);
        // When the last gear has landed, as the plate starts to leave.
        double wait = cfg.riseTime + cfg.hangTime + cfg.traverseTime + cfg.mainDestroyDelay;
        // CompletedAt holds negative infinity until the plate completes, so any real time means it
        // has happened.
        Assert.True(game.Host.Until(() => plate.CompletedAt > double.NegativeInfinity, 2));
        Assert.InRange(game.Host.Time - t0, wait - 0.02, wait + 3 * HeadlessHost.FrameTime);
        var burst = game.Host.Engine.FindAll<ParticleEffect>().Single(p => p.kind == "ring");
        Assert.Same(cfg.GetColorById(4), burst.material);
        Assert.True(burst.isPlaying);
        Assert.True(Vector3.Distance(burst.transform.position, game.Cell(1, 0).transform.position + new Vector3(0, 0.3f, 0)) < 0.05f);
        Assert.True(plate.Flash > 0.5f);

        float biggest = 0;
        // Twelve frames are about 0.2 s, by which time the punch must have peaked and both scale
        // and flash must be back at rest. The size is taken relative to rest because the plate's
        // own scale need not be 1.
        for (int i = 0; i < 12; i++) { game.Host.Frame(); biggest = MathF.Max(biggest, plate.transform.localScale.X / rest.X); }
        Assert.InRange(biggest, 1.1f, GearBox.PunchScale + 1e-3f);
        Assert.Equal(0f, plate.Flash);
        Assert.Equal(rest.X, plate.transform.localScale.X, 3);
        // The burst stays where the plate completed, and cleans itself up.
        Assert.True(game.Host.Until(() => burst == null, 2));

        // An emptied plate leaves a puff where it stood.
        var lone = Board(((0, 0), Plate((1, 2), (3, 1))), ((2, 0), Plate((1, 1))));
        var empty = At(lone, 2, 0);
        // Read before the transfer, because the emptied plate may already be gone when the puff is
        // found. Its one gear makes three of colour 1 on the other plate, too few to complete it.
        var spot = empty.transform.position;
        empty.TransferGearsById(1, At(lone, 0, 0));
        Assert.True(lone.Host.Until(() => lone.Host.Engine.FindAll<ParticleEffect>().Any(p => p.kind == "puff"), 2));
        var puff = lone.Host.Engine.FindAll<ParticleEffect>().Single(p => p.kind == "puff");
        Assert.True(Vector3.Distance(spot, puff.transform.position) < 0.05f);
    }

    [Theory]
    [InlineData(2, "Combo \u00d72")]
    [InlineData(3, "Combo \u00d73")]
    [InlineData(9, "Combo \u00d79")]
    public void A_combo_shows_its_step_in_words_that_grow_with_it(int step, string words)
    {
        var game = Board(Level());
        var combos = game.GM._comboManager;
        // A step of 2 is the smallest combo tried and serves as the yardstick: larger steps must
        // be strictly bigger than it, yet stay within labelMaxSize.
        var two = combos.InstantiateFloatingParticle(Vector3.Zero, 2);
        var fx = combos.InstantiateFloatingParticle(Vector3.Zero, step);
        Assert.Equal(words, fx.label.text);
        Assert.True(fx.label.size >= two.label.size);
        if (step > 2) Assert.True(fx.label.size > two.label.size);
        Assert.True(fx.label.size <= fx.labelMaxSize);
        // Readable, then gone with its effect.
        game.Host.Seconds(game.GM.config.textLifetime * 0.5);
        Assert.True(fx.label.color.a > 0.9f);
        game.Host.Seconds(game.GM.config.textLifetime * 0.6);
        Assert.True(fx == null);
    }

    /// <summary>
    /// For the last row: 30 - 12 = 18 coins are left, ten pops add 20, the band shows 38, and the
    /// popup counts from 18 to 38.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 0)]
    [InlineData(30, 12)]
    public void The_win_popup_counts_the_coins_from_the_levels_start_total_to_the_new_total_the_band_shows(int start, int spent)
    {
        var game = Board(Level());
        game.Host.Engine.Prefs.SetInt("money", start);
        CurrentGame.money = start;
        Assert.Equal(CurrentGame.ShortMoney(start), game.GM.moneyText.text);
        // Coins spent during the level (a bought undo, a continue) are gone from the count's start as from the band.
        if (spent > 0) Assert.True(Coins.Spend(spent));
        // Ten pops add 20 coins, so each is worth 2.
        for (int i = 0; i < 10; i++) game.GM.PopMoney(Vector3.Zero);
        int band = game.GM.MoneyShown;
        Assert.Equal(start - spent + 20, band);
        // Half a second is 30 of the 90 frames sampled below; those give the total before the win,
        // and the rest must hold the whole count.
        ResultPopup.appearDelay = 0.5f;
        ResultPopup.Show(true);
        var popup = Popup(game);
        Assert.Equal(Texts.Format("result.earned", 20), popup.earnedText.text);
        Assert.Equal(band, CurrentGame.money);
        Assert.Equal(CurrentGame.ShortMoney(band), game.GM.moneyText.text);
        var seen = new List<int>();
        for (int i = 0; i < 90; i++)
        {
            game.Host.Frame();
            seen.Add(int.Parse(popup.totalText.text, System.Globalization.CultureInfo.InvariantCulture));
        }
        // It stands at the total before the win until the panel appears, climbs without going back, and ends where the band stands.
        Assert.Equal(start - spent, seen[0]);
        // Pairs each sample with the next one: no later figure may be lower.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(seen.Distinct().Count() >= 5, "no count-up to see");
        Assert.Equal(band, seen[^1]);
        Assert.Equal(Texts.Format("result.earned", 20), popup.earnedText.text);
        // Eased: the last coins come slowly, and the final figure shows by the end of the count.
        int first = seen.FindIndex(v => v > start - spent), last = seen.IndexOf(band);
        // The span runs from the first frame above the old total to the first frame showing the
        // new one. The lower bound of 70% catches a count that reaches its final figure too early,
        // the upper one allows three frames of slack.
        Assert.InRange(last - first, (int)(ResultPopup.CountUpTime * 60 * 0.7f), (int)(ResultPopup.CountUpTime * 60) + 3);
    }

    [Fact]
    public void Confetti_falls_over_the_result_popups_backdrop_and_under_its_panel()
    {
        var game = Board(Level());
        var goals = game.GM._goalManager;
        // Before the popup it falls over the board.
        Assert.All(goals.Confettis, c => Assert.True(c.GetComponentInParent<Canvas>().sortingOrder >= Canvas.PopupSortingOrder));
        ResultPopup.Show(true);
        var popup = Popup(game);
        // A popup's children are drawn in order: the backdrop, then the confetti, then the panel with the title and buttons.
        var drawn = Walk(popup.transform).ToList();
        int backdrop = drawn.IndexOf(popup.bgr.transform), panel = drawn.IndexOf(popup.insideBgr.transform);
        // Also proves that Show moved the confetti under the popup: an effect outside its tree
        // would have index -1 and fail the range.
        Assert.All(goals.Confettis, c => Assert.InRange(drawn.IndexOf(c.transform), backdrop + 1, panel - 1));

        // Yields a parent before its children and siblings in order, so an item's index in the
        // list is its place in the drawing order.
        static IEnumerable<Transform> Walk(Transform t)
        {
            yield return t;
            foreach (var c in t.children) foreach (var d in Walk(c)) yield return d;
        }
    }
}
