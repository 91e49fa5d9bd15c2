/*
 * Starts headless games at chosen window sizes, runs a few frames and checks in pixels where the
 * camera and the interface put things. Board points go through Camera.main and interface
 * rectangles through ScreenRect; both end as the same min/max tuple, so they compare directly.
 * Screen Y grows upward, so "above" means a larger Y. Camera.main is static, so a game has to be
 * started and stepped before anything is measured.
 */
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>Every board the content allows, at every window shape from 400 x 700 up, fits between the interface and the tray.</summary>
public class LayoutTests
{
    public static TheoryData<int, int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int, int>();
        var grids = new[] { (1, 1), (5, 6), (12, 12), (12, 1), (1, 12), (3, 9), (9, 3) };
        var windows = new[] { (400, 700), (540, 960), (400, 900), (1280, 720), (720, 1600), (2400, 700), (400, 2000), (1920, 1080), (2560, 1080) };
        // Crosses 7 grids with 9 windows, 63 cases; a new grid adds nine, a new window seven.
        foreach (var (c, r) in grids) foreach (var (w, h) in windows) data.Add(c, r, w, h);
        return data;
    }

    /// <summary>
    /// GridLevels is overwritten before the TestGame is built from the content, so the board comes
    /// up in the wanted size. Two frames then run before the caller measures.
    /// </summary>
    static TestGame Game(int cols, int rows, int w, int h)
    {
        var content = With(Level(moves: 10));
        content.GridLevels = new Vector2(cols, rows);
        var game = new TestGame(content, level: 1, ftueDone: false, width: w, height: h).Start();
        game.Host.Frames(2);
        return game;
    }

    /// <summary>
    /// Projects the points and takes the extremes, so it covers just the points passed in: the
    /// caller must include the outermost ones. An empty sequence throws in Min.
    /// </summary>
    static (float minX, float maxX, float minY, float maxY) Box(IEnumerable<Vector3> points)
    {
        var cam = Camera.main;
        var s = points.Select(p => cam.WorldToScreenPoint(p)).ToList();
        return (s.Min(p => p.X), s.Max(p => p.X), s.Min(p => p.Y), s.Max(p => p.Y));
    }

    /// <summary>
    /// ScreenRect gives centre and size, so an edge lies half a size away: centre 100 and width 40
    /// give 80 to 120.
    /// </summary>
    static (float minX, float maxX, float minY, float maxY) Rect(RectTransform r)
    {
        var (c, size) = r.ScreenRect;
        return (c.X - size.X / 2, c.X + size.X / 2, c.Y - size.Y / 2, c.Y + size.Y / 2);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_board_fits_between_the_interface_and_the_tray(int cols, int rows, int w, int h)
    {
        var game = Game(cols, rows, w, h);
        float half = GameScene.CellSize / 2;
        // Every cell's tile, with a plate standing on it.
        var board = Box(game.GM.gridNodes.SelectMany(n =>
        {
            var p = n.transform.position;
            // Two opposite corners give the tile's extent while screen X follows world X; the
            // third point, 0.5 up, adds the height of a standing plate.
            return new[] { p + new Vector3(-half, 0, -half), p + new Vector3(half, 0, half), p + new Vector3(0, 0.5f, -half) };
        }));
        Assert.InRange(board.minX, 0, w);
        Assert.InRange(board.maxX, 0, w);

        // Above the tray's plate, below the lowest control at the top (the moves pill); in a wide window the
        // pill stands beside the board instead.
        var pill = Rect(Named<RectTransform>(game, "MovesBack"));
        if (Design.IsWide(w, h))
            Assert.True(pill.minX >= board.maxX || pill.maxX <= board.minX, $"the moves pill {pill} over the board {board}");
        else
            Assert.True(board.maxY < pill.minY, $"board top {board.maxY} over the moves pill's bottom {pill.minY}");
        var serve = Camera.main.WorldToScreenPoint(game.GM.gearTable.ServePoint.position);
        // The orthographic camera shows 2 * orthographicSize world units over h pixels, so h / (2
        // * size) is pixels per unit. A size of 5 at 960 high would give 96, and a half cell of
        // 0.5 units 48 pixels.
        float plateRadius = GameScene.CellSize / 2 * h / (2 * Camera.main.orthographicSize);
        Assert.True(board.minY > serve.Y + plateRadius, $"board bottom {board.minY} on the tray's plate (top {serve.Y + plateRadius})");
        Assert.InRange(serve.Y - plateRadius, 0, h);
        Assert.InRange(serve.X, 0, w);

        // The placement ray crosses a row of the board, and the interface line lies above the board's cells.
        var ray = game.GM._GearPlayer.middleReferance.transform.position.Y;
        // The reference transforms hold screen pixels, so their Y needs no projection.
        Assert.InRange(ray, board.minY, board.maxY);
        // The line may sit up to half a cell below the projected top of the board.
        Assert.True(game.GM._GearPlayer.UIReferance.transform.position.Y >= board.maxY - plateRadius);
    }

    [Theory]
    [InlineData(400, 700)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 900)]
    [InlineData(2400, 700)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_control_and_the_drag_hint_lie_inside_the_window(int w, int h)
    {
        var game = Game(5, 6, w, h);
        // Inactive or disabled buttons are left out. The three objects added by name must exist,
        // since Named throws without them.
        var rects = game.Host.Engine.FindAll<Button>().Where(b => b.isActiveAndEnabled).Select(b => (b.name, b.GetComponent<RectTransform>()))
            .Append(("DragToMoveCanvas", Named<RectTransform>(game, "DragToMoveCanvas")))
            .Append(("LevelText", Named<RectTransform>(game, "LevelText")))
            .Append(("MoneyText", Named<RectTransform>(game, "MoneyText")));
        foreach (var (name, rect) in rects)
        {
            var r = Rect(rect);
            Assert.True(r.minX >= 0 && r.maxX <= w && r.minY >= 0 && r.maxY <= h, $"{name} at {r} leaves the {w}x{h} window");
        }
        // No dead band: the interface reaches the window's top, the tray its bottom.
        Assert.True(Rect(Named<RectTransform>(game, "MoneyText")).maxY > h - 0.12f * h);
        // At 960 high the serve point must be below 192, and the text's top edge above 844.8.
        Assert.True(Camera.main.WorldToScreenPoint(game.GM.gearTable.ServePoint.position).Y < 0.2f * h);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Goal_counts_sit_inside_their_cards_and_the_cards_clear_the_moves_pill(int goals)
    {
        var content = With(Level(moves: 10, goals: Enumerable.Range(0, goals).Select(i => new GameManager.GoalConf(i, 3)).ToList()));
        var game = new TestGame(content, level: 2).Start();
        // Time passes first, so that a card still moving in the goal intro does not decide the
        // result.
        game.Host.Seconds(2.2);
        var pill = Rect(Named<RectTransform>(game, "MovesBack"));
        foreach (var g in game.GM._goalManager._goals)
        {
            var card = Rect(g.colorful.rect);
            var count = Rect(g.amountText.rect);
            Assert.True(count.minY >= card.minY && count.maxY <= card.maxY && count.minX >= card.minX && count.maxX <= card.maxX,
                $"count {count} leaves its card {card}");
            Assert.True(card.minY > pill.maxY, $"card {card} over the moves pill {pill}");
        }
        // The pill says what it counts.
        Assert.Equal("Moves", Named<Text>(game, "MovesCaption").text);
    }

    /// <summary>
    /// Takes the first match in FindAll's order and throws when there is none.
    /// </summary>
    static T Named<T>(TestGame game, string name) where T : Component =>
        game.Host.Engine.FindAll<T>().First(c => c.name == name);
}

/// <summary>
/// Checks the opening frames, before the goal intro has had time to play out.
/// </summary>
public class FirstFrameTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_board_is_in_view_from_the_first_frame_under_no_more_than_a_light_veil(int level)
    {
        var game = new TestGame(With(Level(goals: new() { new(0, 2), new(1, 2) }), Level()), level: level, ftueDone: false).Start();
        game.Host.Frame();
        var cam = Camera.main;
        // 5 columns by 6 rows.
        Assert.Equal(30, game.GM.gridNodes.Count);
        foreach (var n in game.GM.gridNodes)
        {
            Assert.True(n.gameObject.activeInHierarchy);
            var p = cam.WorldToScreenPoint(n.transform.position);
            Assert.InRange(p.X, 0, 540);
            Assert.InRange(p.Y, 0, 960);
        }
        // Whatever lies over the board is at most a veil the board shows through.
        var veil = game.GM._goalManager.backgroundImage;
        Assert.True(veil.color.a <= 0.5f, $"the intro hides the board (alpha {veil.color.a})");
        // A second frame catches an intro that darkens the veil only once it starts updating.
        game.Host.Frame();
        Assert.True(veil.color.a <= 0.5f, $"the intro hides the board (alpha {veil.color.a})");
    }
}
