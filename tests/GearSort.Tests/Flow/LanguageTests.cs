/*
 * Checks the text tables against English, the choice of a language from a locale code or the
 * environment, and what the player sees once a language is chosen. Texts.Match and
 * Texts.FromEnvironment give an index into Texts.Codes, which the tests turn back into a code to
 * compare. The language is static state in Texts: SystemLanguage applies until a choice is made,
 * and a choice outranks it. Tests that choose a language first start a TestGame or make a new
 * HeadlessHost's engine current.
 */
using System.Text.RegularExpressions;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

/// <summary>The game's texts in the player's language: every language complete, the system's chosen at first, the player's kept.</summary>
public class LanguageTests
{
    /// <summary>
    /// Gives indexes into Texts.Codes rather than codes, so a language added there is tested
    /// without a change here. The count starts at 1, which leaves out index 0.
    /// </summary>
    public static TheoryData<int> Languages()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i < Texts.Codes.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Matches digits alone between braces, such as {0} or {12}; a slot with a format after its
    /// number, such as {0:00}, does not match.
    /// </summary>
    static readonly Regex Slot = new(@"\{\d+\}");

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_has_every_key_of_english_with_the_same_slots_for_numbers(int language)
    {
        var english = Texts.Keys(Texts.English);
        // Except works one way only, so lacking keys and surplus keys need a difference each.
        var missing = english.Except(Texts.Keys(language)).ToList();
        var extra = Texts.Keys(language).Except(english).ToList();
        Assert.True(missing.Count == 0, $"{Texts.Codes[language]} lacks {string.Join(", ", missing)}");
        Assert.True(extra.Count == 0, $"{Texts.Codes[language]} has keys English lacks: {string.Join(", ", extra)}");
        // A date picks what it needs from the names and numbers it is given, in its own order.
        foreach (var key in english.Where(k => !k.StartsWith("date.", StringComparison.Ordinal)))
        {
            // Sorting lets a translation put its slots in another order but not drop or repeat
            // one: "{1}: {0}" agrees with "{0} of {1}", while "{0} {0}" does not.
            var want = Slot.Matches(Texts.Get(Texts.English, key)).Select(m => m.Value).Order();
            var got = Slot.Matches(Texts.Get(language, key)).Select(m => m.Value).Order();
            Assert.True(want.SequenceEqual(got), $"{Texts.Codes[language]} {key}: \"{Texts.Get(language, key)}\" does not fill the slots of \"{Texts.Get(Texts.English, key)}\"");
            Assert.False(string.IsNullOrWhiteSpace(Texts.Get(language, key)), $"{Texts.Codes[language]} {key} is empty");
        }
    }

    /// <summary>
    /// The rows vary letter case, the separator, the region, the encoding after a dot and the
    /// modifier after @. A region that is not shipped still finds its language: pt_PT gives pt-BR.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("DE", "de")]
    [InlineData("de_AT.UTF-8", "de")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("fr_CA@euro", "fr")]
    [InlineData("es-MX", "es")]
    [InlineData("ja_JP", null)]
    [InlineData("", null)]
    public void A_code_finds_the_language_shipped_for_it(string code, string expected)
    {
        // A negative index means nothing shipped fits, which the rows write as null; Codes must
        // not be indexed with it.
        int i = Texts.Match(code);
        Assert.Equal(expected, i < 0 ? null : Texts.Codes[i]);
    }

    /// <summary>
    /// The columns are LANGUAGE, LC_ALL, LC_MESSAGES, LANG and the code expected. In the "ja:zh_CN"
    /// row the second entry of LANGUAGE is not used, or the result would be zh-Hans.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, "fr_FR.UTF-8", null, "de_DE.UTF-8", "fr")]   // LC_ALL over LANG
    [InlineData("es:de", null, null, "de_DE.UTF-8", "es")]         // LANGUAGE's first choice over all
    [InlineData("ja:zh_CN", null, null, "en_US.UTF-8", "en")]       // LANGUAGE with nothing shipped first: the rest decide
    [InlineData(null, "C.UTF-8", null, "de_DE.UTF-8", "en")]       // C asks for nothing in particular
    [InlineData(null, null, "pt_BR.UTF-8", "C", "pt-BR")]          // LC_MESSAGES over LANG
    [InlineData(null, null, null, "ja_JP.UTF-8", "en")]            // nothing shipped: English
    public void The_system_language_comes_from_the_environment_as_the_c_library_reads_it(string language, string lcAll, string lcMessages, string lang, string expected)
    {
        // A null value stands for a variable that is not set, since GetValueOrDefault gives null
        // for both. Passing the lookup as a function leaves the real environment of the test
        // process alone.
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Texts.Codes[Texts.FromEnvironment(n => env.GetValueOrDefault(n), "")]);
    }

    [Fact]
    public void The_system_language_shows_until_the_player_chooses_and_the_choice_is_saved_and_turns_the_labels_on_screen()
    {
        var game = new TestGame(With(Level(moves: 20), Level(moves: 20)), level: 2);
        Assert.Equal(Texts.English, Texts.Current);
        // Set before Start, so the labels are German from the first frame on.
        Texts.SystemLanguage = Texts.Match("de");
        game.Start();
        var host = game.Host;
        host.Frames(2);
        Assert.Equal("Level 2", GameManager.Instance.levelNoText.text);
        Assert.Contains("Züge", host.Engine.FindAll<Text>().Select(t => t.text));
        // Showing the system's language writes nothing, so a later change of the system's language
        // would still be followed.
        Assert.False(host.Engine.Prefs.HasKey(Texts.LanguageKey));

        SettingsPopup.show();
        host.Frames(2);
        var popup = host.Engine.Find<SettingsPopup>();
        // German (the system's) to French: the player's choice from now on.
        popup.onLanguageClick();
        // The choice is stored as the index plus one: index 0 is saved as 1, and 0 stays free.
        Assert.Equal(Texts.Match("fr") + 1, host.Engine.Prefs.GetInt(Texts.LanguageKey));
        Assert.Equal("Français", popup.languageText.text);
        // No frame runs between the click and this reading, so the click itself has to change the
        // labels already on screen, those behind the popup included.
        var labels = host.Engine.FindAll<Text>().Select(t => t.text).ToList();
        Assert.Contains("Réglages", labels);
        Assert.Contains("Niveau 2", labels);
        Assert.DoesNotContain("Settings", labels);
        Assert.DoesNotContain("Züge", labels);
        Assert.Contains("Coups", labels);

        // The choice must win over a system language that changes later. This also puts the static
        // value back to English.
        Texts.SystemLanguage = Texts.English;
        Assert.Equal("Coups", Texts.Get("hud.moves"));
    }

    [Fact]
    public void A_key_no_table_has_reads_as_itself_and_a_content_name_reads_as_the_content_wrote_it()
    {
        new HeadlessHost().Engine.MakeCurrent();
        Assert.Equal("no.such.key", Texts.Get("no.such.key"));
        // The second argument is what GetOr returns when the key has no text; the German lookup
        // below finds one and returns that instead.
        Assert.Equal("Attic", Texts.GetOr("chapter.Attic", "Attic"));
        Texts.Choose(Texts.Match("de"));
        Assert.Equal("Werkstatt", Texts.GetOr("chapter.Workshop", "Workshop"));
        // Count picks the wording by the number: 1 takes the singular "Tag", 3 the plural "Tage".
        Assert.Equal("Serie: 1 Tag", Texts.Count("daily.streak", 1));
        Assert.Equal("Serie: 3 Tage", Texts.Count("daily.streak", 3));
    }

    [Fact]
    public void A_chinese_card_text_breaks_between_characters_by_width_and_keeps_its_punctuation_on_the_line_it_ends()
    {
        // A Chinese character is two half-widths wide, so 16 hold eight. The first eight are
        // followed by a comma, which may not start a line, so it stays as a ninth; hence the limit
        // of 9 below.
        var lines = StartCard.Wrap("石块格不能放盘子，盘子会落在它上方，齿轮也无法穿过。", 16).Split('\n');
        Assert.True(lines.Length > 1);
        Assert.All(lines, l => Assert.True(l.Length <= 9, $"\"{l}\" is wider than 16 half-widths"));
        Assert.All(lines.Skip(1), l => Assert.DoesNotMatch("^[，。！？：、]", l));
        // Joined without the breaks, the lines must give the text back, so wrapping neither drops
        // nor adds a character.
        Assert.Equal("石块格不能放盘子，盘子会落在它上方，齿轮也无法穿过。", string.Concat(lines));
    }

    /// <summary>
    /// Each row has the long date and the short band label. Order, punctuation and month names
    /// differ by language, so neither can be had by swapping words in one pattern.
    /// </summary>
    [Theory]
    [InlineData("en", "Friday 25 December 2026", "Daily · 25 Dec")]
    [InlineData("de", "Freitag, 25. Dezember 2026", "Täglich · 25. Dez.")]
    [InlineData("fr", "vendredi 25 décembre 2026", "Jour · 25 déc.")]
    [InlineData("es", "viernes, 25 de diciembre de 2026", "Diario · 25 dic.")]
    [InlineData("pt-BR", "sexta-feira, 25 de dezembro de 2026", "Diário · 25 dez.")]
    [InlineData("zh-Hans", "2026年12月25日 星期五", "每日 · 12月25日")]
    public void The_daily_level_shows_its_date_in_the_language_shown(string code, string calendar, string band)
    {
        new HeadlessHost().Engine.MakeCurrent();
        Texts.Choose(Texts.Match(code));
        // A fixed day keeps the result apart from the day the test runs on; it falls on a Friday,
        // which the long form has to name.
        var day = new DateOnly(2026, 12, 25);
        Assert.Equal(calendar, Texts.Date(day, longForm: true));
        Assert.Equal(band, DailyLevel.Label(day));
    }
}
