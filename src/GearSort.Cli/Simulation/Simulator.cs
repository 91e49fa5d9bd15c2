using System.Diagnostics;
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>How one simulated game ended.</summary>
public sealed class GameOutcome
{
    public int Level;
    public bool Won;
    public bool Finished;
    public int MovesLeft;
    public int Drops;
    public int Completions;
    public double GameSeconds;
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

    /// <summary>Safety net: a level that has not ended after this much game time is reported unfinished.</summary>
    public double MaxGameSeconds = 1800;

    public GameOutcome Play(int level, IBot bot, int seed)
    {
        var host = new HeadlessHost(seed);
        var rng = new Random(seed ^ 0x5EED);
        GameScene.Install(host.Engine, content);
        host.Engine.Prefs.SetInt("SelectedLevelIndex", level);
        host.Engine.Prefs.SetInt("FtueDone", 1);
        var outcome = new GameOutcome { Level = level };
        var timings = outcome.SearchMs;
        GameManager.SearchTimed = ms => timings.Add(ms);
        try
        {
            host.Load(GameScene.Name);
            int shownBefore = ResultPopup.ShownCount;
            host.Frame();
            var gm = GameManager.Instance;
            while (host.Time < MaxGameSeconds)
            {
                if (ResultPopup.ShownCount > shownBefore) break;
                var table = gm.gearTable;
                var player = gm._GearPlayer;
                var offered = table?.CurrentGearBox;
                if (offered == null || gm.IsBoardActive || player == null || !player.canPlay) { host.Frame(); continue; }
                // Tutorial columns bind level 1 while it runs.
                int column = bot.Choose(gm, offered, rng);
                if (column < 0) { host.Frame(); continue; }
                Drop(host, gm, column);
                outcome.Drops++;
            }
            outcome.Finished = ResultPopup.ShownCount > shownBefore;
            outcome.Won = outcome.Finished && ResultPopup.LastResult;
            outcome.MovesLeft = gm.MoveCount;
            outcome.Completions = gm._goalManager?.GoalsDone.Values.Sum() ?? 0;
            outcome.GameSeconds = host.Time;
        }
        finally
        {
            GameManager.SearchTimed = null;
            host.Engine.Shutdown();
        }
        return outcome;
    }

    /// <summary>Presses over the column below the interface band, holds, and lets go.</summary>
    public static void Drop(HeadlessHost host, GameManager gm, int column)
    {
        var p = ColumnPoint(gm, column);
        host.Press(p);
        host.Frames(3);
        host.Move(p + new Vector2(1, 0));
        host.Frames(3);
        host.Release(p);
        host.Frames(3);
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

    public static IEnumerable<int> OpenColumns(GameManager gm)
    {
        int w = (int)gm.gridLevels.X;
        for (int x = 0; x < w; x++)
            if (gm.gridNodes.Any(n => (int)n.gridPos.X == x && n.assignedGearBox == null)) yield return x;
    }

    public static GridNode LandingCell(GameManager gm, int column) =>
        gm.gridNodes.Where(n => (int)n.gridPos.X == column && n.assignedGearBox == null).OrderBy(n => n.gridPos.Y).FirstOrDefault();
}

public sealed class RandomBot : IBot
{
    public string Name => "random";

    public int Choose(GameManager gm, GearBox offered, Random rng)
    {
        var open = Simulator.OpenColumns(gm).ToList();
        if (gm.ftue != null && !FTUE.FtueDone) return gm.ftue.GetCurrentColumn();
        return open.Count == 0 ? -1 : open[rng.Next(open.Count)];
    }
}

/// <summary>Prefers the column whose landing cell has neighbours sharing the plate's colours.</summary>
public sealed class GreedyBot : IBot
{
    public string Name => "greedy";

    public int Choose(GameManager gm, GearBox offered, Random rng)
    {
        if (gm.ftue != null && !FTUE.FtueDone) return gm.ftue.GetCurrentColumn();
        var colours = offered.GetColorIDs();
        int best = -1;
        double bestScore = double.NegativeInfinity;
        foreach (int x in Simulator.OpenColumns(gm))
        {
            var cell = Simulator.LandingCell(gm, x);
            double score = 0;
            foreach (var d in new[] { new Vector2(0, 1), new Vector2(0, -1), new Vector2(-1, 0), new Vector2(1, 0) })
            {
                var n = gm.GetNodeByCord(cell.gridPos + d);
                var plate = n?.assignedGearBox;
                if (plate == null) continue;
                foreach (var (c, count) in plate.GetColorIDs())
                    foreach (var (oc, ocount) in colours)
                        if (c == oc) score += count + ocount;
            }
            // Keep the board low: later rows fill up sooner.
            score -= cell.gridPos.Y * 0.25;
            score += rng.NextDouble() * 0.01;
            if (score > bestScore) { bestScore = score; best = x; }
        }
        return best;
    }
}
