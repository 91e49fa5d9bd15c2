using GearSort.Cli;
using GearSort.Content;
using GearSort.Tests.Content;

namespace GearSort.Tests.Cli;

public class ValidateCommandTests
{
    static (int status, string[] output, string[] errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = Program.Run(args, output, errors);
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
        Assert.Matches(@": no faults \(\d+ levels, 9 colours\)$", line);
    }

    [Fact]
    public void A_broken_copy_gets_every_fault_on_its_own_line_in_the_games_words()
    {
        using var folder = new ContentFolder();
        folder.Edit(ContentLoader.ConfigFile, root => root["flyEase"] = "Swoosh");
        folder.EditLevel(2, l => l["PresettedPlates"][0]["Entry"][0]["ColorAmount"] = 6);
        folder.EditLevel(9, l => { l["UniqueColorProb"] = 140; l["Goals"][0]["ColorAmount"] = 0; });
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
        Assert.Equal($"gearsort-cli validate: 5 faults in {folder.Dir}", Assert.Single(errors));
    }

    [Fact]
    public void A_folder_without_content_names_both_missing_files()
    {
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
        var (status, output, errors) = Run(command, "--content", "");
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Equal($"gearsort-cli {command}: --content: the folder name is empty", Assert.Single(errors));
    }
}
