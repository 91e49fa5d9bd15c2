using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>Playing a level headless the way a player does: through the pointer, at the pixels of the cells.</summary>
public static class PlayKit
{
    /// <summary>Level 2 holds the level under test: level 1 runs the tutorial.</summary>
    public const int LevelNo = 2;

    public static TestGame Start(LevelConf level, int seed = 1) => new TestGame(With(Level(), level), seed, level: LevelNo).Start();

    public static GearTable Tray(this TestGame g) => g.GM.gearTable;
    public static GearPlayer Player(this TestGame g) => g.GM._GearPlayer;

    /// <summary>Waits for the goal intro to release the tray (releasing it if nothing does), then for the first plate.</summary>
    public static GearBox Ready(this TestGame g)
    {
        g.Host.Seconds(1.1);
        if (!g.Tray().UıFinished) g.Tray().UıFinished = true;
        Assert.True(g.Host.Until(() => g.Tray().CurrentGearBox != null, 3), "no plate was offered");
        return g.Tray().CurrentGearBox;
    }

    /// <summary>Waits until the board has settled and the next plate is on offer, or the level has ended.</summary>
    public static GearBox Next(this TestGame g, double max = 15)
    {
        g.Host.Until(() => g.Tray().CurrentGearBox != null || GameFinished, max);
        return g.Tray().CurrentGearBox;
    }

    public static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the plate on offer waits, on screen.</summary>
    public static Vector2 ServeScreen(this TestGame g) => Screen(g.Tray().ServePoint.position);

    /// <summary>A point over the column at the tray's height, below the interface band.</summary>
    public static Vector2 OverColumn(this TestGame g, int column) =>
        new(Screen(g.Cell(column, 0).transform.position).X, g.ServeScreen().Y);

    /// <summary>Takes the plate on offer with the pointer and lets it go over the column.</summary>
    public static void DropInto(this TestGame g, int column) => g.Host.Drag(g.ServeScreen(), g.OverColumn(column));

    /// <summary>
    /// A recorded drop: the events of <see cref="HeadlessHost.Drag"/> from a to b, each with the step it goes
    /// into (steps run before it), the first at the given step.
    /// </summary>
    public static List<(long step, InputEvent e)> DragEvents(long step, Vector2 a, Vector2 b, int frames = 12)
    {
        var list = new List<(long, InputEvent)> { (step, new InputEvent(InputEventKind.PointerDown, a)) };
        for (int i = 1; i <= frames; i++) list.Add((step + i, new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(a, b, i / (float)frames))));
        list.Add((step + frames + 4, new InputEvent(InputEventKind.PointerUp, b)));
        return list;
    }

    /// <summary>Presses at a and moves to b without letting go.</summary>
    public static void Hold(this TestGame g, Vector2 a, Vector2 b, int frames = 8)
    {
        g.Host.Press(a);
        g.Host.Frame();
        for (int i = 1; i <= frames; i++) { g.Host.Move(Vector2.Lerp(a, b, i / (float)frames)); g.Host.Frame(); }
        g.Host.Frames(3);
    }

    /// <summary>A key press, and frames enough for a physics step to act on it.</summary>
    public static void Press(this TestGame g, Key key)
    {
        g.Host.PressKey(key);
        g.Host.Frames(2);
    }

    public static void Tap(this TestGame g, Button control)
    {
        var (centre, _) = control.GetComponent<RectTransform>().ScreenRect;
        g.Host.Tap(centre);
    }

    public static Button Control(this TestGame g, string name) =>
        g.Host.Engine.FindAll<Button>().Single(b => b.name == name && b.isActiveAndEnabled);

    public static int Played(this TestGame g, string clip) => g.Host.Audio.Played.Count(p => p.clip == clip);

    public static IEnumerable<GridNode> LitCells(this TestGame g) => g.GM.gridNodes.Where(n => n.IsSelected);

    public static float ColumnX(this TestGame g, int column) => g.Cell(column, 0).transform.position.X;

    /// <summary>A single-colour plate on a cell.</summary>
    public static PrePlacedPlate At(int x, int y, int colour, int amount = 1) => new((x, y), Plate((colour, amount)));

    /// <summary>Every cell but the given ones filled with single gears that match no neighbour.</summary>
    public static List<PrePlacedPlate> FullBoardBut(params (int x, int y)[] free)
    {
        var list = new List<PrePlacedPlate>();
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 5; x++)
            if (!free.Contains((x, y))) list.Add(At(x, y, (x + 2 * y) % 5));
        return list;
    }
}
