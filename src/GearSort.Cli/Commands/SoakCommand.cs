/*
 * Lets a random player loose on the game for a stretch of game time or a number of turns, then
 * prints counters of what it did. Define hands the parsed options to Run, which loads the content,
 * may replace it with levels made from the seed, drives one Monkey and shuts it down. The figures
 * come from the monkey's Stats and, with --memory, from Sample records gathered by a handler on
 * its Turn event. A failure returned by the monkey gives exit code 1, none gives 0, and content
 * that does not load gives 2.
 */
using System.CommandLine;
using System.Diagnostics;
using GearSort.CommandLineKit;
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

    /// <summary>Turns between memory samples.</summary>
    public const int SampleEvery = 100;

    public Command Define(TextWriter output, TextWriter errors)
    {
        var minutes = Args.Option("--minutes", "M", "game minutes to play (default 10)", v => Number("--minutes", v, 0.001, 1e6));
        var seed = Args.Option("--seed", "S", "seed of the run; the same seed plays the same game (default 1)", v => Whole("--seed", v, int.MinValue, int.MaxValue));
        var turns = Args.Option("--turns", "N", "stop after N plates placed, if that comes first", v => Whole("--turns", v, 1, int.MaxValue));
        var memory = Args.Flag("--memory", "sample the managed heap and the resident memory every 100 turns");
        var wild = Args.Flag("--wild", "play levels made from the seed at the corners of the content rules");
        var content = new Option<string>("--content") { Description = "content folder (default: the shipped content)", HelpName = "DIR" };
        var cmd = new Command(Name, Summary) { minutes, seed, turns, memory, wild, content };
        Args.WordMissingValue(cmd, name => $"{name}: a value is missing");
        // An absent number would read as 0, so the defaults are chosen by whether the option has a
        // result. int.MaxValue turns stands for no limit, and the heading leaves the limit out in
        // that case.
        cmd.SetAction(r => Run(r.GetResult(minutes) != null ? r.GetValue(minutes) : 10, r.GetResult(seed) != null ? r.GetValue(seed) : 1,
            r.GetResult(turns) != null ? r.GetValue(turns) : int.MaxValue, r.GetValue(memory), r.GetValue(wild), r.GetValue(content), output, errors));
        return cmd;
    }

    static int Run(double minutes, int seed, int turns, bool memory, bool wild, string contentDir, TextWriter output, TextWriter errors)
    {
        GameContent content;
        try { content = ContentLoader.Load(ContentOption.Resolve(contentDir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        // Must come before the monkey is made, which takes the content in its constructor. Both
        // use the same seed, so one number repeats the levels and the play.
        if (wild) content = WildContent.Make(content, seed);

        var clock = Stopwatch.StartNew();
        var monkey = new Monkey(content, seed);
        // Runs before the first call of monkey.Run, so it is in place for the whole game, the
        // opening run of 0 seconds included.
        Sabotage?.Invoke(monkey);
        var samples = new List<Sample>();
        if (memory)
        {
            // The first sample once the first level is up.
            monkey.Run(0);
            samples.Add(Sample.Take(0, monkey));
            // Samples follow at turns 100, 200 and so on. The handler is added after the opening
            // sample, which is the one for turn 0.
            monkey.Turn += m => { if (m.Stats.Turns % SampleEvery == 0) samples.Add(Sample.Take(m.Stats.Turns, m)); };
        }
        output.WriteLine($"soak: seed {seed}, {minutes.ToString("0.##", CultureInfo.InvariantCulture)} game minutes" + (wild ? $", wild levels on a {content.GridLevels.X} x {content.GridLevels.Y} grid" : "") +
                         (turns < int.MaxValue ? $" or {turns} turns" : ""));
        MonkeyFailure failure;
        // Run takes seconds of game time, so 10 minutes become 600. With --memory this is the
        // second call on the same monkey. The finally shuts it down even when the game throws; its
        // Stats are read afterwards.
        try { failure = monkey.Run(minutes * 60, turns); }
        finally { monkey.Shutdown(); }

        var s = monkey.Stats;
        output.WriteLine($"  game time       {s.GameSeconds / 60:0.0} min in {clock.Elapsed.TotalSeconds:0} s of real time ({s.Frames} frames)");
        output.WriteLine($"  turns           {s.Turns}");
        output.WriteLine($"  levels ended    {s.LevelsEnded} ({s.Wins} won, {s.Losses} lost), {s.LevelsPlayed.Count} different levels played");
        output.WriteLine($"  plates removed  {s.Completions} completed, {s.Pops} emptied");
        // The first scene is not a change, hence the 1 taken off.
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
        // Reported after the counters, so a broken run still shows how far it came.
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
            // The forced collection clears garbage first, so Heap shows what is still held, and
            // growth from sample to sample means that something is being kept. Resident is the
            // working set of the whole process. Each sample costs a full collection, which slows a
            // run in real time but not in game time.
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            return new Sample(turn, heap, Environment.WorkingSet, e.Objects.Count, e.CoroutineCount, e.Tweens.All.Count, e.HapticsLog.Count);
        }
    }

    /// <summary>
    /// 1,572,864 bytes print as "1.5 MiB", with a point in every culture.
    /// </summary>
    static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";

    static string Shown(string v) => Args.Quote(v);

    /// <summary>For tests: a hand that breaks the game on purpose, to see a broken rule reported. Per thread, so
    /// a soak run elsewhere at the same time plays fair.</summary>
    [ThreadStatic] internal static Action<Monkey> Sabotage;

    static double Number(string option, string v, double min, double max)
    {
        // The Float style accepts forms such as 1e3. NaN and infinity need the separate test: NaN
        // compares false with both limits and would pass the range check below.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new UsageException($"{option}: {Shown(v)} is not a number");
        if (d < min || d > max) throw new UsageException($"{option}: {Shown(v)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return d;
    }

    static int Whole(string option, string v, int min, int max)
    {
        // Numbers too big for an int and numbers outside min to max get the same wording, so the
        // user sees the allowed range either way.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException(Args.IsWhole(v) ? $"{option}: {Shown(v)} is out of range ({min} to {max})" : $"{option}: {Shown(v)} is not a whole number");
        if (n < min || n > max) throw new UsageException($"{option}: {Shown(v)} is out of range ({min} to {max})");
        return n;
    }
}
