/*
 * Keeps docs/levels.md in step with the content by rendering the table anew and comparing it cell
 * by cell with the page. RepoFile finds the page, Table parses both the page and the fresh
 * markdown in the same way, and ContentColumns limits which cells count. A second test alters a
 * budget in memory to prove that the comparison can fail.
 */
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Cli;

/// <summary>The designers' page of the levels says what the content says.</summary>
public class LevelsDocTests
{
    /// <summary>
    /// Tests run from a build output folder, so the search climbs from there until a folder holds
    /// GearSort.sln. Past the drive's root Parent is null, which ends the loop and leads to the
    /// exception.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GearSort.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository's root (GearSort.sln) is not above the test's folder");
    }

    /// <summary>The rows of the first table whose header starts with "| Level |", cell by cell, keyed by header.</summary>
    static List<Dictionary<string, string>> Table(string markdown)
    {
        var lines = markdown.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int head = lines.FindIndex(l => l.StartsWith("| Level |", StringComparison.Ordinal));
        Assert.True(head >= 0, "no table of levels");
        // The outer pipes go first, otherwise Split would add an empty cell at both ends and shift
        // the names against the values.
        static string[] Cells(string l) => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
        var names = Cells(lines[head]);
        // Skips the header and the dashes below it, then reads until the first line that is not a
        // row. Zip stops at the shorter side, so a row with too few cells lacks its last keys.
        return lines.Skip(head + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => names.Zip(Cells(l)).ToDictionary(p => p.First, p => p.Second)).ToList();
    }

    // The columns that the content alone decides; the bots' columns are measured and checked by the simulation.
    // The generated levels' columns are the generator's: the page shows them up to level 200.
    static readonly string[] ContentColumns = { "Level", "New", "Board", "Colours", "Budget", "Goals", "Stars", "On the board", "Target" };

    /// <summary>
    /// The content is extended to this level before rendering, so the page must have exactly this
    /// many rows; change both together.
    /// </summary>
    const int Published = 200;

    [Fact]
    public void The_table_of_docs_levels_shows_each_levels_colours_budget_goals_and_stars_as_the_content_has_them()
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory).WithLevelsUpTo(Published);
        var levels = Enumerable.Range(1, content.Levels.Count).ToList();
        var doc = Table(File.ReadAllText(RepoFile("docs/levels.md")));
        // The empty dictionary means no bot measurements are supplied, so the bots' columns of
        // this table cannot be compared with the page.
        var expected = Table(LevelTable.Markdown(content, levels, Bots.Names, new Dictionary<(int, string), LevelStats>()));

        // Checked before the loops, which index both lists by the same row number.
        Assert.Equal(expected.Count, doc.Count);
        foreach (var column in ContentColumns)
            for (int i = 0; i < expected.Count; i++)
            {
                // Gives a readable message for a missing column or a short row, where the lookup
                // below would throw.
                Assert.True(doc[i].ContainsKey(column), $"docs/levels.md has no column \"{column}\"");
                Assert.True(expected[i][column] == doc[i][column],
                    $"docs/levels.md, level {i + 1}, {column}: \"{doc[i][column]}\", but the content gives \"{expected[i][column]}\"");
            }
    }

    [Fact]
    public void A_budget_changed_in_the_content_but_not_in_the_page_is_caught()
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory).WithLevelsUpTo(Published);
        var levels = Enumerable.Range(1, content.Levels.Count).ToList();
        var doc = Table(File.ReadAllText(RepoFile("docs/levels.md")));
        // Index 6 is level 7. The record is replaced in this test's own loaded content, so neither
        // the file on disk nor the other test sees the change.
        content.Levels[6] = content.Levels[6] with { MoveCount = content.Levels[6].MoveCount + 1 };
        var expected = Table(LevelTable.Markdown(content, levels, Bots.Names, new Dictionary<(int, string), LevelStats>()));
        Assert.NotEqual(expected[6]["Budget"], doc[6]["Budget"]);
        // Level 8 was not touched and must still agree, which shows that the mismatch above comes
        // from the edit alone.
        Assert.Equal(expected[7]["Budget"], doc[7]["Budget"]);
    }
}
