using System.Globalization;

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
    public bool Dev;
    public string Scene = "Game";
    /// <summary>Screenshots to take: a path and the seconds after the start; each --after belongs to the --screenshot before it.</summary>
    public readonly List<(string path, double after)> Shots = new();
    public double? ExitAfter;
    public bool Stats;
    public bool Help;
    public string CheckScreenshot;
    public bool NoMsaa;
    public int Width = GearSort.Platform.Design.Width, Height = GearSort.Platform.Design.Height;

    public const string Usage =
@"Usage: dotnet run --project src/GearSort.Desktop -- [options]

Options:
  --data-dir DIR         folder for the save file and the analytics log
                         (default: $GEARSORT_DATA, else $XDG_DATA_HOME/gearsort, else ~/.local/share/gearsort)
  --level N              start at level N (stored, as choosing a level does)
  --dev                  development keys (A wins, S loses, T/U/Y wiggle the gears), every level open in the list
  --scene NAME           the scene to start (default: Game)
  --screenshot PATH      write a PNG of the window ...
  --after SECONDS        ... that many seconds after the start (default 3); repeat the pair for more pictures
  --exit-after SECONDS   close the game after that many seconds
  --stats                print frames drawn and the median and 99th-percentile frame time at exit
  --size WxH             window size in pixels (default 540x960)
  --no-msaa              no antialiasing
  --check-screenshot PNG check a screenshot of the start of a level (used by the smoke test) and exit
  --help                 this text

Play: drag the offered plate sideways with the mouse and let go over a column, or use Left/Right and
Space/Enter, which also answer Next or Retry. Escape opens the settings.";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        bool afterSet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir.Length == 0) throw new OptionException("--data-dir needs a folder");
                    break;
                case "--level": o.Level = WholeNumber(a, Value(), 1); break;
                case "--dev": o.Dev = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--screenshot":
                {
                    var path = Value();
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new OptionException($"--screenshot: the file name must end in .png, got \"{path}\"");
                    o.Shots.Add((path, 3.0));
                    afterSet = false;
                    break;
                }
                case "--after":
                {
                    if (o.Shots.Count == 0 || afterSet) throw new OptionException("--after needs a --screenshot PATH before it");
                    o.Shots[^1] = (o.Shots[^1].path, Seconds(a, Value()));
                    afterSet = true;
                    break;
                }
                case "--exit-after": o.ExitAfter = Seconds(a, Value()); break;
                case "--stats": o.Stats = true; break;
                case "--no-msaa": o.NoMsaa = true; break;
                case "--check-screenshot": o.CheckScreenshot = Value(); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 100 || o.Height < 100 || o.Width > 8000 || o.Height > 8000)
                        throw new OptionException($"--size: expected WIDTHxHEIGHT in pixels (at least 100x100), got \"{v}\"");
                    break;
                }
                default:
                    throw new OptionException(a.StartsWith("-", StringComparison.Ordinal)
                        ? $"unknown option \"{a}\" (see --help)"
                        : $"unexpected argument \"{a}\" (see --help)");
            }
        }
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
    }

    static string Num(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static int WholeNumber(string option, string v, int min)
    {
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
