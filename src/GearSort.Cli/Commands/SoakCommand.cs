using System.Diagnostics;
using System.Globalization;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli;

/// <summary>
/// soak: a long monkey run of the real game, checking the board's invariants after every frame.
/// Exits 0 with what it checked, or 1 with the broken rule and the seed and frame that show it.
/// </summary>
public sealed class SoakCommand : ICommand
{
    public string Name => "soak";
    public string Summary => "long random play with the board's invariants checked every frame";

    public const string Usage =
        "usage: gearsort-cli soak [--minutes M] [--seed S] [--turns N] [--memory] [--wild] [--content DIR]\n" +
        "  --minutes M    game minutes to play (default 10)\n" +
        "  --seed S       seed of the run; the same seed plays the same game (default 1)\n" +
        "  --turns N      stop after N plates placed, if that comes first\n" +
        "  --memory       sample the managed heap and the resident memory every 100 turns\n" +
        "  --wild         play levels made from the seed at the corners of the content rules\n" +
        "  --content DIR  content folder (default: the shipped content)";

    /// <summary>Turns between memory samples.</summary>
    public const int SampleEvery = 100;

    public int Run(string[] args, TextWriter output, TextWriter errors)
    {
        double minutes = 10;
        int seed = 1;
        int turns = int.MaxValue;
        bool memory = false, wild = false;
        string contentDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": output.WriteLine(Usage); return 0;
                case "--minutes": minutes = Number(args, ref i, a, 0.001, 1e6); break;
                case "--seed": seed = Whole(args, ref i, a, int.MinValue, int.MaxValue); break;
                case "--turns": turns = Whole(args, ref i, a, 1, int.MaxValue); break;
                case "--memory": memory = true; break;
                case "--wild": wild = true; break;
                case "--content": contentDir = Value(args, ref i, a); break;
                default: throw new UsageException($"unknown option {Shown(a)} (try --help)");
            }
        }

        GameContent content;
        try { content = ContentLoader.Load(ContentOption.Resolve(contentDir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        if (wild) content = WildContent.Make(content, seed);

        var clock = Stopwatch.StartNew();
        var monkey = new Monkey(content, seed);
        Sabotage?.Invoke(monkey);
        var samples = new List<Sample>();
        if (memory)
        {
            // The first sample once the first level is up.
            monkey.Run(0);
            samples.Add(Sample.Take(0, monkey));
            monkey.Turn += m => { if (m.Stats.Turns % SampleEvery == 0) samples.Add(Sample.Take(m.Stats.Turns, m)); };
        }
        output.WriteLine($"soak: seed {seed}, {minutes.ToString("0.##", CultureInfo.InvariantCulture)} game minutes" + (wild ? $", wild levels on a {content.GridLevels.X} x {content.GridLevels.Y} grid" : "") +
                         (turns < int.MaxValue ? $" or {turns} turns" : ""));
        MonkeyFailure failure;
        try { failure = monkey.Run(minutes * 60, turns); }
        finally { monkey.Shutdown(); }

        var s = monkey.Stats;
        output.WriteLine($"  game time       {s.GameSeconds / 60:0.0} min in {clock.Elapsed.TotalSeconds:0} s of real time ({s.Frames} frames)");
        output.WriteLine($"  turns           {s.Turns}");
        output.WriteLine($"  levels ended    {s.LevelsEnded} ({s.Wins} won, {s.Losses} lost), {s.LevelsPlayed.Count} different levels played");
        output.WriteLine($"  plates removed  {s.Completions} completed, {s.Pops} emptied");
        output.WriteLine($"  scene changes   {s.Scenes - 1}: {s.Restarts} restarts, {s.LevelsChosen} levels chosen in the list, {s.AfterResult} after a result");
        output.WriteLine($"  input           {s.Actions} actions: {s.ButtonsPressed} control presses, {s.KeysPressed} keys, {s.OneFrameTaps} one-frame taps, " +
                         $"{s.OffWindowEvents} points off the window, {s.Resizes} window sizes; settings opened {s.SettingsOpened}, level list opened {s.ListsOpened}");
        output.WriteLine($"  invariant checks {s.Checks}");
        if (memory)
        {
            output.WriteLine("  memory    turn  managed heap   resident   objects  sequences  tweens  haptics log");
            foreach (var m in samples)
                output.WriteLine($"          {m.Turn,6} {Mib(m.Heap),13} {Mib(m.Resident),10} {m.Objects,9} {m.Sequences,10} {m.Tweens,7} {m.Haptics,12}");
        }
        if (failure != null)
        {
            output.WriteLine($"soak: broken: {failure}");
            return 1;
        }
        output.WriteLine("soak: every check held");
        return 0;
    }

    /// <summary>The process's memory and the world's registries after a number of turns.</summary>
    sealed record Sample(int Turn, long Heap, long Resident, int Objects, int Sequences, int Tweens, int Haptics)
    {
        public static Sample Take(int turn, Monkey m)
        {
            var e = m.Host.Engine;
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            return new Sample(turn, heap, Environment.WorkingSet, e.Objects.Count, e.CoroutineCount, e.Tweens.All.Count, e.HapticsLog.Count);
        }
    }

    static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";

    /// <summary>An argument as an error line may show it: quoted, on one line, not too long.</summary>
    static string Shown(string v)
    {
        var clean = new string(v.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return "\"" + (clean.Length > 40 ? clean[..40] + "..." : clean) + "\"";
    }

    /// <summary>For tests: a hand that breaks the game on purpose, to see a broken rule reported. Per thread, so
    /// a soak run elsewhere at the same time plays fair.</summary>
    [ThreadStatic] internal static Action<Monkey> Sabotage;

    static string Value(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length) throw new UsageException($"{option}: a value is missing");
        return args[++i];
    }

    static double Number(string[] args, ref int i, string option, double min, double max)
    {
        var v = Value(args, ref i, option);
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new UsageException($"{option}: {Shown(v)} is not a number");
        if (d < min || d > max) throw new UsageException($"{option}: {Shown(v)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return d;
    }

    static int Whole(string[] args, ref int i, string option, int min, int max)
    {
        var v = Value(args, ref i, option);
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{option}: {Shown(v)} is not a whole number");
        if (n < min || n > max) throw new UsageException($"{option}: {Shown(v)} is out of range ({min} to {max})");
        return n;
    }
}
