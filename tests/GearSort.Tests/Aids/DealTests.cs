/*
 * Checks how an attempt at a level gets its seed: from numbered candidates that a solver tries,
 * worked out off the frame while the game runs, or straight from the seed it was given. Play feeds
 * a text script to a ScriptedPlayer and returns its output, so a solver's win can be replayed in
 * the game itself. Other tests drive a TestGame and set Deals.Mode before Start, since the first
 * attempt is dealt from there. Deals is static, so its mode and current deal are touched only with
 * that game's engine entered.
 */
using GearSort.Cli.Simulation;
using GearSort.Content;
using GearSort.Platform;
using GearSort.Tests.Cli;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

/// <summary>Deals that can be won: an attempt is dealt a seed the solver has won, chosen in a fixed order.</summary>
public class DealTests
{
    static GameContent Shipped() => ContentLoader.Load(ContentLoader.DefaultDirectory);

    /// <summary>
    /// Runs the whole script and returns everything it wrote. The engine is shut down in the
    /// finally block, so a script that throws leaves none running; callers read only the text and
    /// Skipped afterwards.
    /// </summary>
    static (string output, ScriptedPlayer player) Play(GameContent content, int level, string script, bool pickDeal, int seed = 1)
    {
        var output = new StringWriter();
        var player = new ScriptedPlayer(content, level, seed, output, pickDeal: pickDeal);
        try
        {
            player.Run(ScriptedPlayer.Parse(new StringReader(script)));
            return (output.ToString(), player);
        }
        finally { player.Host.Engine.Shutdown(); }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(19)]
    [InlineData(44)]
    public void The_deal_a_level_is_given_is_won_by_the_solver_and_its_script_wins_it_in_the_game(int level)
    {
        var content = Shipped();
        Deal deal = null;
        var player = new ScriptedPlayer(content, level, 1, TextWriter.Null, pickDeal: true);
        try
        {
            player.Run(ScriptedPlayer.Parse(new StringReader("rest")));
            // The deal has to be taken while the engine still runs; the asserts after Shutdown
            // work on this kept reference.
            using (player.Host.Engine.Enter()) deal = Deals.Current;
            Assert.Contains("\"deal\":\"proven\"", player.State());
        }
        finally { player.Host.Engine.Shutdown(); }
        Assert.True(deal.Proven);
        // The attempt number is 0 because the player starts on a fresh save, and attempts count
        // from 0.
        Assert.Equal(Deals.CandidateSeed(level, 0, deal.Candidate), deal.Seed);

        // The solver's win of that seed, played on the deal as the game gives it (a fresh save: the same attempt).
        var solved = DealSolver.Solve(new Simulator(content).ModelFor(level, deal.Seed));
        Assert.True(solved.Won);
        var (output, played) = Play(content, level, string.Join("\n", solved.Script()), pickDeal: true);
        // The last output line is the result and the one before it the state, which is why the
        // checks index from the end.
        Assert.Equal($"result won after {solved.Drops.Count} drops", CliRun.Lines(output)[^1]);
        Assert.Equal(0, played.Skipped);
        // An explicit seed deals exactly that seed: the same plates.
        var (seeded, _) = Play(content, level, string.Join("\n", solved.Script()), pickDeal: false, seed: deal.Seed);
        // Only a picked deal adds the deal field to the state, so it is cut out before the two
        // states are compared.
        Assert.Equal(CliRun.Lines(output)[^2].Replace(",\"deal\":\"proven\"", ""), CliRun.Lines(seeded)[^2]);
    }

    [Fact]
    public void Each_attempt_at_a_level_has_its_own_number_and_so_its_own_candidates()
    {
        var prefs = new MemoryPreferenceStore();
        // Attempts are counted per level in the store: three calls for level 5 give 0, 1, 2, and
        // level 6 still starts at 0.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { Deals.NextAttempt(prefs, 5), Deals.NextAttempt(prefs, 5), Deals.NextAttempt(prefs, 5) });
        Assert.Equal(0, Deals.NextAttempt(prefs, 6));
        // The set drops duplicates, so its count reaches 5 * Deals.Candidates only if no two
        // attempt and candidate pairs share a seed.
        var seeds = new HashSet<int>();
        for (int a = 0; a < 5; a++)
            for (int k = 0; k < Deals.Candidates; k++) seeds.Add(Deals.CandidateSeed(5, a, k));
        Assert.Equal(5 * Deals.Candidates, seeds.Count);
        Assert.Equal(Deals.CandidateSeed(5, 1, 2), Deals.CandidateSeed(5, 1, 2));
    }

    static LevelConf Easy() => Level(moves: 40, goals: new() { new(0, 2) }, colours: new() { 0, 1 }, maxCakes: 3, uniqueProb: 60);

    [Theory]
    // The solver's work is taken in when the tray starts: ready, its deal; not ready, the last candidate, unproven.
    [InlineData(true)]
    [InlineData(false)]
    public void Off_the_frame_the_tray_deals_what_the_solver_has_won_by_the_end_of_the_intro(bool ready)
    {
        var game = new TestGame(With(Level(), Easy()), seed: 3, level: LevelNo);
        using (game.Host.Engine.Enter()) Deals.Mode = DealMode.OffFrame;
        // When not ready, the && returns false without waiting, so the work is never taken in.
        // When ready, it waits up to a minute and reports whether the work ended in time.
        game.Host.Engine.TakeOffFrameWork = work => ready && work.Wait(TimeSpan.FromMinutes(1));
        game.Start();
        var first = game.Ready();
        Deal deal;
        using (game.Host.Engine.Enter()) deal = Deals.Current;
        Assert.Equal(ready, deal.Proven);
        // Candidates are numbered from 0, so the last one is Candidates - 1.
        if (!ready) Assert.Equal(Deals.CandidateSeed(LevelNo, 0, Deals.Candidates - 1), deal.Seed);
        var events = ((RecordingAnalytics)game.Host.Engine.Analytics).Events;
        Assert.Contains((ready ? "deal proven" : "deal unproven", LevelNo), events);

        // The plates come from the deal's seed, as the model of that seed deals them.
        var model = new ModelGame(Easy(), game.Content.Config, 5, 6, deal.Seed, levelNumber: LevelNo, cellSize: GameScene.CellSize);
        Assert.True(model.UntilReady());
        Assert.Equal(model.Offered, first.GetColorIDs());
    }

    [Fact]
    public void A_recorded_attempt_on_a_chosen_deal_replays_to_the_same_end()
    {
        var game = new TestGame(With(Level(), Easy()), seed: 4, level: LevelNo);
        var attempts = new List<Replay>();
        using (game.Host.Engine.Enter()) Deals.Mode = DealMode.OffFrame;
        var recorder = new ReplayRecorder(game.Host.Engine, GameScene.Name, () => "test", () => game.Host.Engine.Prefs.Snapshot()) { Finished = attempts.Add };
        game.Start();
        game.Ready();
        // The drops go into columns 0 to 3 in turn and stop early if the game ends, as there is
        // then no plate to drop.
        for (int i = 0; i < 4 && !GameFinished; i++) { game.DropInto(i % 5); game.Next(); }
        recorder.End();

        // Through the file's text, in a world seeded otherwise and dealing as seeded until the replay says not.
        var replay = Replay.Parse(attempts[^1].Write());
        Assert.Equal(DealMode.OffFrame, replay.Deals);
        // The host's seed differs from the recorded game's 4, so an equal final state has to come
        // from what the replay carries.
        var host = new HeadlessHost(seed: 987654, replay.Width, replay.Height);
        GameScene.Install(host.Engine, game.Content);
        var run = new ReplayRun(host.Engine, replay);
        run.RunToEnd();
        Assert.Equal(replay.FinalState, run.State());
        host.Engine.Shutdown();
    }

    [Fact]
    public void Without_a_deal_mode_the_world_deals_as_seeded_and_the_state_says_nothing_of_deals()
    {
        var (output, _) = Play(With(Level(), Easy()), LevelNo, "rest\nstate", pickDeal: false);
        Assert.DoesNotContain("\"deal\"", output);
    }
}
