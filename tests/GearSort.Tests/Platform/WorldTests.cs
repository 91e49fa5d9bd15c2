using System.Numerics;
using System.Text;
using GearSort.Cli.Simulation;
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

/// <summary>
/// Every engine is a world of its own: worlds stepped at once on different threads, or in turns on one thread,
/// play exactly the game each plays alone.
/// </summary>
public class WorldTests
{
    static readonly GameContent Shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);

    /// <summary>
    /// Plays one level with a bot, one frame per <see cref="Step"/>, through the pointer, and writes down the whole
    /// world after every frame, read through the static shortcuts the game itself uses.
    /// </summary>
    sealed class TracedGame
    {
        public readonly HeadlessHost Host;
        public readonly List<string> Trace = new();
        readonly IBot bot = new GreedyBot();
        readonly Random rng;
        readonly int shownBefore;
        Vector2 point;
        int dropFrame = -1;

        public TracedGame(int level, int seed)
        {
            Host = new HeadlessHost(seed);
            rng = new Random(seed ^ 0x5EED);
            GameScene.Install(Host.Engine, Shipped);
            Host.Engine.Prefs.SetInt("SelectedLevelIndex", level);
            Host.Engine.Prefs.SetInt("FtueDone", 1);
            // A player who has seen the cards: a card would hold the board before the first drop.
            StartCard.MarkAllSeen(Host.Engine.Prefs, Shipped.Journey);
            Host.Engine.LoadScene(GameScene.Name);
            using (Host.Engine.Enter()) shownBefore = ResultPopup.ShownCount;
        }

        public bool Done { get; private set; }

        public void Step()
        {
            using (Host.Engine.Enter()) Decide();
            // Stepped directly: the engine makes itself current for the frame and gives the thread back its world.
            Host.Engine.Step(HeadlessHost.FrameTime);
            using (Host.Engine.Enter())
            {
                Trace.Add(Snapshot(Host.Engine));
                Done = ResultPopup.ShownCount > shownBefore || Time.time > 900;
            }
        }

        void Decide()
        {
            var gm = GameManager.Instance;
            if (dropFrame < 0)
            {
                var offered = gm.gearTable?.CurrentGearBox;
                if (offered == null || gm.IsBoardActive || gm._GearPlayer == null || !gm._GearPlayer.canPlay) return;
                int column = bot.Choose(gm, offered, rng);
                if (column < 0) return;
                point = Simulator.ColumnPoint(gm, column);
                Host.Press(point);
                dropFrame = 0;
                return;
            }
            dropFrame++;
            if (dropFrame == 3) Host.Move(point + new Vector2(1, 0));
            else if (dropFrame == 6) Host.Release(point);
            else if (dropFrame == 9) dropFrame = -1;
        }

        public void Run() { while (!Done) Step(); }
    }

    /// <summary>Frame, clock, random draw, the manager's counters and every live object's placement.</summary>
    static string Snapshot(Engine e)
    {
        var gm = GameManager.Instance;
        var sb = new StringBuilder();
        sb.Append(Time.frameCount).Append(' ').Append(Time.time.ToString("R")).Append(' ').Append(Rng.Range(0, 1 << 30));
        sb.Append(" moves ").Append(gm.MoveCount).Append(" finished ").Append(GameManager.GameFinished).Append(" shown ").Append(ResultPopup.ShownCount);
        sb.Append(" money ").Append(CurrentGame.money).Append(" camera ").Append(Camera.main.transform.position);
        foreach (var n in gm.gridNodes)
        {
            sb.Append(" |");
            if (n.assignedGearBox != null) foreach (var g in n.assignedGearBox.currentGears) sb.Append(g.id);
        }
        ulong h = 1469598103934665603UL;
        foreach (var o in e.Objects)
        {
            if (o.destroyed) continue;
            var p = o.transform.position;
            foreach (float f in new[] { p.X, p.Y, p.Z }) h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            h = (h ^ (o.activeSelf ? 1UL : 0UL)) * 1099511628211UL;
        }
        sb.Append(" objects ").Append(e.Objects.Count).Append(' ').Append(h.ToString("x"));
        return sb.ToString();
    }

    static List<string> Alone(int level, int seed)
    {
        var g = new TracedGame(level, seed);
        g.Run();
        return g.Trace;
    }

    // Two levels of different boards and lengths.
    static readonly (int level, int seed)[] Games = { (4, 21), (9, 22) };

    [Fact]
    public void Two_worlds_on_two_threads_each_play_exactly_their_game_alone()
    {
        var alone = Games.Select(g => Alone(g.level, g.seed)).ToArray();
        Assert.NotEqual(alone[0], alone[1]);
        Assert.All(alone, t => Assert.Contains(" shown 1 ", t[^1]));

        var traces = new List<string>[Games.Length];
        var start = new Barrier(Games.Length);
        var errors = new Exception[Games.Length];
        var threads = Games.Select((g, i) => new Thread(() =>
        {
            try
            {
                var game = new TracedGame(g.level, g.seed);
                start.SignalAndWait();
                game.Run();
                traces[i] = game.Trace;
            }
            catch (Exception e) { errors[i] = e; }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(errors, e => Assert.Null(e));
        for (int i = 0; i < Games.Length; i++) Assert.Equal(alone[i], traces[i]);
    }

    [Fact]
    public void Two_worlds_stepped_in_turns_on_one_thread_each_play_exactly_their_game_alone()
    {
        var alone = Games.Select(g => Alone(g.level, g.seed)).ToArray();

        var games = Games.Select(g => new TracedGame(g.level, g.seed)).ToArray();
        // Between frames the thread holds whichever world was made last; each frame must still reach its own.
        while (games.Any(g => !g.Done))
            foreach (var g in games) if (!g.Done) g.Step();

        for (int i = 0; i < Games.Length; i++) Assert.Equal(alone[i], games[i].Trace);
    }

    [Fact]
    public void A_world_stepped_inside_another_world_gives_the_outer_one_back()
    {
        var outer = new HeadlessHost(1);
        var inner = new HeadlessHost(2);
        outer.Engine.MakeCurrent();
        GameManager.GameFinished = true;
        using (inner.Engine.Enter())
        {
            Assert.False(GameManager.GameFinished);
            inner.Engine.Step(HeadlessHost.FrameTime);
            Assert.Same(inner.Engine, Engine.Current);
        }
        Assert.Same(outer.Engine, Engine.Current);
        Assert.True(GameManager.GameFinished);
        outer.Engine.Step(HeadlessHost.FrameTime);
        Assert.Equal(1, outer.Engine.Clock.frameCount);
        Assert.Equal(1, inner.Engine.Clock.frameCount);
        Assert.Same(outer.Engine, Engine.Current);
    }

    [Fact]
    public void Whole_games_of_random_input_on_four_threads_match_the_same_games_alone()
    {
        // Scene changes, popups, the level list and resized windows: everything the game keeps, per world.
        static string Play(int seed)
        {
            var m = new Monkey(Shipped, seed);
            try
            {
                var failure = m.Run(60);
                var s = m.Stats;
                return $"{failure} {s.Frames} {s.Turns} {s.Wins}/{s.Losses} {s.Scenes} {s.Actions} {s.Completions} {s.Pops} {s.GameSeconds:R} " +
                       string.Join(",", s.LevelsPlayed.Order());
            }
            finally { m.Shutdown(); }
        }
        int[] seeds = { 31, 32, 33, 34 };
        var alone = seeds.Select(Play).ToArray();
        Assert.Equal(seeds.Length, alone.Distinct().Count());

        var together = new string[seeds.Length];
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = seeds.Length }, i => together[i] = Play(seeds[i]));
        Assert.Equal(alone, together);
    }
}
