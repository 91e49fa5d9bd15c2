using System.Globalization;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// Plays a script of steps on a level through the real game headless and prints what happened:
/// <c>play --level N [--seed S] [--content DIR] SCRIPT</c>.
/// </summary>
public sealed class PlayCommand : ICommand
{
    public string Name => "play";
    public string Summary => "play a script of drops, waits and keys on a level and print the states (SCRIPT or -)";

    const string Usage =
        "usage: gearsort-cli play --level N [--seed S] [--content DIR] SCRIPT\n" +
        "  SCRIPT         a file of steps, one a line, or - for standard input:\n" +
        "                   drop C [after S]   drag the offered plate to column C (0 = leftmost), S game seconds after it is offered\n" +
        "                   wait S             step S game seconds\n" +
        "                   rest               step until the next plate is offered or the level has its result\n" +
        "                   key NAME           press a key (Left, Right, Space, Enter, Escape, ...)\n" +
        "                   state              print the state as one JSON line\n" +
        "                 blank lines and lines starting with # are skipped\n" +
        "  --level N      the level to play (required)\n" +
        "  --seed S       the shared generator's seed (default 1)\n" +
        "  --content DIR  the content folder (default: the shipped content)\n" +
        "exit status: 0 when every step was played, 1 when a step could not be, 2 for a wrong argument or script";

    public int Run(string[] args, TextWriter output, TextWriter errors)
    {
        int? level = null;
        int seed = 1;
        string dir = null, script = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "--level": level = Whole(a, Value(), 1); break;
                case "--seed": seed = Whole(a, Value(), int.MinValue); break;
                case "--content": dir = Value(); break;
                case "--help": case "-h": output.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option \"{a}\" (try --help)");
                    if (script != null) throw new UsageException("one script only (try --help)");
                    script = a;
                    break;
            }
        }
        if (level == null) throw new UsageException("give the level to play: --level N");
        if (script == null) throw new UsageException("give the script: a file, or - for standard input");

        GameContent content;
        try { content = ContentLoader.Load(Path.GetFullPath(string.IsNullOrEmpty(dir) ? ContentLoader.DefaultDirectory : dir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        if (level > content.Levels.Count) throw new UsageException($"--level: there is no level {level}, the content has {content.Levels.Count}");

        string name = script == "-" ? "standard input" : script;
        List<ScriptStep> steps;
        try
        {
            using var reader = script == "-" ? new StreamReader(Console.OpenStandardInput()) : new StreamReader(script);
            steps = ScriptedPlayer.Parse(reader);
        }
        catch (ScriptException e) { errors.WriteLine($"gearsort-cli play: {name}: line {e.Line}: {e.Message}"); return 2; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"gearsort-cli play: {name}: cannot read the script ({e.Message})");
            return 2;
        }

        var player = new ScriptedPlayer(content, level.Value, seed, output);
        try { player.Run(steps); }
        finally { player.Host.Engine.Shutdown(); }
        return player.Skipped > 0 ? 1 : 0;
    }

    static int Whole(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new UsageException($"{option}: \"{text}\" is not a whole number{(min > int.MinValue ? $" from {min}" : "")}");
        return v;
    }
}
