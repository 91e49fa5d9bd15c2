using System.CommandLine;
using System.Globalization;
using GearSort.CommandLineKit;
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// Checks the content files and prints every fault, one line each, in the words the game uses when it
/// refuses to start; status 0 when the content is sound, 2 otherwise. Sound content may still hold levels
/// that cannot be won by counting, or a level twice: those are warnings, which fail the run only with --strict.
/// </summary>
public sealed class ValidateCommand : ICommand
{
    public string Name => "validate";
    public string Summary => "check the content files and list every fault (--content DIR, --strict)";

    public Command Define(TextWriter output, TextWriter errors)
    {
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        var strict = Args.Flag("--strict", $"warnings (goals out of reach by counting, a level given twice, a generated level the solver wins too seldom) fail the run too; with a generator the solver plays every {SampleStep}th generated level");
        var generated = Args.Option("--generated-to", "N", $"with a generator, check the generated levels up to N too (default {DefaultGeneratedTo})",
            v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= SimulateCommand.MaxGenerated ? n
                : throw new UsageException($"--generated-to: \"{v}\" is not a level number (1 to {SimulateCommand.MaxGenerated})"));
        var solve = Args.Flag("--solve", $"with a generator, have the solver play every generated level on seeds 1 to {LevelGenerator.CheckSeeds}: one it wins fewer than {LevelGenerator.CheckWins} times is warned about");
        var noSolve = Args.Flag("--no-solve", "no solver check, not even --strict's sample");
        var cmd = new Command(Name, Summary) { content, strict, generated, solve, noSolve };
        cmd.SetAction(r =>
        {
            bool isStrict = r.GetValue(strict);
            var check = r.GetValue(noSolve) ? SolveCheck.None : r.GetValue(solve) ? SolveCheck.All : isStrict ? SolveCheck.Sample : SolveCheck.None;
            return Run(r.GetValue(content), isStrict, r.GetResult(generated) != null ? r.GetValue(generated) : DefaultGeneratedTo, check, output, errors);
        });
        return cmd;
    }

    /// <summary>Which generated levels the solver plays: none, --strict's sample, or every one (--solve).</summary>
    public enum SolveCheck { None, Sample, All }

    /// <summary>
    /// --strict's sample: every eleventh generated level from the first, which passes through each kind of level in
    /// turn (a block is five levels long) and over the boards; the full check (--solve) plays eleven times as many.
    /// </summary>
    public const int SampleStep = 11;

    /// <summary>
    /// The seeds of each level the solver wins, within its default work (so the answer is the same on every machine),
    /// played on every core.
    /// </summary>
    internal static Dictionary<int, int> SolverWins(GameContent content, IReadOnlyList<int> levels)
    {
        var sim = new Simulator(content);
        var pairs = levels.SelectMany(l => Enumerable.Range(1, LevelGenerator.CheckSeeds).Select(s => (l, s))).ToArray();
        var won = new bool[pairs.Length];
        Parallel.For(0, pairs.Length, i => won[i] = DealSolver.Solve(sim.ModelFor(pairs[i].l, pairs[i].s)).Won);
        var wins = levels.ToDictionary(l => l, _ => 0);
        for (int i = 0; i < pairs.Length; i++) if (won[i]) wins[pairs[i].l]++;
        return wins;
    }

    static readonly string[] KindNames = { "rests", "first steps", "second steps", "third steps", "hard levels" };

    /// <summary>The check's figures per kind of level: "rests 30/30, first steps 31/31, ...".</summary>
    internal static string PerKind(IReadOnlyList<int> levels, IReadOnlyDictionary<int, int> wins) =>
        string.Join(", ", Enum.GetValues<LevelGenerator.Slot>()
            .Select(k => (k, all: levels.Where(n => LevelGenerator.SlotOf(n) == k).ToList()))
            .Where(x => x.all.Count > 0)
            .Select(x => $"{KindNames[(int)x.k]} {x.all.Count(n => wins[n] >= LevelGenerator.CheckWins)}/{x.all.Count}"));

    /// <summary>The generated levels checked by default: those the calibration publishes.</summary>
    public const int DefaultGeneratedTo = 200;

    static int Run(string dir, bool strict, int generatedTo, SolveCheck solve, TextWriter output, TextWriter errors)
    {
        dir = ContentOption.Resolve(dir);

        var faults = ContentLoader.Validate(dir);
        foreach (var f in faults) output.WriteLine(f);
        if (faults.Count > 0)
        {
            errors.WriteLine($"gearsort-cli validate: {faults.Count} fault{(faults.Count == 1 ? "" : "s")} in {dir}");
            return 2;
        }
        var content = ContentLoader.Load(dir);
        var warnings = ContentWarnings.Of(content).ToList();
        int own = content.Levels.Count;
        string generatedNote = "";
        if (content.Generator > 0 && generatedTo > own)
        {
            // Every generated level, written out and read back as content, then warned about as content is.
            var genFaults = ContentLoader.ValidateGenerated(content, generatedTo, out var written);
            foreach (var f in genFaults) output.WriteLine(f);
            if (genFaults.Count > 0)
            {
                errors.WriteLine($"gearsort-cli validate: {genFaults.Count} fault{(genFaults.Count == 1 ? "" : "s")} in the generated levels {own + 1}-{generatedTo}");
                return 2;
            }
            string ownPrefix = $"{ContentWarnings.Prefix}{ContentLoader.LevelsFile}: level ";
            foreach (var w in ContentWarnings.Of(written))
                if (w.StartsWith(ownPrefix, StringComparison.Ordinal) && int.TryParse(w.AsSpan(ownPrefix.Length, w.IndexOf(':', ownPrefix.Length) - ownPrefix.Length), out int n) && n > own)
                    warnings.Add(ContentWarnings.Prefix + "generated levels: level " + w[ownPrefix.Length..]);
            generatedNote = $", generated levels {own + 1}-{generatedTo} sound";
            if (solve != SolveCheck.None)
            {
                var levels = Enumerable.Range(own + 1, generatedTo - own).Where(n => solve == SolveCheck.All || (n - own - 1) % SampleStep == 0).ToList();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var wins = SolverWins(written, levels);
                foreach (int n in levels)
                    if (wins[n] < LevelGenerator.CheckWins)
                        warnings.Add($"{ContentWarnings.Prefix}generated levels: level {n}: the solver won {wins[n]} of seeds 1 to {LevelGenerator.CheckSeeds}, fewer than {LevelGenerator.CheckWins}");
                string which = solve == SolveCheck.All ? "of them" : $"of a sample of {levels.Count}";
                generatedNote += $", the solver won {levels.Count(n => wins[n] >= LevelGenerator.CheckWins)} {which} on {LevelGenerator.CheckWins} or more of {LevelGenerator.CheckSeeds} seeds";
                // The figures per kind and the time go to the error stream: the report's lines stay the same on every machine.
                errors.WriteLine($"validate: solver check: {PerKind(levels, wins)} ({clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s)");
            }
        }
        foreach (var w in warnings) output.WriteLine(w);
        string warned = warnings.Count == 0 ? "" : $", {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")}";
        output.WriteLine($"{dir}: no faults ({content.Levels.Count} levels, {content.Colors.Count} colours{generatedNote}{warned})");
        if (strict && warnings.Count > 0)
        {
            errors.WriteLine($"gearsort-cli validate: {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")} in {dir}, and --strict");
            return 2;
        }
        return 0;
    }
}
