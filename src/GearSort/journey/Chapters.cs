using GearSort.Platform;

namespace GearSort;

/// <summary>How the room looks in a chapter: the backdrop's gradient, the board's tiles, the table and the music. The pieces never change.</summary>
public sealed record Theme(Color BackdropTop, Color BackdropBottom, Color Board, Color Table, MusicVariant Music)
{
    /// <summary>The room as it was before chapters: cream to peach, light tiles on a warm table, the loop in C.</summary>
    public static readonly Theme Default = new(
        new Color(0.99f, 0.93f, 0.86f), new Color(0.98f, 0.82f, 0.72f),
        new Color(0.93f, 0.88f, 0.82f), new Color(0.886f, 0.769f, 0.667f), MusicVariant.Default);
}

/// <summary>The music of a theme: the loop moved by some semitones, played on one of the synthesiser's voices.</summary>
public readonly record struct MusicVariant(int Key, string Instrument)
{
    public static readonly IReadOnlyList<string> Instruments = new[] { "pluck", "bell", "marimba" };
    public static MusicVariant Default => new(0, "pluck");
}

/// <summary>A named stretch of the journey with its own theme.</summary>
public sealed record Chapter(string Name, Theme Theme);

/// <summary>A card shown once, before the level that first brings something new, with its icon.</summary>
/// <param name="Level">The level it opens; 0 when it follows <paramref name="Introduces"/> instead.</param>
/// <param name="Introduces">The novelty it explains (<see cref="GameManager.Novelty"/>), on whichever level first brings it; null when it names its level.</param>
/// <param name="Icon">"anycolour", "board", "stone", or "colour N" for the gear of colour N.</param>
public sealed record IntroCard(string Id, int Level, string Icon, string Title, string Text, string Introduces = null);

/// <summary>
/// The journey: the levels in chapters of ten, each chapter with its theme; the intro cards; the daily level's reward.
/// Without chapters in the content the journey is one untitled stretch in the old room, and nothing is introduced.
/// </summary>
public sealed class JourneyContent
{
    public const int DefaultChapterLength = 10;

    public int ChapterLength = DefaultChapterLength;
    public List<Chapter> Chapters = new();
    public List<IntroCard> Intros = new();
    /// <summary>Coins a won daily level pays, once a day.</summary>
    public int DailyReward;

    /// <summary>A fresh empty journey each time: no world may change another's.</summary>
    public static JourneyContent Empty => new();

    /// <summary>The 0-based chapter a level belongs to.</summary>
    public int ChapterIndex(int level) => Math.Max(0, level - 1) / Math.Max(1, ChapterLength);

    /// <summary>The first and last level of a chapter.</summary>
    public (int first, int last) LevelsOf(int chapter)
    {
        int n = Math.Max(1, ChapterLength);
        long first = (long)chapter * n + 1;
        return ((int)Math.Min(first, int.MaxValue), (int)Math.Min(first + n - 1, int.MaxValue));
    }

    public bool IsChapterEnd(int level) => level >= 1 && level % Math.Max(1, ChapterLength) == 0;

    /// <summary>
    /// The chapter's name and theme. Past the listed chapters the list starts again, numbered: the journey goes on
    /// as far as there are levels.
    /// </summary>
    public Chapter ChapterAt(int chapter)
    {
        if (Chapters.Count == 0) return new Chapter("Chapter " + (chapter + 1), Theme.Default);
        var c = Chapters[chapter % Chapters.Count];
        int round = chapter / Chapters.Count;
        return round == 0 ? c : c with { Name = c.Name + " " + (round + 1) };
    }

    public Theme ThemeFor(int level) => ChapterAt(ChapterIndex(level)).Theme;

    /// <summary>"Chapter 2 · Garden": the number and the name, the way banners show it.</summary>
    public string Title(int chapter) =>
        Chapters.Count == 0 ? Texts.Format("chapter.title", chapter + 1) : Texts.Format("chapter.titleNamed", chapter + 1, Texts.GetOr("chapter." + ChapterAt(chapter).Name, ChapterAt(chapter).Name));

    /// <summary>The journey of this world, as the game scene was installed with it.</summary>
    public static JourneyContent Current
    {
        get => Engine.Shared<Holder>().Content ?? Empty;
        set => Engine.Shared<Holder>().Content = value;
    }

    sealed class Holder { public JourneyContent Content; }
}
