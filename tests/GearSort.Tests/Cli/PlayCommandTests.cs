using System.Text.Json.Nodes;
using GearSort.Cli;
using GearSort.Cli.Simulation;
using GearSort.Tests.Content;

namespace GearSort.Tests.Cli;

public class PlayCommandTests
{
    static (int status, string[] lines, string errors) Play(string content, string script, params string[] extra)
    {
        var file = Path.Combine(content, "script.txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        var args = new List<string> { "play", "--level", "2", "--content", content };
        args.AddRange(extra);
        // These scripts are written for the plates seed 1 deals (without a seed, play deals one the solver has won).
        if (!extra.Contains("--seed")) args.AddRange(new[] { "--seed", "1" });
        args.Add(file);
        int status = Program.Run(args.ToArray(), output, errors);
        return (status, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), errors.ToString());
    }

    // Level 2 made small (level 1 runs the tutorial): three gears of colour 0 wait at (0, 0); the tray brings three more, then a lone gear.
    static ContentFolder SmallLevel()
    {
        var folder = new ContentFolder();
        folder.EditLevel(2, l =>
        {
            l["MoveCount"] = 3;
            l["Goals"] = JsonNode.Parse("[{\"ColorId\":0,\"ColorAmount\":1}]");
            l["PrePlacedPlates"] = JsonNode.Parse("[{\"GridPosition\":[0,0],\"Plate\":{\"Entry\":[{\"ColorID\":0,\"ColorAmount\":3}]}}]");
            l["PresettedPlates"] = JsonNode.Parse("[{\"Entry\":[{\"ColorID\":2,\"ColorAmount\":1}]},{\"Entry\":[{\"ColorID\":0,\"ColorAmount\":3}]}]");
        });
        return folder;
    }

    [Fact]
    public void A_script_of_drops_prints_its_states_and_the_result_and_names_the_steps_it_could_not_play()
    {
        using var folder = SmallLevel();
        var (status, lines, errors) = Play(folder.Dir, "# a short game\nrest\nstate\ndrop 9\ndrop 4\nrest\nstate\ndrop 1 after 0.2\nrest\ndrop 0\n");
        Assert.True(status == 1, errors);
        Assert.Equal("", errors);
        Assert.Equal(new[]
        {
            "{\"level\":2,\"moves\":3,\"result\":\"none\",\"money\":0,\"tray\":[[2,1]],\"goals\":[[0,0,1]],\"cells\":[[0,0,[[0,3]]]]}",
            "line 4: drop 9: there is no column 9 (the board has 0 to 4)",
            "{\"level\":2,\"moves\":2,\"result\":\"none\",\"money\":0,\"tray\":[[0,3]],\"goals\":[[0,0,1]],\"cells\":[[0,0,[[0,3]]],[4,0,[[2,1]]]]}",
            "line 10: drop 0: the level is over (won)",
        }, lines[..4]);
        // The win has credited the completed plate's money.
        Assert.Equal("{\"level\":2,\"moves\":1,\"result\":\"won\",\"money\":2,\"tray\":[],\"goals\":[[0,1,1]],\"cells\":[[4,0,[[2,1]]]]}", lines[4]);
        Assert.Equal("result won after 2 drops", lines[5]);
        Assert.Equal(6, lines.Length);
    }

    [Fact]
    public void A_full_column_is_refused_and_the_run_goes_on_to_the_loss()
    {
        using var folder = SmallLevel();
        folder.EditLevel(2, l =>
        {
            l["MoveCount"] = 2;
            var placed = new JsonArray();
            for (int y = 0; y < 6; y++)
                placed.Add(JsonNode.Parse($"{{\"GridPosition\":[0,{y}],\"Plate\":{{\"Entry\":[{{\"ColorID\":{1 + y % 2},\"ColorAmount\":1}}]}}}}"));
            l["PrePlacedPlates"] = placed;
            l["PresettedPlates"] = JsonNode.Parse("[{\"Entry\":[{\"ColorID\":3,\"ColorAmount\":1}]},{\"Entry\":[{\"ColorID\":4,\"ColorAmount\":1}]}]");
        });
        var (status, lines, _) = Play(folder.Dir, "drop 0\ndrop 2\ndrop 3\nrest\n");
        Assert.Equal(1, status);
        Assert.Equal("line 1: drop 0: column 0 is full", lines[0]);
        Assert.Contains("\"result\":\"lost\"", lines[1]);
        Assert.Equal("result lost after 2 drops", lines[2]);
    }

    [Theory]
    [InlineData("drop\n", "line 1: expected \"drop C\" or \"drop C after S\"")]
    [InlineData("rest\ndrop -1\n", "line 2: drop: the column must be a whole number from 0, not \"-1\"")]
    [InlineData("wait soon\n", "line 1: wait: \"soon\" is not a number of seconds from 0 to 86400")]
    [InlineData("\n\nkey Banana\n", "line 3: key: no key named \"Banana\"")]
    [InlineData("jump 3\n", "line 1: unknown step \"jump\"")]
    [InlineData("state now\n", "line 1: \"state\" takes nothing after it")]
    [InlineData("drop\u001b]0;PWNED\u0007\u001b[2J 1\n", "line 1: unknown step \"drop\\x1b]0;PWNED\\x07\\x1b[2J\"")]
    [InlineData("rest\n#LONG\n", "line 2: the line is longer than 4096 characters, the most a line may be")]
    [InlineData("rest\r\nwait LONG\r\n", "line 2: the line is longer than 4096 characters, the most a line may be")]
    [InlineData("rest\nMANY", "line 838861: the script is longer than 4194304 characters, the most a script may be")]
    public void A_malformed_script_is_one_line_with_its_line_number_and_status_2(string script, string expected)
    {
        script = script.Replace("LONG", new string('x', ScriptedPlayer.MaxLineChars)).Replace("MANY", string.Concat(Enumerable.Repeat("rest\n", 838_862)));
        using var folder = SmallLevel();
        var (status, lines, errors) = Play(folder.Dir, script);
        Assert.Equal(2, status);
        Assert.Empty(lines);
        Assert.Single(errors.Trim().Split('\n'));
        Assert.Contains("script.txt: " + expected, errors);
    }

    [Fact]
    public void An_unlimited_budget_is_stated_as_unlimited_however_many_drops_are_made()
    {
        using var folder = SmallLevel();
        folder.EditLevel(2, l => l["MoveCount"] = -1);
        var (status, lines, errors) = Play(folder.Dir, "rest\nstate\ndrop 4\nrest\nstate\n");
        Assert.True(status == 0, errors);
        Assert.All(lines.Take(2), l => Assert.StartsWith("{\"level\":2,\"moves\":\"unlimited\",", l));
    }

    public static TheoryData<string, string> NotScripts() => new()
    {
        { "/dev/zero", "a character device, not a regular file" },
        { "a named pipe", "a named pipe, not a regular file" },
        { "a folder", "a folder, not a regular file" },
    };

    /// <summary>A device has no end and a pipe may never open: only regular files (and standard input) are read.</summary>
    [Theory]
    [MemberData(nameof(NotScripts))]
    public void A_script_that_is_not_a_regular_file_is_refused_in_one_line(string what, string expected)
    {
        using var folder = SmallLevel();
        string path = what.StartsWith('/') ? what : Path.Combine(folder.Dir, "script");
        if (!what.StartsWith('/')) SpecialFiles.Make(what, path);
        var (status, output, errors) = CliRun.Run("play", "--level", "2", "--content", folder.Dir, path);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Equal($"gearsort-cli play: {path}: cannot read the script ({expected})" + Environment.NewLine, errors);
    }

    /// <summary>Standard input may be a device too: what was read bounds the script, not what it claims.</summary>
    [Theory]
    [InlineData("\0", "line 1: the line is longer than 4096 characters")]
    [InlineData("rest\n", "line 838861: the script is longer than 4194304 characters")]
    public void An_endless_script_stops_at_its_limits(string repeated, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptedPlayer.Parse(new Endless(repeated)));
        Assert.StartsWith(expected, $"line {e.Line}: {e.Message}");
    }

    sealed class Endless(string text) : TextReader
    {
        long at;
        public override int Read(char[] buffer, int index, int count)
        {
            for (int i = 0; i < count; i++) buffer[index + i] = text[(int)(at++ % text.Length)];
            return count;
        }
    }

    [Fact]
    public void Keys_go_through_the_same_input_as_the_window()
    {
        using var folder = SmallLevel();
        // Right twice from the middle column, then Space: the plate lands in column 4.
        var (status, lines, _) = Play(folder.Dir, "rest\nkey Right\nkey Right\nkey Space\nrest\nstate\n");
        Assert.Equal(0, status);
        Assert.Contains("[4,0,[[2,1]]]", lines[0]);
        Assert.Contains("\"moves\":2", lines[0]);
    }

    [Fact]
    public void Undo_takes_a_drop_back_and_the_same_plates_follow_and_hint_prints_its_column()
    {
        using var folder = SmallLevel();
        folder.EditLevel(2, l => { l["MoveCount"] = 5; l["UndoCount"] = 1; l["HintCount"] = 2; });
        // The lone gear first goes to column 4, is taken back, and goes where the hint says; the three gears of
        // colour 0 then complete the goal wherever the hint sends them.
        var (status, lines, errors) = Play(folder.Dir, "drop 4\nrest\nstate\nundo\nstate\nundo\nhint\ndrop 2\nhint\nhint\n");
        Assert.True(status == 1, errors);
        Assert.Equal("", errors);
        Assert.Equal(new[]
        {
            "{\"level\":2,\"moves\":4,\"result\":\"none\",\"money\":0,\"tray\":[[0,3]],\"goals\":[[0,0,1]],\"cells\":[[0,0,[[0,3]]],[4,0,[[2,1]]]]}",
            "undo: moves 4 -> 5, 0 left",
            "{\"level\":2,\"moves\":5,\"result\":\"none\",\"money\":0,\"tray\":[[2,1]],\"goals\":[[0,0,1]],\"cells\":[[0,0,[[0,3]]]]}",
            "line 6: undo: none left in this level",
            // Nothing to gain for the lone gear: the leftmost free column, beside the plate of colour 0.
            "hint column 0",
            // The three gears of colour 0 complete the plate beside them.
            "hint column 0",
            "line 10: hint: none left in this level",
        }, lines[..7]);
    }

    [Fact]
    public void The_same_script_with_and_without_an_undone_drop_ends_the_same()
    {
        using var folder = SmallLevel();
        folder.EditLevel(2, l => { l["MoveCount"] = 9; l["PresettedPlates"] = JsonNode.Parse("[]"); l["Goals"] = JsonNode.Parse("[{\"ColorId\":0,\"ColorAmount\":5}]"); });
        var plain = Play(folder.Dir, "drop 1\nrest\ndrop 2\nrest\ndrop 3\nrest\n").lines;
        var undone = Play(folder.Dir, "drop 1\nrest\ndrop 4\nrest\nundo\ndrop 2\nrest\ndrop 3\nrest\n").lines.Where(l => !l.StartsWith("undo:")).ToArray();
        // The same board, moves, money and tray at the end; only the count of drop steps played differs.
        Assert.Equal(plain[..^1], undone[..^1]);
        Assert.Equal(("result none after 3 drops", "result none after 4 drops"), (plain[^1], undone[^1]));
    }
}
