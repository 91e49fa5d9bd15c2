/*
 * Turns the JSON of the journey into a JourneyContent, recording faults on the ContentReader and
 * reading on instead of stopping at the first. Read takes the two numbers itself and passes each
 * chapter to ReadChapter and each intro card to ReadCard; these return null for an entry with a
 * fault, which Read leaves out, and Read then looks for repeated names, ids and levels among the
 * rest. ReadCard asks IconFault whether the icon fits the card's level. Checks against the colour
 * table or the level list are skipped when the caller passes null colours or says the levels are
 * not known.
 */
using System.Text.Json;
using GearSort.Platform;
using static GearSort.Content.ContentLoader;
using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>
/// Checks chapters.json: the chapters and their themes, the intro cards and the daily reward. A theme changes the
/// room, never the pieces, so every theme is held to the contrast of the band's text and of the gears on its board.
/// </summary>
internal static class ChapterReader
{
    static readonly string[] TopFields = { "chapterLength", "dailyReward", "chapters", "intros" };
    static readonly string[] ChapterFields = { "name", "backdrop", "board", "table", "music" };
    static readonly string[] MusicFields = { "key", "instrument" };
    static readonly string[] IntroFields = { "id", "level", "introduces", "icon", "title", "text" };

    /// <summary>
    /// Limits both the chapter names and the titles of the intro cards.
    /// </summary>
    public const int MaxNameLength = 24;
    public const int MaxCardText = 120;
    /// <summary>WCAG AA for the band's text over the backdrop.</summary>
    public const double MinTextContrast = 4.5;
    /// <summary>CIELAB distance a gear must keep from the tiles it stands on: below this a colour melts into the board.</summary>
    public const double MinBoardDistance = 20;

    /// <param name="colours">The colour table; null while config.json has faults, and then the boards are not checked against it.</param>
    public static JourneyContent Read(ContentReader r, JsonElement root, IReadOnlyList<ColorInfo> colours, int colourCount, List<LevelConf> levels, bool levelsKnown)
    {
        // Returned on every path, so the caller gets an object even after faults; it then holds
        // defaults and the entries that passed.
        var journey = new JourneyContent();
        var f = r.Object(root, "", TopFields);
        if (f == null) return journey;

        // The chain assigns only a value that is present, whole and in range; otherwise the
        // default of JourneyContent stays. The daily reward below works the same way.
        if (f.TryGetValue("chapterLength", out var le) && r.Int(le, "chapterLength", out int length) && r.InRange(length, 1, 100, "chapterLength"))
            journey.ChapterLength = length;
        if (f.TryGetValue("dailyReward", out var de) && r.Int(de, "dailyReward", out int reward) && r.InRange(reward, 0, 10000, "dailyReward"))
            journey.DailyReward = reward;

        if (r.Required(f, "chapters", out var ce) && r.List(ce, "chapters"))
        {
            if (ce.GetArrayLength() == 0) r.Fault("chapters", "empty, the journey needs at least one chapter");
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // Counts from 1 and goes up for rejected chapters too, so the number in a message is
            // the chapter's place in the file.
            int n = 1;
            foreach (var e in ce.EnumerateArray())
            {
                var chapter = ReadChapter(r.For($"chapter {n}: "), e, colours);
                if (chapter != null)
                {
                    // Compared without regard to case and after trimming, so "Dawn" and " dawn "
                    // clash. The later one is dropped.
                    if (!names.Add(chapter.Name)) r.For($"chapter {n}: ").Fault("name", $"\"{chapter.Name}\" is the name of an earlier chapter");
                    else journey.Chapters.Add(chapter);
                }
                n++;
            }
        }

        if (f.TryGetValue("intros", out var ie) && r.List(ie, "intros"))
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var byLevel = new Dictionary<int, string>();
            int i = 0;
            foreach (var e in ie.EnumerateArray())
            {
                var card = ReadCard(r.For($"intros[{i++}]: "), e, colourCount, levels, levelsKnown);
                if (card == null) continue;
                // The index was already raised in the call above, hence i - 1 to name the same
                // card.
                var cr = r.For($"intros[{i - 1}]: ");
                // The id is taken before the level is checked, so a card refused for its level
                // still blocks its id for later cards.
                if (!ids.Add(card.Id)) { cr.Fault("id", $"\"{card.Id}\" is the id of an earlier card"); continue; }
                // Only cards tied to a level number compete for it. A card with "introduces" has
                // no level of its own here, so several of them pass.
                if (card.Introduces == null && byLevel.TryGetValue(card.Level, out var other)) { cr.Fault("level", $"level {card.Level} already has the card \"{other}\" (one card a level)"); continue; }
                if (card.Introduces == null) byLevel[card.Level] = card.Id;
                journey.Intros.Add(card);
            }
        }
        return journey;
    }

    static Chapter ReadChapter(ContentReader r, JsonElement e, IReadOnlyList<ColorInfo> colours)
    {
        // Remembers the fault count, so that the end of the method can tell whether this chapter
        // added any; the checks between need not carry a flag.
        int before = r.Count;
        var f = r.Object(e, "", ChapterFields);
        if (f == null) return null;
        string name = null;
        if (r.Required(f, "name", out var ne) && r.Text(ne, "name", out var s))
        {
            // The length is measured before trimming: 23 letters with two spaces around them are
            // 25 characters and refused.
            if (string.IsNullOrWhiteSpace(s) || s.Length > MaxNameLength || s.Any(char.IsControl))
                r.Fault("name", $"\"{s}\" must be 1 to {MaxNameLength} characters on one line");
            else name = s.Trim();
        }
        Color top = default, bottom = default, board = default, table = default;
        bool hasBackdrop = false;
        if (r.Required(f, "backdrop", out var be) && r.List(be, "backdrop"))
        {
            // The single & reads the second colour even when the first is wrong, so both faults
            // show in one pass. The contrast check below needs both colours and runs only if both
            // were read.
            if (be.GetArrayLength() != 2) r.Fault("backdrop", $"holds {be.GetArrayLength()} colours, give two: [top, bottom]");
            else hasBackdrop = r.Hex(be[0], "backdrop[0]", out top) & r.Hex(be[1], "backdrop[1]", out bottom);
        }
        bool hasBoard = r.Required(f, "board", out var bo) && r.Hex(bo, "board", out board);
        bool hasTable = r.Required(f, "table", out var te) && r.Hex(te, "table", out table);
        var music = MusicVariant.Default;
        if (f.TryGetValue("music", out var me))
        {
            var m = r.Object(me, "music", MusicFields);
            if (m != null)
            {
                // A music object may give just one of its fields; the other keeps key 0 or the
                // default instrument.
                int key = 0;
                string instrument = music.Instrument;
                if (m.TryGetValue("key", out var ke) && r.Int(ke, "music.key", out key)) r.InRange(key, -12, 12, "music.key");
                if (m.TryGetValue("instrument", out var ins) && r.Text(ins, "music.instrument", out instrument)
                    && !MusicVariant.Instruments.Contains(instrument))
                    r.Fault("music.instrument", $"\"{instrument}\" is not an instrument (known: {string.Join(", ", MusicVariant.Instruments)})");
                // Built even from a key or instrument that was refused, which does no harm: the
                // recorded fault makes the method return null below.
                music = new MusicVariant(key, instrument);
            }
        }

        if (hasBackdrop)
        {
            // Both ends of the backdrop are held to the limit on their own, so one fault can be
            // reported for each.
            for (int i = 0; i < 2; i++)
            {
                var c = i == 0 ? top : bottom;
                double ratio = ColourMath.Contrast(GameScene.BandInk, c);
                if (ratio < MinTextContrast)
                    r.Fault($"backdrop[{i}]", $"{Hex(c)} leaves the band's text at {ratio:0.0} : 1 contrast (at least {MinTextContrast:0.0} : 1)");
            }
        }
        if (hasBoard && colours != null)
        {
            // Goes through the whole table, so a board colour close to three gears gives three
            // faults. A distance of exactly 20 passes.
            foreach (var gear in colours)
            {
                double d = ColourMath.DeltaE(board, gear.Color);
                if (d < MinBoardDistance)
                    r.Fault("board", $"{Hex(board)} is too close to the gear colour {gear.Name} (ΔE {d:0}, at least {MinBoardDistance:0})");
            }
        }
        // The name test stands beside the count because a chapter cannot be built, or compared
        // with earlier ones, without it.
        if (r.Count != before || name == null) return null;
        return new Chapter(name, new Theme(top, bottom, board, table, music));
    }

    static IntroCard ReadCard(ContentReader r, JsonElement e, int colours, List<LevelConf> levels, bool levelsKnown)
    {
        // Same use of the fault count as in ReadChapter: a card is built only if nothing was
        // recorded from here on.
        int before = r.Count;
        var f = r.Object(e, "", IntroFields);
        if (f == null) return null;
        string id = null, icon = null, title = null, text = null;
        int level = 0;
        // The inner conditions run only once r.Text has delivered a string, so id can be measured
        // without a null test.
        if (r.Required(f, "id", out var ie) && r.Text(ie, "id", out id)
            && (id.Length == 0 || id.Length > 40 || !id.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-')))
            r.Fault("id", $"\"{id}\" must be 1 to 40 of a-z, 0-9 and -");
        string introduces = null;
        // Stays false for a card that uses "introduces"; its level then remains 0 and must not be
        // used as an index.
        bool hasLevel = false;
        if (f.TryGetValue("introduces", out var ne))
        {
            if (f.ContainsKey("level")) r.Fault("introduces", "give a level or what it introduces, not both");
            else if (r.Text(ne, "introduces", out introduces) && !Novelties.Contains(introduces))
                r.Fault("introduces", $"\"{introduces}\" is nothing a level introduces (known: {string.Join(", ", Novelties)})");
        }
        else hasLevel = r.Required(f, "level", out var le) && r.Int(le, "level", out level) && r.AtLeast(level, 1, "level");
        // Clearing hasLevel keeps the icon check below from reading past the end: with 30 levels,
        // level 31 would ask for levels[30]. While the levels are not known, a level has no upper
        // limit.
        if (hasLevel && levelsKnown && level > levels.Count)
        {
            r.Fault("level", $"there is no level {level}, {LevelsFile} has {levels.Count}");
            hasLevel = false;
        }
        // Unlike a chapter name, an accepted title is kept as written, with any spaces around it.
        if (r.Required(f, "title", out var ti) && r.Text(ti, "title", out title) && (string.IsNullOrWhiteSpace(title) || title.Length > MaxNameLength || title.Any(char.IsControl)))
            r.Fault("title", $"\"{title}\" must be 1 to {MaxNameLength} characters on one line");
        // The empty text is ruled out before text[^1] reads the last character.
        if (r.Required(f, "text", out var xe) && r.Text(xe, "text", out text)
            && (text.Length == 0 || text.Length > MaxCardText || text.Any(char.IsControl) || !".!?".Contains(text[^1])))
            r.Fault("text", $"must be one sentence of at most {MaxCardText} characters, ending with . ! or ?");
        if (r.Required(f, "icon", out var ce) && r.Text(ce, "icon", out icon))
        {
            // Level 1 is element 0. Passing null makes IconFault skip the questions about a
            // particular level and judge only the icon itself.
            var what = IconFault(icon, colours, hasLevel && levelsKnown ? levels[level - 1] : (LevelConf?)null, level);
            if (what != null) r.Fault("icon", what);
        }
        return r.Count == before ? new IntroCard(id, level, icon, title, text, introduces) : null;
    }

    /// <summary>The names of what a level may introduce, as the level reader marks them.</summary>
    static readonly string[] Novelties = typeof(Novelty).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()).ToArray();

    /// <summary>Why the icon cannot stand for what its level brings; null when it can.</summary>
    static string IconFault(string icon, int colours, LevelConf? level, int number)
    {
        // A goal with colour -1 is one for any colour. A level without a goal list counts as
        // having no such goal, and a null level passes.
        if (icon == IntroIcons.AnyColour)
            return level is { } l && !(l.Goals?.Any(g => g.ColorId == -1) ?? false) ? $"level {number} has no any-colour goal" : null;
        // Accepted whatever the level holds.
        if (icon == IntroIcons.Stone) return null;
        // A missing list of plates counts as an empty one.
        if (icon == IntroIcons.Board)
            return level is { } l2 && (l2.PrePlacedPlates?.Count ?? 0) == 0 ? $"level {number} has no plates on its board at the start" : null;
        if (IntroIcons.TryColour(icon, out int c))
        {
            // The range comes first, so Brings is asked only about colours that exist: with 8
            // colours, 0 to 7.
            if (c < 0 || c >= colours) return $"{c} is not a colour (0 to {colours - 1})";
            return level is { } l3 && !IntroIcons.Brings(l3, c) ? $"level {number} does not bring colour {c}" : null;
        }
        return $"\"{icon}\" is not an icon (known: {IntroIcons.AnyColour}, {IntroIcons.Board}, {IntroIcons.Stone}, colour N)";
    }

    /// <summary>
    /// Writes a colour for the messages, with components from 0 to 1 and without alpha: 0.2 becomes
    /// 51, written 33.
    /// </summary>
    static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";
}
