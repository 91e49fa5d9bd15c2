using System.CommandLine;
using GearSort.CommandLineKit;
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
        var strict = Args.Flag("--strict", "warnings (goals out of reach by counting, a level given twice) fail the run too");
        var cmd = new Command(Name, Summary) { content, strict };
        cmd.SetAction(r => Run(r.GetValue(content), r.GetValue(strict), output, errors));
        return cmd;
    }

    static int Run(string dir, bool strict, TextWriter output, TextWriter errors)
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
        var warnings = ContentWarnings.Of(content);
        foreach (var w in warnings) output.WriteLine(w);
        string warned = warnings.Count == 0 ? "" : $", {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")}";
        output.WriteLine($"{dir}: no faults ({content.Levels.Count} levels, {content.Colors.Count} colours{warned})");
        if (strict && warnings.Count > 0)
        {
            errors.WriteLine($"gearsort-cli validate: {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")} in {dir}, and --strict");
            return 2;
        }
        return 0;
    }
}
