using GearSort.Platform;

namespace GearSort.Content;

/// <summary>
/// Watches a content folder for designers: when levels.json or config.json changes, the new files are checked,
/// and good content restarts the current level on it; a fault is kept as one line to show, and the last good
/// content stays in play. Polled by the window once a frame; it looks at the files at most every
/// <see cref="IntervalSeconds"/>, by their size and time of writing.
/// </summary>
public sealed class ContentWatch
{
    public const double IntervalSeconds = 0.5;

    readonly string dir;
    (string, long, DateTime)[] stamps;
    double lastLook = double.NegativeInfinity;

    public ContentWatch(string dir, GameContent current)
    {
        this.dir = dir;
        Content = current;
        stamps = Stamps();
    }

    /// <summary>The content in play: the last that loaded without a fault.</summary>
    public GameContent Content { get; private set; }

    /// <summary>The fault of the files as they are now, in one line; null once they load again.</summary>
    public string Fault { get; private set; }

    /// <summary>How many times new content was put in play.</summary>
    public int Reloads { get; private set; }

    static readonly string[] Files = { ContentLoader.LevelsFile, ContentLoader.ConfigFile };

    // What is at each name as well as its size and time: a file taken away and then a folder put in its place
    // are two changes, each with its own fault.
    (string, long, DateTime)[] Stamps() => Files.Select(f =>
    {
        var path = Path.Combine(dir, f);
        var kind = BoundedFile.KindAt(path);
        if (kind == null) return (null, -1L, DateTime.MinValue);
        var fi = new FileInfo(path);
        return (kind, fi.Exists ? fi.Length : -1L, File.GetLastWriteTimeUtc(path));
    }).ToArray();

    /// <summary>
    /// Looks at the files when it is time (<paramref name="seconds"/> of real time since any start); true when
    /// new good content is in play and the world restarted the scene on it.
    /// </summary>
    public bool Poll(double seconds, Engine engine)
    {
        if (seconds - lastLook < IntervalSeconds) return false;
        lastLook = seconds;
        var now = Stamps();
        if (now.SequenceEqual(stamps)) return false;
        stamps = now;
        GameContent fresh;
        try { fresh = ContentLoader.Load(dir); }
        catch (ContentException e)
        {
            Fault = e.Message;
            return false;
        }
        Fault = null;
        Content = fresh;
        Reloads++;
        Apply(engine, fresh);
        return true;
    }

    /// <summary>Puts content in play: the scenes and templates built from it, and the current scene started again.</summary>
    public static void Apply(Engine engine, GameContent content)
    {
        GameScene.Install(engine, content);
        var scene = engine.ActiveScene.name;
        if (engine.Scenes.Has(scene)) engine.LoadScene(scene);
    }
}
