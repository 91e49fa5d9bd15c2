using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

/// <summary>
/// Every text of every language in its box, measured with the game's own faces. The window shrinks a text that is
/// too wide for its box; at 150 % text it may shrink back to its designed size, never below: so each text must fit
/// its box at the designed size.
/// </summary>
public class TextFitTests
{
    static readonly string Fonts = Path.Combine(RepoRoot(), "src", "GearSort.Desktop", "fonts");
    static readonly FontMetrics Latin = new(Path.Combine(Fonts, "Quicksand-Bold.ttf"));
    static readonly FontMetrics Chinese = new(Path.Combine(Fonts, "NotoSansSC-Bold-subset.otf"));
    static FontMetrics FaceFor(char c) => c >= '\u2e80' ? Chinese : Latin;

    static string RepoRoot()
    {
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
    static (TestGame game, List<Text> labels) Built(int level = 2)
    {
        var game = new TestGame(With(Level(moves: 20), Level(moves: 20)), level: level).Start();
        game.Host.Frames(2);
        foreach (var name in Screens)
            if (GearSort.Platform.Resources.Load(name) is { } template) GameObject.Instantiate(template);
        return (game, game.Host.Engine.FindAll<Text>().Where(t => t.rect != null).ToList());
    }

    static void Fits(string where, string text, float fontSize, float boxWidth, List<string> faults)
    {
        float w = FontMetrics.Width(text, fontSize, FaceFor);
        if (w > boxWidth * 1.02f) faults.Add($"{where}: \"{text.Replace("\n", "\\n")}\" is {w:0} wide at {fontSize:0} px, its box {boxWidth:0}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_label_built_with_a_text_fits_its_box_in_every_language(int level)
    {
        var (_, labels) = Built(level);
        var keyOf = new Dictionary<string, string>();
        foreach (var k in Texts.Keys(Texts.English)) keyOf.TryAdd(Texts.Get(Texts.English, k), k);
        var faults = new List<string>();
        int checkedLabels = 0;
        foreach (var t in labels)
        {
            if (!keyOf.TryGetValue(t.text ?? "", out var key)) continue;
            checkedLabels++;
            for (int l = 0; l < Texts.Codes.Count; l++)
                Fits($"{Texts.Codes[l]} {t.gameObject.name} ({key})", Texts.Get(l, key), t.fontSize, t.rect.size.X, faults);
        }
        Assert.True(checkedLabels >= 20, $"only {checkedLabels} labels were found with a table's text");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Texts put together as they show, with the largest numbers they meet, in the label that shows them.
    public static TheoryData<string, string, string, object[]> Composed() => new()
    {
        { "LevelText", null, "hud.levelNumber", new object[] { 888 } },
        { "SuccessTitle", null, "result.win", new object[] { 888 } },
        { "SuccessTitle", null, "result.dailyWin", Array.Empty<object>() },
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
    };

    [Theory]
    [MemberData(nameof(Composed))]
    public void A_text_put_together_fits_the_label_that_shows_it_in_every_language(string label, string under, string key, object[] args)
    {
        var (game, labels) = Built();
        var t = labels.FirstOrDefault(x => x.gameObject.name == label && (under == null || x.transform.parent?.gameObject.name == under));
        Assert.True(t != null, $"no label {label}{(under != null ? " under " + under : "")}");
        var faults = new List<string>();
        for (int l = 0; l < Texts.Codes.Count; l++)
        {
            var named = args.Select(a => a is string s ? (object)Texts.GetOr(l, "chapter." + s, s) : a).ToArray();
            Fits($"{Texts.Codes[l]} {label} ({key})", string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(l, key), named), t.fontSize, t.rect.size.X, faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        GC.KeepAlive(game);
    }

    [Fact]
    public void The_tutorial_captions_fit_their_panel_in_every_language()
    {
        var (game, _) = Built(level: 1);
        var caption = game.Host.Engine.Find<FTUE>().Caption;
        var faults = new List<string>();
        // With the default keys' names in each language, and with the widest single keys a player can bind.
        var widest = new Dictionary<GameAction, Key> { [GameAction.Left] = Key.PageDown, [GameAction.Right] = Key.Backspace, [GameAction.Drop] = Key.Keypad0 };
        foreach (bool bound in new[] { false, true })
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                Texts.Choose(l);
                Controls.RestoreDefaults();
                if (bound) foreach (var (a, k) in widest) Controls.Bind(a, new KeyChord(k));
                foreach (var key in new[] { "ftue.step1", "ftue.step2", "ftue.step3" })
                    Fits($"{Texts.Codes[l]} tutorial ({key})", FTUE.CaptionText(key), caption.fontSize, caption.rect.size.X, faults);
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_controls_page_fits_its_keys_and_what_it_says_in_every_language()
    {
        var (game, labels) = Built();
        var page = game.Host.Engine.FindAll<ControlsPage>().Single();
        var message = page.message;
        var faults = new List<string>();
        var keys = Enum.GetValues<Key>().Where(Controls.Bindable).ToList();
        var pads = Enum.GetValues<PadButton>().Where(Controls.Bindable).ToList();
        for (int l = 0; l < Texts.Codes.Count; l++)
        {
            Texts.Choose(l);
            string code = Texts.Codes[l];
            Controls.RestoreDefaults();
            page.Refresh();
            foreach (var a in Controls.Actions)
            {
                var (keyCell, padCell) = (page.keyTexts[(int)a], page.padTexts[(int)a]);
                Fits($"{code} {a} keys", keyCell.text, keyCell.fontSize, keyCell.rect.size.X, faults);
                Fits($"{code} {a} pad", padCell.text, padCell.fontSize, padCell.rect.size.X, faults);
            }
            var cell = page.keyTexts[0];
            // Any key a player binds with Ctrl, and any pad button, in a row's cell; two keys stand on two lines.
            foreach (var k in keys) Fits($"{code} key", Controls.Describe(new KeyChord(k, Ctrl: true)), cell.fontSize, cell.rect.size.X, faults);
            foreach (var b in pads) Fits($"{code} pad", ControlsPage.PadCell(b), page.padTexts[0].fontSize, page.padTexts[0].rect.size.X, faults);
            string longestKey = keys.Select(k => Controls.Describe(new KeyChord(k, Ctrl: true))).Concat(pads.Select(Controls.Describe))
                .MaxBy(s => FontMetrics.Width(s, message.fontSize, FaceFor));
            foreach (var a in Controls.Actions)
            {
                string name = Controls.Name(a);
                Fits($"{code} wait", Texts.Format("controls.wait", name, 5), message.fontSize, message.rect.size.X, faults);
                Fits($"{code} clash", Texts.Format("controls.clash", longestKey, name), message.fontSize, message.rect.size.X, faults);
                Fits($"{code} bound", Texts.Format("controls.bound", name, longestKey), message.fontSize, message.rect.size.X, faults);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        GC.KeepAlive(labels);
    }

    [Fact]
    public void The_calendar_date_fits_its_label_on_the_longest_days_in_every_language()
    {
        var (_, labels) = Built();
        var t = labels.First(x => x.gameObject.name == "Date");
        var faults = new List<string>();
        // Every weekday and month name meets its longest partner on some date of a year.
        for (var day = new DateOnly(2026, 1, 1); day.Year == 2026; day = day.AddDays(1))
            for (int l = 0; l < Texts.Codes.Count; l++)
            {
                Texts.Choose(l);
                Fits($"{Texts.Codes[l]} Date", Texts.Date(day, longForm: true), t.fontSize, t.rect.size.X, faults);
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    [Fact]
    public void The_faces_draw_every_character_of_every_language()
    {
        var missing = Texts.Characters().Where(c => c >= ' ' && !FaceFor(c).Has(c)).ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(" ", missing.Select(c => $"{c} (U+{(int)c:X4})")) + "; run tools/subset-cjk-font.sh after a change to the Chinese texts");
    }
}
