/*
 * Checks that a calendar date alone fixes the daily level, from the printed entry to the plates
 * dealt in play. The first class goes through the command line and compares its text with what
 * LevelWriter, ContentLoader and DailyLevel produce. The second class runs ScriptedPlayer
 * directly, because it has to vary the journey's level while the date stays fixed.
 */
using System.Text.Json.Nodes;
using GearSort.Content;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

/// <summary>The daily level on the command line: printed as a levels.json entry, and played by a script.</summary>
public class DailyCommandTests
{
    [Fact]
    public void A_date_prints_the_same_entry_on_every_run_other_dates_others_and_the_entry_reads_back_as_the_same_level()
    {
        var (status, first, errors) = Run("daily", "2026-12-25");
        Assert.Equal(0, status);
        Assert.Empty(errors);
        Assert.Equal(first, Run("daily", "2026-12-25").output);
        Assert.NotEqual(first, Run("daily", "2026-12-26").output);

        // Put in place of a shipped level, the entry reads back as the day's level itself.
        using var folder = new GearSort.Tests.Content.ContentFolder();
        // Index 20 is level 21. The edit happens in the temporary folder's content, which is then
        // loaded from there, so the entry passes through the real loader.
        folder.Edit(ContentLoader.LevelsFile, root => root["levels"][20] = JsonNode.Parse(first));
        var read = ContentLoader.Load(folder.Dir).Levels[20];
        var shipped = ContentLoader.Load(ContentLoader.DefaultDirectory).Levels;
        // The command ends its output with white space that LevelWriter.Entry does not return,
        // hence the Trim before an exact comparison.
        Assert.Equal(first.Trim(), LevelWriter.Entry(read));
        // The shipped content has a level generator: the day's level is one of its levels.
        Assert.Equal(first.Trim(), LevelWriter.Entry(DailyLevel.Build(new DateOnly(2026, 12, 25), shipped, LevelGenerator.Version)));
    }

    /// <summary>
    /// The rows cover the wrong order of parts, the right shape with a day February does not have,
    /// and a plain word. Both commands must give the same explanation, differing only in whether
    /// DATE or --daily is named.
    /// </summary>
    [Theory]
    [InlineData("25-12-2026")]
    [InlineData("2026-02-30")]
    [InlineData("today")]
    public void A_wrong_date_is_one_line_and_status_2(string date)
    {
        var (status, output, errors) = Run("daily", date);
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Equal($"gearsort-cli daily: DATE: \"{date}\" is not a date (YYYY-MM-DD, for example 2026-12-25)", Lines(errors).Single());
        (status, _, errors) = Run("play", "--daily", date, "-");
        Assert.Equal(2, status);
        Assert.Equal($"gearsort-cli play: --daily: \"{date}\" is not a date (YYYY-MM-DD, for example 2026-12-25)", Lines(errors).Single());
    }

    [Fact]
    public void Play_daily_plays_the_day_s_board_without_the_tutorial_and_says_so_in_its_state()
    {
        // GetTempFileName creates the file on disk at once, so the finally block deletes it even
        // when an assertion fails.
        var script = Path.GetTempFileName();
        try
        {
            // Column 0 first: level 1's tutorial, were it running, would refuse it.
            File.WriteAllText(script, "state\ndrop 0\nrest\nstate\n");
            var (status, output, errors) = Run("play", "--daily", "2026-12-25", script);
            Assert.Equal(0, status);
            Assert.Empty(errors);
            // Only state lines are JSON objects; the filter drops whatever other steps print. The
            // script asks for the state twice, before and after its one drop.
            var states = Lines(output).Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)).ToArray();
            Assert.True(states.Length >= 2);
            var day = JsonNode.Parse(Run("daily", "2026-12-25").output);
            Assert.All(states, s => Assert.Equal("2026-12-25", (string)s["daily"]));
            Assert.Equal((int)day["MoveCount"], (int)states[0]["moves"]);
            // One drop costs one move, so the second state shows the day's budget less 1. This
            // also proves that the drop in column 0 was accepted.
            Assert.Equal((int)day["MoveCount"] - 1, (int)states[1]["moves"]);
            // A goal in the state is an array whose first element is the colour, while the printed
            // entry names it ColorId; only colours and their order are compared.
            Assert.Equal(day["Goals"].AsArray().Select(g => (int)g["ColorId"]), states[0]["goals"].AsArray().Select(g => (int)g[0]));

            (status, _, errors) = Run("play", "--daily", "2026-12-25", "--level", "3", script);
            Assert.Equal(2, status);
            Assert.Equal("gearsort-cli play: give the level to play or --daily, not both", Lines(errors).Single());
        }
        finally { File.Delete(script); }
    }
}

/// <summary>
/// Guards the deal against the player's progress: the same date must give identical output from two
/// different journey levels.
/// </summary>
public class DailyDealTests
{
    /// <summary>
    /// Plays a fixed script on the day's level and returns its output with the "level" field cut
    /// out, since that number follows the journey and would make equal deals look different.
    /// </summary>
    static string Play(int journeyLevel)
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        var output = new StringWriter();
        var steps = GearSort.Cli.Simulation.ScriptedPlayer.Parse(new StringReader("rest\ndrop 1\nrest\ndrop 3\nrest\nstate\n"));
        var player = new GearSort.Cli.Simulation.ScriptedPlayer(content, journeyLevel, 1, output, pickDeal: true, daily: new DateOnly(2026, 12, 25));
        // The player owns a running engine, which has to be shut down even if the script throws,
        // before the next call starts another.
        try { player.Run(steps); }
        finally { player.Host.Engine.Shutdown(); }
        // The journey's level is all that may differ.
        return System.Text.RegularExpressions.Regex.Replace(output.ToString(), "\"level\":\\d+,", "");
    }

    [Fact]
    public void The_day_deals_the_same_plates_whichever_level_the_journey_stands_at()
    {
        Assert.Equal(Play(3), Play(17));
    }
}
