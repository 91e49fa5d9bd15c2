/*
 * Builds small, fast content for tests and runs the game on it without a window. Config, Level and
 * Plate make the pieces, and With wraps the given levels into content that TestGame installs in a
 * headless host. The TestGame constructor only installs the content and writes saved settings, so
 * Start must load the scene before GM, Cell or Colours are used. GM reads a static instance, not
 * one tied to its own host.
 */
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.GameManager;
using GearSort.Views;

namespace GearSort.Tests;

/// <summary>Small content for tests: nine colours, quick motion values, and levels made on the spot.</summary>
public static class TestContent
{
    public static GlobalConfig Config()
    {
        // Tests add these times up: rise, hang, traverse and destroy delay make 0.1 + 0.1 + 0.3 +
        // 0.1 = 0.6 s.
        var c = new GlobalConfig
        {
            gearBoxSpawnMoveSpeed = 0.25f, traverseTime = 0.3f, gearDelay = 0.05f, riseTime = 0.1f, hangTime = 0.1f,
            mainDestroyDelay = 0.1f, dissappearDuration = 0.6f, traverseEase = Ease.OutQuad, captureRiseEase = Ease.OutCubic,
            flyEase = Ease.InOutCubic, FallingEase = AnimationCurve.Linear01(),
        };
        for (int i = 0; i < 9; i++)
        {
            // Red climbs as blue falls, so the nine colours differ, and index i means the same
            // colour in all three lists.
            var col = new Color(i / 9f, 0.5f, 1f - i / 9f);
            c.colors.Add(Sprite.ForColour("gear", col, i));
            c.materials.Add(new Material("colour " + i, col, i));
            c.materialsTrail.Add(new Material("trail " + i, col, i));
        }
        for (int i = 0; i < 5; i++) c.FloatingTextmat.Add(new Material("combo " + (i + 2), Color.White));
        return c;
    }

    public static PresetPlate Plate(params (int color, int amount)[] runs) =>
        new(runs.Select(r => new JellyPreset(r.color, r.amount)).ToList());

    /// <summary>
    /// A null list gets a fresh default, so levels never share one; the default goal is three of
    /// colour 0.
    /// </summary>
    public static LevelConf Level(int moves = 20, List<GoalConf> goals = null, List<PrePlacedPlate> placed = null,
        List<PresetPlate> tray = null, List<int> colours = null, int maxCakes = 4, int uniqueProb = 30) => new()
    {
        MoveCount = moves,
        Goals = goals ?? new List<GoalConf> { new(0, 3) },
        MaxCakeCountPerPlate = maxCakes,
        UniqueColorProb = uniqueProb,
        AvailableColors = colours ?? new List<int> { 0, 1, 2 },
        PrePlacedPlates = placed ?? new List<PrePlacedPlate>(),
        PresettedPlates = tray ?? new List<PresetPlate>(),
    };

    /// <summary>Content whose level list starts with the given levels, padded to twelve.</summary>
    public static GameContent With(params LevelConf[] first)
    {
        // The list is a copy, so padding leaves the caller's array alone; more than twelve levels
        // are all kept.
        var levels = first.ToList();
        while (levels.Count < 12) levels.Add(Level());
        return new GameContent { Levels = levels, GridLevels = new Vector2(5, 6), Config = Config(), TutorialColumns = new() { 2, 1, 3 } };
    }
}

/// <summary>A headless world with the game installed.</summary>
public sealed class TestGame
{
    public readonly HeadlessHost Host;
    public readonly GameContent Content;

    public TestGame(GameContent content, int seed = 1, int level = 1, bool ftueDone = true, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(seed, width, height);
        Content = content;
        GameScene.Install(Host.Engine, content);
        // The level and tutorial settings are written here, before Start loads the scene.
        Host.Engine.Prefs.SetInt("SelectedLevelIndex", level);
        if (ftueDone) Host.Engine.Prefs.SetInt("FtueDone", 1);
    }

    public TestGame Start() { Host.Load(GameScene.Name); return this; }

    public GameManager GM => GameManager.Instance;
    public GridNode Cell(int x, int y) => GM.GetNodeByCord(new Vector2(x, y));
    public List<int> Colours(GearBox b) => b.currentGears.Select(g => g.id).ToList();
}
