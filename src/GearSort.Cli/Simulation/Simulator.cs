using System.Numerics;
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>How one simulated game ended.</summary>
public sealed class GameOutcome
{
    public int Level;
    public string Bot;
    /// <summary>The game's number within its level and bot, from 0.</summary>
    public int Game;
    public bool Won;
    /// <summary>False when the game hit the simulator's time limit without a result.</summary>
    public bool Finished;
    public int MovesLeft;
    public int Drops;
    /// <summary>Plates completed before the result was shown.</summary>
    public int Completions;
    public double GameSeconds;
    /// <summary>The first broken board rule, when the rules were checked; null otherwise.</summary>
    public string Fault;
    /// <summary>Wall-clock time of every move search of the game, in milliseconds.</summary>
    public readonly List<double> SearchMs = new();
}

/// <summary>Chooses the column for the plate on offer.</summary>
public interface IBot
{
    string Name { get; }
    /// <summary>A column with a free cell, or -1 when there is none.</summary>
    int Choose(GameManager gm, GearBox offered, Random rng);
}

/// <summary>Plays levels of the real game headless, dropping plates through the pointer as a player would.</summary>
public sealed class Simulator
{
    readonly GameContent content;

    public Simulator(GameContent content) { this.content = content; }

    public GameContent Content => content;

    /// <summary>Safety net: a level that has not ended after this much game time is reported unfinished.</summary>
    public double MaxGameSeconds = 1800;

    /// <summary>Checks the board's rules after every frame (slower); the first broken one ends the game.</summary>
    public bool CheckInvariants;

    /// <summary>
    /// The seed of one game: the same run seed, level and game number always give the same game,
    /// whichever process plays it and whatever it played before. Both bots get the same seed, so
    /// their games start from the same plates.
    /// </summary>
    public static int GameSeed(int runSeed, int level, int game)
    {
        ulong x = (ulong)(uint)runSeed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)level << 32 ^ (uint)game;
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27; x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    public GameOutcome Play(int level, IBot bot, int seed)
    {
        if (level < 1 || level > content.Levels.Count)
            throw new ArgumentOutOfRangeException(nameof(level), $"level {level} is not in the content (1 to {content.Levels.Count})");
        var host = new HeadlessHost(seed);
        var rng = new Random(seed ^ 0x5EED);
        GameScene.Install(host.Engine, content);
        host.Engine.Prefs.SetInt("SelectedLevelIndex", level);
        // Level 1 turns the tutorial on again by itself; the bots follow its columns there.
        host.Engine.Prefs.SetInt("FtueDone", 1);
        StartCard.MarkAllSeen(host.Engine.Prefs, content.Journey);
        var outcome = new GameOutcome { Level = level, Bot = bot.Name };
        var timings = outcome.SearchMs;
        GameManager.SearchTimed = ms => timings.Add(ms);
        var invariants = CheckInvariants ? new BoardInvariants() : null;
        try
        {
            host.Load(GameScene.Name);
            int shownBefore = ResultPopup.ShownCount;
            var gm = GameManager.Instance;
            Step(host, gm, invariants, outcome);
            while (host.Time < MaxGameSeconds && outcome.Fault == null)
            {
                if (ResultPopup.ShownCount > shownBefore) break;
                var table = gm.gearTable;
                var player = gm._GearPlayer;
                var offered = table?.CurrentGearBox;
                if (offered == null || gm.IsBoardActive || player == null || !player.canPlay) { Step(host, gm, invariants, outcome); continue; }
                int column = bot.Choose(gm, offered, rng);
                if (column < 0) { Step(host, gm, invariants, outcome); continue; }
                Drop(host, gm, column, invariants, outcome);
                outcome.Drops++;
            }
            outcome.Finished = ResultPopup.ShownCount > shownBefore;
            outcome.Won = outcome.Finished && ResultPopup.LastResult;
            outcome.MovesLeft = gm.MoveCount;
            // The any-colour goal counts its plates a second time under -1.
            outcome.Completions = gm._goalManager == null ? 0 : gm._goalManager.GoalsDone.Where(kv => kv.Key >= 0).Sum(kv => kv.Value);
            outcome.GameSeconds = host.Time;
        }
        finally
        {
            GameManager.SearchTimed = null;
            host.Engine.Shutdown();
        }
        return outcome;
    }

    /// <summary>
    /// The level's attempt dealt by the seed, on the model alone: the same board, draws and clock as a world of the
    /// same seed would play.
    /// </summary>
    public ModelGame ModelFor(int level, int seed)
    {
        if (level < 1 || level > content.Levels.Count)
            throw new ArgumentOutOfRangeException(nameof(level), $"level {level} is not in the content (1 to {content.Levels.Count})");
        var conf = GameManager.LevelFor(level, content.Levels);
        return new ModelGame(conf, content.Config, (int)content.GridLevels.X, (int)content.GridLevels.Y, seed,
            content.TutorialColumns, level, GameScene.CellSize);
    }

    /// <summary>
    /// Plays the game as <see cref="Play"/> does, with the same bot, seed and gestures, on the model alone: no world,
    /// no frames drawn or stepped in an engine. It ends as the engine's game does, on the same frame.
    /// </summary>
    public GameOutcome PlayModel(int level, IBoardBot bot, int seed)
    {
        var game = ModelFor(level, seed);
        var rng = new Random(seed ^ 0x5EED);
        var outcome = new GameOutcome { Level = level, Bot = bot.Name };
        game.Step();
        while (game.Time < MaxGameSeconds)
        {
            if (game.Finished) break;
            if (!game.ReadyForDrop) { game.StepIdle(MaxGameSeconds); continue; }
            int column = bot.Choose(game, rng);
            if (column < 0) { game.Step(); continue; }
            game.GestureDrop(column);
            outcome.Drops++;
        }
        outcome.Finished = game.Finished;
        outcome.Won = game.Finished && game.Won;
        outcome.MovesLeft = game.MoveCount;
        outcome.Completions = game.Completions;
        outcome.GameSeconds = game.Time;
        return outcome;
    }

    static void Step(HeadlessHost host, GameManager gm, BoardInvariants invariants, GameOutcome outcome)
    {
        host.Frame();
        if (invariants == null || outcome.Fault != null) return;
        var fault = invariants.Check(gm);
        if (fault != null) outcome.Fault = $"after {host.Time:0.00} s and {outcome.Drops} drops: {fault}";
    }

    /// <summary>Presses over the column below the interface band, holds, and lets go.</summary>
    public static void Drop(HeadlessHost host, GameManager gm, int column) => Drop(host, gm, column, null, null);

    static void Drop(HeadlessHost host, GameManager gm, int column, BoardInvariants invariants, GameOutcome outcome)
    {
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                if (outcome != null) Step(host, gm, invariants, outcome);
                else host.Frame();
        }
        var p = ColumnPoint(gm, column);
        host.Press(p);
        Frames(3);
        host.Move(p + new Vector2(1, 0));
        Frames(3);
        host.Release(p);
        Frames(3);
    }

    /// <summary>A screen point over the column, at the height of the board's nearest row.</summary>
    public static Vector2 ColumnPoint(GameManager gm, int column)
    {
        var cam = Camera.main;
        int rows = (int)gm.gridLevels.Y;
        var cell = gm.GetNodeByCord(new Vector2(column, rows - 1));
        var s = cam.WorldToScreenPoint(cell.transform.position);
        return new Vector2(s.X, s.Y);
    }

    public static List<int> OpenColumns(GameManager gm)
    {
        int w = (int)gm.gridLevels.X;
        var open = new List<int>(w);
        for (int x = 0; x < w; x++)
            if (LandingCell(gm, x) != null) open.Add(x);
        return open;
    }

    /// <summary>The cell a plate dropped into the column lands on, as the game decides it.</summary>
    public static GridNode LandingCell(GameManager gm, int column) => gm.LandingCell(column);

    /// <summary>The column the tutorial insists on, or -1 when no tutorial runs.</summary>
    public static int TutorialColumn(GameManager gm) =>
        gm.ftue != null && !FTUE.FtueDone ? gm.ftue.GetCurrentColumn() : -1;
}

/// <summary>A bot that reads the board through <see cref="IPlayBoard"/>, so it plays the live game and the model alike.</summary>
public interface IBoardBot : IBot
{
    int Choose(IPlayBoard board, Random rng);
}

/// <summary>The live board as a bot reads it.</summary>
public sealed class LiveBoard : IPlayBoard
{
    readonly GameManager gm;
    readonly GearBox offered;

    public LiveBoard(GameManager gm, GearBox offered) { this.gm = gm; this.offered = offered; }

    public int Columns => (int)gm.gridLevels.X;
    public int Rows => (int)gm.gridLevels.Y;
    public int LandingRow(int column) => Simulator.LandingCell(gm, column) is { } n ? (int)n.gridPos.Y : -1;
    public IReadOnlyList<(int colorId, int count)> PlateAt(int x, int y) => gm.GetNodeByCord(new Vector2(x, y))?.assignedGearBox is { } p && p != null ? p.GetColorIDs() : null;
    public IReadOnlyList<(int colorId, int count)> Offered => offered.GetColorIDs();
    public int TutorialColumn => Simulator.TutorialColumn(gm);
}

/// <summary>Drops into any column with a free cell, each as likely: a floor under what a person achieves.</summary>
public sealed class RandomBot : IBoardBot
{
    public string Name => "random";

    public int Choose(GameManager gm, GearBox offered, Random rng) => Choose(new LiveBoard(gm, offered), rng);

    public int Choose(IPlayBoard board, Random rng)
    {
        int tutorial = board.TutorialColumn;
        if (tutorial >= 0) return tutorial;
        var open = new List<int>(board.Columns);
        for (int x = 0; x < board.Columns; x++) if (board.LandingRow(x) >= 0) open.Add(x);
        return open.Count == 0 ? -1 : open[rng.Next(open.Count)];
    }
}

/// <summary>
/// Prefers the column whose landing cell has neighbours sharing the plate's colours, the more gears
/// shared the better; among equals the lower landing cell, so the board fills evenly. It looks one
/// drop ahead and no further: a ceiling that an attentive person reaches and a planner would pass.
/// </summary>
public sealed class GreedyBot : IBoardBot
{
    public string Name => "greedy";

    static readonly (int dx, int dy)[] Neighbours = { (0, 1), (0, -1), (-1, 0), (1, 0) };

    public int Choose(GameManager gm, GearBox offered, Random rng) => Choose(new LiveBoard(gm, offered), rng);

    public int Choose(IPlayBoard board, Random rng)
    {
        int tutorial = board.TutorialColumn;
        if (tutorial >= 0) return tutorial;
        var colours = board.Offered;
        int best = -1;
        double bestScore = double.NegativeInfinity;
        for (int x = 0; x < board.Columns; x++)
        {
            int y = board.LandingRow(x);
            if (y < 0) continue;
            double score = 0;
            foreach (var (dx, dy) in Neighbours)
            {
                var plate = board.PlateAt(x + dx, y + dy);
                if (plate == null) continue;
                foreach (var (c, count) in plate)
                    foreach (var (oc, ocount) in colours)
                        if (c == oc) score += count + ocount;
            }
            // Keep the board low: later rows fill up sooner.
            score -= y * 0.25;
            score += rng.NextDouble() * 0.01;
            if (score > bestScore) { bestScore = score; best = x; }
        }
        return best;
    }
}

public static class Bots
{
    public static readonly string[] Names = { "random", "greedy" };

    public static IBoardBot ByName(string name) => name switch
    {
        "random" => new RandomBot(),
        "greedy" => new GreedyBot(),
        _ => null,
    };
}
