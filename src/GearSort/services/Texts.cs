using System.Collections.Frozen;
using System.Globalization;
using System.Resources;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// Every text the player reads, by key, in the player's language: one resource file per language (lang/CODE.resx,
/// built into the game). A key missing from a language reads the English text, and a key missing there reads as
/// itself, so a slip shows on screen rather than as an empty box.
/// </summary>
public static class Texts
{
    /// <summary>The languages shipped, in the settings' order; the save keeps the index plus one under <see cref="LanguageKey"/>.</summary>
    public static readonly IReadOnlyList<string> Codes = new[] { "en", "de", "fr", "es", "pt-BR", "zh-Hans" };
    public const string LanguageKey = "language";
    public const int English = 0;

    // Read once from the program itself: the tables are the same for every world and never change.
    static readonly FrozenDictionary<string, string>[] Tables = Codes.Select(Read).ToArray();

    static FrozenDictionary<string, string> Read(string code)
    {
        var name = "GearSort.lang." + code.Replace('-', '_') + ".resources";
        using var stream = typeof(Texts).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the game carries no texts for {code} ({name})");
        using var reader = new ResourceReader(stream);
        var table = new Dictionary<string, string>();
        var e = reader.GetEnumerator();
        while (e.MoveNext()) if (e.Value is string s) table[(string)e.Key] = s;
        return table.ToFrozenDictionary();
    }

    /// <summary>Every character the texts of all languages use, once each (what the fonts must draw).</summary>
    public static IReadOnlyList<char> Characters() =>
        Tables.SelectMany(t => t.Values).SelectMany(v => v).Where(c => c != '\n').Distinct().Order().ToList();

    /// <summary>The keys of a language's table (the tests hold every language to English's).</summary>
    public static IReadOnlyCollection<string> Keys(int language) => Tables[language].Keys;

    sealed class State { public int System = English; }

    /// <summary>The language the machine asks for, used until the player chooses one; the window sets it at start.</summary>
    public static int SystemLanguage
    {
        get => Engine.Shared<State>().System;
        set => Engine.Shared<State>().System = value;
    }

    /// <summary>The language being shown: the player's choice, else the system's.</summary>
    public static int Current
    {
        get
        {
            int stored = PlayerPrefs.GetInt(LanguageKey, 0) - 1;
            return stored >= 0 && stored < Codes.Count ? stored : SystemLanguage;
        }
    }

    /// <summary>Shows and saves a language: every label on screen that shows a text of the old language turns to the new one.</summary>
    public static void Choose(int language)
    {
        if (language < 0 || language >= Codes.Count) return;
        int old = Current;
        PlayerPrefs.SetInt(LanguageKey, language + 1);
        if (old != language) Retranslate(Tables[old], Tables[language]);
    }

    // Labels are built with their text, not their key: a label whose text is one of the old language's is given
    // the new language's text for that key. Texts put together each time they show (counts, titles) follow by themselves.
    static void Retranslate(FrozenDictionary<string, string> from, FrozenDictionary<string, string> to)
    {
        var keyOf = new Dictionary<string, string>();
        foreach (var (k, v) in from) keyOf.TryAdd(v, k);
        foreach (var label in Engine.Required.FindAll<Text>())
            if (label.text != null && keyOf.TryGetValue(label.text, out var key) && to.TryGetValue(key, out var t)) label.text = t;
    }

    /// <summary>The text of a key in the language shown.</summary>
    public static string Get(string key) => Get(Current, key);

    public static string Get(int language, string key) =>
        Tables[language].TryGetValue(key, out var s) || Tables[English].TryGetValue(key, out s) ? s : key;

    /// <summary>The text of a key, or the fallback where no language has the key (names the content brings, such as a chapter's).</summary>
    public static string GetOr(string key, string fallback) => GetOr(Current, key, fallback);

    public static string GetOr(int language, string key, string fallback) =>
        Tables[language].TryGetValue(key, out var s) || Tables[English].TryGetValue(key, out s) ? s : fallback;

    /// <summary>A text with its numbers or names put in ({0}, {1}...).</summary>
    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>A text in the singular for one and the plural otherwise: KEY.one and KEY.other.</summary>
    public static string Count(string key, int n) => Format(n == 1 ? key + ".one" : key + ".other", n);

    /// <summary>A date in the language shown: "long" reads "Friday 25 December 2026", "short" "25 Dec" in English.</summary>
    public static string Date(DateOnly date, bool longForm)
    {
        var names = new object[]
        {
            Get("weekday." + (int)date.DayOfWeek), date.Day, Get((longForm ? "month." : "monthShort.") + date.Month), date.Year, date.Month,
        };
        return string.Format(CultureInfo.InvariantCulture, Get(longForm ? "date.long" : "date.short"), names);
    }

    /// <summary>The language of a code such as "de", "pt_BR", "zh-CN" or "fr_FR.UTF-8"; -1 when none is shipped for it.</summary>
    public static int Match(string code)
    {
        if (string.IsNullOrWhiteSpace(code)) return -1;
        var c = code.Split('.', '@')[0].Replace('_', '-').Trim();
        for (int i = 0; i < Codes.Count; i++) if (string.Equals(Codes[i], c, StringComparison.OrdinalIgnoreCase)) return i;
        var primary = c.Split('-')[0];
        for (int i = 0; i < Codes.Count; i++)
            if (string.Equals(Codes[i].Split('-')[0], primary, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// The language the environment asks for, as the C library reads it: LC_ALL, then LC_MESSAGES, then LANG
    /// (LANGUAGE's first choice before them all), then the system's interface culture; English when none is shipped.
    /// </summary>
    public static int FromEnvironment(Func<string, string> env, string uiCulture)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrEmpty(v)) continue;
            // "C" and "POSIX" ask for no language in particular.
            var first = v.Split(':')[0];
            if (first is "C" or "POSIX" || first.StartsWith("C.", StringComparison.Ordinal)) return English;
            int m = Match(first);
            if (m >= 0) return m;
            if (name != "LANGUAGE") return English;
        }
        int ui = Match(uiCulture);
        return ui >= 0 ? ui : English;
    }
}
