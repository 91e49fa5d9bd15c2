using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using GearSort.CommandLineKit;

namespace GearSort.Desktop;

/// <summary>A wrong command line: one line for the player, exit status 2.</summary>
public sealed class OptionException : Exception
{
    public OptionException(string message) : base(message) { }
}

/// <summary>The command line of the desktop game.</summary>
public sealed class Options
{
    public string DataDir;
    public int? Level;
    /// <summary>The language chosen with --lang, an index into <see cref="Texts.Codes"/>.</summary>
    public int? Language;
    public bool Dev;
    public string Scene = "Game";
    /// <summary>A screen to open over the level once it has started: "journey", "daily", "settings" or "controls".</summary>
    public string Open;
    /// <summary>Screenshots to take: a path and the seconds after the start; each --after belongs to the --screenshot before it.</summary>
    public readonly List<(string path, double after)> Shots = new();
    public double? ExitAfter;
    public bool Stats;
    public bool Help;
    /// <summary>A directive to run instead of the game.</summary>
    public ParseResult Directive;
    public string CheckScreenshot;
    public bool NoMsaa;
    /// <summary>The display rate's cap; null for the settings' choice. The game steps 60 times a second whatever it is.</summary>
    public int? Fps;
    /// <summary>Draws every frame even at rest, as the window did before it learnt to idle (for measuring).</summary>
    public bool AlwaysDraw;
    /// <summary>The content folder; null for the one beside the program.</summary>
    public string Content;
    public bool Watch;
    /// <summary>The seed of the game's generator; null for a new one each start.</summary>
    public int? Seed;
    /// <summary>Where to write the icon cut from the start of the level; the game then closes.</summary>
    public string WriteIcon;
    /// <summary>A recorded attempt to play back instead of a game, and how fast.</summary>
    public string Replay;
    public double ReplaySpeed = 1;
    public int Width = GearSort.Platform.Design.Width, Height = GearSort.Platform.Design.Height;
    /// <summary>Whether --size was given: then the window opens at that size, not where it was left.</summary>
    public bool SizeGiven;
    /// <summary>A run for pictures or timing opens at a known size and leaves the player's window as it was.</summary>
    public bool RemembersWindow => !SizeGiven && Replay == null && Shots.Count == 0 && !ExitAfter.HasValue && CheckScreenshot == null && WriteIcon == null;

    const string Play =
        "Play: drag the offered plate sideways with the mouse and let go over a column, or use Left/Right and " +
        "Space/Enter, which also answer Next or Retry. Escape opens the settings. A gamepad plays too: D-pad or stick, " +
        "A drops, B backs out, Start opens the settings. H or X asks for a hint, Ctrl+Z, Backspace or Y takes a drop back. " +
        "F11 or Alt+Enter toggles fullscreen; the window's size, place and fullscreen are remembered in the data folder. " +
        "These are the default keys and pad buttons: Settings, Controls lists them as bound and changes them.";

    /// <summary>The game's command line; <paramref name="into"/> receives what was given.</summary>
    static RootCommand Define(Options into, out Action<ParseResult> bind)
    {
        var dataDir = Args.Option("--data-dir", "DIR", "folder for the save file and the analytics log (default: $GEARSORT_DATA, else $XDG_DATA_HOME/gearsort, else ~/.local/share/gearsort)",
            v => v.Length > 0 ? v : throw new OptionException("--data-dir needs a folder"));
        var level = Args.Option("--level", "N", "start at level N (stored, as choosing a level does)", v => WholeNumber("--level", v, 1));
        var dev = Args.Flag("--dev", "development keys (A wins, S loses, T/U/Y wiggle the gears), every level open in the list; F3 shows the level, the seed, the last turn's search time and the frame time");
        var content = Args.Option("--content", "DIR", "read levels.json and config.json from DIR (default: the content beside the program)",
            v => v.Length > 0 ? v : throw new OptionException("--content needs a folder"));
        var watch = Args.Flag("--watch", "when levels.json or config.json changes, check it and restart the level on it; a fault is shown in the window and the last good content stays");
        var seed = Args.Option("--seed", "N", "seed of the game's random plates (default: a new one each start)", v => WholeNumber("--seed", v, 0));
        var scene = new Option<string>("--scene") { Description = "the scene to start (default: Game)", HelpName = "NAME" };
        var screenshot = new Option<string[]>("--screenshot") { Description = "write a PNG of the window ...", HelpName = "PATH", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var after = new Option<string[]>("--after") { Description = "... that many seconds after the start (default 3); repeat the pair for more pictures", HelpName = "SECONDS", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var exitAfter = Args.Option("--exit-after", "SECONDS", "close the game after that many seconds", v => Seconds("--exit-after", v));
        var stats = Args.Flag("--stats", "print frames drawn and the median and 99th-percentile frame time at exit");
        var size = Args.Option("--size", "WxH", "window size in pixels (default 540x960)", Size);
        var noMsaa = Args.Flag("--no-msaa", "no antialiasing");
        var alwaysDraw = Args.Flag("--always-draw", "draw every frame even when nothing moves (by default a board at rest is not drawn again until something changes)");
        var fps = Args.Option("--fps", "N", "draw at most N frames a second (default: the settings' choice, 60); the game plays the same at any rate", v => FrameRate(v));
        var writeIcon = new Option<string>("--write-icon") { Description = "draw the program's icon (the plate on offer) as gearsort.png and gearsort.ico in DIR", HelpName = "DIR" };
        var replay = new Option<string>("--replay") { Description = "play back a recorded attempt (a file from the data folder's replays/) instead of playing; the save is not touched", HelpName = "FILE" };
        var replaySpeed = Args.Option("--replay-speed", "X", "how fast --replay plays: 0.25 to 16 times the recorded pace (default 1)", v => Speed(v));
        var check = new Option<string>("--check-screenshot") { Description = "check a screenshot of the start of a level (used by the smoke test) and exit", HelpName = "PNG" };
        var lang = Args.Option("--lang", "CODE", "play in that language (stored, as choosing it in the settings does): " + string.Join(", ", Texts.Codes) + " (default: the system's)",
            v => Texts.Match(v) is var i and >= 0 ? i : throw new OptionException($"--lang: no language \"{v}\" (known: {string.Join(", ", Texts.Codes)})"));
        var open = Args.Option("--open", "SCREEN", "open a screen over the level once it has started: the journey, the daily level's calendar, the settings or their controls page (journey, daily, settings, controls)",
            v => v is "journey" or "daily" or "settings" or "controls" ? v : throw new OptionException($"--open: \"{v}\" is not a screen (journey, daily, settings, controls)"));
        var root = new RootCommand("Gear Sort, a calm colour-sorting puzzle.\n\n" + Play)
        {
            dataDir, level, lang, dev, content, watch, seed, scene, open, screenshot, after, exitAfter, stats, size, noMsaa, fps, alwaysDraw, writeIcon, replay, replaySpeed, check,
        };
        foreach (var v in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(v);
        // A picture and its time go in pairs, in the order given, which separate option lists do not keep:
        // each is read here as a list, and paired up by the command line's own order below.
        bind = r =>
        {
            into.DataDir = r.GetValue(dataDir);
            if (r.GetResult(level) != null) into.Level = r.GetValue(level);
            if (r.GetResult(lang) != null) into.Language = r.GetValue(lang);
            into.Dev = r.GetValue(dev);
            into.Content = r.GetValue(content);
            into.Watch = r.GetValue(watch);
            if (r.GetResult(seed) != null) into.Seed = r.GetValue(seed);
            into.Scene = r.GetValue(scene) ?? "Game";
            into.Open = r.GetValue(open);
            if (r.GetResult(exitAfter) != null) into.ExitAfter = r.GetValue(exitAfter);
            into.Stats = r.GetValue(stats);
            if (r.GetResult(size) != null) { (into.Width, into.Height) = r.GetValue(size); into.SizeGiven = true; }
            into.NoMsaa = r.GetValue(noMsaa);
            if (r.GetResult(fps) != null) into.Fps = r.GetValue(fps);
            into.AlwaysDraw = r.GetValue(alwaysDraw);
            into.WriteIcon = r.GetValue(writeIcon);
            into.CheckScreenshot = r.GetValue(check);
            into.Replay = r.GetValue(replay);
            if (r.GetResult(replaySpeed) != null) into.ReplaySpeed = r.GetValue(replaySpeed);
            if (into.Replay == "") throw new OptionException("--replay needs a file");
            Pictures(r.Tokens, into);
        };
        return root;
    }

    /// <summary>Pairs each --after with the --screenshot before it, walking the command line in its order.</summary>
    static void Pictures(IReadOnlyList<Token> tokens, Options into)
    {
        bool afterSet = false;
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type != TokenType.Option || i + 1 >= tokens.Count) continue;
            string value = tokens[i + 1].Value;
            if (tokens[i].Value == "--screenshot")
            {
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new OptionException($"--screenshot: the file name must end in .png, got \"{value}\"");
                into.Shots.Add((value, 3.0));
                afterSet = false;
            }
            else if (tokens[i].Value == "--after")
            {
                if (into.Shots.Count == 0 || afterSet) throw new OptionException("--after needs a --screenshot PATH before it");
                into.Shots[^1] = (into.Shots[^1].path, Seconds("--after", value));
                afterSet = true;
            }
        }
    }

    static double Speed(string v)
    {
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double x) || !(x >= 0.25 && x <= 16))
            throw new OptionException($"--replay-speed: expected a number from 0.25 to 16, got \"{v}\"");
        return x;
    }

    static int FrameRate(string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 10 || n > 1000)
            throw new OptionException($"--fps: expected frames a second from 10 to 1000, got \"{v}\"");
        return n;
    }

    static (int, int) Size(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 100 || h < 100 || w > 8000 || h > 8000)
            throw new OptionException($"--size: expected WIDTHxHEIGHT in pixels (at least 100x100), got \"{v}\"");
        return (w, h);
    }

    /// <summary>The generated --help.</summary>
    public static string HelpText() => Args.Help(Define(new Options(), out _));

    /// <summary>The options given; a wrong command line is an <see cref="OptionException"/> of one line.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        // A player's start has nothing to read: the parser, a good part of the start-up's time, is not built.
        if (args.Length == 0) return o;
        var root = Define(o, out var bind);
        var parsed = root.Parse(args, Args.Parsing);
        if (parsed.GetResult(root.Options.OfType<HelpOption>().First()) != null) { o.Help = true; return o; }
        var fault = Args.Fault(parsed);
        if (fault != null) throw new OptionException(fault);
        // A directive such as [suggest:N] "LINE", which shells use to complete the options.
        if (parsed.Action != null) { o.Directive = parsed; return o; }
        bind(parsed);
        return o;
    }

    /// <summary>
    /// Faults of the screenshot plan that no single option shows: a picture due after the game closes, or a path
    /// that cannot be written. Found before the window opens, so a run never ends with no picture and no word.
    /// </summary>
    public void CheckShots()
    {
        foreach (var (path, after) in Shots)
        {
            if (ExitAfter.HasValue && after > ExitAfter.Value)
                throw new OptionException($"--screenshot {path}: due at {Num(after)} s, but --exit-after {Num(ExitAfter.Value)} closes the game first");
            if (GearSort.Platform.FileReplace.CannotWrite(path) is { } why)
                throw new OptionException($"--screenshot {path}: cannot be written ({why})");
        }
        if (WriteIcon != null)
        {
            var kind = GearSort.Platform.BoundedFile.KindAt(WriteIcon);
            if (kind != null && kind != "a folder" && !(kind == "a symbolic link" && Directory.Exists(WriteIcon)))
                throw new OptionException($"--write-icon {WriteIcon}: cannot be written ({kind} has that name, not a folder)");
            foreach (var name in new[] { WindowIcon.PngName, WindowIcon.IcoName })
                if (GearSort.Platform.FileReplace.CannotWrite(Path.Combine(WriteIcon, name)) is { } why)
                    throw new OptionException($"--write-icon {WriteIcon}: {name} cannot be written ({why})");
        }
    }

    static string Num(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static int WholeNumber(string option, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) && Args.IsWhole(v))
            throw new OptionException($"{option}: {v} is out of range ({min} to {int.MaxValue})");
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new OptionException($"{option}: expected a whole number of at least {min}, got \"{v}\"");
        return n;
    }

    static double Seconds(string option, string v)
    {
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || s < 0 || s > 86400 || double.IsNaN(s))
            throw new OptionException($"{option}: expected a number of seconds, got \"{v}\"");
        return s;
    }
}
