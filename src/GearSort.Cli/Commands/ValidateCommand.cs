using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>
/// Checks the content files and prints every fault, one line each, in the words the game uses when it
/// refuses to start; status 0 when the content is sound, 2 otherwise.
/// </summary>
public sealed class ValidateCommand : ICommand
{
    public string Name => "validate";
    public string Summary => "check the content files and list every fault (--content DIR)";

    const string Usage =
        "usage: gearsort-cli validate [--content DIR]\n" +
        "  --content DIR  the content folder (default: the shipped content)";

    public int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content":
                    if (i + 1 >= args.Length) throw new UsageException("--content needs a value");
                    dir = args[++i];
                    break;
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
        output.WriteLine($"{dir}: no faults ({content.Levels.Count} levels, {content.Colors.Count} colours)");
        return 0;
    }
}
