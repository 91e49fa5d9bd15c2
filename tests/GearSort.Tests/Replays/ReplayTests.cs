/*
 * Plays games under a ReplayRecorder, replays the recorded attempts in a fresh world and expects
 * the same final state. Recorded sets up the game and collects finished attempts; the tests drive
 * it with drops, keys and taps, and End closes the last attempt. Replayed then passes an attempt
 * through its text form and runs it to the end. State, drop count and result of that run are
 * compared with what was recorded, so an input or setting the replay fails to carry shows up as a
 * difference.
 */
using GearSort.Content;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Replays;

public class ReplayTests
{
    /// <summary>
    /// Looked up on every call and not kept, because a retry replaces the scene and its objects.
    /// </summary>
    static PlayAids Aids(TestGame g) => g.Host.Engine.Find<PlayAids>();

    /// <summary>Random plates over a few set ones, so the generator decides what comes and drops chain and fall.</summary>
    static LevelConf Generated(int moves = 30)
    {
        var placed = new List<PrePlacedPlate> { At(0, 0, 0, 2), At(1, 0, 1, 3), At(3, 0, 2, 2), At(4, 0, 0, 1) };
        var level = Level(moves: moves, goals: new() { new(0, 6), new(-1, 6) }, placed: placed, colours: new() { 0, 1, 2, 3 }, maxCakes: 4, uniqueProb: 40);
        // The undo and hint tests spend from these counts, so neither may be zero.
        level.UndoCount = 3;
        level.HintCount = 3;
        return level;
    }

    /// <summary>A game recorded as the window records it, its frames of uneven length as a busy machine's are.</summary>
    sealed class Recorded
    {
        public readonly TestGame Game;
        public readonly ReplayRecorder Recorder;
        /// <summary>
        /// Filled by the recorder's Finished callback in the order attempts end; a retry adds one
        /// without a call to End.
        /// </summary>
        public readonly List<Replay> Attempts = new();
        /// <summary>
        /// Runs on between calls of Jitter, so the uneven pattern continues: after 7 frames the
        /// next call starts at index 2.
        /// </summary>
        int frame;

        /// <summary>
        /// The order matters: saved preferences go in first, then the recorder is attached, and
        /// only then does the game start, so the attempt begins with those preferences.
        /// </summary>
        public Recorded(LevelConf level, int seed, Action<IPreferenceStore> saved = null)
        {
            Game = new TestGame(With(Level(), level), seed, level: LevelNo);
            saved?.Invoke(Game.Host.Engine.Prefs);
            Recorder = new ReplayRecorder(Game.Host.Engine, GameScene.Name, () => "test", () => Game.Host.Engine.Prefs.Snapshot());
            Recorder.Finished = Attempts.Add;
            Game.Start();
        }

        /// <summary>
        /// Five frames add up to 0.1 seconds. The undo and hint test looks for a recorded step of
        /// exactly 1/30, so that value must stay in the list.
        /// </summary>
        static readonly float[] Deltas = { 1f / 60f, 1f / 45f, 1f / 90f, 1f / 60f, 1f / 30f };

        public void Jitter(int frames)
        {
            // Step is called on the engine directly to choose the frame length, so the engine is
            // first made the current one here.
            for (int i = 0; i < frames; i++) { Game.Host.Engine.MakeCurrent(); Game.Host.Engine.Step(Deltas[frame++ % Deltas.Length]); }
        }

        /// <summary>
        /// Takes an undo being possible as the sign that the turn is over. It returns false after
        /// 20 seconds instead of failing, so a caller that depends on it must assert.
        /// </summary>
        public bool Settled() => Game.Host.Until(() => GameFinished || (Aids(Game) is { } a && a.CanUndo), 20);

        public void Hint()
        {
            Assert.True(Game.Host.Until(() => Aids(Game).CanHint, 10), "no hint could be asked for");
            Game.Host.PressKey(Key.H);
            // A negative column means no hint is shown yet. The limit of 600 frames is 12 seconds
            // of game time; the search itself is waited for in real time, so a slow machine does
            // not use up the frames.
            for (int i = 0; i < 600 && Aids(Game).HintColumn < 0; i++)
            {
                if (Aids(Game).HintPending) Assert.True(Aids(Game).WaitForHintWork(TimeSpan.FromMinutes(2)));
                Jitter(1);
            }
            Assert.True(Aids(Game).HintColumn >= 0, "no hint was shown");
        }
    }

    static ReplayRun Replayed(Replay recorded, GameContent content)
    {
        // Through the file's text, in a world seeded otherwise: all that decides the game must be in the file.
        var replay = Replay.Parse(recorded.Write());
        // The window takes its size from the replay, and the scene is installed before the run is
        // built on the engine.
        var host = new HeadlessHost(seed: 987654, replay.Width, replay.Height);
        GameScene.Install(host.Engine, content);
        var run = new ReplayRun(host.Engine, replay);
        run.RunToEnd();
        return run;
    }

    [Fact]
    public void An_attempt_with_drops_an_undo_and_a_hint_replays_to_the_same_final_state()
    {
        var rec = new Recorded(Generated(), seed: 5);
        var g = rec.Game;
        g.Ready();
        g.DropInto(1);
        rec.Settled();
        rec.Jitter(20);
        g.DropInto(3);
        Assert.True(rec.Settled());
        g.Press(Key.Backspace);
        Assert.Equal(1, Aids(g).UndosTaken);
        rec.Hint();
        int column = Aids(g).HintColumn;
        rec.Jitter(7);
        g.DropInto(column);
        rec.Settled();
        g.DropInto(0);
        rec.Jitter(90);
        rec.Recorder.End();

        var attempt = Assert.Single(rec.Attempts);
        // Guards the test itself: without a Work event and an uneven step in the recording, a
        // matching state would say nothing about hints or frame lengths.
        Assert.Contains(attempt.Events, e => e.Kind == ReplayEventKind.Work);
        Assert.Contains(attempt.Events, e => e.Kind == ReplayEventKind.Delta && e.Delta == 1f / 30f);
        var run = Replayed(attempt, g.Content);
        Assert.Equal(attempt.FinalState, run.State());
        // Four drops, one of them taken back and made again.
        Assert.Equal(4, run.Drops);
        // 30 moves less four drops, plus the one the undo gave back, leaves 27.
        Assert.Contains("\"moves\":27", attempt.FinalState);
    }

    [Fact]
    public void Keys_bound_before_and_during_an_attempt_replay_as_they_were_played()
    {
        // Left bound in an earlier session: in the save the attempt starts on.
        var rec = new Recorded(Generated(), seed: 6, saved: p => p.SetInt(Controls.SaveKey(GameAction.Left), (int)Key.A));
        var g = rec.Game;
        g.Ready();
        g.Press(Key.A);
        g.Press(Key.Space);
        Assert.True(rec.Settled());
        // Bound now, on the controls page: Drop to D.
        g.Press(Key.Escape);
        g.Tap(g.Control("ControlsButton"));
        g.Host.Frames(2);
        // The rows are indexed by the GameAction value; tapping one makes the next key pressed its
        // binding.
        g.Tap(g.Host.Engine.Find<ControlsPage>().rows[(int)GameAction.Drop]);
        g.Host.Frame();
        g.Host.TapKey(Key.D);
        g.Press(Key.Escape);
        g.Host.Seconds(0.4);
        g.Press(Key.Escape);
        g.Host.Seconds(0.4);
        rec.Jitter(5);
        g.Press(Key.Right);
        g.Press(Key.D);
        rec.Settled();
        rec.Jitter(60);
        rec.Recorder.End();

        var attempt = Assert.Single(rec.Attempts);
        Assert.Equal((int)Key.A, attempt.Prefs[Controls.SaveKey(GameAction.Left)]);
        // The preferences are those at the start of the attempt. Drop was bound later, so the
        // replay has to bind it again from the recorded input, or the drop with D would be lost.
        Assert.False(attempt.Prefs.ContainsKey(Controls.SaveKey(GameAction.Drop)));
        var run = Replayed(attempt, g.Content);
        Assert.Equal(attempt.FinalState, run.State());
        Assert.Equal(2, run.Drops);
        Assert.Contains("\"moves\":28", attempt.FinalState);
    }

    [Fact]
    public void A_retry_begins_a_new_attempt_that_replays_from_the_scene_change_on()
    {
        // Three moves that complete nothing: the level is lost, Enter answers Retry, and the second attempt begins.
        var rec = new Recorded(Generated(moves: 3), seed: 9);
        var g = rec.Game;
        g.Ready();
        // Drops go to columns 2, 4, 2, which uses up the three moves.
        for (int i = 0; i < 3 && !GameFinished; i++) { g.DropInto(i % 2 == 0 ? 2 : 4); g.Next(); }
        Assert.True(g.Host.Until(() => GameFinished && ResultPopup.ShownCount > 0, 30), "the level did not end");
        g.Host.Seconds(1.5);
        g.Host.PressKey(Key.Enter);
        // The first attempt is handed over when the retry starts the next one, before End is
        // called.
        Assert.True(g.Host.Until(() => rec.Attempts.Count == 1, 10), "the retry did not begin a new attempt");
        g.Ready();
        g.DropInto(0);
        rec.Jitter(40);
        rec.Recorder.End();

        Assert.Equal(2, rec.Attempts.Count);
        Assert.Equal("lost", rec.Attempts[0].Result);
        // This attempt began inside a running engine step and with a scene transition, unlike a
        // first start; the replay must know both to begin at the same point.
        Assert.True(rec.Attempts[1].LoadedInStep);
        Assert.True(rec.Attempts[1].Transition);
        // Each attempt gets a world of its own, so the second must replay without the first having
        // been played.
        foreach (var attempt in rec.Attempts)
        {
            var run = Replayed(attempt, g.Content);
            Assert.Equal(attempt.FinalState, run.State());
            Assert.Equal(attempt.Result, run.Result);
        }
    }
}
