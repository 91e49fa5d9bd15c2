/*
 * Checks the simulate command from the outside: Run takes an argument list and gives back the
 * status, the output and the error text, which the tests split into lines and columns. Two tests
 * pin that the worker count leaves the results unchanged, one through the printed report and one
 * by handing jobs to WorkerPool directly. Others hold the text layouts (plain report,
 * tab-separated games, markdown table) by column index, so a moved column breaks them. Bad
 * arguments and broken content must stop with status 2, one error line and no output.
 */
using GearSort.Cli;
using GearSort.Cli.Simulation;
using GearSort.Content;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

public class SimulateCommandTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_report_has_a_row_per_level_and_bot_with_the_figures_in_their_columns(bool times)
    {
        var args = new List<string> { "simulate", "--level", "2,3", "--games", "3", "--seed", "5", "--workers", "1", "--quiet" };
        if (times) args.Add("--times");
        var (status, output, errors) = Run(args.ToArray());
        Assert.True(status == 0, errors);
        var lines = Lines(output);
        Assert.StartsWith("simulate: levels 2-3, 3 games per level and bot (random, greedy), seed 5, content ", lines[0]);
        Assert.Equal(times ? LevelStats.HeaderWithTimes : LevelStats.Header, lines[1]);
        // Title line, column header, then two levels times two bots: 2 + 2 × 2 = 6.
        Assert.Equal(6, lines.Length);
        // Splitting on runs of spaces makes a unit set off by a space a column of its own, so a
        // time with its "ms" takes two indexes.
        var rows = lines.Skip(2).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(new[] { ("2", "random"), ("2", "greedy"), ("3", "random"), ("3", "greedy") }, rows.Select(r => (r[0], r[1])));
        foreach (var r in rows)
        {
            Assert.Equal("3", r[2]);
            double win = double.Parse(r[3], System.Globalization.CultureInfo.InvariantCulture);
            // Three games can be won 0, 1, 2 or 3 times, so the rate printed to one decimal is one
            // of four values; parsing "33.3" gives the same double as the literal, so the exact
            // comparison holds.
            Assert.Contains(win, new[] { 0.0, 33.3, 66.7, 100.0 });
            Assert.True(r[4] == "-" || double.Parse(r[4], System.Globalization.CultureInfo.InvariantCulture) >= 0);
            // The wall-clock columns only when asked for: without them the report is the same text every run.
            if (times) { Assert.Equal("ms", r[8]); Assert.Equal("ms", r[10]); }
            else Assert.DoesNotContain("ms", r);
            // The two timings take indexes 7 to 10 (number, ms, number, ms) and push this column
            // from 7 to 11.
            Assert.Equal("0", r[times ? 11 : 7]);
        }
        Assert.Equal("", errors);
    }

    [Fact]
    public void The_report_is_the_same_text_on_eight_workers_as_on_one()
    {
        // Leaving out --times keeps wall-clock figures, which differ from run to run, out of the
        // compared text.
        var one = Run("simulate", "--level", "2-3", "--games", "4", "--seed", "9", "--workers", "1", "--quiet");
        var eight = Run("simulate", "--level", "2-3", "--games", "4", "--seed", "9", "--workers", "8", "--quiet");
        Assert.True(eight.status == 0, eight.errors);
        Assert.Equal(one.output, eight.output);
    }

    [Fact]
    public void Games_played_on_eight_threads_end_exactly_as_on_one()
    {
        var sim = new Simulator(ContentLoader.Load(ContentLoader.DefaultDirectory)) { CheckInvariants = true };
        var jobs = new List<SimJob>();
        foreach (int level in new[] { 7, 2, 5 })
            foreach (var bot in Bots.Names)
                for (int g = 0; g < 2; g++) jobs.Add(new SimJob(level, bot, 4, g, 1));
        string[] Games(int workers)
        {
            // List is not synchronised, so handing over games.Add relies on the pool calling it
            // for one outcome at a time.
            var games = new List<GameOutcome>();
            WorkerPool.Run(jobs, workers, sim, games.Add);
            // Each outcome becomes one line of text, with R keeping the seconds at full precision.
            // Of the searches only the count goes in, as measured times vary between runs. Sorting
            // removes the order of finishing, which depends on the threads.
            return games.Select(o => $"{o.Level} {o.Bot} {o.Game}: won {o.Won} finished {o.Finished} moves {o.MovesLeft} drops {o.Drops} " +
                                     $"completions {o.Completions} seconds {o.GameSeconds:R} searches {o.SearchMs.Count} fault {o.Fault}")
                .Order().ToArray();
        }
        var one = Games(1);
        // Checked first, so that two lists missing the same games cannot pass as equal.
        Assert.Equal(jobs.Count, one.Length);
        Assert.Equal(one, Games(8));
    }

    [Fact]
    public void Per_game_lines_show_each_game_with_its_seed_and_add_up_to_the_report()
    {
        var (status, output, _) = Run("simulate", "--level", "2", "--games", "4", "--seed", "3", "--bot", "greedy", "--workers", "1", "--quiet", "--per-game");
        Assert.Equal(0, status);
        var lines = Lines(output);
        Assert.Equal("level\tbot\tgame\tseed\twon\tfinished\tmoves left\tdrops\tcompletions\tgame seconds", lines[0]);
        var games = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        // The full list is compared, so with --per-game nothing may follow the four games, and
        // game 1 is sure to be at index 1 for the replay below.
        Assert.Equal(new[] { "0", "1", "2", "3" }, games.Select(g => g[2]));
        // The printed seed must be the one derived from run seed 3, level 2 and the game number,
        // not the 3 given on the command line; it is what lets a single game be replayed.
        Assert.All(games, g => Assert.Equal(Simulator.GameSeed(3, 2, int.Parse(g[2])).ToString(), g[3]));

        // Plays game 1 again on its own from that seed. Columns 4, 6 and 7 are won, moves left and
        // drops, so a line from the run must match a game played outside it.
        var single = new Simulator(ContentLoader.Load(ContentLoader.DefaultDirectory)).Play(2, new GreedyBot(), Simulator.GameSeed(3, 2, 1));
        Assert.Equal(new[] { single.Won ? "1" : "0", single.MovesLeft.ToString(), single.Drops.ToString() }, new[] { games[1][4], games[1][6], games[1][7] });
    }

    [Fact]
    public void The_markdown_table_names_what_each_level_brings_and_the_win_rates()
    {
        var (status, output, _) = Run("simulate", "--level", "1-4", "--games", "2", "--workers", "1", "--quiet", "--markdown");
        Assert.Equal(0, status);
        var lines = Lines(output);
        Assert.Equal("| Level | New | Board | Colours | Budget | Goals | Stars | On the board | Target | Random | Greedy | Greedy median game |", lines[0]);
        Assert.Equal(6, lines.Length);
        // A row starts with a bar, so Split gives an empty cell 0 and a column's index equals its
        // place in the header counted from 1: Level 1, New 2, Budget 5, Target 9.
        var cells = lines.Skip(2).Select(l => l.Split('|').Select(c => c.Trim()).ToArray()).ToList();
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((i + 1).ToString(), cells[i][1]);
            Assert.Equal("5 × 6", cells[i][3]);
            Assert.Equal(content.Levels[i].MoveCount.ToString(), cells[i][5]);
            Assert.Equal($"{LevelGenerator.Target(i + 1)} %", cells[i][9]);
            Assert.Matches(@"^\d+ %$", cells[i][10]);
            Assert.Matches(@"^\d+ %$", cells[i][11]);
            Assert.Matches(@"^\d+ s$", cells[i][12]);
        }
        Assert.Equal("orange, sky blue, green", cells[0][2]);
        // The first any-colour goal and the first yellow are news; level 2 brings nothing new.
        Assert.Equal("", cells[1][2]);
        Assert.Contains("any-colour goal", cells[2][2]);
        Assert.Equal("yellow", cells[3][2]);
        Assert.Contains("any", cells[2][6]);
    }

    /// <summary>
    /// Each row pairs the arguments after simulate with the start of the expected error. Limits are
    /// tried just past the edge (level 100001) and far past it, where 10000000000 no longer fits an
    /// int and gets the out-of-range message instead. Players have two limits: 100001 is too many
    /// for separate folders, while 2147483647 exceeds the overall 10000000. The /dev/null rows need
    /// a system where that path is a character device.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--games", "3" }, "gearsort-cli simulate: give the levels to play: --level N or --all" },
        { new[] { "--level", "2", "--games", "many" }, "gearsort-cli simulate: --games: \"many\" is not a whole number" },
        { new[] { "--level", "2", "--games", "0" }, "gearsort-cli simulate: --games: 0 is too small (at least 1)" },
        { new[] { "--level", "0" }, "gearsort-cli simulate: --level: levels count from 1" },
        { new[] { "--level", "7-3" }, "gearsort-cli simulate: --level: the range 7-3 runs backwards" },
        { new[] { "--level", "two" }, "gearsort-cli simulate: --level: \"two\" is not a level, a range like 3-7 or a list like 1,4,9-12" },
        { new[] { "--level", "100001" }, "gearsort-cli simulate: --level: generated levels are played up to 100000" },
        { new[] { "--level", "2", "--all" }, "gearsort-cli simulate: give either --level or --all, not both" },
        { new[] { "--all", "--bot", "clever" }, "gearsort-cli simulate: --bot: \"clever\" is not a bot (random, greedy or both)" },
        { new[] { "--all", "--seed" }, "gearsort-cli simulate: --seed needs a value" },
        { new[] { "--all", "--fast" }, "gearsort-cli simulate: unknown option \"--fast\" (try --help)" },
        { new[] { "--all", "--workers", "-2" }, "gearsort-cli simulate: --workers: -2 is too small (at least 1)" },
        { new[] { "--all", "--shard", "4/4", "--out", "x.json" }, "gearsort-cli simulate: --shard: \"4/4\": shards count from 0 to 3" },
        { new[] { "--all", "--shard", "1-4", "--out", "x.json" }, "gearsort-cli simulate: --shard: \"1-4\" is not a shard: expected K/N" },
        { new[] { "--all", "--shard", "1/0", "--out", "x.json" }, "gearsort-cli simulate: --shard: \"1/0\": the number of shards must be at least 1" },
        { new[] { "--all", "--shard", "1/4" }, "gearsort-cli simulate: shard 1/4 needs --out FILE.json for its results" },
        { new[] { "--all", "--out", "x.json", "--markdown" }, "gearsort-cli simulate: --out writes the games for simulate merge" },
        { new[] { "--all", "--plot", "x.jpg" }, "gearsort-cli simulate: --plot: the file name must end in .png or .svg, got \"x.jpg\"" },
        { new[] { "--level", "1", "--games", "2147483647", "--shard", "0/2", "--out", "f.json" }, "gearsort-cli simulate: --games: 2147483647 is too large (at most 100000)" },
        { new[] { "--level", "1", "--shard", "0/2147483647", "--out", "f.json" }, "gearsort-cli simulate: --shard: \"0/2147483647\": at most 10000 shards" },
        { new[] { "--level", "1-2147483647" }, "gearsort-cli simulate: --level: generated levels are played up to 100000" },
        { new[] { "--level", "10000000000" }, "gearsort-cli simulate: --level: 10000000000 is out of range (1 to 2147483647)" },
        { new[] { "--level", "1", "--seed", "9223372036854775807" }, "gearsort-cli simulate: --seed: 9223372036854775807 is out of range (-2147483648 to 2147483647)" },
        { new[] { "--level", "1", "--workers", "2147483647" }, "gearsort-cli simulate: --workers: 2147483647 is too large (at most 1024)" },
        { new[] { "--level", "1", "--logs", "logs", "--players", "2147483647" }, "gearsort-cli simulate: --players: 2147483647 is too large (at most 10000000)" },
        { new[] { "--level", "1", "--logs", "logs", "--players", "100001" }, "gearsort-cli simulate: --players: 100001 players in folders of their own are too many (at most 100000); give --pooled for more" },
        { new[] { "--level", "1", "--shard", "0/2", "--out", "" }, "gearsort-cli simulate: --out: the file name is empty" },
        { new[] { "--level", "1", "--shard", "0/2", "--out", "/dev/null" }, "gearsort-cli simulate: --out: \"/dev/null\" is a character device, not a regular file; left as it is" },
        { new[] { "--level", "1", "--logs", "/dev/null" }, "gearsort-cli simulate: --logs: \"/dev/null\" is a character device, not a folder; left as it is" },
        { new[] { "merge" }, "gearsort-cli simulate merge: give the shard files (FILE.json...)" },
        { new[] { "merge", "a.json", "--fast" }, "gearsort-cli simulate merge: unknown option \"--fast\" (try --help)" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_wrong_argument_is_one_line_with_status_2_and_nothing_played(string[] args, string message)
    {
        var (status, output, errors) = Run(new[] { "simulate" }.Concat(args).ToArray());
        Assert.Equal(2, status);
        Assert.Equal("", output);
        var line = Assert.Single(Lines(errors));
        // A row may give only the beginning of the line, hence StartsWith; Single above still
        // demands that there is just one.
        Assert.StartsWith(message, line);
    }

    [Fact]
    public void Broken_content_stops_the_run_with_the_games_own_message()
    {
        using var folder = new GearSort.Tests.Content.ContentFolder();
        // The edit must come before Run, which reads this folder through --content. The expected
        // line names file, level, field and value, and lacks the command prefix that wrong
        // arguments get.
        folder.EditLevel(2, l => l["MaxCakeCountPerPlate"] = 9);
        var (status, output, errors) = Run("simulate", "--level", "2", "--content", folder.Dir, "--quiet");
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Equal("levels.json: level 2: MaxCakeCountPerPlate: 9 is out of range (1 to 6)", Assert.Single(Lines(errors)));
    }
}
