/*
 * Checks the engine's claim to be at rest from both sides: while AtRest holds, further steps must
 * leave the picture unchanged, and while something moves or waits on time, the claim must not be
 * made. Picture turns the visible scene into text for comparing before and after, and Restless
 * names what keeps the world busy, or gives null at rest. Some tests play drags through a display
 * driver on a small board or on shipped levels, others use a bare world with one Waiter. A drag
 * has to be played in full before rest means anything, because the world is usually at rest when
 * it begins.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Platform;

/// <summary>
/// A world at rest changes nothing from step to step, so the window may stop stepping and drawing it; whatever
/// still moves, or input, keeps it from rest.
/// </summary>
public class RestTests
{
    /// <summary>
    /// Offers one wait on a condition the test controls and one on game time, which count
    /// differently towards rest.
    /// </summary>
    sealed class Waiter : Component
    {
        public bool open;
        public IEnumerator Until() { yield return new WaitUntil(() => open); }
        public IEnumerator Seconds() { yield return new WaitForSeconds(2f); }
    }

    /// <summary>Everything the renderer reads: every live object's place, switch, and its interface's colours and texts.</summary>
    static string Picture(Engine engine)
    {
        var sb = new StringBuilder();
        foreach (var o in engine.Objects)
        {
            // A destroyed object reads as false and is passed over before its transform is
            // touched; inactive ones are left out as not shown.
            if (!o || !o.activeInHierarchy) continue;
            var t = o.transform;
            sb.Append(o.name).Append(' ').Append(t.position).Append(t.rotation).Append(t.lossyScale);
            // An object without an Image or Text adds nothing for it, so gaining or losing one
            // also changes the string.
            if (o.GetComponent<Image>() is { } img) sb.Append(" img ").Append(img.enabled).Append(img.color).Append(img.sprite?.name);
            if (o.GetComponent<Text>() is { } txt) sb.Append(" txt ").Append(txt.text).Append(txt.color);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Each call starts a new game with a few placed plates and a two-plate tray, and returns it
    /// once it is ready.
    /// </summary>
    static TestGame Level5()
    {
        var level = Level(moves: 10, placed: new() { At(0, 0, 0, 2), At(1, 0, 1, 2), At(3, 0, 2, 3) }, tray: new() { Plate((0, 2), (1, 2)), Plate((2, 1)) });
        var game = Start(level);
        game.Ready();
        return game;
    }

    [Fact]
    public void A_board_at_rest_is_still_at_rest_and_looks_the_same_after_two_seconds_of_steps()
    {
        var game = Level5();
        Assert.True(game.Host.Until(() => game.Host.Engine.AtRest, 5), game.Host.Engine.Restless());
        var before = Picture(game.Host.Engine);
        // 120 steps of 1/60 s make the two seconds.
        for (int i = 0; i < 120; i++)
        {
            game.Host.Frame();
            // Asked after every step, since a short stir that ends where it began would not show
            // in the two pictures.
            Assert.True(game.Host.Engine.AtRest, $"step {i}: {game.Host.Engine.Restless()}");
        }
        Assert.Equal(before, Picture(game.Host.Engine));
    }

    [Fact]
    public void A_drop_and_its_chain_keep_the_world_from_rest_until_the_board_has_settled()
    {
        var game = Level5();
        Assert.True(game.Host.Until(() => game.Host.Engine.AtRest, 5));
        var display = game.Host.AtDisplayRate(60);
        display.Play(DragEvents(game.Host.Engine.StepNumber, game.ServeScreen(), game.OverColumn(2)));
        int restless = 0;
        // Playing is tested too: the world is still at rest from the wait above, so AtRest alone
        // could end the loop before the drag has begun.
        while (display.Playing || !game.Host.Engine.AtRest)
        {
            // Bounds the loop, so a world that never rests fails here instead of hanging the run.
            Assert.True(display.RealTime < 20, "the world never came to rest");
            display.Frame();
            restless++;
        }
        // The drop merged two plates into one: the transfers, the removal and the next plate all took steps.
        Assert.True(restless > 60, $"at rest after only {restless} frames");
        Assert.True(PlayAids.BoardSettled(game.GM));
        Assert.NotNull(game.Tray().CurrentGearBox);
    }

    [Fact]
    public void A_plate_let_go_over_a_full_column_goes_back_and_the_world_comes_to_rest_holding_nothing()
    {
        // The drag below aims at column 0, which is full, so the plate has to be refused.
        var game = Start(Level(moves: 10, placed: FullBoardBut((1, 5), (2, 5), (3, 5), (4, 5))));
        game.Ready();
        Assert.True(game.Host.Until(() => game.Host.Engine.AtRest, 5), game.Host.Engine.Restless());
        var display = game.Host.AtDisplayRate(60);
        display.Play(DragEvents(game.Host.Engine.StepNumber, game.ServeScreen(), game.OverColumn(0)));
        // The drag must have gone in first; the world was at rest before it, and the next wait
        // could otherwise pass at once.
        Assert.True(display.Until(() => !display.Playing, 2));
        Assert.True(display.Until(() => game.Host.Engine.AtRest, 5), game.Host.Engine.Restless());
        // The ten moves given to the level are all left, so a refused drop costs none, and no cell
        // stays lit from the drag.
        Assert.Equal(10, game.GM.MoveCount);
        Assert.Empty(game.LitCells());
    }

    [Fact]
    public void A_lit_hint_and_a_fresh_focus_ring_keep_the_world_from_rest_and_the_ring_rests_after_its_breaths()
    {
        var game = Level5();
        Assert.True(game.Host.Until(() => game.Host.Engine.AtRest, 5));
        var aids = PlayAids.Current;
        // A hint must be available, or the click below would prove nothing.
        Assert.True(aids.CanHint, $"no hint to take: {aids.HintsLeft} left");
        aids.OnHintClick();
        // Worked out off the frame: the world waits for it, not at rest.
        Assert.Contains("PlayAids", game.Host.Engine.Restless());
        // The hint is worked out on another thread in real time, so the test waits for that work
        // first and only then runs frames until a column is shown.
        Assert.True(aids.WaitForHintWork(TimeSpan.FromMinutes(2)));
        Assert.True(game.Host.Until(() => aids.HintColumn >= 0, 5));
        // Five seconds later the hint still keeps the world busy: it does not run out by itself,
        // as the focus ring below does.
        game.Host.Seconds(5);
        Assert.Contains("PlayAids", game.Host.Engine.Restless());

        // A new game, so the lit hint of the first cannot be what keeps this world from rest.
        game = Level5();
        Assert.True(game.Host.Until(() => game.Host.Engine.AtRest, 5));
        SettingsPopup.show();
        game.Host.Seconds(1);
        // A second after the popup opens the ring is still breathing; the next line gives it its
        // pulse time and two seconds more to finish.
        Assert.False(game.Host.Engine.AtRest);
        Assert.True(game.Host.Until(() => game.Host.Engine.AtRest, FocusNavigator.PulseSeconds + 2), game.Host.Engine.Restless());
    }

    [Fact]
    public void Queued_or_held_input_a_tween_and_a_timed_wait_are_restless_a_wait_for_a_condition_that_does_not_hold_is_not()
    {
        var host = new HeadlessHost();
        var w = new GameObject("waiter").AddComponent<Waiter>();
        host.Frame();
        // Null is the answer of a world at rest, and each part below returns to it before the next
        // cause is tried.
        Assert.Null(host.Engine.Restless());

        // A press counts as soon as it is queued, before any frame has taken it in; after the
        // frame the reason changes to the held button.
        host.Press(5, 5);
        Assert.Equal("input is queued", host.Engine.Restless());
        host.Frame();
        Assert.Equal("a button or key is held", host.Engine.Restless());
        host.Release(5, 5);
        host.Frames(2);
        Assert.Null(host.Engine.Restless());

        w.transform.TweenMoveX(1f, 0.5f);
        Assert.StartsWith("a tween", host.Engine.Restless());
        // The tween lasts 0.5 s, so 0.6 s of frames sees it through.
        host.Seconds(0.6);
        Assert.Null(host.Engine.Restless());

        w.StartCoroutine(w.Until());
        host.Frames(3);
        Assert.Null(host.Engine.Restless());
        // The condition now holds: the next step moves the sequence on.
        w.open = true;
        // No step has run since the condition changed, so Restless must test the condition itself
        // to give this answer.
        Assert.StartsWith("a sequence of Waiter", host.Engine.Restless());
        host.Frame();
        Assert.Null(host.Engine.Restless());

        w.StartCoroutine(w.Seconds());
        // One second into a wait of two it is still restless; 1.1 s more makes 2.1 s and the wait
        // is over.
        host.Seconds(1);
        Assert.StartsWith("a sequence of Waiter", host.Engine.Restless());
        host.Seconds(1.1);
        Assert.Null(host.Engine.Restless());
    }

    /// <summary>
    /// Static, so the shipped content is loaded once and shared by the cases of the theory, each of
    /// which starts its own game from it.
    /// </summary>
    static readonly GameContent Shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);

    [Theory]
    [InlineData(2, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 3)]
    [InlineData(14, 4)]
    public void Wherever_a_shipped_level_comes_to_rest_half_a_second_of_steps_changes_nothing(int level, int seed)
    {
        var game = new TestGame(Shipped, seed, level: level).Start();
        game.Ready();
        var display = game.Host.AtDisplayRate(60);
        // The seed fixes the columns as well as the game, so a failing case can be played again.
        var rng = new Random(seed);
        int rests = 0;
        for (int drop = 0; drop < 10 && !GameManager.GameFinished; drop++)
        {
            // A wait that runs out ends the loop without failing; the least number of rests asked
            // for at the end decides.
            if (!display.Until(() => !display.Playing && game.Host.Engine.AtRest, 20)) break;
            var before = Picture(game.Host.Engine);
            for (int i = 0; i < 30; i++)
            {
                display.Frame();
                Assert.True(game.Host.Engine.AtRest, $"level {level}, drop {drop}, step {i} of the rest: {game.Host.Engine.Restless()}");
            }
            Assert.Equal(before, Picture(game.Host.Engine));
            rests++;
            // With no plate on the tray there is nothing left to drag.
            if (game.Tray().CurrentGearBox == null) break;
            // Next leaves out its upper bound, hence the + 1: if the highest column is 4, Next(5)
            // picks from 0 to 4.
            display.Play(DragEvents(game.Host.Engine.StepNumber, game.ServeScreen(), game.OverColumn(rng.Next(game.GM.gridNodes.Max(n => (int)n.gridPos.X) + 1))));
        }
        // Makes sure the checks in the loop really ran, as a game that ended early or never rested
        // would otherwise pass unseen.
        Assert.True(rests >= 3, $"level {level} came to rest only {rests} times");
    }
}
