/*
 * Builds the game at given window and text sizes, then measures texts against the boxes of the
 * labels that show them. Built starts the game, adds the screens' templates and returns the
 * labels; Fits compares one text with one label and adds a line to a list of faults, which is
 * asserted empty at the end, so one run names all that was found. Where a text is fetched by
 * language number nothing else changes, but key names, captions and dates follow the current
 * language, so those tests call Texts.Choose first. Key bindings are likewise restored before they
 * are read, since they outlast a pass of the loop.
 */
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

/// <summary>
/// Every text of every language in its box at the largest text size, at every window shape the layout is tested at,
/// measured in window pixels with the game's own faces. A text fits when, drawn at 150 % of its designed size, its
/// widest line is no wider than its box and its lines no taller: then the window never has to shrink it. A text
/// that may wrap is broken into lines here as the window breaks it (<see cref="TextLines"/>). And the box itself
/// must lie inside the window and inside the button or panel it stands on, so a box is never grown past what holds it.
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// The fonts are read from the source tree and not from the build output, so the tests need to
    /// run somewhere below the folder that holds the solution.
    /// </summary>
    static readonly string Fonts = Path.Combine(RepoRoot(), "src", "GearSort.Desktop", "fonts");
    static readonly FontMetrics Latin = new(Path.Combine(Fonts, "Quicksand-Bold.ttf"));
    static readonly FontMetrics Chinese = new(Path.Combine(Fonts, "NotoSansSC-Bold-subset.otf"));
    /// <summary>
    /// The face is chosen for each character: 'A' (U+0041) is measured in the Latin face and '中'
    /// (U+4E2D) in the Chinese one, so a line mixing the two gets its width from both.
    /// </summary>
    static FontMetrics FaceFor(char c) => c >= '\u2e80' ? Chinese : Latin;

    /// <summary>The window shapes of the layout tests.</summary>
    public static readonly (int w, int h)[] Windows = { (400, 700), (540, 960), (400, 900), (1280, 720), (720, 1600), (2400, 700), (400, 2000) };

    public static TheoryData<int, int> WindowShapes()
    {
        var d = new TheoryData<int, int>();
        foreach (var (w, h) in Windows) d.Add(w, h);
        return d;
    }

    static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file. Past the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "GearSort.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("no GearSort.sln above " + AppContext.BaseDirectory);
    }

    // The screens whose labels are read: built as the game builds them.
    static readonly string[] Screens =
    {
        SettingsPopup.TemplateName, ResultPopup.TemplateName, RestartConfirm.TemplateName, StartCard.TemplateName,
        GearSort.DailyScreen.TemplateName, LevelSelector.TemplateName, ControlsPage.TemplateName,
    };

    // Level 1 carries the tutorial's labels; the others, the band's and the popups'.
    /// <summary>The sizes whose layout differs: boxes that grow with the text size are checked at each.</summary>
    static readonly int[] Sizes = { 125, 150 };

    /// <summary>
    /// Level 1 brings in the tutorial and level 2 does not. The list holds only labels that have a
    /// rect, as the measurements need one.
    /// </summary>
    static (TestGame game, List<Text> labels) Built(int level = 2, int w = 540, int h = 960, int textSize = 150)
    {
        var game = new TestGame(With(Level(moves: 20), Level(moves: 20)), level: level, width: w, height: h);
        // Written before Start, so the layout is built for this text size from the beginning;
        // boxes may differ between sizes.
        game.Host.Engine.Prefs.SetInt(CurrentGame.TextSizeKey, textSize);
        game.Start();
        game.Host.Frames(2);
        // A template that cannot be loaded is passed over here; tests that need a certain label or
        // a minimum number of them assert that themselves.
        foreach (var name in Screens)
            if (GearSort.Platform.Resources.Load(name) is { } template) GameObject.Instantiate(template);
        // The journey fits its rows to the window as it opens.
        game.Host.Engine.Find<LevelSelector>()?.ShowClass();
        // Frames for the added screens to lay themselves out before their boxes are read.
        game.Host.Frames(30);
        return (game, game.Host.Engine.FindAll<Text>().Where(t => t.rect != null).ToList());
    }

    /// <summary>
    /// The one measure used both to break lines and to judge them, so a line is never broken by one
    /// width and checked by another.
    /// </summary>
    static float Measure(string line, float px) => FontMetrics.Width(line, px, FaceFor);

    /// <summary>A label's text at the largest size, in window pixels, against its box: as wide and as tall as the window draws it.</summary>
    static void Fits(string where, Text t, string text, List<string> faults)
    {
        // ScreenRect gives a centre and a size; only the size, in window pixels, matters here.
        var (_, box) = t.rect.ScreenRect;
        // The designed size times the label's scale on screen times the player's text scale. A
        // font size of 40 at scale 0.5 with a text scale of 1.5 gives 30 px.
        float px = t.fontSize * MathF.Abs(t.transform.lossyScale.Y) * CurrentGame.TextScaleIn(t.World.Prefs);
        // The box's width is the limit for breaking, and a label with wrap off tells Break so. A
        // single word too long for the box still shows up as a line that is too wide.
        var lines = TextLines.Break(text, px, box.X, t.wrap, Measure);
        float wide = lines.Max(l => Measure(l, px));
        float tall = TextLines.Height(lines.Count, px);
        string shown = text.Replace("\n", "\\n");
        // Two per cent is allowed for rounding: in a box 100 wide, 102 passes and 103 is a fault.
        // Height is looked at only if the width passes, so a text adds at most one fault.
        if (wide > box.X * 1.02f) faults.Add($"{where}: \"{shown}\" is {wide:0} wide at {px:0} px, its box {box.X:0}");
        else if (tall > box.Y * 1.02f) faults.Add($"{where}: \"{shown}\" is {tall:0} tall in {lines.Count} line(s) at {px:0} px, its box {box.Y:0}");
    }

    /// <summary>
    /// Two levels at seven window shapes make fourteen cases.
    /// </summary>
    public static TheoryData<int, int, int> LevelsAndWindows()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var level in new[] { 1, 2 }) foreach (var (w, h) in Windows) d.Add(level, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void Every_label_built_with_a_text_fits_its_box_at_150_percent_in_every_language(int level, int w, int h)
    {
        var (_, labels) = Built(level, w, h);
        var keyOf = new Dictionary<string, string>();
        // Turns the English table round, from text to key, to learn which entry a built label
        // shows. If two keys share the same English text, the first keeps it and the label is
        // checked under that key.
        foreach (var k in Texts.Keys(Texts.English)) keyOf.TryAdd(Texts.Get(Texts.English, k), k);
        var faults = new List<string>();
        int checkedLabels = 0;
        foreach (var t in labels)
        {
            // Numbers and texts put together from parts are no entry of the table and are passed
            // over; the tests for composed texts and figures below cover such labels.
            if (!keyOf.TryGetValue(t.text ?? "", out var key)) continue;
            checkedLabels++;
            for (int l = 0; l < Texts.Codes.Count; l++)
                Fits($"{w}x{h} {Texts.Codes[l]} {t.gameObject.name} ({key})", t, Texts.Get(l, key), faults);
        }
        // Guards against an empty success: if the lookup stopped matching, no label would be
        // measured and the list of faults would be empty too.
        Assert.True(checkedLabels >= 20, $"only {checkedLabels} labels were found with a table's text");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The first button or panel a label stands on: the box it must keep inside.</summary>
    static RectTransform Holder(Text t)
    {
        // Climbs from the label's parent, so the label itself is not considered. Images 4000 units
        // wide or more are passed over as too large to be a button or panel, and a label with no
        // other image above it has no holder.
        for (var p = t.transform.parent; p != null; p = p.parent)
        {
            var img = p.gameObject.GetComponent<Image>();
            var r = p.gameObject.GetComponent<RectTransform>();
            if (img != null && r != null && r.size.X < 4000) return r;
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void Every_label_lies_inside_the_window_and_the_button_or_panel_it_stands_on(int level, int w, int h)
    {
        var (_, labels) = Built(level, w, h);
        var faults = new List<string>();
        foreach (var t in labels)
        {
            // Being active in the hierarchy implies being active itself, so this skips just the
            // labels switched off themselves. One that is on under a hidden parent goes on, but
            // only to the holder's check.
            if (!t.gameObject.activeInHierarchy && !t.gameObject.activeSelf) continue;
            var (c, s) = t.rect.ScreenRect;
            // Edges are the centre less or plus half the size, with a pixel of tolerance. A label
            // 204 wide centred at 100 starts at -2 and is a fault. Hidden labels are excused, as
            // their screen may not be in place.
            if (t.gameObject.activeInHierarchy && (c.X - s.X / 2 < -1 || c.X + s.X / 2 > w + 1 || c.Y - s.Y / 2 < -1 || c.Y + s.Y / 2 > h + 1))
                faults.Add($"{w}x{h} {t.gameObject.name} ({s.X:0}x{s.Y:0} at {c.X:0},{c.Y:0}) leaves the window");
            var holder = Holder(t);
            if (holder != null)
            {
                var (hc, hs) = holder.ScreenRect;
                // A design unit of slack: a label nudged a unit for its optical centre stays in.
                float slack = 1.01f * MathF.Abs(t.transform.lossyScale.Y);
                // The distance between centres plus half the label must not pass half the holder.
                // With a holder 200 wide, a label of 180 that sits 12 off centre reaches 102,
                // beyond the 100 and the slack of about 1 at scale 1.
                if (MathF.Abs(c.X - hc.X) + s.X / 2 > hs.X / 2 + slack || MathF.Abs(c.Y - hc.Y) + s.Y / 2 > hs.Y / 2 + slack)
                    faults.Add($"{w}x{h} {t.gameObject.name} ({s.X:0}x{s.Y:0} at {c.X:0},{c.Y:0}) leaves {holder.gameObject.name} ({hs.X:0}x{hs.Y:0} at {hc.X:0},{hc.Y:0})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Texts put together as they show, with the largest numbers they meet, in the label that shows them.
    public static TheoryData<string, string, string, object[]> Composed() => new()
    {
        { "LevelText", null, "hud.levelNumber", new object[] { 888 } },
        { "SuccessTitle", null, "result.win", new object[] { 888 } },
        { "SuccessTitle", null, "result.dailyWin", Array.Empty<object>() },
        { "Earned", null, "result.earned", new object[] { 8888 } },
        { "FailTitle", null, "result.fail", new object[] { 888 } },
        { "FailTitle", null, "result.dailyFail", Array.Empty<object>() },
        { "FailMoveLeft", null, "loss.noMoves", Array.Empty<object>() },
        { "FailMoveLeft", null, "loss.noRoom", Array.Empty<object>() },
        { "Detail", "UndoButton", "choice.nothing", Array.Empty<object>() },
        { "Detail", "UndoButton", "choice.none", Array.Empty<object>() },
        { "Detail", "UndoButton", "choice.left.other", new object[] { 88 } },
        { "Detail", "ContinueButton", "coins.priceShort", new object[] { 888, 888 } },
        { "Detail", "ContinueButton", "coins.missing.other", new object[] { 888 } },
        { "HammerText", null, "hammer.price", new object[] { 888 } },
        { "Streak", null, "daily.streak.other", new object[] { 888 } },
        { "Reward", null, "daily.won.other", new object[] { 3 } },
        { "Reward", null, "daily.reward", new object[] { 888 } },
        { "Caption", "PlayButton", "daily.again", Array.Empty<object>() },
        { "Title", "Chapter 1", "chapter.title", new object[] { 88 } },
        { "Title", "Level 1", "journey.level", new object[] { 888 } },
        { "Title", "Chapter 1", "chapter.titleNamed", new object[] { 88, "Workshop" } },
        { "Title", "Chapter 1", "chapter.titleNamed", new object[] { 88, "Greenhouse" } },
        { "Title", "Chapter 1", "chapter.titleNamed", new object[] { 88, "Harbour" } },
        { "Title", "Chapter 1", "chapter.titleNamed", new object[] { 88, "Orchard" } },
        { "Title", "Chapter 1", "chapter.titleNamed", new object[] { 88, "Observatory" } },
    };

    /// <summary>
    /// Each row gives the label's name, the name of its parent where the label's name alone is not
    /// enough, the text's key and the values to fill in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Composed))]
    public void A_text_put_together_fits_the_label_that_shows_it_at_125_and_150_percent_in_every_language(string label, string under, string key, object[] args)
    {
        var faults = new List<string>();
        foreach (var size in Sizes)
        foreach (var (w, h) in Windows)
        {
            var (game, labels) = Built(2, w, h, size);
            // Names repeat between screens; with no parent given, the first label of that name is
            // taken.
            var t = labels.FirstOrDefault(x => x.gameObject.name == label && (under == null || x.transform.parent?.gameObject.name == under));
            Assert.True(t != null, $"no label {label}{(under != null ? " under " + under : "")}");
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                // A string argument is a chapter's name and is looked up in the language under
                // test, "Workshop" as "chapter.Workshop", falling back to the word itself. Numbers
                // pass through unchanged.
                var named = args.Select(a => a is string s ? (object)Texts.GetOr(l, "chapter." + s, s) : a).ToArray();
                Fits($"{size}% {w}x{h} {Texts.Codes[l]} {label} ({key})", t, string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(l, key), named), faults);
            }
            // Keeps the game from being collected while its labels are still being measured.
            GC.KeepAlive(game);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The figures the band and the popups show, at their widest: what no language changes.
    [Theory]
    [InlineData("MoveCountText", null, "888")]
    [InlineData("Amount", null, "88")]
    [InlineData("MoneyText", null, "888.8K")]
    [InlineData("Text", "Count", "9")]
    [InlineData("Total", null, "88888")]
    public void A_figure_fits_the_label_that_shows_it_at_150_percent(string label, string under, string figure)
    {
        // Figures are the same in every language, so only the window shapes are gone through.
        var faults = new List<string>();
        foreach (var (w, h) in Windows)
        {
            var (game, labels) = Built(2, w, h);
            var t = labels.FirstOrDefault(x => x.gameObject.name == label && (under == null || x.transform.parent?.gameObject.name == under));
            Assert.True(t != null, $"no label {label}");
            Fits($"{w}x{h} {label}", t, figure, faults);
            GC.KeepAlive(game);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_key_names_under_the_bands_controls_fit_at_150_percent_in_every_language(int w, int h)
    {
        var (game, labels) = Built(2, w, h);
        // The labels are known by their KeyCap component and not by name; the minimum below keeps
        // the test from passing with none found.
        var caps = labels.Where(t => t.GetComponent<KeyCap>() != null).ToList();
        Assert.True(caps.Count >= 4, $"only {caps.Count} key names under the band's controls");
        var faults = new List<string>();
        for (int l = 0; l < Texts.Codes.Count; l++)
        {
            // Controls.KeyText takes no language and answers in the current one, so the choice
            // must come before the texts are read. Restoring the defaults drops bindings left by
            // another test.
            Texts.Choose(l);
            Controls.RestoreDefaults();
            foreach (var t in caps)
            {
                var action = t.GetComponent<KeyCap>().action;
                Fits($"{w}x{h} {Texts.Codes[l]} key name ({action})", t, Controls.KeyText(action), faults);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        GC.KeepAlive(game);
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_older_boards_band_fits_at_150_percent_in_every_language(int w, int h)
    {
        var game = new TestGame(With(Level()), level: 7, width: w, height: h);
        game.Host.Engine.Prefs.SetInt(CurrentGame.TextSizeKey, 150);
        // Loads the older scene in place of calling Start, after the text size is set, so Built
        // and its screens are not used here.
        game.Host.Load(GearSort.Content.LegacyScene.Name);
        game.Host.Frames(2);
        var labels = game.Host.Engine.FindAll<Text>().Where(t => t.rect != null).ToList();
        // Single also fails if the scene holds two labels of the same name, so the text is never
        // checked against the wrong one.
        Text Named(string name) => labels.Single(t => t.gameObject.name == name);
        var faults = new List<string>();
        for (int l = 0; l < Texts.Codes.Count; l++)
        {
            // Both texts take one number, and 888 stands for the widest of three digits.
            string Say(string key) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(l, key), 888);
            Fits($"{w}x{h} {Texts.Codes[l]} older band (hud.levelNumber)", Named("LevelText"), Say("hud.levelNumber"), faults);
            Fits($"{w}x{h} {Texts.Codes[l]} older band (legacy.moves)", Named("MoveCountText"), Say("legacy.moves"), faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_words_on_the_tutorials_column_fit_its_width_at_150_percent_in_every_language()
    {
        var (game, _) = Built(1);
        // These words are a TextMesh in the world and not a Text, so Built's labels do not include
        // them; they are found by what they say in the current language.
        var words = game.Host.Engine.FindAll<TextMesh>().Single(t => t.text == Texts.Get("ftue.dropHere"));
        var faults = new List<string>();
        for (int l = 0; l < Texts.Codes.Count; l++)
        {
            // World units: the size is the line's height, the width the column's.
            float wide = FontMetrics.Width(Texts.Get(l, "ftue.dropHere"), words.size * 1.5f, FaceFor);
            if (wide > words.maxWidth * 1.02f) faults.Add($"{Texts.Codes[l]}: \"{Texts.Get(l, "ftue.dropHere").Replace("\n", "\\n")}\" is {wide:0.00} wide, the column {words.maxWidth:0.00}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// "DRAG TO MOVE" under the tray: fitting its box is not enough, for the box reaches into the pill's round ends,
    /// where large words ran onto the edge. The words must keep to the pill's straight part, a radius in from each end.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_drag_hint_keeps_its_words_off_the_pills_round_ends_at_every_text_size_in_every_language(int w, int h)
    {
        var faults = new List<string>();
        // The designed size is included as well, since the pill may be of another size at each
        // step.
        foreach (int size in new[] { 100, 125, 150 })
        {
            var (game, _) = Built(1, w, h, size);
            var hint = game.Host.Engine.FindAll<Text>().Single(t => t.transform.parent?.gameObject.name == "DragToMoveCanvas");
            // The pill is the image named "Back" beside the hint, under the same canvas; its box
            // is measured and not the label's own.
            var pill = hint.transform.parent.gameObject.GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "Back");
            var (_, box) = pill.rect!.ScreenRect;
            float px = hint.fontSize * MathF.Abs(hint.transform.lossyScale.Y) * CurrentGame.TextScaleIn(hint.World.Prefs);
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                float wide = Measure(Texts.Get(l, "ftue.drag"), px);
                // The ends are half circles with a radius of half the height, so the two together
                // take one full height from the width. A pill of 300 by 60 has room for words of
                // 246: 300 * 1.02 is 306, less 60.
                if (wide + box.Y > box.X * 1.02f) faults.Add($"{w}x{h} {size} % {Texts.Codes[l]}: \"{Texts.Get(l, "ftue.drag")}\" is {wide:0} wide, the pill {box.X:0}x{box.Y:0}");
                // The words stand on one line here, so their pixel size is compared with the
                // pill's height directly.
                if (px > box.Y) faults.Add($"{w}x{h} {size} % {Texts.Codes[l]}: {px:0} px words in a pill {box.Y:0} tall");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_tutorial_captions_fit_their_panel_at_125_and_150_percent_in_every_language(int w, int h)
    {
        var faults = new List<string>();
        foreach (var size in Sizes)
        {
            var (game, _) = Built(1, w, h, size);
            var caption = game.Host.Engine.Find<FTUE>().Caption;
            // With the default keys' names in each language, and with the widest single keys a player can bind.
            var widest = new Dictionary<GameAction, Key> { [GameAction.Left] = Key.PageDown, [GameAction.Right] = Key.Backspace, [GameAction.Drop] = Key.Keypad0 };
            // The captions name the keys in use, so each language is measured with the default
            // keys and then with the wide ones.
            foreach (bool bound in new[] { false, true })
                for (int l = 0; l < Texts.Codes.Count; l++)
                {
                    Texts.Choose(l);
                    // Must come before binding: otherwise the wide keys of the language before
                    // would still be bound in the pass that is meant for the defaults.
                    Controls.RestoreDefaults();
                    if (bound) foreach (var (a, k) in widest) Controls.Bind(a, new KeyChord(k));
                    foreach (var key in new[] { "ftue.step1", "ftue.step2", "ftue.step3" })
                        Fits($"{size}% {w}x{h} {Texts.Codes[l]} tutorial ({key})", caption, FTUE.CaptionText(key), faults);
                }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The texts the controls page writes as the player rebinds: every key with Ctrl, every pad button, and what it
    // says about them, at each text size whose layout differs and at the designed one.
    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_controls_page_fits_its_keys_and_what_it_says_at_every_text_size_in_every_language(int w, int h)
    {
        var faults = new List<string>();
        // Keys and pad buttons that the game refuses to bind cannot appear in a cell, so they are
        // left out.
        var keys = Enum.GetValues<Key>().Where(Controls.Bindable).ToList();
        var pads = Enum.GetValues<PadButton>().Where(Controls.Bindable).ToList();
        foreach (var size in Sizes.Prepend(100))
        {
            var (game, _) = Built(2, w, h, size);
            var page = game.Host.Engine.FindAll<ControlsPage>().Single();
            var message = page.message;
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                Texts.Choose(l);
                string where = $"{size}% {w}x{h} {Texts.Codes[l]}";
                Controls.RestoreDefaults();
                // Refresh writes the cells anew after the language and the bindings have changed;
                // without it the loop below would measure the texts of the language before.
                page.Refresh();
                foreach (var a in Controls.Actions)
                {
                    // The page's arrays are indexed by the action's number, so texts and rows must
                    // stay in the order of GameAction.
                    var (keyCell, padCell) = (page.keyTexts[(int)a], page.padTexts[(int)a]);
                    Fits($"{where} {a} keys", keyCell, keyCell.text, faults);
                    Fits($"{where} {a} pad", padCell, padCell.text, faults);
                    Fits($"{where} {a} name", page.rows[(int)a].GetComponentInChildren<Text>(), Controls.Name(a), faults);
                }
                // One row's cell stands for the column, which spares measuring every key in every
                // row.
                var cell = page.keyTexts[0];
                // Any key a player binds with Ctrl, and any pad button, in a row's cell.
                foreach (var k in keys) Fits($"{where} key", cell, Controls.Describe(new KeyChord(k, Ctrl: true)), faults);
                foreach (var b in pads) Fits($"{where} pad", page.padTexts[0], ControlsPage.PadCell(b), faults);
                // The widest name is found anew for each language, as key names may be translated.
                // Comparing at the label's designed size is enough, since only the order of the
                // widths matters. The messages are then tried with this one name and each action.
                string longestKey = keys.Select(k => Controls.Describe(new KeyChord(k, Ctrl: true))).Concat(pads.Select(ControlsPage.PadName))
                    .MaxBy(s => FontMetrics.Width(s, message.fontSize, FaceFor));
                foreach (var key in new[] { "controls.help", "controls.timedOut", "controls.cancelled", "controls.restored" })
                    Fits($"{where} {key}", message, Texts.Get(key), faults);
                foreach (var a in Controls.Actions)
                {
                    string name = Controls.Name(a);
                    Fits($"{where} wait", message, Texts.Format("controls.wait", name, 5), faults);
                    Fits($"{where} clash", message, Texts.Format("controls.clash", longestKey, name), faults);
                    Fits($"{where} bound", message, Texts.Format("controls.bound", name, longestKey), faults);
                }
            }
            GC.KeepAlive(game);
        }
        // Every fault counts towards failure, but only the first forty are printed, as one narrow
        // cell can yield a line for each key in each language.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(40)));
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_cards_titles_and_texts_fit_the_card_at_125_and_150_percent_in_every_language(int w, int h)
    {
        var faults = new List<string>();
        foreach (var size in Sizes)
        {
            var (game, labels) = Built(2, w, h, size);
            var card = game.Host.Engine.Find<StartCard>();
            // Card texts are found by their prefix, so a new intro in the table is measured
            // without a change here.
            var keys = Texts.Keys(Texts.English).Where(k => k.StartsWith("intro.", StringComparison.Ordinal)).Order().ToList();
            Assert.True(keys.Count >= 10, "no card texts found");
            // Leaves the chapters' names alone: "chapter.title" and "chapter.titleNamed" are
            // patterns to be filled in, not names.
            var names = Texts.Keys(Texts.English).Where(k => k.StartsWith("chapter.", StringComparison.Ordinal) && !k.StartsWith("chapter.title", StringComparison.Ordinal)).ToList();
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                // A key ending in ".title" is measured in the title's box and any other in the
                // body's, so a new kind of card text would be held to the body.
                foreach (var key in keys)
                    Fits($"{size}% {w}x{h} {Texts.Codes[l]} card ({key})", key.EndsWith(".title", StringComparison.Ordinal) ? card.titleText : card.bodyText, Texts.Get(l, key), faults);
                // A chapter number of two wide digits is filled in, as titles grow with it.
                Fits($"{size}% {w}x{h} {Texts.Codes[l]} card (card.chapterDone)", card.titleText, string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(l, "card.chapterDone"), 88), faults);
                foreach (var name in names)
                    Fits($"{size}% {w}x{h} {Texts.Codes[l]} card ({name})", card.subtitleText, string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(l, "card.next"), Texts.Get(l, name)), faults);
            }
            GC.KeepAlive(labels);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_calendar_date_fits_its_label_on_the_longest_days_at_150_percent_in_every_language()
    {
        // Of the window shapes listed, none is narrower than 400.
        var (_, labels) = Built(2, 400, 700);
        var t = labels.First(x => x.gameObject.name == "Date");
        var faults = new List<string>();
        // Every weekday and month name meets its longest partner on some date of a year.
        for (var day = new DateOnly(2026, 1, 1); day.Year == 2026; day = day.AddDays(1))
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                // Texts.Date writes in the current language, so it is chosen anew for each date
                // and language.
                Texts.Choose(l);
                Fits($"{Texts.Codes[l]} Date", t, Texts.Date(day, longForm: true), faults);
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    [Fact]
    public void The_faces_draw_every_character_of_every_language()
    {
        // Control characters such as the line break are not drawn and need no glyph. Each other
        // character is sought in the face that FaceFor picks, the same one it is measured with.
        var missing = Texts.Characters().Where(c => c >= ' ' && !FaceFor(c).Has(c)).ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(" ", missing.Select(c => $"{c} (U+{(int)c:X4})")) + "; run tools/subset-cjk-font.sh after a change to the Chinese texts");
    }
}
