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

    const string Usage =
        "usage: gearsort-cli validate [--content DIR] [--strict]\n" +
        "  --content DIR  the content folder (default: the shipped content)\n" +
        "  --strict       warnings (goals out of reach by counting, a level given twice) fail the run too";

    public int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string dir = null;
        bool strict = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content":
                    if (i + 1 >= args.Length) throw new UsageException("--content needs a value");
                    dir = args[++i];
                    break;
                case "--strict": strict = true; break;
                case "--help": case "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    throw new UsageException($"unknown option \"{args[i]}\" (try --help)");
            }
        }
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
