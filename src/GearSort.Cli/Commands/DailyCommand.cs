/*
 * Turns one date into one level entry on the output. Define binds the arguments to Run, which
 * parses the date, loads the content, builds the level from the content's levels and generator,
 * and writes it. A bad date raises UsageException, content that cannot be loaded gives exit code
 * 2, and success gives 0.
 */
using System.CommandLine;
using GearSort.CommandLineKit;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary>Prints a date's daily level as a levels.json entry: <c>daily YYYY-MM-DD [--content DIR]</c>.</summary>
public sealed class DailyCommand : ICommand
{
    public string Name => "daily";
    public string Summary => "print a date's daily level (the same for every player on that date, in UTC) as a levels.json entry";

    public Command Define(TextWriter output, TextWriter errors)
    {
        var date = new Argument<string>("DATE") { Description = "the day, YYYY-MM-DD" };
        var content = new Option<string>("--content") { Description = "the content folder (default: the shipped content)", HelpName = "DIR" };
        var cmd = new Command(Name, Summary) { date, content };
        cmd.SetAction(r => Run(r.GetValue(date), r.GetValue(content), output, errors));
        return cmd;
    }

    /// <summary>The date of a command line, or a wrong argument naming the option.</summary>
    public static DateOnly Date(string what, string text)
    {
        // The caller's name for the argument leads the message, and the rejected text goes through
        // Args.Printable before it is shown.
        if (!DailyLevel.TryParse(text, out var day))
            throw new UsageException($"{what}: \"{Args.Printable(text)}\" is not a date (YYYY-MM-DD, for example 2026-12-25)");
        return day;
    }

    static int Run(string text, string dir, TextWriter output, TextWriter errors)
    {
        var day = Date("DATE", text);
        GameContent content;
        // The date is checked before this, so a mistyped one is reported without loading content.
        try { content = ContentLoader.Load(Path.GetFullPath(string.IsNullOrEmpty(dir) ? ContentLoader.DefaultDirectory : dir)); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        output.WriteLine(LevelWriter.Entry(DailyLevel.Build(day, content.Levels, GameManager.GeneratorFor(null, content.Generator))));
        return 0;
    }
}
