/*
 * Exercises the generate command end to end: it writes a content folder, and that folder is loaded
 * again and compared with what the content's own generator yields. Reproducibility is checked by
 * running the same request with two workers and with one. The remaining tests hold the refusals to
 * a single exact line and status 2, including the case of content that has no generator.
 */
using GearSort.Content;
using GearSort.Tests.Content;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

public class GenerateCommandTests
{
    [Fact]
    public void Two_runs_write_the_same_bytes_whatever_the_workers_and_the_folder_plays_as_content()
    {
        // A fresh Guid keeps parallel or interrupted runs from sharing a folder. The folder is not
        // created here; that is left to the command.
        var a = Path.Combine(Path.GetTempPath(), "gearsort-gen-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "gearsort-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Four games a level keep the run short; the check is on equality between runs, not on
            // the quality of the measured budget.
            var (status, output, errors) = Run("generate", "--from", "47", "--to", "48", "--games", "4", "--workers", "2", "--out", a, "--quiet");
            Assert.True(status == 0, errors);
            Assert.Equal(0, Run("generate", "--from", "47", "--to", "48", "--games", "4", "--workers", "1", "--out", b, "--quiet").status);
            string file = File.ReadAllText(Path.Combine(a, ContentLoader.LevelsFile));
            // Compared as raw text rather than as loaded levels, so a change in order or number
            // format caused by the worker count would fail too.
            Assert.Equal(file, File.ReadAllText(Path.Combine(b, ContentLoader.LevelsFile)));

            // A content folder: the shipped levels keep their numbers, the generated ones follow, each with what was measured.
            var written = ContentLoader.Load(a);
            var shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);
            Assert.Equal(48, written.Levels.Count);
            // Both sides are rendered by the same writer, so this compares the levels as content:
            // 46 shipped ones and two generated.
            Assert.Equal(LevelWriter.File(shipped, shipped.WithLevelsUpTo(48).Levels), LevelWriter.File(written, written.Levels));
            // Splitting on a marker gives one piece more than its occurrences: levels 47 and 48
            // each carry one, so three pieces less 1 make 2.
            Assert.Equal(2, file.Split("\"Measured\": {\"Target\": ").Length - 1);
            var lines = Lines(output);
            Assert.Equal("level\ttarget\tgreedy\tbudget\tboard\tnew", lines[0]);
            Assert.StartsWith($"47\t{LevelGenerator.Target(47)}\t", lines[1]);
            Assert.EndsWith("\t6x7\tlarger board", lines[1]);
        }
        finally
        {
            // A run that failed early may have left no folder, and deleting a missing one would
            // throw and hide the real failure.
            foreach (var d in new[] { a, b }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// The shipped content ends at level 46, so 47 is the lowest --from allowed. A new shipped
    /// level changes the first message and the numbers used in the tests above.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "generate", "--from", "46", "--to", "50" }, "gearsort-cli generate: --from: levels 1 to 46 are the content's own; generated levels start at 47" },
        { new[] { "generate", "--from", "60", "--to", "50" }, "gearsort-cli generate: --to: 50 comes before --from 60" },
        { new[] { "generate", "--from", "60" }, "gearsort-cli generate: give the levels to write: --from N --to M" },
        { new[] { "generate", "--from", "60", "--to", "70", "--games", "-1" }, "gearsort-cli generate: --games: -1 is too small (at least 0)" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_wrong_argument_is_one_line_with_status_2(string[] args, string message)
    {
        var (status, output, errors) = Run(args);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Equal(message, Assert.Single(Lines(errors)));
    }

    [Fact]
    public void Content_without_a_generator_has_nothing_to_generate_and_replays_past_its_end()
    {
        using var folder = new ContentFolder();
        // Removes the key from the temporary copy only. The loader accepts such content and
        // reports Generator as 0, so the refusal comes from the command and not from loading.
        folder.Edit(ContentLoader.LevelsFile, root => root.AsObject().Remove("generator"));
        var (status, _, errors) = Run("generate", "--from", "47", "--to", "50", "--content", folder.Dir);
        Assert.Equal(2, status);
        Assert.Equal($"gearsort-cli generate: {folder.Dir}: the content has no generator (\"generator\" in levels.json)", Assert.Single(Lines(errors)));
        Assert.Equal(0, ContentLoader.Load(folder.Dir).Generator);
    }
}
