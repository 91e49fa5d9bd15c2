using System.CommandLine;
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

    public Command Define(TextWriter output, TextWriter errors)
    {
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        var cmd = new Command(Name, Summary) { content };
        cmd.SetAction(r => Run(r.GetValue(content), output, errors));
        return cmd;
    }

    static int Run(string dir, TextWriter output, TextWriter errors)
    {
        dir = Path.GetFullPath(dir ?? ContentLoader.DefaultDirectory);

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
