/*
 * Plays levels with bots and turns the outcomes into a report, a table, a plot, made-up logs or a
 * file of games. Define declares the options, whose parsers judge one value at a time; its action
 * fills an Options, Check tests the combinations, and Run loads the content, cuts the games into
 * jobs and plays them on this thread or on a worker pool. Each outcome is stored under its level
 * and bot at its game number, so the order in which jobs finish does not matter. Run then writes
 * the logs if asked and ends either with the file of games or in Report.
 */
using System.CommandLine;
using System.Globalization;
using GearSort.CommandLineKit;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// Plays levels headless through the real game with bots and reports, per level and bot, the win rate,
/// moves left on wins and completions (with --times, also the time of the move search).
/// </summary>
public sealed class SimulateCommand : ICommand
{
    public string Name => "simulate";
    public string Summary => "play levels with bots and report win rates (--level N | --all)";

    public const int DefaultGames = 100;
    public const int DefaultSeed = 1;
    /// <summary>The last level number tools play or list: generated levels go on for ever, a run does not.</summary>
    public const int MaxGenerated = 100_000;
    /// <summary>Games a worker plays before it asks for more work.</summary>
    const int MaxGamesPerJob = 25;

    /// <summary>Games per level and bot at most: far past any study, and memory for the results stays small.</summary>
    public const int MaxGames = 100_000;
    /// <summary>Made-up players at most: in folders of their own, and pooled (a file per 10,000).</summary>
    public const int MaxPlayers = 100_000, MaxPooledPlayers = 10_000_000;
    /// <summary>Threads at most: one per game would be a thread per game of a large run.</summary>
    public const int MaxWorkers = 1024;

    sealed class Options
    {
        /// <summary>
        /// Null means that --level was not given. Check uses that to refuse --level beside --all,
        /// and Run to ask for one of them.
        /// </summary>
        public List<(int First, int Last)> Levels;
        public bool All;
        public int Games = DefaultGames;
        public int Seed = DefaultSeed;
        /// <summary>
        /// A list of its own, so that a change to a run's bots cannot reach the shared names.
        /// </summary>
        public List<string> Bots = new(Simulation.Bots.Names);
        public int Workers = Environment.ProcessorCount;
        public string Content;
        public bool Markdown, PerGame, Check, Quiet, Times;
        public Shard Shard = Shard.Whole;
        /// <summary>
        /// Tells a --shard on the command line from the default above. Without it Check looks at
        /// the environment variable, so the command line wins over the environment.
        /// </summary>
        public bool ShardGiven;
        public string Out, Plot, Logs;
        public int Players = 100;
        public bool Pooled;
        public bool Model;
    }

    public Command Define(TextWriter output, TextWriter errors)
    {
        var level = Args.Option("--level", "N", "a level, a range 3-7 or a list 1,4,9-12", v => LevelList("--level", v), "--levels");
        var all = Args.Flag("--all", "every level of the content");
        var games = Args.Option("--games", "G", $"games per level and bot (default {DefaultGames}, at most {MaxGames})", v => Whole("--games", v, 1, MaxGames));
        var seed = Args.Option("--seed", "S", $"the run's seed; the same seed gives the same games (default {DefaultSeed})", v => Whole("--seed", v, int.MinValue));
        var bot = Args.Option("--bot", "B", "random, greedy or both (default both)", v => BotList("--bot", v), "--bots");
        // "both" is a word of this option and not a bot's name; BotList turns it into the full
        // list.
        bot.CompletionSources.Add(_ => new[] { "random", "greedy", "both" }.Select(n => new System.CommandLine.Completions.CompletionItem(n)));
        var workers = Args.Option("--workers", "N", "games played at once, each on a thread of its own (default: one per core); results do not depend on it", v => Whole("--workers", v, 1, MaxWorkers));
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        var markdown = Args.Flag("--markdown", "print the designers' table of docs/levels.md instead of the report");
        var perGame = Args.Flag("--per-game", "print one line per game instead of the report (to study budgets)");
        var plot = Args.Option("--plot", "FILE", "draw each bot's win rate per level, the greedy bot's median game length and the stars (.png or .svg)", v => PlotPath("--plot", v));
        var check = Args.Flag("--check", "check the board's rules after every frame (slower)");
        var quiet = Args.Flag("--quiet", "no progress bar");
        var times = Args.Flag("--times", "add the move search's median and worst wall-clock time per level and bot to the report (they differ from run to run)");
        var shard = Args.Option("--shard", "K/N", $"play only shard K of N, K from 0 (default ${Shard.EnvironmentVariable}, else the whole run)", v => ShardOption("--shard", v));
        var outFile = Args.Option("--out", "FILE", "write the games played to FILE.json for simulate merge instead of reporting", v => OutputPath.File("--out", v));
        var logs = Args.Option("--logs", "DIR", "also write made-up players' analytics logs built from the games (for report)", v => OutputPath.Folder("--logs", v));
        // The parser cannot see whether --pooled was given, so it allows the larger limit. Check
        // applies the smaller one later: 200000 players pass here and are refused there unless
        // --pooled is set.
        var players = Args.Option("--players", "P", $"players in --logs (default 100, at most {MaxPlayers}, or {MaxPooledPlayers} with --pooled)", v => Whole("--players", v, 1, MaxPooledPlayers));
        var pooled = Args.Flag("--pooled", "with --logs: many players in each file, as pooled logs are");
        var model = Args.Flag("--model", "play on the turn model alone, without the engine: the same games and results, many times faster");
        var cmd = new Command(Name, Summary)
        {
            level, all, games, seed, bot, workers, content, markdown, perGame, plot, check, quiet, times, shard, outFile, logs, players, pooled, model,
        };
        cmd.Add(MergeCommand.Define(output, errors));
        cmd.SetAction(r =>
        {
            // These options may be copied straight over because null or false is their default.
            // The numbers, the bots and the shard below are copied only when the option has a
            // result: an absent --games reads as 0 and would overwrite the default of 100.
            var o = new Options
            {
                Levels = r.GetResult(level) != null ? r.GetValue(level) : null, All = r.GetValue(all), Content = r.GetValue(content), Markdown = r.GetValue(markdown),
                PerGame = r.GetValue(perGame), Plot = r.GetValue(plot), Check = r.GetValue(check), Quiet = r.GetValue(quiet), Times = r.GetValue(times),
                Out = r.GetValue(outFile), Logs = r.GetValue(logs), Pooled = r.GetValue(pooled), Model = r.GetValue(model),
            };
            if (r.GetResult(games) != null) o.Games = r.GetValue(games);
            if (r.GetResult(seed) != null) o.Seed = r.GetValue(seed);
            if (r.GetResult(bot) != null) o.Bots = r.GetValue(bot);
            if (r.GetResult(workers) != null) o.Workers = r.GetValue(workers);
            if (r.GetResult(players) != null) o.Players = r.GetValue(players);
            if (r.GetResult(shard) != null) { o.Shard = r.GetValue(shard); o.ShardGiven = true; }
            // Has to come before Run, as it does more than test: it may also set o.Shard from the
            // environment.
            Check(o);
            return Run(o, output, errors);
        });
        return cmd;
    }

    /// <summary>
    /// Returns the exit code: 2 when the content cannot be loaded, 1 when the workers or a write
    /// fail or a game reports a fault, otherwise 0. Wrong arguments leave as a UsageException
    /// instead.
    /// </summary>
    int Run(Options o, TextWriter output, TextWriter errors)
    {

        string dir = ContentOption.Resolve(o.Content);
        GameContent content;
        try { content = ContentLoader.Load(dir); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        var sim = new Simulator(content) { CheckInvariants = o.Check };

        // Levels count from 1, so count is also the highest level number there is. Without a
        // generator, a content of 40 levels refuses the range 38-45 at level max(38, 41) = 41 and
        // the range 50-60 at level 50.
        int count = content.Levels.Count;
        if (!o.All && o.Levels == null) throw new UsageException("give the levels to play: --level N or --all");
        // Levels past the content's are the generator's, when it has one: played by number as the game plays them.
        if (!o.All && content.Generator > 0 && o.Levels.Count > 0 && o.Levels.Max(r => r.Last) is var top && top > count)
        {
            // Tested before any level is made, so a huge number fails at once instead of
            // generating levels up to it.
            if (top > MaxGenerated) throw new UsageException($"--level: generated levels are played up to {MaxGenerated}");
            content = content.WithLevelsUpTo(top);
            // The first simulator was built on the shorter content, so the simulator and the count
            // must both be renewed with it. The count is what the range check below compares with.
            sim = new Simulator(content) { CheckInvariants = o.Check };
            count = content.Levels.Count;
        }
        // Ranges are checked against the content before they are spelt out: 1-2147483647 names its first missing level at once.
        if (!o.All)
            foreach (var (first, last) in o.Levels)
                if (last > count) throw new UsageException($"--level: there is no level {Math.Max(first, count + 1)}, the content has {count}");
        // With --all the count is that of the loaded content, since the branch that adds generated
        // levels is skipped.
        var levels = o.All ? Enumerable.Range(1, count).ToList() : Spell(o.Levels);
        // The digest is taken from the folder and not from the content in memory, so levels added
        // by the generator do not enter it.
        var run = new RunInfo
        {
            Seed = o.Seed, Games = o.Games, Levels = levels, Bots = o.Bots, Check = o.Check,
            Content = dir, ContentDigest = RunInfo.Digest(dir),
        };

        // Every array has room for all games of its pair, even when a shard plays only some; the
        // other slots keep their default value. Only the --out branch may meet such gaps, and it
        // reads just the slice: Check refuses a partial shard without --out or together with
        // --logs, so PlayerLogs and Report get full arrays.
        var results = new Dictionary<(int, string), GameOutcome[]>();
        foreach (int l in levels) foreach (var b in o.Bots) results[(l, b)] = new GameOutcome[o.Games];

        // Each shard plays one slice of the games of every level and bot; an unsharded run is the one shard 0/1.
        var slices = new Dictionary<(int, string), (int first, int count)>();
        // Both the jobs and the --out file take their game numbers from these slices, so the file
        // holds exactly the games that were played.
        foreach (int l in levels)
            foreach (var b in o.Bots)
                slices[(l, b)] = o.Shard.Games(ShardMerge.PairIndex(run, l, b), o.Games);

        // The longest levels are usually the last; starting them first keeps every worker busy to the end.
        int totalGames = slices.Values.Sum(s => s.count);
        int workers = Math.Max(1, o.Workers);
        // Aims at about four jobs per worker, so that a slow job at the end leaves few threads
        // idle. 400 games on 8 workers give 400 / 32 = 12.5, rounded up to 13; 10,000 games on 4
        // workers would give 625 and are cut to 25. The lower bound of 1 keeps the size valid when
        // there is nothing to play.
        int chunk = Math.Clamp((int)Math.Ceiling(totalGames / (workers * 4.0)), 1, MaxGamesPerJob);
        var jobs = new List<SimJob>();
        foreach (int l in levels.OrderByDescending(x => x))
            foreach (var b in o.Bots)
            {
                var (first, n) = slices[(l, b)];
                // The last job of a slice takes what is left: 100 games in chunks of 13 make seven
                // jobs of 13 and one of 9. Game numbers start at the slice's first, so they are
                // numbers within the whole run.
                for (int g = first; g < first + n; g += chunk)
                    jobs.Add(new SimJob(l, b, o.Seed, g, Math.Min(chunk, first + n - g), o.Model));
            }

        // The bar is redrawn in place only on a real console. A redirected error stream, or
        // another writer passed in by the caller, gets redraw: false.
        bool terminal = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
        var progress = o.Quiet ? null : new ProgressBar(errors, totalGames, redraw: terminal);
        void Take(GameOutcome g)
        {
            // g.Game counts within the whole run, not within the job or the shard, so it indexes
            // the full-size array directly.
            results[(g.Level, g.Bot)][g.Game] = g;
            progress?.Advance();
        }

        // With one worker or a single job a pool would gain nothing, so the games are played here
        // on the simulator already built.
        if (workers == 1 || jobs.Count <= 1)
        {
            foreach (var job in jobs) foreach (var g in job.Play(sim)) Take(g);
        }
        else
        {
            try { WorkerPool.Run(jobs, workers, sim, Take); }
            catch (WorkerException e)
            {
                // The bar is ended before the message, because both write to the same error
                // writer.
                progress?.Finish();
                errors.WriteLine($"gearsort-cli simulate: {e.Message}");
                return 1;
            }
        }
        progress?.Finish();

        // Comes before the --out branch because that one returns; a whole run may ask for both.
        if (o.Logs != null)
        {
            try
            {
                long lines = PlayerLogs.Write(o.Logs, o.Players, o.Seed, levels, o.Bots, results, o.Pooled);
                // Goes to the error writer, so that the normal output holds nothing but the
                // report.
                errors.WriteLine($"simulate: {o.Players} players' analytics logs, {lines} lines, written to {o.Logs}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"gearsort-cli simulate: --logs {o.Logs}: cannot be written ({OutputPath.Fault(e, o.Logs)})");
                return 1;
            }
        }

        if (o.Out != null)
        {
            var file = new ShardFile { Shard = o.Shard.ToString(), Run = run };
            // Games are added by level, bot and game number, not in the order they were finished,
            // so the number of workers does not change the order in the file.
            foreach (int l in levels)
                foreach (var b in o.Bots)
                {
                    var (first, n) = slices[(l, b)];
                    for (int g = first; g < first + n; g++) file.Results.Add(GameRecord.Of(results[(l, b)][g]));
                }
            try { file.Write(o.Out); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"gearsort-cli simulate: --out {o.Out}: cannot be written ({OutputPath.Fault(e, o.Out)})");
                return 1;
            }
            output.WriteLine($"simulate: shard {o.Shard} of {Describe(levels)}, {file.Results.Count} games written to {o.Out}");
            // No statistics are made on this path, so 0 says only that the file was written.
            // Faults are judged by Report when the merge calls it.
            return 0;
        }
        return Report(run, content, results, o.Markdown, o.PerGame, o.Plot, output, errors, o.Times);
    }

    /// <summary>
    /// Prints what a run played: the report, the designers' table or one line per game, and draws the plot.
    /// An unsharded run and the merge of a sharded one both end here, so they print the same. The same arguments
    /// print the same text; only <paramref name="times"/> adds what the clock measured.
    /// </summary>
    internal static int Report(RunInfo run, GameContent content, Dictionary<(int, string), GameOutcome[]> results,
        bool markdown, bool perGame, string plot, TextWriter output, TextWriter errors, bool times = false)
    {
        // The caller must pass content that reaches the highest level of the run, generated levels
        // included, and an entry in results for each pair of level and bot. Level l is read at
        // Levels[l - 1].
        var levels = run.Levels;
        var stats = new Dictionary<(int, string), LevelStats>();
        foreach (int l in levels)
            foreach (var b in run.Bots)
                stats[(l, b)] = LevelStats.Of(l, b, results[(l, b)], content.Levels[l - 1].MoveCount < 0, StarThresholds.Of(content.Levels[l - 1]));

        if (perGame)
        {
            // The seed column is worked out again from the run's seed, the level and the game
            // number. The bot is not part of it, so two bots show the same seed for the same game
            // of a level.
            output.WriteLine("level\tbot\tgame\tseed\twon\tfinished\tmoves left\tdrops\tcompletions\tgame seconds");
            foreach (int l in levels)
                foreach (var b in run.Bots)
                    foreach (var g in results[(l, b)])
                        output.WriteLine(string.Join('\t', l, b, g.Game, Simulator.GameSeed(run.Seed, l, g.Game), g.Won ? 1 : 0, g.Finished ? 1 : 0,
                            g.MovesLeft, g.Drops, g.Completions, g.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture)));
        }
        else if (markdown)
        {
            output.Write(LevelTable.Markdown(content, levels, run.Bots, stats));
        }
        else
        {
            output.WriteLine($"simulate: {Describe(levels)}, {run.Games} games per level and bot ({string.Join(", ", run.Bots)}), seed {run.Seed}, content {run.Content}");
            output.WriteLine(times ? LevelStats.HeaderWithTimes : LevelStats.Header);
            foreach (int l in levels) foreach (var b in run.Bots) output.WriteLine(stats[(l, b)].Row(times));
        }

        // The text is already printed by now. If the plot cannot be written, the method returns 1
        // here and the list of faults below is not printed.
        if (plot != null)
        {
            try { LevelPlot.Save(plot, content, levels, run.Bots, stats); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"gearsort-cli simulate: --plot {plot}: cannot be written ({OutputPath.Fault(e, plot)})");
                return 1;
            }
        }

        // Any fault makes the exit code 1, but only the first 20 are printed: 23 faults give 20
        // lines and "... and 3 more faults".
        var faults = stats.Values.SelectMany(s => s.Faults).ToList();
        foreach (var f in faults.Take(20)) errors.WriteLine(f);
        if (faults.Count > 20) errors.WriteLine($"... and {faults.Count - 20} more faults");
        return faults.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Needs at least one level, because levels[0] is read in each form of the text.
    /// </summary>
    internal static string Describe(List<int> levels)
    {
        if (levels.Count == 1) return $"level {levels[0]}";
        // Compares each level with its successor: 3,4,5 becomes "levels 3-5", while 3,5 and 5,4
        // are written out because a step is not +1.
        bool run = levels.Zip(levels.Skip(1)).All(p => p.Second == p.First + 1);
        return run ? $"levels {levels[0]}-{levels[^1]}" : $"levels {string.Join(",", levels)}";
    }

    static void Check(Options o)
    {
        if (o.All && o.Levels != null) throw new UsageException("give either --level or --all, not both");
        if (o.Markdown && o.PerGame) throw new UsageException("give either --markdown or --per-game, not both");
        if (o.Model && o.Check) throw new UsageException("--check looks at the engine's board: leave out --model");
        // An unset variable and an empty one both leave the whole run. This stands before the
        // shard rules below, so a shard from the environment has to obey them too.
        if (!o.ShardGiven && Environment.GetEnvironmentVariable(Shard.EnvironmentVariable) is { Length: > 0 } env)
            o.Shard = ShardOption(Shard.EnvironmentVariable, env);
        if (o.Logs != null && !o.Shard.IsWhole) throw new UsageException("--logs needs every game of the run: leave out --shard");
        if (o.Logs != null && !o.Pooled && o.Players > MaxPlayers)
            throw new UsageException($"--players: {o.Players} players in folders of their own are too many (at most {MaxPlayers}); give --pooled for more");
        // A partial shard cannot be reported here, since Report reads all games of each pair.
        if (!o.Shard.IsWhole && o.Out == null) throw new UsageException($"shard {o.Shard} needs --out FILE.json for its results");
        if (o.Out != null && (o.Markdown || o.PerGame || o.Plot != null || o.Times))
            throw new UsageException("--out writes the games for simulate merge; give --markdown, --per-game, --plot or --times to the merge");
    }

    /// <summary>
    /// Returns a new list in either case, so callers never hold the shared names. ByName answers
    /// null for an unknown name, which becomes the usage error.
    /// </summary>
    static List<string> BotList(string option, string b) =>
        b == "both" ? new List<string>(Simulation.Bots.Names)
        : Simulation.Bots.ByName(b) != null ? new List<string> { b }
        : throw new UsageException($"{option}: \"{b}\" is not a bot (random, greedy or both)");

    /// <summary>
    /// The first argument is only the name shown in the error, so Check can pass the environment
    /// variable's name and the user sees where the bad value came from.
    /// </summary>
    internal static Shard ShardOption(string option, string value) =>
        Shard.Parse(value, out var fault) ?? throw new UsageException($"{option}: {fault}");

    /// <summary>
    /// The ending is compared without regard to case, so CHART.PNG is accepted. It is tested before
    /// OutputPath.File looks at the path.
    /// </summary>
    internal static string PlotPath(string option, string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)
            ? OutputPath.File(option, value) : throw new UsageException($"{option}: the file name must end in .png or .svg, got \"{value}\"");

    /// <summary>A whole number option within its range, or one line naming the option and the fault.</summary>
    internal static int Whole(string option, string s, int min, int max = int.MaxValue)
    {
        // TryParse fails both for text and for numbers too big for an int, and Args.IsWhole tells
        // them apart: 3000000000 is out of range, "abc" is not a whole number. Spaces and group
        // separators are not accepted, whatever the machine's culture.
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new UsageException(Args.IsWhole(s) ? $"{option}: {s} is out of range ({min} to {max})" : $"{option}: \"{s}\" is not a whole number");
        if (v < min) throw new UsageException($"{option}: {v} is too small (at least {min})");
        if (v > max) throw new UsageException($"{option}: {v} is too large (at most {max})");
        return v;
    }

    /// <summary>"7", "3-7" or "1,4,9-12" as ranges, in the order given; spelt out once the content is known.</summary>
    static List<(int, int)> LevelList(string option, string s)
    {
        var list = new List<(int, int)>();
        foreach (var part in s.Split(','))
        {
            // "7" gives one end, which serves as both first and last and makes the range (7, 7).
            // "-3" gives an empty first end and is refused as malformed, not read as a negative
            // number.
            var ends = part.Split('-');
            if (ends.Length > 2 || ends.Any(e => e.Length == 0 || !e.All(char.IsAsciiDigit)))
                throw new UsageException($"{option}: \"{s}\" is not a level, a range like 3-7 or a list like 1,4,9-12");
            // Only ASCII digits are left at this point, so a failure can only mean a number too
            // large for an int. After this test the int.Parse calls below cannot throw.
            if (ends.Any(e => !int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                throw new UsageException($"{option}: {ends.First(e => !int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _))} is out of range (1 to {int.MaxValue})");
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (a < 1 || b < 1) throw new UsageException($"{option}: levels count from 1");
            if (b < a) throw new UsageException($"{option}: the range {part} runs backwards");
            list.Add((a, b));
        }
        return list;
    }

    /// <summary>The levels of the ranges, each once, in the order given.</summary>
    static List<int> Spell(List<(int First, int Last)> ranges)
    {
        // "3-5,4-7" gives 3,4,5,6,7 and "9,1-3" gives 9,1,2,3. The ranges must have been checked
        // against the level count first: with an end of int.MaxValue the test l <= b could never
        // turn false.
        var seen = new HashSet<int>();
        var list = new List<int>();
        foreach (var (a, b) in ranges)
            for (int l = a; l <= b; l++) if (seen.Add(l)) list.Add(l);
        return list;
    }
}
