/*
 * Searches for a winning row of drops in the attempt that one level and seed deal, and prints it
 * as a script. Define supplies the defaults; Run loads the content, extends it for generated
 * levels, gets the game model from Simulator and gives it to DealSolver with a work budget and a
 * clock. A win exits with 0, while an attempt shown to be impossible and a search that found
 * nothing both exit with 1. Content that does not load exits with 2.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using GearSort.CommandLineKit;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// solve: searches the drops that win the attempt a seed deals, on the model of the game, and prints them as a
/// script for <c>play --level N --seed S</c>; or says that it found none, with the work it did.
/// </summary>
public sealed class SolveCommand : ICommand
{
    public string Name => "solve";
    public string Summary => "search the drops that win the attempt a seed deals and print them as a play script";

    public const int DefaultBudgetMs = 30_000;

    public Command Define(TextWriter output, TextWriter errors)
    {
        var level = Args.Option("--level", "N", "the level (required)", v => Whole("--level", v, 1));
        var seed = Args.Option("--seed", "S", "the attempt's seed, as play --seed takes it (default 1)", v => Whole("--seed", v, int.MinValue));
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        var budget = Args.Option("--budget-ms", "T", $"a safety cap on the search's time in milliseconds (default {DefaultBudgetMs}); the search itself is bounded by its work, so its answer is the same on every machine",
            v => Whole("--budget-ms", v, 1));
        var work = Args.Option("--work", "D", $"drops the search may play ahead (default {DealSolver.DefaultBudget})", v => Whole("--work", v, 1));
        var cmd = new Command(Name, Summary) { level, seed, content, budget, work };
        cmd.SetAction(r =>
        {
            // The option is not declared as required, so its absence is caught here; otherwise the
            // level would read as 0.
            if (r.GetResult(level) == null) throw new UsageException("give the level to solve: --level N");
            return Run(r.GetValue(level), r.GetResult(seed) != null ? r.GetValue(seed) : 1, r.GetValue(content),
                r.GetResult(budget) != null ? r.GetValue(budget) : DefaultBudgetMs,
                r.GetResult(work) != null ? r.GetValue(work) : DealSolver.DefaultBudget, output, errors);
        });
        return cmd;
    }

    static int Run(int level, int seed, string dir, int budgetMs, long work, TextWriter output, TextWriter errors)
    {
        GameContent content;
        try { content = ContentLoader.Load(ContentOption.Resolve(dir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        // Levels past the content's are the generator's, when it has one.
        if (content.Generator > 0 && level > content.Levels.Count && level <= SimulateCommand.MaxGenerated) content = content.WithLevelsUpTo(level);
        // Also catches numbers above MaxGenerated, for which no levels are generated: 100001 is
        // refused here even when the content has a generator.
        if (level > content.Levels.Count) throw new UsageException($"--level: there is no level {level}, the content has {content.Levels.Count}");

        var game = new Simulator(content).ModelFor(level, seed);
        // Started after the content and the model are ready, so the time cap covers the search
        // alone.
        var clock = Stopwatch.StartNew();
        // The solver gets two limits: the work, counted in drops and the same on each machine, and
        // this callback, which turns true once the time is used up. A stop by the clock can fall
        // at a different point from run to run.
        var result = DealSolver.Solve(game, work, () => clock.ElapsedMilliseconds > budgetMs);
        string seconds = clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        // Tested before Won, because this answer is stronger than an ordinary miss: a larger
        // --work or --budget-ms would not help.
        if (result.Impossible != null)
        {
            output.WriteLine($"no win found: level {level}, seed {seed} cannot be won: {result.Impossible} in its {content.Levels[level - 1].MoveCount} moves");
            return 1;
        }
        if (!result.Won)
        {
            // Names the time cap only when it ended the search, which tells the user whether
            // raising --budget-ms could matter.
            output.WriteLine($"no win found: level {level}, seed {seed}: {result.Tried} drops played ahead, beams up to {result.Width} wide, {seconds} s" +
                (result.TimedOut ? $" (stopped by --budget-ms {budgetMs})" : ""));
            return 1;
        }
        // The summary shares the output with the script; the leading # sets it apart from the
        // drops.
        output.WriteLine($"# solve: level {level}, seed {seed}: won after {result.Drops.Count} drops; {result.Tried} drops played ahead, beam {result.Width} wide, {seconds} s");
        foreach (var line in result.Script()) output.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Leaves the upper limit at int.MaxValue, which bounds --work as well, although Run takes it
    /// as a long.
    /// </summary>
    static int Whole(string option, string s, int min) => SimulateCommand.Whole(option, s, min);
}
