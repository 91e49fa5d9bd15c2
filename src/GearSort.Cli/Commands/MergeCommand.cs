/*
 * Joins the result files of a sharded run and hands them to the same report code that simulate
 * uses. Run rejects bad arguments, merges the files, finds the content folder whose digest matches
 * the one recorded in the run, checks the played levels against it and then calls
 * SimulateCommand.Report. Unusable shards or content end with a message and exit code 2.
 */
using System.CommandLine;
using GearSort.Cli.Simulation;
using GearSort.CommandLineKit;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary><c>simulate merge</c>: the shards of a run put together, printed as the unsharded run prints.</summary>
public static class MergeCommand
{
    public static Command Define(TextWriter output, TextWriter errors)
    {
        // Zero files are allowed here so that Run can answer with its own message.
        var files = new Argument<string[]>("FILE.json") { Description = "the files that simulate --shard K/N --out wrote, every shard of one run once", Arity = ArgumentArity.ZeroOrMore };
        var markdown = Args.Flag("--markdown", "print the designers' table instead of the report");
        var perGame = Args.Flag("--per-game", "print one line per game instead of the report");
        var plot = Args.Option("--plot", "FILE", "draw the win rates, as simulate --plot does", v => SimulateCommand.PlotPath("--plot", v));
        var times = Args.Flag("--times", "add the move search's wall-clock times, as simulate --times does");
        var content = new Option<string>("--content") { Description = "the content the shards played (default: the folder they name, else the shipped content)", HelpName = "DIR" };
        var cmd = new Command("merge", "print what the whole run prints from the files of its shards") { files, markdown, perGame, plot, times, content };
        cmd.SetAction(r => Run(r.GetValue(files) ?? Array.Empty<string>(), r.GetValue(markdown), r.GetValue(perGame), r.GetValue(plot), r.GetValue(times), r.GetValue(content), output, errors));
        return cmd;
    }

    static int Run(string[] files, bool markdown, bool perGame, string plot, bool times, string contentDir, TextWriter output, TextWriter errors)
    {
        // The file list takes whatever the parser does not recognise, so a mistyped option would
        // otherwise be read as a file name.
        var unknown = files.FirstOrDefault(f => f.StartsWith("--", StringComparison.Ordinal));
        if (unknown != null) throw new UsageException($"unknown option \"{unknown}\" (try --help)");
        if (files.Length == 0) throw new UsageException("give the shard files (FILE.json...)");
        if (markdown && perGame) throw new UsageException("give either --markdown or --per-game, not both");

        ShardMerge.Merged merged;
        // ToList reads the files inside the try, so a ShardException from reading is caught like
        // one from merging.
        try { merged = ShardMerge.Merge(files.Select(f => (f, ShardFile.Read(f))).ToList()); }
        catch (ShardException e) { errors.WriteLine($"gearsort-cli simulate merge: {e.Message}"); return 2; }

        var run = merged.Run;
        // An explicit folder wins; next comes the folder named in the run, if it exists here and
        // its digest still matches; last the shipped content.
        string dir = contentDir != null ? Path.GetFullPath(contentDir)
            : Directory.Exists(run.Content) && RunInfo.Digest(run.Content) == run.ContentDigest ? run.Content
            : Path.GetFullPath(ContentLoader.DefaultDirectory);
        // The explicit and the shipped folder have not been compared yet, so the digest is tested
        // for whichever was chosen.
        if (RunInfo.Digest(dir) != run.ContentDigest)
        {
            errors.WriteLine($"gearsort-cli simulate merge: the shards played other content than {dir} (its levels.json or config.json differ); give --content with the folder they played");
            return 2;
        }
        GameContent content;
        try { content = ContentLoader.Load(dir); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        // The report needs each played level in the content, whose numbers run from 1 to the
        // count.
        foreach (int l in run.Levels)
            if (l < 1 || l > content.Levels.Count)
            {
                errors.WriteLine($"gearsort-cli simulate merge: the shards played level {l}, which {dir} does not have");
                return 2;
            }
        return SimulateCommand.Report(run, content, merged.Results, markdown, perGame, plot, output, errors, times);
    }
}
