using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests;

/// <summary>Helpers for whole-turn tests: boards, drops as the player makes them, sounds that can be heard.</summary>
public static class TurnKit
{
    /// <summary>A game on a level with these plates on the board, started and settled (the first turn has ended).</summary>
    public static TestGame Board(LevelConf level, int seed = 1, double settle = 1.6)
    {
        var game = new TestGame(With(level), seed).Start();
        game.Host.Seconds(settle);
        return game;
    }

    public static TestGame Board(params ((int x, int y) at, PresetPlate plate)[] plates) =>
        Board(Level(placed: plates.Select(p => new PrePlacedPlate(p.at, p.plate)).ToList()));

    public static List<double> Played(TestGame game, SoundType type) =>
        game.Host.Audio.Played.Where(p => p.clip == GearSort.Content.GameScene.ClipName(type)).Select(p => p.time).ToList();

    public static int Pulses(TestGame game, HapticPulse kind) => game.Host.Engine.HapticsLog.Count(p => p == kind);

    /// <summary>A plate made off the board from preset runs.</summary>
    public static GearBox NewPlate(TestGame game, PresetPlate plate)
    {
        var box = GameObject.Instantiate(game.GM.GearBoxPrefab, new Vector3(0, 0.3f, 12), Quaternion.Identity);
        box.GeneratPresettedPlate(plate);
        return box;
    }

    /// <summary>Drops a plate into the column's landing cell, as the placement input does.</summary>
    public static GridNode Drop(TestGame game, int column, GearBox plate)
    {
        var gm = game.GM;
        var cell = gm.LandingCell(column) ?? throw new InvalidOperationException($"column {column} takes no drop");
        cell.AssignGearBox(plate);
        gm.MakeMove();
        if (EngineObject.Alive(gm._comboManager)) gm._comboManager.ComboCalculation(true, Vector3.Zero);
        return cell;
    }

    public static GearBox At(TestGame game, int x, int y) => game.Cell(x, y).assignedGearBox;

    /// <summary>A chain of moves, first move on top, as the search hands it to the playback.</summary>
    public static Stack<Move> Chain(params ((int x, int y) from, (int x, int y) to, int colour)[] moves)
    {
        Move last = null;
        foreach (var m in moves)
            last = new Move { From = new Vector2(m.from.x, m.from.y), To = new Vector2(m.to.x, m.to.y), ColorID = m.colour, PreviousMove = last };
        return MakeAllMovesFromLastMove(last);
    }

    /// <summary>Steps frames until the condition holds and returns the game time at which it first did.</summary>
    public static double TimeWhen(TestGame game, Func<bool> condition, double maxSeconds = 10)
    {
        Assert.True(game.Host.Until(condition, maxSeconds), "the awaited state never came");
        return game.Host.Time;
    }

    public const double Frame = 1.0 / 60.0;
}
