/*
 * Checks the requested range against the loaded content, extends the content up to the last level,
 * has Measure play the greedy bot on the range, and writes the result to standard output or a
 * folder. Define parses the options and passes them to Run, which calls Measure when games are
 * wanted. Wrong arguments raise UsageException; unreadable content gives exit code 2, and a failed
 * game, worker or write gives 1.
 */
using System.CommandLine;
using System.Globalization;
using GearSort.CommandLineKit;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// Writes the generated levels of a range as a levels.json (the content's own levels first, so every level keeps
/// its number), each with the staircase's target and the greedy bot's win rate measured on it: the calibration run.
/// The games follow from the seed alone, so two runs write the same bytes.
/// </summary>
public sealed class GenerateCommand : ICommand
{
    public string Name => "generate";
    public string Summary => "write generated levels with their measured win rates (--from N --to M [--out DIR])";

    public const int DefaultGames = 200;

    public Command Define(TextWriter output, TextWriter errors)
    {
        var from = Args.Option("--from", "N", "the first level to write (past the content's own)", v => Whole("--from", v, 1));
        var to = Args.Option("--to", "M", "the last level to write", v => Whole("--to", v, 1));
        var outDir = new Option<string>("--out") { Description = "write DIR/levels.json and a copy of config.json, a content folder to play and simulate (default: levels.json to standard output)", HelpName = "DIR" };
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        // The minimum is 0 here, unlike for levels and workers, because 0 switches measuring off.
        var games = Args.Option("--games", "G", $"greedy games per level for the measured rate (default {DefaultGames}); 0 measures nothing", v => Whole("--games", v, 0));
        var seed = Args.Option("--seed", "S", $"the run's seed (default {SimulateCommand.DefaultSeed})", v => Whole("--seed", v, int.MinValue));
        var workers = Args.Option("--workers", "N", "games played at once (default: one per core); results do not depend on it", v => Whole("--workers", v, 1));
        var quiet = Args.Flag("--quiet", "no progress bar");
        var cmd = new Command(Name, Summary) { from, to, outDir, content, games, seed, workers, quiet };
        cmd.SetAction(r =>
        {
            if (r.GetResult(from) == null || r.GetResult(to) == null) throw new UsageException("give the levels to write: --from N --to M");
            // Defaults are chosen by whether the option was given, not by its value, so an
            // explicit --games 0 stays 0 and does not become 200.
            return Run(r.GetValue(from), r.GetValue(to), r.GetValue(outDir), r.GetValue(content),
                r.GetResult(games) != null ? r.GetValue(games) : DefaultGames,
                r.GetResult(seed) != null ? r.GetValue(seed) : SimulateCommand.DefaultSeed,
                r.GetResult(workers) != null ? r.GetValue(workers) : Environment.ProcessorCount, r.GetValue(quiet), output, errors);
        });
        return cmd;
    }

    static int Run(int from, int to, string outDir, string contentDir, int games, int seed, int workers, bool quiet, TextWriter output, TextWriter errors)
    {
        string dir = ContentOption.Resolve(contentDir);
        GameContent content;
        try { content = ContentLoader.Load(dir); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        if (content.Generator <= 0) throw new UsageException($"{dir}: the content has no generator (\"generator\" in levels.json)");
        int own = content.Levels.Count;
        // With 20 levels in the content, --from must be at least 21. This and the next two checks
        // bound the range before anything is generated.
        if (from <= own) throw new UsageException($"--from: levels 1 to {own} are the content's own; generated levels start at {own + 1}");
        if (to < from) throw new UsageException($"--to: {to} comes before --from {from}");
        if (to > SimulateCommand.MaxGenerated) throw new UsageException($"--to: generated levels are written up to {SimulateCommand.MaxGenerated}");

        var all = content.WithLevelsUpTo(to);
        var measured = new Dictionary<int, Measured>();
        var levels = Enumerable.Range(from, to - from + 1).ToList();
        // With no games, measured stays empty and the table's greedy column is blank; it also
        // keeps Measure from dividing by zero.
        if (games > 0)
        {
            var rates = Measure(all, levels, games, seed, workers, quiet, errors, out var fault);
            if (fault != null) { errors.WriteLine($"gearsort-cli generate: {fault}"); return 1; }
            foreach (int n in levels) measured[n] = new Measured(LevelGenerator.Target(n), rates[n], games, seed);
        }
        // The file holds the levels from 1 up to --to, not just the range, though only the range
        // carries measurements.
        string file = LevelWriter.File(all, all.Levels, measured);
        // Without a folder the JSON is the whole output; the table below would spoil it for a
        // reader of standard output.
        if (outDir == null) { output.Write(file); return 0; }
        try
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllText(Path.Combine(outDir, ContentLoader.LevelsFile), file);
            // The config goes along so that the folder can be loaded as content by itself; an
            // existing copy is replaced.
            File.Copy(Path.Combine(dir, ContentLoader.ConfigFile), Path.Combine(outDir, ContentLoader.ConfigFile), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"gearsort-cli generate: {outDir}: cannot be written ({e.Message})");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("level\ttarget\tgreedy\tbudget\tboard\tnew");
        foreach (int n in levels)
        {
            // Level numbers start at 1 and the list at 0. A level without its own grid takes the
            // content's common one, and blocked cells are added to the text, as in "6x7 +3 stone".
            var l = all.Levels[n - 1];
            var (x, y) = l.Grid ?? ((int)all.GridLevels.X, (int)all.GridLevels.Y);
            string board = $"{x}x{y}" + (l.Blocked is { Count: > 0 } b ? $" +{b.Count} stone" : "");
            output.WriteLine(string.Join('\t', n, LevelGenerator.Target(n),
                measured.TryGetValue(n, out var m) ? m.Greedy.ToString("0.0", inv) : "", l.MoveCount, board, l.Introduces ?? ""));
        }
        output.WriteLine($"generate: levels {from}-{to} (generator {content.Generator}) written to {Path.Combine(outDir, ContentLoader.LevelsFile)}");
        return 0;
    }

    /// <summary>The greedy bot's win rate per level, in percent, over the run's games.</summary>
    internal static Dictionary<int, double> Measure(GameContent content, List<int> levels, int games, int seed, int workers, bool quiet,
        TextWriter errors, out string fault)
    {
        fault = null;
        var sim = new Simulator(content);
        var jobs = new List<SimJob>();
        const int chunk = 25;
        // Each level's games are cut into jobs of at most 25: 60 games become jobs starting at 0,
        // 25 and 50 with 25, 25 and 10 games. A job carries the seed and its first game number, so
        // its games do not hang on which worker takes it.
        foreach (int l in levels.OrderByDescending(x => x))
            for (int g = 0; g < games; g += chunk) jobs.Add(new SimJob(l, "greedy", seed, g, Math.Min(chunk, games - g)));
        var won = levels.ToDictionary(l => l, _ => 0);
        var faults = new List<string>();
        // Redrawing is for a real console; a redirected stream or another writer gets progress
        // without it.
        bool terminal = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
        var progress = quiet ? null : new ProgressBar(errors, levels.Count * games, redraw: terminal);
        // Changes won and faults without a lock, so both paths below rely on outcomes arriving one
        // at a time.
        void Take(GameOutcome o)
        {
            if (o.Won) won[o.Level]++;
            if (o.Fault != null) faults.Add($"level {o.Level}, game {o.Game}: {o.Fault}");
            progress?.Advance();
        }
        try
        {
            if (workers <= 1) { foreach (var j in jobs) foreach (var o in j.Play(sim)) Take(o); }
            else WorkerPool.Run(jobs, workers, sim, Take);
        }
        catch (WorkerException e) { fault = e.Message; }
        progress?.Finish();
        // Picks the first message in ordinal order, so the one reported does not depend on which
        // worker finished first; "level 10" sorts before "level 9". A worker failure takes
        // precedence.
        if (fault == null && faults.Count > 0) fault = faults.OrderBy(f => f, StringComparer.Ordinal).First();
        // 137 wins in 200 games give 68.5. This needs games above 0 and distinct levels, and Run
        // ignores the rates when fault is set.
        return levels.ToDictionary(l => l, l => Math.Round(100.0 * won[l] / games, 1));
    }

    static int Whole(string option, string s, int min) => SimulateCommand.Whole(option, s, min);
}
