/*
 * Holds one recorded attempt in memory and turns it into line-based text and back. Write puts out
 * a version line, the header entries, the events in list order and a closing end line. Load reads
 * a bounded file, decodes it strictly and hands the text to Parse, which goes line by line: a line
 * starting with a digit is an event, anything else a named entry. Write and Parse mirror each
 * other word for word, so a change to an entry must be made on both sides. Parse faults carry a
 * line number, and Load rethrows them with the path in front.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using System.Text;

namespace GearSort.Platform;

/// <summary>What happens at one step of a recorded attempt, beside the player's input.</summary>
public enum ReplayEventKind { Input, Delta, Screen, Work }

/// <summary>
/// One entry of a replay: an input event folded in at a step, a new real duration of the steps from that step
/// on, a new window size, or work done off the frame (the hint) taken in at that step.
/// </summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, InputEvent Input = default, float Delta = 0f, int Width = 0, int Height = 0);

/// <summary>A replay file that cannot be read: its line and why.</summary>
public sealed class ReplayException : Exception
{
    /// <summary>
    /// Counted from 1, as a text editor shows it; Load puts it into its message.
    /// </summary>
    public readonly int Line;
    public ReplayException(int line, string message) : base(message) { Line = line; }
}

/// <summary>
/// One attempt at a level as its steps saw it: what the world was when it began (level, content, save, the
/// generator's and the clock's state, what was held), then every event with the step that folded it in, then how
/// it ended. Written as text, one entry a line (the format is described in docs/replays.md).
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Magic and Version together form the first line, which Parse compares exactly, so raising
    /// Version makes it refuse files written with the earlier number.
    /// </summary>
    public const string Magic = "gearsort-replay";
    public const int Version = 1;
    /// <summary>Larger files are refused before they are parsed; a long attempt is a few hundred kilobytes.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;
    /// <summary>
    /// Counted in characters, not bytes, and checked before the line is split into words.
    /// </summary>
    const int MaxLine = 64 * 1024;

    /// <summary>
    /// Must be a single word without spaces: Parse splits on spaces and accepts exactly one value
    /// here.
    /// </summary>
    public string Scene = "Game";
    public int Level;
    /// <summary>The content's identity (a hash of its files), or empty when unknown.</summary>
    public string Content = "";
    /// <summary>
    /// Written only as a "#" line, which Parse skips, so a replay read back has this empty.
    /// </summary>
    public string Recorded = "";
    public int Width = Design.Width, Height = Design.Height;
    public bool Dev;
    /// <summary>How the attempt was dealt: a replay of a chosen deal chooses it again, taking the solver's work in at the same step.</summary>
    public DealMode Deals;
    /// <summary>
    /// Sorted by ordinal comparison, so the same prefs give the same line whatever order they were
    /// added in.
    /// </summary>
    public SortedDictionary<string, int> Prefs = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means the state is not known; Write then leaves the line out, and Parse leaves this
    /// null when the line is absent.
    /// </summary>
    public GameRandom.State? Random;
    public GameClock.Reading Clock;
    /// <summary>The scene was loaded inside the first step (a retry or the next level), not before it.</summary>
    public bool LoadedInStep;
    /// <summary>The scene change's overlay was up when the scene was loaded; it lifts in the first steps and holds the aids back.</summary>
    public bool Transition;
    public InputState.Held Held = new(default, false, Array.Empty<Key>(), Array.Empty<PadButton>(), default);
    /// <summary>
    /// Must be filled in step order, since Write keeps the list's order and Parse refuses a step
    /// lower than the one before. Several events may share a step, and their order within it is
    /// kept.
    /// </summary>
    public readonly List<ReplayEvent> Events = new();
    /// <summary>Steps the attempt ran.</summary>
    public int Steps;
    /// <summary>Set when the recording stopped taking events at this step (it grew too long); -1 when whole.</summary>
    public int CutAt = -1;
    /// <summary>
    /// One of won, lost or none; Parse refuses any other word.
    /// </summary>
    public string Result = "none";
    /// <summary>The state line at the end, as <c>gearsort-cli play</c> prints it.</summary>
    public string FinalState = "";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// "R" writes digits that parse back to the same value, and the invariant culture keeps the
    /// decimal point a dot on any machine; a decimal comma would not be read back and would clash
    /// with the comma inside stick=X,Y.
    /// </summary>
    static string F(double v) => v.ToString("R", Inv);
    /// <summary>
    /// Kept apart from the double overload so a float is written in its own short form: 0.1f gives
    /// 0.1, where widening it first would give 0.10000000149011612.
    /// </summary>
    static string F(float v) => v.ToString("R", Inv);

    public string Write()
    {
        var sb = new StringBuilder();
        // Ends lines with a bare line feed on every platform, so the same attempt gives the same
        // text everywhere.
        void Line(string s) => sb.Append(s).Append('\n');
        Line($"{Magic} {Version}");
        // Line breaks are flattened to spaces, or the rest of the text would land on a line of its
        // own without the "#" and be parsed as an entry.
        if (Recorded.Length > 0) Line("# " + Recorded.ReplaceLineEndings(" "));
        Line($"scene {Scene}");
        Line($"level {Level}");
        // The dash stands for an empty value: an empty word would vanish in Parse's split and fail
        // the count.
        Line($"content {(Content.Length > 0 ? Content : "-")}");
        Line($"screen {Width} {Height}");
        Line($"dev {(Dev ? 1 : 0)}");
        // Seeded has no word of its own in the format; the absent line leaves Deals at its default
        // when read.
        if (Deals != DealMode.Seeded) Line($"deals {(Deals == DealMode.OffFrame ? "off-frame" : "in-step")}");
        // With no prefs this is the bare word "prefs", which Parse accepts as an empty set.
        Line("prefs" + string.Concat(Prefs.Select(p => $" {p.Key}={p.Value.ToString(Inv)}")));
        if (Random is { } r) Line($"random {r.Next} {r.NextP} {string.Join(' ', r.Seeds.Select(v => v.ToString(Inv)))}");
        var c = Clock;
        // Eight values told apart only by position; Parse reads them in this same order.
        Line($"clock {F(c.Time)} {F(c.UnscaledTime)} {F(c.FixedTime)} {F(c.FixedAccumulator)} {c.FrameCount} {F(c.TimeScale)} {F(c.FixedDeltaTime)} {(c.Paused ? 1 : 0)}");
        Line($"start {(LoadedInStep ? "in-step" : "before-steps")}");
        Line($"transition {(Transition ? 1 : 0)}");
        // Each list is one word even when empty ("keys="), so the line always has the seven words
        // HeldLine expects.
        Line($"held {F(Held.Pointer.X)} {F(Held.Pointer.Y)} {(Held.PointerHeld ? 1 : 0)} keys={string.Join(',', Held.Keys)} pads={string.Join(',', Held.Pads)} stick={F(Held.Stick.X)},{F(Held.Stick.Y)}");
        // Must come after the start line, because Parse refuses an event until it has seen that
        // one.
        foreach (var e in Events) Line($"{e.Step} {EventText(e)}");
        if (CutAt >= 0) Line($"cut {CutAt}");
        // FinalState goes last because it may contain spaces: Parse takes everything after the
        // result as the state and joins it with single spaces.
        Line($"end {Steps} {Result} {FinalState}");
        return sb.ToString();
    }

    /// <summary>
    /// Gives the part of an event line after the step, in the words that Event reads back. Both
    /// switches end in a catch-all, so a new event kind without its own arm would be written as
    /// input, and a new input kind as a stick move.
    /// </summary>
    static string EventText(ReplayEvent e)
    {
        var i = e.Input;
        return e.Kind switch
        {
            ReplayEventKind.Delta => $"dt {F(e.Delta)}",
            ReplayEventKind.Screen => $"screen {e.Width} {e.Height}",
            ReplayEventKind.Work => "work",
            _ => i.kind switch
            {
                InputEventKind.PointerMove => $"move {F(i.position.X)} {F(i.position.Y)}",
                InputEventKind.PointerDown => $"down {F(i.position.X)} {F(i.position.Y)}",
                InputEventKind.PointerUp => $"up {F(i.position.X)} {F(i.position.Y)}",
                InputEventKind.KeyDown => $"key-down {i.key}",
                InputEventKind.KeyUp => $"key-up {i.key}",
                InputEventKind.Scroll => $"scroll {F(i.scroll)}",
                InputEventKind.PadDown => $"pad-down {i.pad}",
                InputEventKind.PadUp => $"pad-up {i.pad}",
                _ => $"stick {F(i.position.X)} {F(i.position.Y)}",
            },
        };
    }

    /// <summary>Reads a replay; the first line that is not what it should be is a <see cref="ReplayException"/>.</summary>
    public static Replay Parse(string text)
    {
        var r = new Replay();
        var lines = text.Split('\n');
        // Number of the line being read. After the loop it is the last line's, so a missing entry
        // is reported at the end of the text.
        int n = 0;
        bool ended = false;
        // The entry words met so far: used to refuse repeats, to let events in only after "start",
        // and to find missing entries at the end.
        var seen = new HashSet<string>();
        int lastStep = 0;
        foreach (var raw in lines)
        {
            n++;
            // Lets a file with Windows line ends through, since the split is on the line feed
            // alone.
            var line = raw.TrimEnd('\r');
            if (line.Length > MaxLine) throw new ReplayException(n, $"the line is longer than {MaxLine} characters");
            if (n == 1)
            {
                // The right name with another number gets its own message: "gearsort-replay 2" is
                // reported as format "2", while any other first line is not a replay at all.
                if (line != $"{Magic} {Version}")
                    throw new ReplayException(1, line.StartsWith(Magic, StringComparison.Ordinal)
                        ? $"replay format \"{line[Magic.Length..].Trim()}\" is not the one this game reads ({Version})"
                        : $"not a replay (expected \"{Magic} {Version}\")");
                continue;
            }
            // Comes before the check for text after "end", so the empty piece behind the final
            // line feed is not taken for an extra entry.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (ended) throw new ReplayException(n, "nothing may follow the \"end\" line");
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string word = w[0];
            // The first character alone decides: "120 screen 800 600" is a resize at step 120,
            // while "screen 800 600" is the header's window size.
            if (char.IsAsciiDigit(word[0]))
            {
                if (!seen.Contains("start")) throw new ReplayException(n, "an event before the header is complete");
                int step = Whole(n, word, "the step", 0);
                if (step < lastStep) throw new ReplayException(n, $"step {step} comes after step {lastStep}: events must be in step order");
                lastStep = step;
                r.Events.Add(Event(n, step, w));
                continue;
            }
            // A second "end" is already caught by the ended check above. Add returns false for a
            // word already in the set, so this one call both tests and records.
            if (word is not ("cut" or "end") && !seen.Add(word)) throw new ReplayException(n, $"\"{word}\" is given twice");
            switch (word)
            {
                case "scene": Count(n, w, 2); r.Scene = w[1]; break;
                case "level": Count(n, w, 2); r.Level = Whole(n, w[1], "level", 1); break;
                case "content": Count(n, w, 2); r.Content = w[1] == "-" ? "" : w[1]; break;
                case "screen": Count(n, w, 3); r.Width = Whole(n, w[1], "the width", 1); r.Height = Whole(n, w[2], "the height", 1); break;
                case "dev": Count(n, w, 2); r.Dev = Whole(n, w[1], "dev", 0) == 1; break;
                case "deals":
                    Count(n, w, 2);
                    r.Deals = w[1] switch
                    {
                        "off-frame" => DealMode.OffFrame,
                        "in-step" => DealMode.InStep,
                        _ => throw new ReplayException(n, $"deals: \"{w[1]}\" is not off-frame or in-step"),
                    };
                    break;
                case "prefs":
                    foreach (var kv in w.Skip(1))
                    {
                        int eq = kv.IndexOf('=');
                        // Zero means an empty key and -1 means no equals sign; both are refused.
                        // "sound=-1" splits at 5 into key "sound" and value -1.
                        if (eq <= 0) throw new ReplayException(n, $"prefs: \"{kv}\" is not KEY=VALUE");
                        r.Prefs[kv[..eq]] = Whole(n, kv[(eq + 1)..], $"prefs: {kv[..eq]}", int.MinValue);
                    }
                    break;
                case "random":
                    // The entry word and two positions, then 56 seeds: 59 words in all.
                    Count(n, w, 3 + 56);
                    // The line has the two positions before the seeds, but the constructor takes
                    // the seeds first, hence the skip of three words.
                    r.Random = new GameRandom.State(w.Skip(3).Select(v => Whole(n, v, "random", int.MinValue)).ToArray(),
                        Whole(n, w[1], "random", 0), Whole(n, w[2], "random", 0));
                    // These are the indices of the 56 seeds; Whole has already refused negative
                    // ones.
                    if (r.Random.Value.Next > 55 || r.Random.Value.NextP > 55) throw new ReplayException(n, "random: the positions must be from 0 to 55");
                    break;
                case "clock":
                    Count(n, w, 9);
                    r.Clock = new GameClock.Reading(Real(n, w[1], "clock"), Real(n, w[2], "clock"), Real(n, w[3], "clock"), Real(n, w[4], "clock"),
                        Whole(n, w[5], "clock: the frame count", 0), (float)Real(n, w[6], "clock: the time scale"),
                        (float)Real(n, w[7], "clock: the physics step"), Whole(n, w[8], "clock: paused", 0) == 1);
                    // Tested after narrowing to float, so a value too small for a float, which
                    // becomes 0, is refused as well.
                    if (r.Clock.FixedDeltaTime <= 0) throw new ReplayException(n, "clock: the physics step must be more than 0");
                    break;
                case "start":
                    Count(n, w, 2);
                    r.LoadedInStep = w[1] switch
                    {
                        "in-step" => true,
                        "before-steps" => false,
                        _ => throw new ReplayException(n, $"start: expected in-step or before-steps, got \"{w[1]}\""),
                    };
                    break;
                case "held": r.Held = HeldLine(n, w); break;
                case "transition": Count(n, w, 2); r.Transition = Whole(n, w[1], "transition", 0) == 1; break;
                case "cut": Count(n, w, 2); r.CutAt = Whole(n, w[1], "cut", 0); break;
                case "end":
                    // Only a minimum is checked, because the state may be empty or run to any
                    // number of words.
                    if (w.Length < 3) throw new ReplayException(n, "expected \"end STEPS RESULT STATE\"");
                    r.Steps = Whole(n, w[1], "end: the steps", 0);
                    r.Result = w[2] is "won" or "lost" or "none" ? w[2] : throw new ReplayException(n, $"end: the result must be won, lost or none, not \"{w[2]}\"");
                    r.FinalState = string.Join(' ', w.Skip(3));
                    // Steps count from 0, so an attempt of 10 steps has its last possible event at
                    // step 9. Looking at the last event is enough, since the order check makes its
                    // step the highest.
                    if (r.Events.Count > 0 && r.Events[^1].Step >= r.Steps) throw new ReplayException(n, $"end: {r.Steps} steps, but an event is at step {r.Events[^1].Step}");
                    ended = true;
                    break;
                default: throw new ReplayException(n, $"unknown entry \"{word}\"");
            }
        }
        // Only these entries are required; any other one left out keeps its field's initial value.
        foreach (var need in new[] { "level", "clock", "start" })
            if (!seen.Contains(need)) throw new ReplayException(n, $"the \"{need}\" line is missing");
        if (!ended) throw new ReplayException(n, "the \"end\" line is missing (the file was cut short?)");
        return r;
    }

    /// <summary>
    /// Builds one event from its split line: w[0] is the step, already parsed by the caller, w[1]
    /// the kind, and the values start at w[2]. Each case checks the word count before it reads a
    /// value, so a short line becomes a ReplayException rather than an index error.
    /// </summary>
    static ReplayEvent Event(int n, int step, string[] w)
    {
        if (w.Length < 2) throw new ReplayException(n, "an event needs a kind after its step");
        string kind = w[1];
        Vector2 Point() { Count(n, w, 4); return new Vector2((float)Real(n, w[2], kind), (float)Real(n, w[3], kind)); }
        // Enum.TryParse also accepts a number written as text, so a word beginning with a digit is
        // refused to keep keys named.
        Key KeyName() { Count(n, w, 3); return Enum.TryParse<Key>(w[2], out var k) && k != Key.None && !char.IsAsciiDigit(w[2][0]) ? k : throw new ReplayException(n, $"{kind}: no key named \"{w[2]}\""); }
        PadButton Pad() { Count(n, w, 3); return Enum.TryParse<PadButton>(w[2], out var b) && b != PadButton.None && !char.IsAsciiDigit(w[2][0]) ? b : throw new ReplayException(n, $"{kind}: no pad button named \"{w[2]}\""); }
        // The defaults let each case below set only the fields its kind carries.
        InputEvent In(InputEventKind k, Vector2 p = default, Key key = Key.None, float scroll = 0, PadButton pad = PadButton.None) => new(k, p, key, scroll, pad);
        ReplayEvent Of(InputEvent e) => new(step, ReplayEventKind.Input, e);
        switch (kind)
        {
            case "move": return Of(In(InputEventKind.PointerMove, Point()));
            case "down": return Of(In(InputEventKind.PointerDown, Point()));
            case "up": return Of(In(InputEventKind.PointerUp, Point()));
            case "key-down": return Of(In(InputEventKind.KeyDown, key: KeyName()));
            case "key-up": return Of(In(InputEventKind.KeyUp, key: KeyName()));
            case "pad-down": return Of(In(InputEventKind.PadDown, pad: Pad()));
            case "pad-up": return Of(In(InputEventKind.PadUp, pad: Pad()));
            case "stick": return Of(In(InputEventKind.PadStick, Point()));
            case "scroll": Count(n, w, 3); return Of(In(InputEventKind.Scroll, scroll: (float)Real(n, w[2], kind)));
            case "dt": Count(n, w, 3); return new ReplayEvent(step, ReplayEventKind.Delta, Delta: Positive(n, w[2]));
            case "screen": Count(n, w, 4); return new ReplayEvent(step, ReplayEventKind.Screen, Width: Whole(n, w[2], "screen", 1), Height: Whole(n, w[3], "screen", 1));
            case "work": Count(n, w, 2); return new ReplayEvent(step, ReplayEventKind.Work);
            default:
                throw new ReplayException(n, $"unknown event \"{kind}\" (events: move, down, up, key-down, key-up, scroll, pad-down, pad-up, stick, dt, screen, work)");
        }
    }

    /// <summary>
    /// Reads what was held when the attempt began: pointer position, whether it was down, then the
    /// keys, pads and stick words in that fixed order.
    /// </summary>
    static InputState.Held HeldLine(int n, string[] w)
    {
        Count(n, w, 7);
        var p = new Vector2((float)Real(n, w[1], "held"), (float)Real(n, w[2], "held"));
        bool down = Whole(n, w[3], "held", 0) == 1;
        // Strips "name=" and splits the rest at commas. "keys=" gives an empty array, which means
        // nothing held; the stick's two numbers go through the same split.
        string[] List(string item, string name) => item.StartsWith(name + "=", StringComparison.Ordinal)
            ? item[(name.Length + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries)
            : throw new ReplayException(n, $"held: expected {name}=..., got \"{item}\"");
        var keys = List(w[4], "keys").Select(k => Enum.TryParse<Key>(k, out var v) && v != Key.None ? v : throw new ReplayException(n, $"held: no key named \"{k}\"")).ToArray();
        var pads = List(w[5], "pads").Select(k => Enum.TryParse<PadButton>(k, out var v) && v != PadButton.None ? v : throw new ReplayException(n, $"held: no pad button named \"{k}\"")).ToArray();
        var stick = List(w[6], "stick");
        if (stick.Length != 2) throw new ReplayException(n, "held: expected stick=X,Y");
        return new InputState.Held(p, down, keys, pads, new Vector2((float)Real(n, stick[0], "held"), (float)Real(n, stick[1], "held")));
    }

    /// <summary>Checks that a line has <paramref name="count"/> words in all (an event's step and kind included).</summary>
    static void Count(int n, string[] w, int count)
    {
        // The leading words are left out of the message so it speaks only of values: "12 move 3"
        // checked against 4 reads "move: expected 2 values, got 1".
        int words = char.IsAsciiDigit(w[0][0]) ? 2 : 1;
        int given = w.Length - words, wanted = count - words;
        if (given != wanted) throw new ReplayException(n, $"{w[words - 1]}: expected {wanted} value{(wanted == 1 ? "" : "s")}, got {given}");
    }

    /// <summary>
    /// Parses an integer with an optional sign and nothing else, so spaces, decimals and numbers
    /// beyond int's range all end in the exception. Passing int.MinValue as the minimum means no
    /// lower bound, and the message then names none.
    /// </summary>
    static int Whole(int n, string v, string what, int min)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, Inv, out int x) || x < min)
            throw new ReplayException(n, $"{what}: \"{v}\" is not a whole number{(min > int.MinValue ? $" from {min}" : "")}");
        return x;
    }

    /// <summary>
    /// Takes exponents, which "R" writes for very small or large values (1E-05), and refuses NaN
    /// and infinities, which would otherwise parse.
    /// </summary>
    static double Real(int n, string v, string what)
    {
        if (!double.TryParse(v, NumberStyles.Float, Inv, out double x) || !double.IsFinite(x))
            throw new ReplayException(n, $"{what}: \"{v}\" is not a number");
        return x;
    }

    /// <summary>
    /// Limits a step's duration to more than 0 and at most 1 second: 0 is refused, 1 is accepted.
    /// </summary>
    static float Positive(int n, string v)
    {
        double x = Real(n, v, "dt");
        if (x <= 0 || x > 1) throw new ReplayException(n, $"dt: {v} s is not a step's duration (more than 0, at most 1)");
        return (float)x;
    }

    /// <summary>Reads a replay file: regular files only, bounded; faults name the file and the line.</summary>
    public static Replay Load(string path)
    {
        byte[]? data;
        string? what;
        BoundedFile.Outcome outcome;
        // Faults of the path or the disk become the same one-line exception as the outcomes below;
        // other exception types pass through.
        try { outcome = BoundedFile.Read(path, MaxBytes, out data, out what); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"{path}: cannot be read ({e.Message.ReplaceLineEndings(" ")})");
        }
        switch (outcome)
        {
            case BoundedFile.Outcome.NotFound: throw new ReplayFileException($"{path}: no such file");
            case BoundedFile.Outcome.NotRegular: throw new ReplayFileException($"{path}: {what}, not a regular file");
            case BoundedFile.Outcome.TooLarge: throw new ReplayFileException($"{path}: {what}, too large for a replay");
        }
        // Only a file read whole gives bytes; every other outcome has thrown above.
        if (data == null) throw new ReplayFileException($"{path}: cannot be read");
        string text;
        // The second argument makes invalid bytes throw instead of turning into replacement
        // characters. A byte order mark is not stripped by GetString, so a file that has one fails
        // Parse's first-line check.
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (DecoderFallbackException) { throw new ReplayFileException($"{path}: not UTF-8 text"); }
        try { return Parse(text); }
        catch (ReplayException e) { throw new ReplayFileException($"{path}: line {e.Line}: {e.Message}"); }
    }
}

/// <summary>A replay file that cannot be used; the message is one line naming the file (and the line) and the fault.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}
