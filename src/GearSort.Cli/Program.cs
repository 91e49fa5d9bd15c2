namespace GearSort.Cli;

/// <summary>One subcommand of the designers' tool.</summary>
public interface ICommand
{
    string Name { get; }
    /// <summary>One line for the command list.</summary>
    string Summary { get; }
    /// <summary>Runs with the arguments after the command's name; returns the exit status.</summary>
    int Run(string[] args, TextWriter output, TextWriter errors);
}

public static class Program
{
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

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine("usage: gearsort-cli COMMAND [OPTIONS]   (COMMAND --help for its options)");
            foreach (var c in Commands) output.WriteLine($"  {c.Name,-10} {c.Summary}");
            return args.Length == 0 ? 2 : 0;
        }
        var cmd = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (cmd == null)
        {
            errors.WriteLine($"gearsort-cli: unknown command \"{args[0]}\" (try --help)");
            return 2;
        }
        try
        {
            return cmd.Run(args[1..], output, errors);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"gearsort-cli {cmd.Name}: {e.Message}");
            return 2;
        }
    }
}

/// <summary>A wrong argument: reported in one line with status 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
