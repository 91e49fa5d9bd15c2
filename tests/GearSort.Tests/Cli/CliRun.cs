using GearSort.Cli;

namespace GearSort.Tests.Cli;

/// <summary>Runs the designers' tool in the test's own process, its two streams caught.</summary>
public static class CliRun
{
    public static (int status, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = Program.Run(args, output, errors);
        return (status, output.ToString(), errors.ToString());
    }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
