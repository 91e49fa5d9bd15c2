using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Cli.Commands;

/// <summary><c>simulate merge</c>: the shards of a run put together, printed as the unsharded run prints.</summary>
public static class MergeCommand
{
    public const string Usage =
        "usage: gearsort-cli simulate merge FILE.json... [--markdown | --per-game] [--plot FILE.png|.svg] [--content DIR]\n" +
        "  FILE.json      the files that simulate --shard K/N --out wrote, every shard of one run once\n" +
        "  --markdown     print the designers' table instead of the report\n" +
        "  --per-game     print one line per game instead of the report\n" +
        "  --plot FILE    draw the win rates, as simulate --plot does\n" +
        "  --content DIR  the content the shards played (default: the folder they name, else the shipped content)";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var files = new List<string>();
        bool markdown = false, perGame = false;
        string plot = null, contentDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--markdown": markdown = true; break;
                case "--per-game": perGame = true; break;
                case "--plot": plot = SimulateCommand.PlotPath(a, Value()); break;
                case "--content": contentDir = Value(); break;
                case "--help": case "-h": output.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith("-", StringComparison.Ordinal)) throw new UsageException($"merge: unknown option \"{a}\" (try --help)");
                    files.Add(a);
                    break;
            }
        }
        if (files.Count == 0) throw new UsageException("merge: give the shard files (FILE.json...)");
        if (markdown && perGame) throw new UsageException("merge: give either --markdown or --per-game, not both");

        ShardMerge.Merged merged;
        try { merged = ShardMerge.Merge(files.Select(f => (f, ShardFile.Read(f))).ToList()); }
        catch (ShardException e) { errors.WriteLine($"gearsort-cli simulate merge: {e.Message}"); return 2; }

        var run = merged.Run;
        string dir = contentDir != null ? Path.GetFullPath(contentDir)
            : Directory.Exists(run.Content) && RunInfo.Digest(run.Content) == run.ContentDigest ? run.Content
            : Path.GetFullPath(ContentLoader.DefaultDirectory);
        if (RunInfo.Digest(dir) != run.ContentDigest)
        {
            errors.WriteLine($"gearsort-cli simulate merge: the shards played other content than {dir} (its levels.json or config.json differ); give --content with the folder they played");
            return 2;
        }
        GameContent content;
        try { content = ContentLoader.Load(dir); }
        catch (ContentException e) { errors.WriteLine(e.Message); return 2; }
        foreach (int l in run.Levels)
            if (l < 1 || l > content.Levels.Count)
            {
                errors.WriteLine($"gearsort-cli simulate merge: the shards played level {l}, which {dir} does not have");
                return 2;
            }
        return SimulateCommand.Report(run, content, merged.Results, markdown, perGame, plot, output, errors);
    }
}
