/*
 * Runs the play command on small scripts in a temporary content folder and checks the lines it
 * prints for undo, continue, buy and restart. Play assembles the command line and splits the
 * output; tests that need a special situation first edit the level in their folder. Two kinds of
 * failure are told apart: a step the game refuses is reported on the output with status 1, while a
 * script that cannot be read gives status 2 and a line of errors.
 */
using System.Text.Json.Nodes;
using GearSort.Cli;
using GearSort.Tests.Content;

namespace GearSort.Tests.Cli;

/// <summary>The scripted player's steps after a loss and with coins: undo, continue, buy, restart, and --money.</summary>
public class PlayCoinsTests
{
    /// <summary>
    /// Returns the output without empty lines, so the tests can address a step's answer by index.
    /// The extra arguments go before the script file, which is the command's last argument.
    /// </summary>
    static (int status, string[] lines, string errors) Play(string content, int level, string script, params string[] extra)
    {
        // The script lives inside the content folder and is therefore removed together with it.
        var file = Path.Combine(content, "script.txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        var args = new List<string> { "play", "--level", level.ToString(), "--content", content };
        args.AddRange(extra);
        // These scripts are written for the plates seed 1 deals (without a seed, play deals one the solver has won).
        if (!extra.Contains("--seed")) args.AddRange(new[] { "--seed", "1" });
        // The seed above is added only when the caller gave none, since an option given twice may
        // be refused.
        args.Add(file);
        int status = Program.Run(args.ToArray(), output, errors);
        return (status, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), errors.ToString());
    }

    // On the shipped level 11 these 25 drops spend the budget without meeting the goal.
    static string UntilLost => string.Concat(Enumerable.Range(1, 25).Select(i => $"drop {i % 5}\n")) + "rest\n";

    /// <summary>
    /// Drops and rests print nothing, so the three lines are the state, the undo and the state
    /// again. The undo gives back the one move of the losing drop, which lifts the loss.
    /// </summary>
    [Fact]
    public void On_level_11_played_until_lost_undo_takes_the_losing_drop_back_and_the_level_is_undecided_again()
    {
        using var folder = new ContentFolder();
        var (_, lines, errors) = Play(folder.Dir, 11, UntilLost + "state\nundo\nstate\n");
        Assert.Equal("", errors);
        Assert.Contains("\"moves\":0,\"result\":\"lost\"", lines[0]);
        Assert.Equal("undo: the losing drop taken back, moves 0 -> 1, 2 left", lines[1]);
        Assert.Contains("\"moves\":1,\"result\":\"none\"", lines[2]);
    }

    [Fact]
    public void On_level_11_a_continue_after_out_of_moves_adds_five_moves_for_its_price()
    {
        using var folder = new ContentFolder();
        // The first continue costs 20, so 50 coins become 30. The state must agree on four counts:
        // five moves, no result, 20 spent and one continue used.
        var (status, lines, errors) = Play(folder.Dir, 11, UntilLost + "continue\nstate\n", "--money", "50");
        Assert.True(status == 0, errors);
        Assert.Equal("continue: moves 0 -> 5, coins 50 -> 30; the next costs 40", lines[0]);
        Assert.StartsWith("{\"level\":11,\"moves\":5,\"result\":\"none\",\"money\":30,\"coins\":{\"spent\":20,\"left\":30},\"continues\":1,", lines[1]);
    }

    [Fact]
    public void A_hammer_named_by_column_and_row_clears_that_plate_after_no_room_left()
    {
        using var folder = new ContentFolder();
        folder.EditLevel(2, l =>
        {
            // Every cell but (4, 5) holds one gear that matches none of its neighbours.
            var placed = new JsonArray();
            // The colour (x + 2y) % 5 changes by 1 along a row and by 2 along a column, so no
            // neighbours match. At (2,2) it is 1, with 0 and 2 beside it and 4 and 3 in the rows
            // before and after.
            for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
                if (!(x == 4 && y == 5)) placed.Add(JsonNode.Parse($"{{\"GridPosition\":[{x},{y}],\"Plate\":{{\"Entry\":[{{\"ColorID\":{(x + 2 * y) % 5},\"ColorAmount\":1}}]}}}}"));
            l["PrePlacedPlates"] = placed;
            // Ten moves are more than the script uses, so the loss can only come from the full
            // board.
            l["MoveCount"] = 10;
            // Colours 7 and 8 do not occur among the placed 0 to 4, so the first plate fills the
            // last free cell without merging.
            l["PresettedPlates"] = JsonNode.Parse("[{\"Entry\":[{\"ColorID\":7,\"ColorAmount\":1}]},{\"Entry\":[{\"ColorID\":8,\"ColorAmount\":1}]}]");
        });
        // The two refused continues take no coins: the purse still holds 30 when the third names a
        // real plate, and 20 of them are spent.
        var (_, lines, errors) = Play(folder.Dir, 2, "drop 4\nrest\ncontinue\ncontinue 9 9\ncontinue 2 5\nrest\nstate\n", "--money", "30");
        Assert.Equal("", errors);
        Assert.Equal(new[]
        {
            "line 3: continue: no room left, name the plate to clear (\"continue C R\")",
            "line 4: continue 9 9: no plate at column 9, row 9",
            "continue 2 5: the plate at 2,5 cleared, coins 30 -> 10; the next costs 40",
        }, lines[..3]);
        // The cleared cell is free, and the plate the loss took from the tray is on offer again.
        Assert.DoesNotContain("[2,5,", lines[3]);
        Assert.Contains("\"result\":\"none\"", lines[3]);
        // The plate of colour 7 was dropped, so the second preset plate, one gear of colour 8, is
        // the one on offer.
        Assert.Contains("\"tray\":[[8,1]]", lines[3]);
    }

    [Theory]
    [InlineData("continue\n", "", "line 1: continue: no loss to continue from (result none)")]
    [InlineData("buy undo\n", "", "line 1: buy undo: 3 still left in this level")]
    [InlineData("drop 0\ndrop 1\ndrop 2\nrest\ncontinue\n", "", "line 5: continue: it costs 20 coins, 20 more coins needed")]
    public void Steps_that_cannot_be_bought_say_why(string script, string money, string expected)
    {
        using var folder = new ContentFolder();
        // Three moves against a goal of 20 gears let the last row lose after its three drops; the
        // first two rows stop before any drop.
        folder.EditLevel(2, l => { l["MoveCount"] = 3; l["Goals"] = JsonNode.Parse("[{\"ColorId\":0,\"ColorAmount\":20}]"); });
        // An empty string leaves --money out altogether. The third message then shows an empty
        // purse, as the full price of 20 is still needed.
        var extra = money == "" ? Array.Empty<string>() : new[] { "--money", money };
        var (status, lines, _) = Play(folder.Dir, 2, script, extra);
        Assert.Equal(1, status);
        // The lines form an array, so this looks for one whole line equal to the message, not for
        // a fragment.
        Assert.Contains(expected, lines);
    }

    [Fact]
    public void Buy_undo_and_hint_once_spent_and_restart_asks_and_starts_the_level_afresh()
    {
        using var folder = new ContentFolder();
        // Buying is refused while free uses remain, so both counts start at 0.
        folder.EditLevel(2, l => { l["UndoCount"] = 0; l["HintCount"] = 0; });
        var (status, lines, errors) = Play(folder.Dir, 2, "drop 1\nrest\nbuy undo\nundo\nbuy hint\nhint\nrestart\nstate\n", "--money", "25");
        Assert.True(status == 0, errors);
        // An undo and a hint cost 10 coins each here: 25 becomes 15 and then 5, the amount that
        // must survive the restart.
        Assert.Equal("buy undo: coins 25 -> 15, 1 undo left", lines[0]);
        Assert.StartsWith("undo: moves ", lines[1]);
        Assert.Equal("buy hint: coins 15 -> 5, 1 hint left", lines[2]);
        Assert.StartsWith("hint column ", lines[3]);
        Assert.Equal("restart: \"Restart level? Your moves are lost.\" Yes", lines[4]);
        // A new attempt: nothing bought in it yet, the budget whole again, the coins spent stay spent.
        Assert.StartsWith("{\"level\":2,\"moves\":", lines[5]);
        // "tray" follows "money" directly, so the fields for coins spent and continues, present in
        // the state after a continue, are absent in the new attempt.
        Assert.Contains("\"result\":\"none\",\"money\":5,\"tray\"", lines[5]);
    }

    /// <summary>
    /// These faults are found from the step's wording alone, so no loss or coins are set up. The
    /// message carries the script's name and the number of its line.
    /// </summary>
    [Theory]
    [InlineData("continue 1\n", "line 1: expected \"continue\", or \"continue C R\" for the plate a hammer clears")]
    [InlineData("continue a b\n", "line 1: continue: the column and row must be whole numbers from 0, not \"a b\"")]
    [InlineData("buy gold\n", "line 1: expected \"buy undo\" or \"buy hint\"")]
    [InlineData("restart now\n", "line 1: \"restart\" takes nothing after it")]
    public void Malformed_coin_steps_are_one_line_with_status_2(string script, string expected)
    {
        using var folder = new ContentFolder();
        var (status, _, errors) = Play(folder.Dir, 2, script);
        Assert.Equal(2, status);
        // Contains is used because the folder's path, different on each run, stands before the
        // file name.
        Assert.Contains("script.txt: " + expected, errors);
    }
}
