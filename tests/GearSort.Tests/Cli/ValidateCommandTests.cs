/*
 * Runs the command line program inside the test process, for the validate command above all, and
 * compares output lines, error lines and exit status. Content faults give status 2 and a line
 * each, while warnings leave the status at 0 unless --strict turns them into a failure. Tests that
 * need other content change a ContentFolder and pass its path with --content; the rest use the
 * shipped files or stop at a bad argument. Generated levels, from 47 on, are checked in the same
 * run, with or without the solver playing them.
 */
using GearSort.Cli;
using GearSort.Content;
using GearSort.Tests.Content;

namespace GearSort.Tests.Cli;

public class ValidateCommandTests
{
    /// <summary>
    /// Gives Program.Run its own writers instead of redirecting the console, so tests running side
    /// by side cannot mix their lines.
    /// </summary>
    static (int status, string[] output, string[] errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = Program.Run(args, output, errors);
        // Trimming the carriage return lets the same expectations hold on Windows. Empty lines are
        // dropped, so a stray one goes unnoticed.
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return (status, Lines(output), Lines(errors));
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var (status, output, errors) = Run("validate");
        Assert.Equal(0, status);
        Assert.Empty(errors);
        var line = Assert.Single(output);
        // The level count is matched by shape only, but the generated range starts one past the
        // last level of levels.json, so adding a level there changes the 47.
        Assert.Matches(@": no faults \(\d+ levels, 9 colours, generated levels 47-200 sound\)$", line);
    }

    [Fact]
    public void The_solver_plays_each_generated_level_on_ten_seeds_and_one_it_wins_less_often_is_a_warning()
    {
        // Ending at level 48 leaves two levels of ten seeds each, which keeps the solver's share
        // to twenty games.
        var (status, output, _) = Run("validate", "--generated-to", "48", "--solve");
        var last = output[^1];
        Assert.Matches(@"generated levels 47-48 sound, the solver won [0-2] of them on 9 or more of 10 seeds", last);
        // The number of wins is read from the summary, not fixed, so the test checks that summary
        // and warnings agree: with one level passed, 2 - 1 = 1 warning line is due.
        int passed = int.Parse(System.Text.RegularExpressions.Regex.Match(last, @"the solver won (\d) of them").Groups[1].Value);
        // Each level short of nine wins has its line, and only warnings: without --strict the run passes.
        Assert.Equal(2 - passed, output.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^warning: generated levels: level 4[78]: the solver won [0-8] of seeds 1 to 10, fewer than 9$")));
        Assert.Equal(0, status);
    }

    [Fact]
    public void A_strict_run_has_the_solver_play_a_sample_of_the_generated_levels_and_tells_the_figures_per_kind()
    {
        // Here --strict brings in the solver without --solve. Levels 47 to 58 are twelve, and the
        // sample takes two of them.
        var (status, output, errors) = Run("validate", "--generated-to", "58", "--strict");
        // Levels 47 and 58, a first step and a second: the generator gives only levels the solver wins.
        Assert.Equal(0, status);
        Assert.Matches(@"generated levels 47-58 sound, the solver won 2 of a sample of 2 on 9 or more of 10 seeds\)$", Assert.Single(output));
        // The solver's figures go to the error writer, which leaves the result as the only output
        // line. The time varies, so only its form is matched.
        Assert.Matches(@"^validate: solver check: first steps 1/1, second steps 1/1 \(\d+\.\d s\)$", Assert.Single(errors));
    }

    [Fact]
    public void A_broken_copy_gets_every_fault_on_its_own_line_in_the_games_words()
    {
        using var folder = new ContentFolder();
        folder.Edit(ContentLoader.ConfigFile, root => root["flyEase"] = "Swoosh");
        folder.EditLevel(2, l => l["PresettedPlates"][0]["Entry"][0]["ColorAmount"] = 6);
        // Two faults in one level show that the first does not hide the second.
        folder.EditLevel(9, l => { l["UniqueColorProb"] = 140; l["Goals"][0]["ColorAmount"] = 0; });
        // Rows of a 5 x 6 grid run from 0 to 5, so row 6 is the first one outside.
        folder.EditLevel(30, l => l["PrePlacedPlates"] = System.Text.Json.Nodes.JsonNode.Parse("""[{"GridPosition": [2, 6], "Plate": {"Entry": [{"ColorID": 0, "ColorAmount": 2}]}}]"""));

        var (status, output, errors) = Run("validate", "--content", folder.Dir);

        Assert.Equal(2, status);
        Assert.Equal(new[]
        {
            "config.json: flyEase: \"Swoosh\" is not an easing name",
            "levels.json: level 2: PresettedPlates[0]: six gears of one colour would complete in the tray",
            "levels.json: level 9: UniqueColorProb: 140 is out of range (0 to 100)",
            "levels.json: level 9: Goals[0].ColorAmount: 0 is out of range (1 and more)",
            "levels.json: level 30: PrePlacedPlates[0].GridPosition: (2, 6) is outside the 5 x 6 grid",
        }, output);
        // The game refuses to start with the first of them.
        Assert.Equal(output[0], Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir)).Message);
        // The count goes to the error writer and has to equal the number of fault lines in the
        // output, which holds nothing else.
        Assert.Equal($"gearsort-cli validate: 5 faults in {folder.Dir}", Assert.Single(errors));
    }

    [Fact]
    public void A_folder_without_content_names_both_missing_files()
    {
        // Nothing creates this folder; the GUID makes sure that the name is not taken.
        var dir = Path.Combine(Path.GetTempPath(), "gearsort-none-" + Guid.NewGuid().ToString("N"));
        var (status, output, _) = Run("validate", "--content", dir);
        Assert.Equal(2, status);
        Assert.Equal(new[] { $"config.json: not found in {dir}", $"levels.json: not found in {dir}" }, output);
    }

    [Theory]
    [InlineData(new[] { "--content" }, "gearsort-cli validate: --content needs a value")]
    [InlineData(new[] { "--stirct" }, "gearsort-cli validate: unknown option \"--stirct\" (try --help)")]
    [InlineData(new[] { "--content", "" }, "gearsort-cli validate: --content: the folder name is empty")]
    [InlineData(new[] { "--content", "  " }, "gearsort-cli validate: --content: the folder name is empty")]
    public void A_wrong_argument_is_one_line_with_status_2(string[] args, string message)
    {
        var (status, output, errors) = Run(new[] { "validate" }.Concat(args).ToArray());
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Equal(message, Assert.Single(errors));
    }

    [Theory]
    [InlineData("simulate")]
    [InlineData("soak")]
    public void An_empty_content_folder_name_is_one_line_for_every_command_that_reads_content(string command)
    {
        // The empty name is refused before any work starts, hence no output, and the message
        // carries the name of the command that was called.
        var (status, output, errors) = Run(command, "--content", "");
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Equal($"gearsort-cli {command}: --content: the folder name is empty", Assert.Single(errors));
    }

    static System.Text.Json.Nodes.JsonObject Level(string json) => System.Text.Json.Nodes.JsonNode.Parse(json).AsObject();

    /// <summary>
    /// Level numbers start at 1 and the list at 0, hence the subtraction. The level is parsed anew
    /// for each call, since a JsonNode can have only one parent.
    /// </summary>
    static void Replace(ContentFolder f, int number, string json) =>
        f.Edit(ContentLoader.LevelsFile, root => root["levels"][number - 1] = Level(json));

    /// <summary>
    /// Each row is a level and its warning. The count is moves times the gears a plate may hold,
    /// divided by six and rounded down: 1 move of 3 gears gives 3 / 6 = 0 plates. In the third row
    /// two moves bring only the first two presets, so colour 4 gets 3 gears, and random plates add
    /// none because it is not in AvailableColors. In the last row the goals sum to 2 + 2 = 4 plates
    /// against 18 / 6 = 3.
    /// </summary>
    public static TheoryData<string, string> OutOfReach() => new()
    {
        // Four moves of random plates of at most six gears: 24 gears of colour 0, four plates and no more.
        { """{"MoveCount": 4, "Goals": [{"ColorId": 0, "ColorAmount": 5}], "MaxCakeCountPerPlate": 6, "UniqueColorProb": 50, "AvailableColors": [0, 1]}""",
          "Goals[0]: 5 plates of colour 0 cannot be completed: 4 moves bring at most 24 gears of it (4 plates)" },
        { """{"MoveCount": 1, "Goals": [{"ColorId": 2, "ColorAmount": 1000000}], "MaxCakeCountPerPlate": 3, "UniqueColorProb": 0, "AvailableColors": [2]}""",
          "Goals[0]: 1000000 plates of colour 2 cannot be completed: 1 move bring at most 3 gears of it (0 plates)" },
        // Preset plates take the first moves; the gears of presets past the budget never come.
        { """{"MoveCount": 2, "Goals": [{"ColorId": 4, "ColorAmount": 1}], "MaxCakeCountPerPlate": 2, "UniqueColorProb": 0, "AvailableColors": [1], "PresettedPlates": """ +
          """[{"Entry": [{"ColorID": 4, "ColorAmount": 3}]}, {"Entry": [{"ColorID": 1, "ColorAmount": 1}]}, {"Entry": [{"ColorID": 4, "ColorAmount": 3}]}]}""",
          "Goals[0]: 1 plates of colour 4 cannot be completed: 2 moves bring at most 3 gears of it (0 plates)" },
        // Each goal alone is in reach, both together are not: a gear completes one plate only.
        { """{"MoveCount": 3, "Goals": [{"ColorId": 0, "ColorAmount": 2}, {"ColorId": -1, "ColorAmount": 2}], "MaxCakeCountPerPlate": 6, "UniqueColorProb": 100, "AvailableColors": [0, 1]}""",
          "Goals: 4 plates in all cannot be completed: 3 moves bring at most 18 gears (3 plates)" },
    };

    [Theory]
    [MemberData(nameof(OutOfReach))]
    public void A_goal_out_of_reach_by_counting_is_a_warning_that_fails_only_a_strict_run(string level, string warning)
    {
        using var folder = new ContentFolder();
        Replace(folder, 3, level);

        var (status, output, errors) = Run("validate", "--content", folder.Dir);
        Assert.Equal(0, status);
        Assert.Empty(errors);
        Assert.Equal(new[] { "warning: levels.json: level 3: " + warning, $"{folder.Dir}: no faults (46 levels, 9 colours, generated levels 47-200 sound, 1 warning)" }, output);

        (status, output, errors) = Run("validate", "--content", folder.Dir, "--strict", "--no-solve");
        // Leaving the solver out with --no-solve makes the counting warning the only reason for
        // status 2.
        Assert.Equal(2, status);
        Assert.Equal($"gearsort-cli validate: 1 warning in {folder.Dir}, and --strict", Assert.Single(errors));
    }

    /// <summary>
    /// The levels sit right at the limit. Four moves of six gears are 24, just the four plates
    /// asked for; a MoveCount of -1 is unlimited, so 400 plates pass; and five gears already on the
    /// board plus one from the preset plate make the sixth, though colour 3 is never offered at
    /// random.
    /// </summary>
    [Theory]
    [InlineData("""{"MoveCount": 4, "Goals": [{"ColorId": 0, "ColorAmount": 4}], "MaxCakeCountPerPlate": 6, "UniqueColorProb": 50, "AvailableColors": [0, 1]}""")]
    [InlineData("""{"MoveCount": -1, "Goals": [{"ColorId": 0, "ColorAmount": 400}], "MaxCakeCountPerPlate": 1, "UniqueColorProb": 50, "AvailableColors": [0]}""")]
    [InlineData("""{"MoveCount": 1, "Goals": [{"ColorId": 3, "ColorAmount": 1}], "MaxCakeCountPerPlate": 1, "UniqueColorProb": 0, "AvailableColors": [0], "PrePlacedPlates": """ +
        """[{"GridPosition": [0, 0], "Plate": {"Entry": [{"ColorID": 3, "ColorAmount": 5}]}}], "PresettedPlates": [{"Entry": [{"ColorID": 3, "ColorAmount": 1}]}]}""")]
    public void A_goal_just_in_reach_is_no_warning(string level)
    {
        using var folder = new ContentFolder();
        Replace(folder, 3, level);
        var (status, output, _) = Run("validate", "--content", folder.Dir, "--strict", "--no-solve");
        Assert.Equal(0, status);
        // Under --strict a warning would give status 2 and a line of its own, so both are ruled
        // out here.
        Assert.Equal(new[] { $"{folder.Dir}: no faults (46 levels, 9 colours, generated levels 47-200 sound)" }, output);
    }

    [Fact]
    public void A_level_given_twice_is_a_warning_naming_the_first()
    {
        using var folder = new ContentFolder();
        // Index 19 is level 20 and index 6 is level 7. The clone is needed because a node that
        // already has a parent cannot be put into a second place.
        folder.Edit(ContentLoader.LevelsFile, root => root["levels"][19] = root["levels"][6].DeepClone());
        var (status, output, _) = Run("validate", "--content", folder.Dir);
        Assert.Equal(0, status);
        Assert.Equal("warning: levels.json: level 20: the same as level 7", output[0]);
        // The warning and the closing summary, so the pair is reported once and not again from
        // level 7's side.
        Assert.Equal(2, output.Length);
    }
}
