/*
 * Plays a level without a window, from a script of steps or a recorded replay, and turns the
 * outcome into an exit status. Define declares the options and sends a --replay file to Replay and
 * all other calls to Run. Both load the content before they play, and shut the engine down in a
 * finally block. Wrong arguments are thrown as UsageException, while a content folder, script or
 * replay that cannot be loaded is reported on the error writer and gives 2. A status of 1 means
 * the play went ahead but a step was skipped or the recording was not confirmed.
 */
using System.CommandLine;
using System.Globalization;
using GearSort.CommandLineKit;
using GearSort.Cli.Simulation;
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Cli.Commands;

/// <summary>
/// Plays a script of steps on a level through the real game headless and prints what happened:
/// <c>play --level N [--seed S] [--content DIR] SCRIPT</c>, or <c>play --daily YYYY-MM-DD SCRIPT</c> for a date's daily level.
/// </summary>
public sealed class PlayCommand : ICommand
{
    public string Name => "play";
    public string Summary => "play a script of drops, waits and keys on a level and print the states (SCRIPT or -)";

    /// <summary>
    /// Help text only: ScriptedPlayer.Parse reads the steps and Run returns the status, so a change
    /// to either has to be made here as well.
    /// </summary>
    const string Steps =
        "a file of steps, one a line, or - for standard input: " +
        "drop C [after S] (drag the offered plate to column C, 0 = leftmost, S game seconds after it is offered); " +
        "wait S (step S game seconds); rest (step until the next plate is offered or the level has its result); " +
        "key NAME (press a key: Left, Right, Space, Enter, Escape, ...); state (print the state as one JSON line); " +
        "undo (take the last drop back, once the board has settled; after a loss, the drop that lost); hint (ask for a hint and print \"hint column C\"); " +
        "continue (after a loss, buy the continue it offers: more moves when out of moves); continue C R (no room left: the hammer clears the plate at column C, row R); " +
        "buy undo, buy hint (one more, once the level's are spent); restart (the restart control, answering Yes). " +
        "Blank lines and lines starting with # are skipped. Exit status: 0 when every step was played, 1 when a step " +
        "could not be, 2 for a wrong argument or script";

    public Command Define(TextWriter output, TextWriter errors)
    {
        var level = Args.Option("--level", "N", "the level to play (required)", v => Whole("--level", v, 1));
        // With int.MinValue as the floor a negative seed is accepted too.
        var seed = Args.Option("--seed", "S", "deal the attempt of this seed exactly (default: a deal the solver has won, as the window gives)", v => Whole("--seed", v, int.MinValue));
        var daily = new Option<string>("--daily") { Description = "play that date's daily level instead of a level of the journey", HelpName = "YYYY-MM-DD" };
        var money = Args.Option("--money", "K", "the coins the attempt starts with (default 0)", v => Whole("--money", v, 0));
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        // Optional to the parser because --replay takes no script; Run itself refuses a missing
        // one.
        var script = new Argument<string>("SCRIPT") { Description = Steps, Arity = ArgumentArity.ZeroOrOne };
        var replay = new Option<string>("--replay") { Description = "play a replay recorded by the game (in its data folder's replays/) step for step, print its final state and result, and check them against the recording's; level and seed come from the replay", HelpName = "FILE" };
        var cmd = new Command(Name, Summary) { level, daily, seed, money, content, replay, script };
        // The GetResult checks tell an option left out from one given as 0. Zero is a legal seed,
        // so the value alone could not show whether the attempt should be dealt from it.
        cmd.SetAction(r => r.GetValue(replay) is { } file
            ? Replay(file, r.GetResult(level) != null || r.GetResult(seed) != null, r.GetValue(content), r.GetValue(script), output, errors)
            : Run(r.GetResult(level) != null ? r.GetValue(level) : null, r.GetResult(seed) != null ? r.GetValue(seed) : null,
            r.GetResult(money) != null ? r.GetValue(money) : 0, r.GetValue(content), r.GetValue(script), output, errors,
            r.GetValue(daily) is { } d ? DailyCommand.Date("--daily", d) : null));
        return cmd;
    }

    /// <summary>
    /// Returns 0 when the final state and the result both equal the recorded ones, 1 when they
    /// differ or cannot be checked, and 2 when the replay or the content does not load.
    /// </summary>
    static int Replay(string file, bool levelOrSeed, string dir, string script, TextWriter output, TextWriter errors)
    {
        if (script != null) throw new UsageException("--replay plays the recording alone: give it no script");
        if (levelOrSeed) throw new UsageException("--replay: the level and the seed come from the replay; give neither --level nor --seed");
        if (file.Length == 0) throw new UsageException("--replay needs a file");
        Replay replay;
        // The full name is needed because in an expression the bare name Replay means this method.
        try { replay = GearSort.Platform.Replay.Load(file); }
        catch (ReplayFileException e) { errors.WriteLine($"gearsort-cli play: {e.Message}"); return 2; }
        GameContent content;
        try { content = ContentLoader.Load(Path.GetFullPath(string.IsNullOrEmpty(dir) ? ContentLoader.DefaultDirectory : dir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        // Different content is only a warning: the replay still runs, and the comparison at the
        // end decides the status. A replay that names no content skips the check.
        if (replay.Content.Length > 0 && replay.Content != content.Identity)
            errors.WriteLine($"gearsort-cli play: {file}: recorded on content {replay.Content}, this content is {content.Identity}; " +
                "the game may part from the recording (--content DIR plays it on the content it was recorded on)");

        // The host takes the width and height stored in the replay, and the scene is installed on
        // its engine before ReplayRun starts to drive it.
        var host = new HeadlessHost(seed: 1, replay.Width, replay.Height);
        GameScene.Install(host.Engine, content);
        var run = new ReplayRun(host.Engine, replay);
        try
        {
            run.RunToEnd();
            string state = run.State();
            output.WriteLine(state);
            output.WriteLine($"result {run.Result} after {run.Drops} drops");
            // CutAt is negative for a complete recording. This test comes before the comparison
            // because a cut recording has no end to compare with; the state reached has been
            // printed by then.
            if (replay.CutAt >= 0)
            {
                output.WriteLine($"replay: the recording stopped taking input at step {replay.CutAt} of {replay.Steps} (it grew too long); its end cannot be checked");
                return 1;
            }
            if (state == replay.FinalState && run.Result == replay.Result)
            {
                output.WriteLine($"replay: {replay.Steps} steps, the final state is the one recorded");
                return 0;
            }
            // Prints the recorded result and state, to be held against the played ones written
            // above.
            output.WriteLine($"replay: {replay.Steps} steps, the final state differs from the one recorded: {replay.Result} {replay.FinalState}");
            return 1;
        }
        finally { host.Engine.Shutdown(); }
    }

    /// <summary>
    /// Null for level, seed or daily means the option was not given. Exactly one of level and daily
    /// must be set. Returns 0 when no step was skipped, 1 when any was, and 2 when the content or
    /// the script cannot be read.
    /// </summary>
    static int Run(int? level, int? seed, int money, string dir, string script, TextWriter output, TextWriter errors, DateOnly? daily = null)
    {
        // A mistyped option can arrive here as the SCRIPT argument, and is named as such instead
        // of being looked up as a file. A lone "-" has one dash and passes.
        if (script != null && script.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option \"{script}\" (try --help)");
        if (daily != null && level != null) throw new UsageException("give the level to play or --daily, not both");
        if (level == null && daily == null) throw new UsageException("give the level to play: --level N (or --daily YYYY-MM-DD)");
        if (script == null) throw new UsageException("give the script: a file, or - for standard input (or --replay FILE)");

        GameContent content;
        try { content = ContentLoader.Load(Path.GetFullPath(string.IsNullOrEmpty(dir) ? ContentLoader.DefaultDirectory : dir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        // Levels past the content's are the generator's, as in the window and as solve prints them.
        if (level != null && content.Generator > 0 && level > content.Levels.Count && level <= SimulateCommand.MaxGenerated) content = content.WithLevelsUpTo(level.Value);
        // Runs after the content may have been extended. With 40 levels and a generator, level 50
        // has been added by now if MaxGenerated allows it; without a generator it is refused here.
        if (level != null && level > content.Levels.Count) throw new UsageException($"--level: there is no level {level}, the content has {content.Levels.Count}");

        string name = script == "-" ? "standard input" : Args.Printable(script);
        List<ScriptStep> steps;
        try
        {
            // A script is a regular file or standard input: a device has no end and a pipe by name may never open.
            if (script != "-")
            {
                // Thrown as IOException so that the catch below reports it in the same form as a
                // file that fails to open.
                if (Directory.Exists(script)) throw new IOException("a folder, not a regular file");
                if (BoundedFile.SpecialKind(script) is { } kind) throw new IOException($"{kind}, not a regular file");
            }
            // The whole script is parsed before the player is built, so a fault on its last line
            // is reported without any step having been played.
            using var reader = script == "-" ? new StreamReader(Console.OpenStandardInput()) : new StreamReader(script);
            steps = ScriptedPlayer.Parse(reader);
        }
        catch (ScriptException e) { errors.WriteLine($"gearsort-cli play: {name}: line {e.Line}: {Args.Printable(e.Message, 500)}"); return 2; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"gearsort-cli play: {name}: cannot read the script ({Args.Printable(e.Message)})");
            return 2;
        }

        // Without a seed the attempt is dealt as in the window: a deal the solver has won.
        var player = new ScriptedPlayer(content, level ?? 1, seed ?? 1, output, money, pickDeal: seed == null, daily: daily);
        try { player.Run(steps); }
        finally { player.Host.Engine.Shutdown(); }
        // One skipped step is enough for status 1, however many others were played.
        return player.Skipped > 0 ? 1 : 0;
    }

    /// <summary>
    /// Reads an option's whole number of at least min, or throws a UsageException that names the
    /// option. Only a leading sign is allowed, so " 5" and "1,000" are refused.
    /// </summary>
    static int Whole(string option, string text, int min)
    {
        // Tells a number too large for an int from text that is no number: "99999999999" does not
        // parse yet is whole, so it is out of range, while "abc" falls through to the next check.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) && Args.IsWhole(text))
            throw new UsageException($"{option}: {text} is out of range ({min} to {int.MaxValue})");
        // The floor is named only when there is one: "0" for --level gives "is not a whole number
        // from 1", while a bad seed gets no "from".
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new UsageException($"{option}: \"{text}\" is not a whole number{(min > int.MinValue ? $" from {min}" : "")}");
        return v;
    }
}
