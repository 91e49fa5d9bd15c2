/*
 * Starts games in windows of given sizes and checks the layout by comparing rectangles in screen
 * pixels, with Y growing upward. Game builds and settles a level, Rect gives an interface
 * element's edges, BoardBox projects the board's cells through the camera, and Small lists texts
 * drawn too small. The tests combine these for the band, the goal cards, the popups, the journey
 * and the loss panel, and some resize a running game and give it a few frames to lay itself out
 * again. Several collect their faults in a list and assert once at the end, so one run names them
 * all.
 */
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>
/// A wide window: the board takes the height, the band stands beside it, its texts stay readable, and the pointer
/// still picks the column under it.
/// </summary>
public class WideLayoutTests
{
    /// <summary>
    /// The level has one goal of 3 for each colour from 0 to goals - 1, so the goals argument sets
    /// how many cards the band must hold.
    /// </summary>
    static TestGame Game(int w, int h, int cols = 5, int rows = 6, int goals = 4, int level = LevelNo)
    {
        var content = With(Level(), Level(moves: 20, goals: Enumerable.Range(0, goals).Select(i => new GameManager.GoalConf(i, 3)).ToList(),
            tray: new() { Plate((5, 2)), Plate((6, 2)), Plate((7, 2)) }));
        content.GridLevels = new Vector2(cols, rows);
        var game = new TestGame(content, level: level, width: w, height: h).Start();
        // Lets the opening of the level play out, so that places are measured at rest.
        game.Host.Seconds(2.5);
        return game;
    }

    /// <summary>
    /// Turns a centre and size into edges: centre (100, 50) and size (40, 20) give X from 80 to 120
    /// and Y from 40 to 60.
    /// </summary>
    static (float minX, float maxX, float minY, float maxY) Rect(RectTransform r)
    {
        var (c, size) = r.ScreenRect;
        return (c.X - size.X / 2, c.X + size.X / 2, c.Y - size.Y / 2, c.Y + size.Y / 2);
    }

    /// <summary>
    /// The board is made of world objects without an interface rectangle, so its box is the
    /// smallest one round the projected points of its cells. Each cell gives two opposite corners
    /// on the ground and a point half a unit up on one edge, which brings some of the height of
    /// what stands there into the box.
    /// </summary>
    static (float minX, float maxX, float minY, float maxY) BoardBox(TestGame game)
    {
        float half = GameScene.CellSize / 2;
        var s = game.GM.gridNodes.SelectMany(n =>
        {
            var p = n.transform.position;
            return new[] { p + new Vector3(-half, 0, -half), p + new Vector3(half, 0, half), p + new Vector3(0, 0.5f, -half) };
        }).Select(p => Camera.main.WorldToScreenPoint(p)).ToList();
        return (s.Min(p => p.X), s.Max(p => p.X), s.Min(p => p.Y), s.Max(p => p.Y));
    }

    /// <summary>
    /// Must stay above the two fonts: static fields are set in the order they are written, and
    /// Path.Combine throws on a null path.
    /// </summary>
    static readonly string Fonts = Path.Combine(RepoRoot(), "src", "GearSort.Desktop", "fonts");
    static readonly FontMetrics Latin = new(Path.Combine(Fonts, "Quicksand-Bold.ttf"));
    static readonly FontMetrics Chinese = new(Path.Combine(Fonts, "NotoSansSC-Bold-subset.otf"));
    /// <summary>
    /// Picks the font by character, the split being U+2E80, where the CJK blocks begin: 'A' is
    /// measured in the Latin face and a Chinese character in the other.
    /// </summary>
    static FontMetrics FaceFor(char c) => c >= '\u2e80' ? Chinese : Latin;

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// fonts are read from the source tree whatever the build's output path. Throws when it passes
    /// the root without finding it.
    /// </summary>
    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "GearSort.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("no GearSort.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The texts under root that draw below 16 pixels: at their size on screen, and where a language's text is wider
    /// than its box, at the size the window shrinks it to. A text from the tables is measured in every language.
    /// </summary>
    static List<string> Small(IEnumerable<Text> texts, params (string label, string key, object[] args)[] composed)
    {
        // Finds a table key by its English text, so a shown text is recognised only while the game
        // runs in English. Where two keys share a text, TryAdd keeps the first.
        var keyOf = new Dictionary<string, string>();
        foreach (var k in Texts.Keys(Texts.English)) keyOf.TryAdd(Texts.Get(Texts.English, k), k);
        var faults = new List<string>();
        // Hidden and empty texts are passed over; a caller must have shown what it wants measured.
        foreach (var t in texts.Where(t => t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text) && t.rect != null))
        {
            // Screen pixels to one font unit, with every scale above the text included.
            float unit = MathF.Abs(t.transform.lossyScale.Y);
            var shown = new List<string> { t.text };
            if (keyOf.TryGetValue(t.text, out var key))
                for (int l = 0; l < Texts.Codes.Count; l++) shown.Add(Texts.Get(l, key));
            // A text with figures filled in matches no table entry, so the caller names its label,
            // key and arguments, and it is formatted here in every language.
            foreach (var (label, k, args) in composed.Where(c => c.label == t.name))
                for (int l = 0; l < Texts.Codes.Count; l++)
                    shown.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(l, k), args));
            foreach (var text in shown)
            {
                // Size 40 at unit 0.5 draws 20 px; if the text is 300 wide in a box of 200, it
                // shrinks by 2/3 to 13.3 px and is a fault. The floor of 1 under the width avoids
                // dividing by zero.
                float width = FontMetrics.Width(text, t.fontSize, FaceFor);
                float px = t.fontSize * unit * MathF.Min(1f, t.rect.size.X / MathF.Max(1f, width));
                // A little under 16, so that rounding in the scales does not fail a text meant to
                // be exactly 16.
                if (px < 15.95f) faults.Add($"{t.name} \"{text.Replace("\n", "\\n")}\" {px:0.0} px");
            }
        }
        return faults;
    }

    /// <summary>What the band shows: its controls, its texts and the goal cards.</summary>
    static IEnumerable<(string name, RectTransform rect)> Band(TestGame game) =>
        game.Host.Engine.FindAll<Button>().Where(b => b.isActiveAndEnabled).Select(b => (b.name, b.GetComponent<RectTransform>()))
            .Concat(game.Host.Engine.FindAll<Text>().Where(t => t.isActiveAndEnabled && t.GetComponentInParent<Canvas>()?.sortingOrder == 0)
                .Select(t => (t.name, t.rect)))
            .Concat(game.GM._goalManager._goals.Select(g => ("goal card", g.colorful.rect)));

    /// <summary>
    /// Five windows by six boards make 30 cases, with boards from a single cell to 12 by 12 and
    /// both very flat and very tall ones.
    /// </summary>
    public static TheoryData<int, int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1080), (1280, 800), (1200, 800) })
            foreach (var (c, r) in new[] { (5, 6), (3, 9), (12, 12), (9, 3), (12, 1), (1, 1) })
                data.Add(w, h, c, r);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_band_stands_beside_a_board_as_tall_as_the_window_allows(int w, int h, int cols, int rows)
    {
        var game = Game(w, h, cols, rows);
        var board = BoardBox(game);
        // Pixels to one design unit; the reserves and panel widths below are in design units and
        // need it.
        float scale = Canvas.ScaleFor(w, h);
        foreach (var (name, rect) in Band(game))
        {
            var r = Rect(rect);
            Assert.True(r.minX >= 0 && r.maxX <= w && r.minY >= 0 && r.maxY <= h, $"{name} at {r} leaves the {w}x{h} window");
            // Wholly left or wholly right of the board: a control above or below it would fail
            // too.
            Assert.True(r.maxX <= board.minX || r.minX >= board.maxX, $"{name} at {r} stands over the board {board}");
        }

        // The board is held by the window's height: its top near the window's, the tray's plate near the bottom;
        // else by the width the panels leave, or by how far a small board may grow.
        var frame = game.Host.Engine.Find<BoardFraming>().Current;
        Assert.True(frame.Wide);
        // (The cells, without the table's rim round them.)
        bool byWidth = board.maxX - board.minX >= (w - 2 * BoardFrame.WideSidePanel * scale) * 0.8f;
        // The other limit: the board is already drawn as large as the growth rule allows, give or
        // take 0.01.
        bool grown = frame.UnitsPerWorld >= BoardFrame.DesignUnitsPerWorld * BoardFrame.WideGrowth * Design.WideHeight / Design.Height - 0.01f;
        // Only a board held by neither limit has to reach for the window's top and bottom; a
        // single cell, for one, could not.
        if (!byWidth && !grown)
        {
            Assert.True(board.maxY >= h - (BoardFrame.WideTopReserve + 40) * scale, $"board top {board.maxY} far under the window's top {h}");
            var serve = Camera.main.WorldToScreenPoint(game.GM.gearTable.ServePoint.position);
            Assert.True(serve.Y < 0.2f * h, $"the tray's plate at {serve.Y} far over the window's bottom");
        }
        // Larger than the tall band would leave it.
        var tall = BoardFrame.For(cols, rows, GameScene.CellSize, 0, GameScene.CameraPitch, GameScene.CameraDistance, new Vector2(Design.Width, Design.Height));
        Assert.True(frame.UnitsPerWorld * scale >= tall.UnitsPerWorld * h / Design.Height, "the wide board is smaller than a tall window of its height shows");
    }

    [Theory]
    [InlineData(1280, 720, 5, 4)]
    [InlineData(1280, 720, 12, 4)]
    [InlineData(1280, 720, 12, 6)]
    [InlineData(1200, 800, 5, 5)]
    [InlineData(2560, 1080, 12, 7)]
    public void Goal_cards_that_do_not_fit_one_row_beside_the_board_take_more_rows_at_their_full_size(int w, int h, int cols, int goals)
    {
        var game = Game(w, h, cols, 6, goals);
        var board = BoardBox(game);
        // One rectangle per goal, in the order of the goals.
        var cards = game.GM._goalManager._goals.Select(g => Rect(g.colorful.rect)).ToList();
        Assert.Equal(goals, cards.Count);
        // Where the plates fly to: the rectangle behind the cards holds every one.
        var home = Rect(game.Host.Engine.FindAll<RectTransform>().First(r => r.name == "GoalPanel"));
        foreach (var c in cards)
        {
            Assert.True(c.maxX <= board.minX && c.minX >= 0 && c.minY >= 0 && c.maxY <= h, $"card {c} not beside the board {board} in the window");
            // One pixel of slack on each side for rounding.
            Assert.True(c.minX >= home.minX - 1 && c.maxX <= home.maxX + 1 && c.minY >= home.minY - 1 && c.maxY <= home.maxY + 1, $"card {c} outside the goals' rectangle {home}");
        }
        // Visits each pair once. Two rectangles are apart when a gap separates them on at least
        // one axis, so cards in one row pass by X and cards in different rows by Y.
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
                Assert.True(cards[i].maxX <= cards[j].minX || cards[j].maxX <= cards[i].minX || cards[i].maxY <= cards[j].minY || cards[j].maxY <= cards[i].minY,
                    $"cards {cards[i]} and {cards[j]} overlap");
        // Cards shrunk to fit would take their figures below 16 pixels and show up here.
        var small = Small(game.GM._goalManager._goals.Select(g => g.amountText));
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void The_older_board_keeps_its_band_over_the_board_in_a_wide_window()
    {
        var game = new TestGame(With(Level()), level: 7, width: 1280, height: 720);
        // Replaces the scene that Start opened with the older one, whose layout needs a frame
        // before it is read.
        game.Host.Load(GearSort.Content.LegacyScene.Name);
        game.Host.Frame();
        var canvas = game.Host.Engine.FindAll<Canvas>().Single(c => c.name == "Canvas");
        // The scale follows the height alone, as in a tall window, although this one is wide.
        Assert.Equal(720f / Design.Height, canvas.scaleFactor, 4);
    }

    /// <summary>Every interface element's place on screen and the camera, in the order the scene made them.</summary>
    static List<string> Places(TestGame game)
    {
        // The caller keeps two games alive and Camera.main is static, so this game's engine is
        // entered before its camera is read. ToList runs the query before the engine is left
        // again.
        using (game.Host.Engine.Enter())
            return game.Host.Engine.FindAll<RectTransform>().Where(r => r.gameObject.activeInHierarchy)
                .Select(r => $"{r.name} {r.ScreenRect.center.X:0.00},{r.ScreenRect.center.Y:0.00} {r.ScreenRect.size.X:0.00}x{r.ScreenRect.size.Y:0.00}")
                .Append($"camera {Camera.main.orthographicSize:0.0000} {Camera.main.transform.position}").ToList();
    }

    /// <summary>
    /// The square window is here because it too must count as tall.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    [InlineData(1000, 1000)]
    public void A_window_made_tall_again_has_the_layout_of_one_that_was_always_tall(int w, int h)
    {
        var tall = Game(w, h);
        // Begins wide, so anything the wide layout moved and the tall one fails to put back shows
        // as a difference in the lists.
        var resized = Game(1920, 1080);
        resized.Host.Engine.ScreenWidth = w;
        resized.Host.Engine.ScreenHeight = h;
        resized.Host.Frames(3);
        Assert.False(resized.Host.Engine.Find<BoardFraming>().Current.Wide);
        // Gives the other game the same three frames, so that both are compared after running
        // alike since the resize.
        tall.Host.Frames(3);
        Assert.Equal(Places(tall), Places(resized));
    }

    /// <summary>The screens a player reads over the board, built as the game builds them.</summary>
    static readonly string[] Screens =
    {
        SettingsPopup.TemplateName, ResultPopup.TemplateName, RestartConfirm.TemplateName, StartCard.TemplateName, DailyScreen.TemplateName,
        ControlsPage.TemplateName,
    };

    [Fact]
    public void Every_text_of_the_game_screen_is_at_least_16_pixels_high_at_1280_by_720()
    {
        var game = Game(1280, 720);
        // The level's number is put together at run time, so it is measured here with a
        // three-digit figure in every language.
        var small = Small(game.Host.Engine.FindAll<Text>(), ("LevelText", "hud.levelNumber", new object[] { 888 }));
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_popup_fits_the_window_whole_with_texts_of_16_pixels_or_more(int w, int h)
    {
        var faults = new List<string>();
        foreach (var name in Screens.Append(LevelSelector.TemplateName))
        {
            // A new game for each popup, so that none is laid out over another still open.
            var game = Game(w, h);
            var go = GameObject.Instantiate(GearSort.Platform.Resources.Load(name));
            // These three show their content only after a further step: the journey is opened, the
            // controls page filled in and the loss panel switched on. The other screens go
            // straight to measuring.
            if (go.GetComponent<LevelSelector>() is { } journey) journey.ShowClass();
            if (go.GetComponent<ControlsPage>() is { } controls) controls.Refresh();
            if (go.GetComponent<ResultPopup>() is { } result) result.failPanel.gameObject.SetActive(true);
            game.Host.Seconds(1);
            // The pattern covers both names, and the active check applies to either: a panel that
            // is switched off is not measured.
            foreach (var panel in go.GetComponentsInChildren<Image>().Where(i => i.name is "Panel" or "FailPanel" && i.isActiveAndEnabled))
            {
                var r = Rect(panel.rect);
                if (r.minX < 0 || r.maxX > w || r.minY < 0 || r.maxY > h) faults.Add($"{name} {panel.name} at {r} leaves the {w}x{h} window");
            }
            // Texts are measured in the smallest of the three windows only; the larger ones check
            // the fit of the panels.
            if (w == 1280) faults.AddRange(Small(go.GetComponentsInChildren<Text>()).Select(f => $"{name} {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_journey_open_while_the_window_turns_wide_loses_rows_and_keeps_its_texts_readable()
    {
        var game = Game(540, 960);
        LevelSelector.Show();
        game.Host.Seconds(1);
        var journey = game.Host.Engine.Find<LevelSelector>();
        // Taken before the resize, as the measure for the fewer rows expected after it.
        int tallRows = journey.VisibleRows;
        // The journey stays open through the change, so it has to lay itself out again by itself
        // within the three frames.
        game.Host.Engine.ScreenWidth = 1280;
        game.Host.Engine.ScreenHeight = 720;
        game.Host.Frames(3);
        Assert.True(journey.VisibleRows < tallRows, $"{journey.VisibleRows} rows shown, as many as in the tall window");
        var panel = Rect(journey.insideBgr);
        Assert.True(panel.minY >= 0 && panel.maxY <= 720, $"the journey {panel} leaves the 1280x720 window");
        var small = Small(journey.GetComponentsInChildren<Text>());
        Assert.True(small.Count == 0, string.Join("\n", small));
        // Every node shown lies inside the list.
        var list = Rect(journey.viewport);
        // Switched-off items have no place to check. The pixel of slack is for rounding.
        foreach (var item in journey.items.Where(i => i.gameObject.activeInHierarchy))
        {
            var r = Rect(item.GetComponent<RectTransform>());
            Assert.True(r.minY >= list.minY - 1 && r.maxY <= list.maxY + 1, $"node {r} outside the list {list}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1200, 800)]
    [InlineData(540, 960)]
    public void The_loss_panel_stands_beside_the_board_in_a_wide_window_and_under_it_in_a_tall_one(int w, int h)
    {
        // One move and a goal of 30 gears of colour 0, with a plate of colour 5: the first drop
        // spends the budget and cannot meet the goal, so the level is lost.
        var content = With(Level(), Level(moves: 1, goals: new() { new(0, 30) }, tray: new() { Plate((5, 2)), Plate((6, 2)) }));
        var game = new TestGame(content, level: LevelNo, width: w, height: h).Start();
        game.Ready();
        game.DropInto(2);
        Assert.True(game.Host.Until(() => GameManager.GameFinished && ResultPopup.Open != null, 10), "the level was not lost");
        // The popup is open by now; the extra second lets its panel reach its place.
        game.Host.Seconds(1);
        var popup = ResultPopup.Open;
        Assert.True(popup.failPanel.gameObject.activeInHierarchy);
        var panel = Rect(popup.failPanel);
        var board = BoardBox(game);
        Assert.True(panel.minX >= 0 && panel.maxX <= w && panel.minY >= 0 && panel.maxY <= h, $"the loss panel {panel} leaves the {w}x{h} window");
        // The expected place depends on the window: of the five cases only 540 by 960 takes the
        // other branch.
        if (Design.IsWide(w, h))
        {
            Assert.True(panel.minX >= board.maxX, $"the loss panel {panel} over the board {board}");
            // Every choice inside the panel, each apart from the next as in the other popups.
            var choices = new[] { popup.undoButton, popup.continueButton, popup.retryButton, popup.journeyButton }.Select(b => Rect(b.GetComponent<RectTransform>())).ToList();
            foreach (var c in choices) Assert.True(c.minX >= panel.minX && c.maxX <= panel.maxX && c.minY >= panel.minY && c.maxY <= panel.maxY, $"choice {c} leaves the panel {panel}");
            // The gap is in the popup's own units: at a scale of 0.5, 16 units are 8 pixels.
            float gap = 16f * popup.GetComponent<Canvas>().scaleFactor;
            for (int i = 1; i < choices.Count; i++) Assert.True(choices[i].maxY + gap <= choices[i - 1].minY, $"choice {choices[i]} less than 16 units under {choices[i - 1]}");
            // The band's controls beside it show whole or not at all.
            foreach (var name in new[] { "MovesBack", "HintButton", "UndoButton", "RestartButton", "MoneyText" })
            {
                // The sorting order picks the band's own canvas, since a popup may hold an element
                // of the same name.
                var r = Rect(game.Host.Engine.FindAll<RectTransform>().First(x => x.name == name && x.GetComponentInParent<Canvas>()?.sortingOrder == 0));
                bool clear = r.maxX <= panel.minX || r.minX >= panel.maxX || r.maxY <= panel.minY || r.minY >= panel.maxY;
                // Clear means no overlap, covered means hidden whole. A control with its left half
                // behind the panel is neither, and that is what fails.
                bool covered = r.minX >= panel.minX && r.maxX <= panel.maxX && r.minY >= panel.minY && r.maxY <= panel.maxY;
                Assert.True(clear || covered, $"{name} {r} half under the loss panel {panel}");
            }
            if (w == 1280)
            {
                // The panel shows one title and one reason at a time, so the numbered and daily
                // titles and both reasons are measured as well, whichever this loss shows.
                var small = Small(popup.failPanel.gameObject.GetComponentsInChildren<Text>(),
                    ("FailTitle", "result.fail", new object[] { 888 }), ("FailTitle", "result.dailyFail", Array.Empty<object>()),
                    ("FailMoveLeft", "loss.noMoves", Array.Empty<object>()), ("FailMoveLeft", "loss.noRoom", Array.Empty<object>()));
                Assert.True(small.Count == 0, string.Join("\n", small));
            }
            // The hammer's bar stands over the tray, under the board.
            popup.ShowAiming(true);
            game.Host.Frames(2);
            var bar = Rect(popup.hammerBar.GetComponent<RectTransform>());
            Assert.True(bar.minY >= 0 && bar.maxY <= board.minY && bar.minX >= 0 && bar.maxX <= w, $"the hammer's bar {bar} under the board {board} in the {w}x{h} window");
        }
        else
        {
            // The tall window keeps the panel at the bottom, the board's upper rows in sight above it.
            Assert.True(panel.minY < 0.05f * h && panel.maxY < board.maxY, $"the loss panel {panel} is not at the bottom under the board's top {board.maxY}");
        }
    }

    /// <summary>
    /// At 150 % the loss panel's title may take two lines and the panel climbs from under the moves to under the
    /// money: it must stop short of the money's coin too, which stands below the figure's own box.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1200, 800)]
    public void The_loss_panel_keeps_clear_of_the_bands_money_at_150_percent_in_every_language(int w, int h)
    {
        // Gathers every language's faults before failing, each under its language code.
        var faults = new List<string>();
        for (int language = 0; language < Texts.Codes.Count; language++)
        {
            var content = With(Level(), Level(moves: 1, goals: new() { new(0, 30) }, tray: new() { Plate((5, 2)), Plate((6, 2)) }));
            var game = new TestGame(content, level: LevelNo, width: w, height: h);
            // Both settings are stored before Start, so that the game is built with them from its
            // first frame.
            game.Host.Engine.Prefs.SetInt(CurrentGame.TextSizeKey, 150);
            // The setting holds the language's index plus one.
            game.Host.Engine.Prefs.SetInt(Texts.LanguageKey, language + 1);
            game.Start();
            game.Ready();
            game.DropInto(2);
            Assert.True(game.Host.Until(() => GameManager.GameFinished && ResultPopup.Open != null, 10), "the level was not lost");
            game.Host.Seconds(1);
            var panel = Rect(ResultPopup.Open.failPanel);
            foreach (var name in new[] { "Coin", "MoneyText" })
            {
                var r = Rect(game.Host.Engine.FindAll<RectTransform>().First(x => x.name == name && x.GetComponentInParent<Canvas>()?.sortingOrder == 0));
                // Stricter than in the test above: here an element wholly hidden behind the panel
                // is a fault too.
                bool clear = r.maxX <= panel.minX || r.minX >= panel.maxX || r.maxY <= panel.minY || r.minY >= panel.maxY;
                if (!clear) faults.Add($"{Texts.Codes[language]}: {name} {r} under the loss panel {panel}");
            }
            // Ends this language's game before the next one is started.
            game.Host.Engine.Shutdown();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(540, 960, 100)]
    [InlineData(540, 960, 150)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 150)]
    public void The_win_popups_earned_coins_stand_centred_under_its_stars(int w, int h, int textSize)
    {
        var game = new TestGame(With(Level(), Level()), level: LevelNo, width: w, height: h);
        game.Host.Engine.Prefs.SetInt(CurrentGame.TextSizeKey, textSize);
        game.Start();
        game.Host.Frames(2);
        // Called before the result is shown, since the popup's text is expected to count the
        // coins: the figure is 2 below.
        game.GM.PopMoney(Vector3.Zero);
        ResultPopup.Show(true);
        game.Host.Seconds(2);
        var popup = ResultPopup.Open;
        var earned = popup.earnedText;
        // One centred text: the words and the figure together, whatever their widths in a language.
        Assert.Equal(TextAlign.Center, earned.alignment);
        Assert.Equal(Texts.Format("result.earned", 2), earned.text);
        var (stars, at) = (Rect(popup.starImages[1].rect), Rect(earned.rect));
        // Compares the middles in X, not the edges, as the two differ in width. The last argument
        // is a tolerance of half a pixel, not a number of decimals.
        Assert.Equal((stars.minX + stars.maxX) / 2f, (at.minX + at.maxX) / 2f, 0.5f);
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 4)]
    [InlineData(1920, 1080, 2)]
    [InlineData(2560, 1080, 3)]
    public void A_drag_lights_and_drops_into_the_column_under_the_pointer_and_the_band_beside_moves_nothing(int w, int h, int column)
    {
        var game = Game(w, h, goals: 1);
        var plate = game.Ready();
        var preview = game.Host.Engine.Find<LandingPreview>();

        game.Hold(game.ServeScreen(), game.OverColumn(column));
        // Distinct folds the lit cells to their columns, so a second lit column would fail as much
        // as a wrong one.
        Assert.Equal(new[] { column }, game.LitCells().Select(c => (int)c.gridPos.X).Distinct());
        Assert.Equal(column, preview.Column);
        // The board is empty, so the landing cell is the bottom one, row 0.
        Assert.Same(game.Cell(column, 0), preview.Cell);
        Assert.Equal(game.ColumnX(column), plate.transform.position.X, 2);

        // Into the band beside the board: the plate waits over its column, which stays lit.
        foreach (var x in new[] { 10f, w - 10f })
        {
            game.Host.Move(new Vector2(x, game.ServeScreen().Y));
            game.Host.Frames(3);
            Assert.Equal(game.ColumnX(column), plate.transform.position.X, 2);
            Assert.Equal(new[] { column }, game.LitCells().Select(c => (int)c.gridPos.X).Distinct());
        }
        // Back over the column before letting go, so the drop itself is made on the board.
        game.Host.Move(game.OverColumn(column));
        game.Host.Frames(3);
        game.Host.Release(game.OverColumn(column));
        game.Host.Frames(3);
        Assert.Same(plate, game.Cell(column, 0).assignedGearBox);

        // A click on a cell places the next plate in that cell's column.
        int other = (column + 2) % 5;
        var next = game.Next();
        // The tap is on row 1 and the plate lands in row 0: the cell chooses only the column.
        game.Host.Tap(Screen(game.Cell(other, 1).transform.position));
        Assert.Same(next, game.Cell(other, 0).assignedGearBox);
    }
}
