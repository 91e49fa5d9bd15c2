using System.CommandLine;
using GearSort.CommandLineKit;

namespace GearSort.Cli;

/// <summary>One subcommand of the designers' tool.</summary>
public interface ICommand
{
    string Name { get; }
    /// <summary>One line for the command list.</summary>
    string Summary { get; }
    /// <summary>The command and its options; its action runs it on these writers and returns the exit status.</summary>
    Command Define(TextWriter output, TextWriter errors);
}

public static class Program
{
    public const string Name = "gearsort-cli";

    /// <summary>Every command; add new ones here.</summary>
    public static readonly List<ICommand> Commands = new();

    static Program()
    {
        foreach (var t in typeof(Program).Assembly.GetTypes())
            if (typeof(ICommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
                Commands.Add((ICommand)Activator.CreateInstance(t));
        Commands.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command line: every command with its options, help and completion.</summary>
    public static RootCommand Define(TextWriter output, TextWriter errors)
    {
        var root = new RootCommand("Gear Sort's tools for designers: they play and check the game headless.");
        // The tool has no versions of its own: it goes with the game beside it.
        foreach (var v in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(v);
        foreach (var c in Commands) root.Add(c.Define(output, errors));
        var shell = new Argument<string>("SHELL") { Description = "bash or zsh" };
        shell.AcceptOnlyFromAmong("bash", "zsh");
        var completion = new Command("completion", "print a shell completion script: source <(gearsort-cli completion bash)") { shell };
        completion.SetAction(r => { output.Write(Args.CompletionScript(Name, r.GetValue(shell))); return 0; });
        root.Add(completion);
        // Without a command: the list of commands, and the status of a wrong command line.
        root.SetAction(r => { output.Write(Args.Help(root)); return 2; });
        return root;
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args is ["help"]) args = new[] { "--help" };
        var root = Define(output, errors);
        var parsed = root.Parse(args, Args.Parsing);
        var fault = Args.Fault(parsed);
        if (fault != null)
        {
            errors.WriteLine($"{Args.Path(parsed, Name)}: {fault}");
            return 2;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            errors.WriteLine($"{Args.Path(parsed, Name)}: {e.Message}");
            return 2;
        }
    }
}

/// <summary>A wrong argument: reported in one line with status 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
