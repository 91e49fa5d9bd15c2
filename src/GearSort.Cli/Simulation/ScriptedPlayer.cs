using System.Globalization;
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>One line of a play script.</summary>
public sealed record ScriptStep(int Line, string Verb, int Column = 0, double Seconds = 0, Key Key = Key.None, int Row = -1, string Item = null);

/// <summary>A script line that is not a step: its line number and why.</summary>
public sealed class ScriptException : Exception
{
    public readonly int Line;
    public ScriptException(int line, string message) : base(message) { Line = line; }
}

/// <summary>
/// Plays a script of steps through the real game headless: the pointer and the keys go in through the same input as
/// the window's, in frames of 1/60 s. Designers replay a reported game with it; tests check the game from outside.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Steps with their words; later features add theirs here.</summary>
    public static readonly Dictionary<string, Func<int, string[], ScriptStep>> Verbs = new()
    {
        ["drop"] = ParseDrop,
        ["wait"] = (line, w) => new ScriptStep(line, "wait", Seconds: Seconds(line, w, 1)),
        ["rest"] = (line, w) => NoArgs(line, w),
        ["state"] = (line, w) => NoArgs(line, w),
        ["key"] = ParseKey,
        ["undo"] = (line, w) => NoArgs(line, w),
        ["hint"] = (line, w) => NoArgs(line, w),
        ["continue"] = ParseContinue,
        ["buy"] = ParseBuy,
        ["restart"] = (line, w) => NoArgs(line, w),
    };

    /// <summary>The longest line a script may have, in characters.</summary>
    public const int MaxLineChars = 4096;
    /// <summary>The most a script may hold, in characters: far beyond any game, and still little memory.</summary>
    public const long MaxScriptChars = 4L << 20;

    /// <summary>
    /// Reads a whole script; the first line that is not a step is a <see cref="ScriptException"/>, and so is a
    /// line or a script over the limits, found by what was read (a device or a pipe can go on for ever).
    /// </summary>
    public static List<ScriptStep> Parse(TextReader reader)
    {
        var steps = new List<ScriptStep>();
        int n = 0;
        foreach (var raw in BoundedLines(reader))
        {
            n++;
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var words = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (!Verbs.TryGetValue(words[0], out var parse))
                throw new ScriptException(n, $"unknown step \"{words[0]}\" (steps: {string.Join(", ", Verbs.Keys)})");
            steps.Add(parse(n, words));
        }
        return steps;
    }

    static IEnumerable<string> BoundedLines(TextReader reader)
    {
        var line = new System.Text.StringBuilder();
        var buffer = new char[8192];
        long total = 0;
        int number = 1;
        bool pendingCr = false;
        for (int got; (got = reader.Read(buffer, 0, buffer.Length)) > 0;)
        {
            for (int i = 0; i < got; i++)
            {
                char c = buffer[i];
                if (++total > MaxScriptChars)
                    throw new ScriptException(number, $"the script is longer than {MaxScriptChars} characters, the most a script may be");
                if (pendingCr) { pendingCr = false; if (c == '\n') continue; }
                if (c == '\n' || c == '\r')
                {
                    pendingCr = c == '\r';
                    yield return line.ToString();
                    line.Clear();
                    number++;
                    continue;
                }
                if (line.Length == MaxLineChars)
                    throw new ScriptException(number, $"the line is longer than {MaxLineChars} characters, the most a line may be");
                line.Append(c);
            }
        }
        if (line.Length > 0) yield return line.ToString();
    }

    static ScriptStep NoArgs(int line, string[] w)
    {
        if (w.Length != 1) throw new ScriptException(line, $"\"{w[0]}\" takes nothing after it");
        return new ScriptStep(line, w[0]);
    }

    static ScriptStep ParseDrop(int line, string[] w)
    {
        // drop C | drop C after S
        if (w.Length != 2 && !(w.Length == 4 && w[2] == "after"))
            throw new ScriptException(line, "expected \"drop C\" or \"drop C after S\"");
        if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int column))
            throw new ScriptException(line, $"drop: the column must be a whole number from 0, not \"{w[1]}\"");
        return new ScriptStep(line, "drop", Column: column, Seconds: w.Length == 4 ? Seconds(line, w, 3) : 0);
    }

    static double Seconds(int line, string[] w, int at)
    {
        if (w.Length <= at) throw new ScriptException(line, $"{w[0]}: expected a number of seconds");
        if (w.Length > at + 1 && w[0] != "drop") throw new ScriptException(line, $"{w[0]}: one number of seconds only");
        if (!double.TryParse(w[at], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s > 86400)
            throw new ScriptException(line, $"{w[0]}: \"{w[at]}\" is not a number of seconds from 0 to 86400");
        return s;
    }

    static ScriptStep ParseKey(int line, string[] w)
    {
        if (w.Length != 2) throw new ScriptException(line, "expected \"key NAME\"");
        if (!Enum.TryParse<Key>(w[1], ignoreCase: true, out var key) || key == Key.None || int.TryParse(w[1], out _))
            throw new ScriptException(line, $"key: no key named \"{w[1]}\"");
        return new ScriptStep(line, "key", Key: key);
    }

    /// <summary>How long a step may wait for the game before it gives up, in game seconds.</summary>
    public const double PatienceSeconds = 120;

    public readonly HeadlessHost Host;
    readonly TextWriter output;
    public int Drops { get; private set; }
    public int Skipped { get; private set; }
    int shownAtStart;

    /// <param name="pickDeal">deal one the solver has won (worked out within the step) instead of the seed's own draws</param>
    /// <param name="daily">The date whose daily level is played, instead of the level; the journey stays at <paramref name="level"/>.</param>
    public ScriptedPlayer(GameContent content, int level, int seed, TextWriter output, int money = 0, bool pickDeal = false, DateOnly? daily = null)
    {
        this.output = output;
        Host = new HeadlessHost(seed);
        if (pickDeal) using (Host.Engine.Enter()) Deals.Mode = DealMode.InStep;
        GameScene.Install(Host.Engine, content);
        Progress.PlayLevel(Host.Engine.Prefs, level);
        // The coins the attempt starts with, to buy help with.
        if (money != 0) Host.Engine.Prefs.SetInt("money", money);
        // A returning player: level 1's tutorial would refuse every column but its own.
        Host.Engine.Prefs.SetInt("FtueDone", 1);
        StartCard.MarkAllSeen(Host.Engine.Prefs, content.Journey);
        if (daily is { } day)
            using (Host.Engine.Enter()) { DailyLevel.Playing = day; DailyLevel.SetCalendar(() => day); }
        Host.Load(GameScene.Name);
        shownAtStart = ResultPopup.ShownCount;
        sceneSeen = GM;
        Host.Frame();
    }

    public GameManager GM => GameManager.Instance;

    public void Run(IEnumerable<ScriptStep> steps)
    {
        foreach (var step in steps)
        {
            Host.Engine.MakeCurrent();
            string why = step.Verb switch
            {
                "drop" => Drop(step),
                "wait" => Wait(step.Seconds),
                "rest" => Rest(),
                "key" => PressKey(step.Key),
                "state" => PrintState(),
                "undo" => Undo(),
                "hint" => Hint(),
                "continue" => Continue(step),
                "buy" => Buy(step),
                "restart" => Restart(),
                _ => $"no player for \"{step.Verb}\"",
            };
            if (why != null)
            {
                Skipped++;
                output.WriteLine($"line {step.Line}: {why}");
            }
        }
        PrintState();
        output.WriteLine($"result {Result} after {Drops} drops");
    }

    GameManager sceneSeen;

    /// <summary>"won", "lost" or "none", for the level now on screen (a result's button starts another).</summary>
    public string Result
    {
        get
        {
            if (!ReferenceEquals(GM, sceneSeen) && GM != null && GameManager.GameFinished == false) { sceneSeen = GM; shownAtStart = ResultPopup.ShownCount; }
            return StateLine.Result(shownAtStart);
        }
    }

    string Wait(double seconds) { Host.Seconds(seconds); return null; }

    bool Offered(out GearBox plate)
    {
        var gm = GM;
        plate = gm != null && gm.gearTable != null ? gm.gearTable.CurrentGearBox : null;
        return plate != null && !gm.IsBoardActive && gm._GearPlayer != null && gm._GearPlayer.canPlay;
    }

    bool WaitForOffer()
    {
        double end = Host.Time + PatienceSeconds;
        while (Host.Time < end)
        {
            if (Result != "none") return false;
            if (Offered(out _)) return true;
            FrameOrReal();
        }
        return false;
    }

    // A popup stops game time; a wait counted in game time alone would never end behind it.
    int realFrames;
    void FrameOrReal()
    {
        double before = Host.Time;
        Host.Frame();
        if (Host.Time == before && ++realFrames > PatienceSeconds * 60) throw new TimeoutException();
        else if (Host.Time != before) realFrames = 0;
    }

    string Drop(ScriptStep step)
    {
        var gm = GM;
        int width = (int)gm.gridLevels.X;
        if (step.Column < 0 || step.Column >= width) return $"drop {step.Column}: there is no column {step.Column} (the board has 0 to {width - 1})";
        if (Result != "none") return $"drop {step.Column}: the level is over ({Result})";
        try
        {
            if (!WaitForOffer())
                return Result != "none" ? $"drop {step.Column}: the level is over ({Result})"
                    : $"drop {step.Column}: no plate was offered within {PatienceSeconds} s";
            if (step.Seconds > 0)
            {
                Host.Seconds(step.Seconds);
                if (Result != "none") return $"drop {step.Column}: the level ended during the wait ({Result})";
                if (!Offered(out _)) return $"drop {step.Column}: the board is busy after the wait";
            }
        }
        catch (TimeoutException) { return $"drop {step.Column}: game time stood still (is a popup open?)"; }
        if (Simulator.LandingCell(gm, step.Column) == null) return $"drop {step.Column}: column {step.Column} is full";
        int moves = gm.MoveCount;
        Simulator.Drop(Host, gm, step.Column);
        if (gm.MoveCount == moves)
        {
            int tutorial = Simulator.TutorialColumn(gm);
            return tutorial >= 0 && tutorial != step.Column
                ? $"drop {step.Column}: the tutorial asks for column {tutorial}"
                : $"drop {step.Column}: the plate was not placed";
        }
        Drops++;
        return null;
    }

    string Rest()
    {
        try
        {
            double end = Host.Time + PatienceSeconds;
            // At least one frame, so a rest right after a drop sees the plate on its way.
            FrameOrReal();
            while (Host.Time < end)
            {
                if (Result != "none")
                {
                    // The tray gives back the plate it was offering when the result came.
                    for (int i = 0; i < 30 && GM != null && GM.gearTable != null && GM.gearTable.CurrentGearBox != null; i++) Host.Frame();
                    return null;
                }
                // The tray may offer the next plate while a completed one is still on its way to its goal.
                // A full board offers its next plate too, but its loss is on the way.
                if (Offered(out _) && !GM.CompletionPending && !GM.NoRoom) return null;
                FrameOrReal();
            }
        }
        catch (TimeoutException) { return "rest: game time stood still (is a popup open?)"; }
        return $"rest: the board did not come to rest within {PatienceSeconds} s";
    }

    string PressKey(Key key)
    {
        Host.PressKey(key);
        Host.Frames(2);
        return null;
    }

    string PrintState()
    {
        output.WriteLine(State());
        return null;
    }

    /// <summary>The state line: level, moves, result, money, tray, goals and cells, as one JSON object.</summary>
    public string State() => StateLine.Of(GM, Result);
}
