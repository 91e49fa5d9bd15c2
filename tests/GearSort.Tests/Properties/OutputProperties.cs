using CsCheck;
using GearSort.Cli.Simulation;
using GearSort.Platform;
using GearSort.Tests.Saves;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Properties;

/// <summary>
/// Every file a tool writes, at a path that holds something other than a regular file: refused in one line, with a
/// status that says so, and whatever is there (a device, a pipe, a folder, a socket, a link and its target) left
/// exactly as it was. Paths refused as the command line is read give 2; a write that finds one at the last moment 1.
/// </summary>
public class OutputProperties
{
    /// <summary>A tool's output at a path: its status and what it printed to standard error.</summary>
    delegate (int status, string errors) Writes(string path, string dir);

    static (int, string) Cli(params string[] args)
    {
        var (status, _, errors) = Run(args);
        return (status, errors);
    }

    static (int, string) Direct(Action write)
    {
        try { write(); return (0, ""); }
        catch (IOException e) { return (1, e.Message + "\n"); }
    }

    static readonly (string name, string ext, int status, Writes write)[] Tools =
    {
        ("simulate --out", ".json", 2, (p, _) => Cli("simulate", "--level", "1", "--games", "1", "--quiet", "--shard", "0/2", "--out", p)),
        ("simulate --plot", ".png", 2, (p, _) => Cli("simulate", "--level", "1", "--games", "1", "--quiet", "--plot", p)),
        ("simulate merge --plot", ".svg", 2, (p, d) => Cli("simulate", "merge", "--plot", p, Path.Combine(d, "shard.json"))),
        ("report --plot", ".png", 2, (p, d) => Cli("report", "--plot", p, d)),
        ("simulate --logs, a player's log", "", 1, (p, d) => Cli("simulate", "--level", "1", "--games", "1", "--quiet", "--bot", "greedy", "--players", "1",
            "--logs", Path.GetDirectoryName(Path.GetDirectoryName(p)))),
        ("a shard written", ".json", 1, (p, _) => Direct(() => new ShardFile().Write(p))),
        ("a screenshot checked", ".png", 2, (p, _) => FileReplace.CannotWrite(p) is { } why ? (2, why + "\n") : (0, "")),
        ("a screenshot written", ".png", 1, (p, _) => Direct(() => FileReplace.Write(p, new byte[] { 1, 2, 3 }))),
        ("a log appended", ".jsonl", 1, (p, _) => Direct(() => FileReplace.OpenRegular(p, FileAccess.ReadWrite, FileShare.Read).Dispose())),
    };

    [Fact]
    public void Every_output_refuses_what_is_not_a_regular_file_and_leaves_it_as_it_was()
    {
        var names = Gen.String[Gen.Char['a', 'z'], 1, 12];
        var cases = Gen.Select(Gen.Int[0, Tools.Length - 1], Gen.Int[0, SpecialFiles.Kinds.Length - 1].Select(i => SpecialFiles.Kinds[i]), names);
        cases.Sample((tool, kind, name) =>
        {
            var (what, ext, status, write) = Tools[tool];
            using var f = new TempFolder();
            // The logs go into player folders of their own: the refused node is where the first player's would be.
            string path = what.StartsWith("simulate --logs") ? Path.Combine(f.PathOf("logs"), "player-000000", "analytics.jsonl") : f.PathOf(name + ext);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            var made = SpecialFiles.Make(kind, path);
            var (got, errors) = Bounded.Within(() => write(path, f.Dir), what);

            Assert.True(got == status, $"{what} onto {kind}: status {got}, not {status}: {errors}");
            var line = Assert.Single(Lines(errors));
            Assert.Contains(made, line);
            SpecialFiles.AssertUnchanged(kind, made, path);
            // Nothing of the write is left beside it.
            Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(path)), e => e.EndsWith(FileReplace.TempSuffix));
        }, iter: 60, threads: 1, print: c => $"{Tools[c.Item1].name} onto {c.Item2} named {c.Item3}");
    }
}
