using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>One colour of the colour table: its name, its hue and the symbol drawn on it.</summary>
public sealed class ColorInfo
{
    public string Name;
    public Color Color;
    /// <summary>Index into <see cref="ContentLoader.SymbolNames"/>.</summary>
    public int Symbol;
    public string SymbolName;
}

/// <summary>Everything the game reads from the content folder.</summary>
public sealed class GameContent
{
    public List<LevelConf> Levels = new();
    public Vector2 GridLevels = new(5, 6);
    public GlobalConfig Config = new();
    public List<int> TutorialColumns = new() { 2, 1, 3 };
    /// <summary>The generator version that makes levels past the last of <see cref="Levels"/>; 0 when there are none.</summary>
    public int Generator;

    /// <summary>
    /// This content with its levels written out up to <paramref name="last"/>, the generated ones past its own, so
    /// that tools can play and list them by number as the game does; the content itself when there is nothing to add.
    /// </summary>
    public GameContent WithLevelsUpTo(int last)
    {
        if (Generator <= 0 || last <= Levels.Count) return this;
        var levels = new List<LevelConf>(Levels);
        for (int n = Levels.Count + 1; n <= last; n++) levels.Add(LevelGenerator.Generate(n, Generator));
        return new GameContent { Levels = levels, GridLevels = GridLevels, Config = Config, TutorialColumns = TutorialColumns, Colors = Colors, Generator = Generator };
    }
    public IReadOnlyList<ColorInfo> Colors = Array.Empty<ColorInfo>();
    /// <summary>Chapters, their themes and the intro cards; empty when the folder has no chapters.json.</summary>
    public JourneyContent Journey = JourneyContent.Empty;
    /// <summary>What the content is, as a short hash of its files' bytes: a replay names the content it was played on.</summary>
    public string Identity = "";
}

/// <summary>A fault in a content file. The message is one line naming the file, the item and the fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}

/// <summary>
/// Reads and checks levels.json and config.json. Both are plain JSON: no comments, no trailing commas,
/// no duplicate or unknown field names, so a typo never passes as a silent default.
/// <see cref="ContentJson"/> reads a file and says on which line its syntax fails, <see cref="ConfigReader"/>
/// and <see cref="LevelReader"/> check what the files hold.
/// </summary>
public static class ContentLoader
{
    public const string LevelsFile = "levels.json";
    public const string ConfigFile = "config.json";
    /// <summary>Optional: without it the journey is one stretch in the old room.</summary>
    public const string ChaptersFile = "chapters.json";
    /// <summary>Larger files are refused before they are read: real content is a few kilobytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>The deepest nesting a content file may have; ours need about eight.</summary>
    public const int MaxDepth = 32;
    public const int MinLevels = 11;
    public const int MaxGridSide = 12;
    public const int PlateCapacity = 6;
    public const int TutorialSteps = 3;
    public const int ComboMaterials = 5;
    /// <summary>Longest duration accepted, in seconds: anything longer is surely a typo and would look like a hang.</summary>
    public const float MaxDuration = 10f;

    /// <summary>Symbols drawn on gears and goal icons, by index.</summary>
    public static readonly IReadOnlyList<string> SymbolNames =
        new[] { "circle", "triangle", "square", "diamond", "star", "heart", "cross", "hexagon", "crescent" };

    /// <summary>The content folder copied next to the executable, found from any working directory.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads the content of a folder; throws <see cref="ContentException"/> for the first fault.</summary>
    public static GameContent Load(string directory)
    {
        var faults = new List<string>();
        var content = Read(directory, faults);
        if (faults.Count > 0) throw new ContentException(faults[0]);
        return content;
    }

    /// <summary>Every fault of the content in a folder, one line each; empty when the content is sound.</summary>
    public static IReadOnlyList<string> Validate(string directory)
    {
        var faults = new List<string>();
        Read(directory, faults);
        return faults;
    }

    /// <summary>
    /// The generated levels past the content's own up to <paramref name="last"/>, written out as levels.json and read
    /// back as the game reads content: every fault of one, one line each ("generated levels: level N: ..."), and
    /// the content written out with them, for the warnings.
    /// </summary>
    public static IReadOnlyList<string> ValidateGenerated(GameContent content, int last, out GameContent written)
    {
        var faults = new List<string>();
        written = content.WithLevelsUpTo(last);
        using var doc = System.Text.Json.JsonDocument.Parse(LevelWriter.File(written, written.Levels));
        var back = new GameContent { Config = content.Config, Colors = content.Colors };
        LevelReader.Read(new ContentReader("generated levels", faults), doc.RootElement, Math.Max(1, content.Colors.Count), back);
        int own = content.Levels.Count;
        // The content's own levels were checked where they were read; only the generated ones speak here.
        faults.RemoveAll(f => !Generated(f, own));
        return faults;

        static bool Generated(string fault, int own)
        {
            const string at = "generated levels: level ";
            if (!fault.StartsWith(at, StringComparison.Ordinal)) return true;
            int end = fault.IndexOf(':', at.Length);
            return end < 0 || !int.TryParse(fault.AsSpan(at.Length, end - at.Length), out int n) || n > own;
        }
    }

    static GameContent Read(string directory, List<string> faults)
    {
        var content = new GameContent();
        using var identity = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        int beforeConfig = faults.Count;
        var configDoc = ContentJson.Parse(directory, ConfigFile, faults, identity);
        int colourCount = SymbolNames.Count;
        if (configDoc != null)
        {
            using (configDoc)
            {
                var r = new ContentReader(ConfigFile, faults);
                var (config, colours) = ConfigReader.Read(r, configDoc.RootElement);
                content.Config = config;
                content.Colors = colours;
                if (colours.Count > 0) colourCount = colours.Count;
            }
        }
        // Checks that lean on another file are left out while that file has faults of its own: one fault, one line.
        bool coloursKnown = faults.Count == beforeConfig && content.Colors.Count > 0;
        int beforeLevels = faults.Count;
        var levelsDoc = ContentJson.Parse(directory, LevelsFile, faults, identity);
        if (levelsDoc != null)
        {
            using (levelsDoc)
                LevelReader.Read(new ContentReader(LevelsFile, faults), levelsDoc.RootElement, colourCount, content);
        }
        bool levelsKnown = levelsDoc != null && faults.Count == beforeLevels;
        if (Path.Exists(Path.Combine(directory ?? "", ChaptersFile)))
        {
            var chaptersDoc = ContentJson.Parse(directory, ChaptersFile, faults, identity);
            if (chaptersDoc != null)
            {
                using (chaptersDoc)
                    content.Journey = ChapterReader.Read(new ContentReader(ChaptersFile, faults), chaptersDoc.RootElement,
                        coloursKnown ? content.Colors : null, colourCount, content.Levels, levelsKnown);
            }
        }
        content.Identity = "sha256:" + Convert.ToHexStringLower(identity.GetHashAndReset())[..16];
        return content;
    }
}
