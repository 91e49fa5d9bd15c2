using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Platform;

/// <summary>
/// The game advances in whole steps of 1/60 s whatever the display does: the same recorded input at the same
/// steps plays the same game at 30, 60 or 144 frames a second.
/// </summary>
public class FixedStepTests
{
    sealed class InputProbe : Component
    {
        public readonly List<(long step, bool down, bool up)> Seen = new();
        protected internal override void Update() =>
            Seen.Add((Engine.Current.StepNumber, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
    }

    [Theory]
    // frames a second, speed in percent, paused by a popup, frames shown, jitter in ms (frames alternately that much short and long), steps
    [InlineData(60, 100, false, 60, 0, 60)]
    [InlineData(30, 100, false, 30, 0, 60)]
    [InlineData(144, 100, false, 144, 0, 60)]
    [InlineData(60, 200, false, 60, 0, 120)]
    [InlineData(144, 150, false, 144, 0, 90)]
    // While a popup holds game time the steps go at the designed pace, so its own animation takes real time.
    [InlineData(60, 200, true, 60, 0, 60)]
    // Frames that jitter around 1/60 s still run one step each, not none and then two.
    [InlineData(60, 100, false, 60, 0.5, 60)]
    [InlineData(60, 100, false, 60, 0.9, 60)]
    // A stall is caught up by a tenth of a second at most.
    [InlineData(1, 100, false, 1, 0, 6)]
    [InlineData(1, 200, false, 1, 0, 12)]
    public void A_frame_runs_the_steps_its_real_time_pays_for(int fps, int speed, bool paused, int frames, double jitterMs, int steps)
    {
        var host = new HeadlessHost();
        host.Engine.Clock.timeScale = speed / 100f;
        if (paused) host.Engine.Clock.Hold(this);
        var pacer = new StepPacer();
        int run = 0, most = 0;
        for (int i = 0; i < frames; i++)
        {
            int n = pacer.Advance(host.Engine, 1.0 / fps + (i % 2 == 0 ? -jitterMs : jitterMs) / 1000);
            run += n;
            most = Math.Max(most, n);
        }
        Assert.Equal(steps, run);
        Assert.Equal(steps, host.Engine.StepNumber);
        if (jitterMs > 0) Assert.Equal(1, most);
        // Every step is one step of game time, at any speed.
        Assert.Equal(paused ? 0 : steps / 60.0, host.Engine.Clock.timeExact, 6);
    }

    [Fact]
    public void Input_polled_in_a_frame_goes_into_its_first_step_and_waits_through_frames_without_one()
    {
        var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        var fast = host.AtDisplayRate(144);
        fast.Frame();
        fast.Frame();
        // Pressed and let go between two steps: the frame that polled it runs none, the next step sees both.
        // At 144 frames a second the frame after one with a step has none.
        while (fast.Frame() == 0) { }
        long step = host.Engine.StepNumber;
        host.Press(10, 10);
        host.Release(10, 10);
        Assert.Equal(0, fast.Frame());
        Assert.True(fast.Until(() => host.Engine.StepNumber > step, 1));
        Assert.Contains((step + 1, true, true), probe.Seen);

        // A slow display runs two steps a frame: the press goes into the first, the second sees it held.
        var slow = host.AtDisplayRate(30);
        host.Press(10, 10);
        step = host.Engine.StepNumber;
        Assert.Equal(2, slow.Frame());
        Assert.Equal(new[] { (step + 1, true, false), (step + 2, false, false) }, probe.Seen.TakeLast(2));
        Assert.True(Input.GetMouseButton(0));
    }

    static LevelConf Generated(int seed, int colours, int moves = 14)
    {
        var rng = new Random(seed);
        var placed = new List<PrePlacedPlate>();
        for (int x = 0; x < 5; x++)
        for (int y = 0; y < 3; y++)
            if (rng.Next(3) > 0) placed.Add(new((x, y), Plate((rng.Next(colours), 1 + rng.Next(3)))));
        return Level(moves: moves, goals: new() { new(0, 12 * moves / 14), new(-1, 40 * moves / 14) }, placed: placed,
            colours: Enumerable.Range(0, colours).ToList(), maxCakes: 5, uniqueProb: 30);
    }

    /// <summary>Everything a player sees of a game's outcome: each cell, the moves left, the goals done, the result.</summary>
    static string Outcome(TestGame game)
    {
        var gm = game.GM;
        var cells = string.Join(" ", gm.gridNodes.Select(n => n.assignedGearBox == null ? "." : string.Join("+", n.assignedGearBox.GetColorIDs().Select(r => $"{r.Item1}x{r.Item2}"))));
        var goals = string.Join(",", TurnSnapshot.Capture(gm).GoalsDone.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"));
        var tray = game.Tray().CurrentGearBox is { } p ? string.Join("+", game.Colours(p)) : "-";
        return $"{cells} | moves {gm.MoveCount} | goals {goals} | tray {tray} | finished {GameFinished} shown {ResultPopup.ShownCount}";
    }

    static bool ReadyForADrop(TestGame g) =>
        GameFinished || (g.Tray().CurrentGearBox != null && !g.Tray().IsMaking && PlayAids.BoardSettled(g.GM));

    /// <summary>Frames until the recorded input has all gone in and acted (a release drops at the next physics step), then until the board is ready.</summary>
    static bool AfterInput(DisplayDriver display, TestGame g, double max = 30)
    {
        if (!display.Until(() => !display.Playing, max)) return false;
        display.Seconds(0.1);
        return display.Until(() => ReadyForADrop(g), max);
    }

    /// <summary>
    /// Plays drops into seeded columns at 60 frames a second, each as soon as the board allows, and writes down
    /// every event with the step it went into: the recording a window would keep.
    /// </summary>
    static (List<(long, InputEvent)> recording, string outcome) Record(int seed)
    {
        var game = new TestGame(With(Level(), Generated(seed, 4)), seed, level: LevelNo).Start();
        game.Ready();
        var display = game.Host.AtDisplayRate(60);
        var recording = new List<(long, InputEvent)>();
        var rng = new Random(seed);
        for (int drop = 0; drop < 14 && !GameFinished; drop++)
        {
            Assert.True(AfterInput(display, game), "the board did not settle");
            if (GameFinished) break;
            var drag = DragEvents(game.Host.Engine.StepNumber, game.ServeScreen(), game.OverColumn(rng.Next(5)));
            recording.AddRange(drag);
            display.Play(drag);
        }
        Assert.True(AfterInput(display, game));
        display.Seconds(3);
        return (recording, Outcome(game));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    public void The_same_recorded_input_plays_the_same_game_at_30_60_and_144_frames_a_second(int seed)
    {
        var (recording, live) = Record(seed);
        Assert.True(recording.Count > 5 * 17, "too few drops were played to compare");
        foreach (int fps in new[] { 30, 60, 144 })
        {
            var game = new TestGame(With(Level(), Generated(seed, 4)), seed, level: LevelNo).Start();
            game.Ready();
            var display = game.Host.AtDisplayRate(fps).Play(recording);
            Assert.True(AfterInput(display, game, 120));
            display.Seconds(3);
            Assert.Equal(live, Outcome(game));
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_board_read_as_settled_does_not_change_until_the_next_input(int fps)
    {
        int checkedDrops = 0;
        foreach (int seed in new[] { 4, 11, 17 })
        {
            var game = new TestGame(With(Level(), Generated(seed, 3)), seed, level: LevelNo).Start();
            game.Ready();
            var display = game.Host.AtDisplayRate(fps);
            var rng = new Random(seed);
            for (int drop = 0; drop < 12; drop++)
            {
                Assert.True(AfterInput(display, game), "the board did not settle");
                if (GameFinished) break;
                // Read as settled: nothing may move any more until the player does something.
                var settled = Outcome(game);
                display.Seconds(2);
                Assert.True(settled == Outcome(game), $"{fps} fps, seed {seed}, drop {drop}: read as settled at\n {settled}\nbut went on to\n {Outcome(game)}");
                checkedDrops++;
                display.Play(DragEvents(game.Host.Engine.StepNumber, game.ServeScreen(), game.OverColumn(rng.Next(5))));
            }
        }
        Assert.True(checkedDrops >= 20, $"only {checkedDrops} settled boards checked");
    }

    /// <summary>The board alone: its cells, the moves left and the goals done (the tray refills on its own).</summary>
    static string Board(TestGame game)
    {
        var gm = game.GM;
        var cells = string.Join(" ", gm.gridNodes.Select(n => n.assignedGearBox == null ? "." : string.Join("+", n.assignedGearBox.GetColorIDs().Select(r => $"{r.Item1}x{r.Item2}"))));
        var goals = string.Join(",", TurnSnapshot.Capture(gm).GoalsDone.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"));
        return $"{cells} | moves {gm.MoveCount} | goals {goals}";
    }

    [Theory]
    // Step lengths in ms and how far each may stray (alternately short and long by a random part of it). The
    // window steps 1/60 s at any display rate; tools may step otherwise, and the rules must not care.
    [InlineData(1000 / 60.0, 0)]
    [InlineData(1000 / 30.0, 0)]
    [InlineData(1000 / 60.0, 5)]
    [InlineData(1000 / 60.0, 25)]
    public void The_first_step_that_reads_the_board_as_settled_after_a_drop_is_its_end(double stepMs, int jitterPercent)
    {
        // At a step of its own, a falling plate can still be on its way into its cell (its fall ends the step
        // after the board's own busy time) when nothing else moves: its landing then starts the chain.
        int drops = 0;
        var jitter = new Random(7);
        foreach (int seed in new[] { 3, 5, 9, 10 })
        {
            var game = new TestGame(With(Level(), Generated(seed, 4, moves: 40)), seed, level: LevelNo).Start();
            game.Ready();
            var host = game.Host;
            void Step()
            {
                double stray = stepMs * jitterPercent / 100 * jitter.NextDouble();
                host.Engine.Step((float)((stepMs + (host.Engine.StepNumber % 2 == 0 ? -stray : stray)) / 1000));
            }
            bool Until(Func<bool> done, int steps = 3000) { for (int i = 0; i < steps && !done(); i++) Step(); return done(); }
            var rng = new Random(seed);
            for (int drop = 0; drop < 25 && !GameFinished; drop++)
            {
                Assert.True(Until(() => ReadyForADrop(game)), "the board did not settle");
                if (GameFinished) break;
                var plate = game.Tray().CurrentGearBox;
                var (from, to) = (game.ServeScreen(), game.OverColumn(rng.Next(5)));
                host.Press(from);
                Step();
                for (int i = 1; i <= 6; i++) { host.Move(Vector2.Lerp(from, to, i / 6f)); Step(); }
                host.Release(to);
                // A full column refuses the plate: no drop, nothing to check.
                if (!Until(() => game.Tray().CurrentGearBox != plate || GameFinished, 60)) continue;
                Assert.True(Until(() => PlayAids.BoardSettled(game.GM)), "the board did not settle");
                var settled = Board(game);
                for (int i = 0; i < 150; i++) Step();
                Assert.True(settled == Board(game), $"seed {seed}, drop {drop}: read as settled at\n {settled}\nbut went on to\n {Board(game)}");
                drops++;
            }
        }
        Assert.True(drops >= 40, $"only {drops} drops checked");
    }
}
