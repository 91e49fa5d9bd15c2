using System.Globalization;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// Plays levels headless through the real game with bots and reports, per level and bot, the win rate,
/// moves left on wins, completions and the time of the move search.
/// </summary>
public sealed class SimulateCommand : ICommand
{
    public string Name => "simulate";
    public string Summary => "play levels with bots and report win rates (--level N | --all)";

    public const int DefaultGames = 100;
    public const int DefaultSeed = 1;
    /// <summary>Games a worker plays before it asks for more work.</summary>
    const int MaxGamesPerJob = 25;

    const string Usage =
        "usage: gearsort-cli simulate (--level N | --all) [--games G] [--seed S] [--bot random|greedy|both]\n" +
        "                             [--workers N] [--content DIR] [--markdown | --per-game] [--check] [--quiet]\n" +
        "  --level N      a level, a range 3-7 or a list 1,4,9-12\n" +
        "  --all          every level of the content\n" +
        "  --games G      games per level and bot (default 100)\n" +
        "  --seed S       the run's seed; the same seed gives the same games (default 1)\n" +
        "  --bot B        random, greedy or both (default both)\n" +
        "  --workers N    games played at once, each on a thread of its own (default: one per core); results do not depend on it\n" +
        "  --content DIR  the content folder (default: the shipped content)\n" +
        "  --markdown     print the designers' table of docs/levels.md instead of the report\n" +
        "  --per-game     print one line per game instead of the report (to study budgets)\n" +
        "  --check        check the board's rules after every frame (slower)\n" +
        "  --quiet        no progress bar";

    sealed class Options
    {
        public List<int> Levels;
        public bool All;
        public int Games = DefaultGames;
        public int Seed = DefaultSeed;
        public List<string> Bots = new(Simulation.Bots.Names);
        public int Workers = Environment.ProcessorCount;
        public string Content;
        public bool Markdown, PerGame, Check, Quiet, Help;
    }

    public int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var o = Parse(args);
        if (o.Help) { output.WriteLine(Usage); return 0; }

        string dir = ContentOption.Resolve(o.Content);
        GameContent content;
        try { content = ContentLoader.Load(dir); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        var sim = new Simulator(content) { CheckInvariants = o.Check };

        int count = content.Levels.Count;
        var levels = o.All ? Enumerable.Range(1, count).ToList() : o.Levels;
        if (levels == null) throw new UsageException("give the levels to play: --level N or --all");
        foreach (int l in levels)
            if (l > count) throw new UsageException($"--level: there is no level {l}, the content has {count}");

        var results = new Dictionary<(int, string), GameOutcome[]>();
        foreach (int l in levels) foreach (var b in o.Bots) results[(l, b)] = new GameOutcome[o.Games];

        // The longest levels are usually the last; starting them first keeps every worker busy to the end.
        int totalGames = levels.Count * o.Bots.Count * o.Games;
        int workers = Math.Max(1, o.Workers);
        int chunk = Math.Clamp((int)Math.Ceiling(totalGames / (workers * 4.0)), 1, MaxGamesPerJob);
        var jobs = new List<SimJob>();
        foreach (int l in levels.OrderByDescending(x => x))
            foreach (var b in o.Bots)
                for (int g = 0; g < o.Games; g += chunk)
                    jobs.Add(new SimJob(l, b, o.Seed, g, Math.Min(chunk, o.Games - g)));

        bool terminal = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
        var progress = o.Quiet ? null : new ProgressBar(errors, totalGames, redraw: terminal);
        void Take(GameOutcome g)
        {
            results[(g.Level, g.Bot)][g.Game] = g;
            progress?.Advance();
        }

        if (workers == 1 || jobs.Count == 1)
        {
            foreach (var job in jobs) foreach (var g in job.Play(sim)) Take(g);
        }
        else
        {
            try { WorkerPool.Run(jobs, workers, sim, Take); }
            catch (WorkerException e)
            {
                progress?.Finish();
                errors.WriteLine($"gearsort-cli simulate: {e.Message}");
                return 1;
            }
        }
        progress?.Finish();

        var stats = new Dictionary<(int, string), LevelStats>();
        foreach (int l in levels)
            foreach (var b in o.Bots)
                stats[(l, b)] = LevelStats.Of(l, b, results[(l, b)], content.Levels[l - 1].MoveCount < 0);

        if (o.PerGame)
        {
            output.WriteLine("level\tbot\tgame\tseed\twon\tfinished\tmoves left\tdrops\tcompletions\tgame seconds");
            foreach (int l in levels)
                foreach (var b in o.Bots)
                    foreach (var g in results[(l, b)])
                        output.WriteLine(string.Join('\t', l, b, g.Game, Simulator.GameSeed(o.Seed, l, g.Game), g.Won ? 1 : 0, g.Finished ? 1 : 0,
                            g.MovesLeft, g.Drops, g.Completions, g.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture)));
        }
        else if (o.Markdown)
        {
            output.Write(LevelTable.Markdown(content, levels, o.Bots, stats));
        }
        else
        {
            output.WriteLine($"simulate: {Describe(levels)}, {o.Games} games per level and bot ({string.Join(", ", o.Bots)}), seed {o.Seed}, content {dir}");
            output.WriteLine(LevelStats.Header);
            foreach (int l in levels) foreach (var b in o.Bots) output.WriteLine(stats[(l, b)].Row());
        }

        var faults = stats.Values.SelectMany(s => s.Faults).ToList();
        foreach (var f in faults.Take(20)) errors.WriteLine(f);
        if (faults.Count > 20) errors.WriteLine($"... and {faults.Count - 20} more faults");
        return faults.Count > 0 ? 1 : 0;
    }

    static string Describe(List<int> levels)
    {
        if (levels.Count == 1) return $"level {levels[0]}";
        bool run = levels.Zip(levels.Skip(1)).All(p => p.Second == p.First + 1);
        return run ? $"levels {levels[0]}-{levels[^1]}" : $"levels {string.Join(",", levels)}";
    }

    static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--level": case "--levels": o.Levels = LevelList(a, Value()); break;
                case "--all": o.All = true; break;
                case "--games": o.Games = Whole(a, Value(), 1); break;
                case "--seed": o.Seed = Whole(a, Value(), int.MinValue); break;
                case "--workers": o.Workers = Whole(a, Value(), 1); break;
                case "--content": o.Content = Value(); break;
                case "--bot": case "--bots":
                    var b = Value();
                    o.Bots = b == "both" ? new List<string>(Simulation.Bots.Names)
                        : Simulation.Bots.ByName(b) != null ? new List<string> { b }
                        : throw new UsageException($"{a}: \"{b}\" is not a bot (random, greedy or both)");
                    break;
                case "--markdown": o.Markdown = true; break;
                case "--per-game": o.PerGame = true; break;
                case "--check": o.Check = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new UsageException($"unknown option \"{a}\" (try --help)");
            }
        }
        if (o.All && o.Levels != null) throw new UsageException("give either --level or --all, not both");
        if (o.Markdown && o.PerGame) throw new UsageException("give either --markdown or --per-game, not both");
        return o;
    }

    static int Whole(string option, string s, int min)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{option}: \"{s}\" is not a whole number");
        if (v < min) throw new UsageException($"{option}: {v} is too small (at least {min})");
        return v;
    }

    /// <summary>"7", "3-7" or "1,4,9-12", in the order given, each level once.</summary>
    static List<int> LevelList(string option, string s)
    {
        var list = new List<int>();
        foreach (var part in s.Split(','))
        {
            var ends = part.Split('-');
            if (ends.Length > 2 || ends.Any(e => !int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                throw new UsageException($"{option}: \"{s}\" is not a level, a range like 3-7 or a list like 1,4,9-12");
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (a < 1 || b < 1) throw new UsageException($"{option}: levels count from 1");
            if (b < a) throw new UsageException($"{option}: the range {part} runs backwards");
            for (int l = a; l <= b; l++) if (!list.Contains(l)) list.Add(l);
        }
        return list;
    }
}
