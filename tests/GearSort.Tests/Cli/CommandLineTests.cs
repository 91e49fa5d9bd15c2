/*
 * Drives the tool in-process through CliRun.Run with raw argument arrays and checks the status,
 * standard output and error text that come back. The rows run from well-formed help requests,
 * through command lines that must be refused, to the suggest directive and the shell script that
 * calls it. Refused lines share one contract: status 2, nothing on the output stream and a single
 * line of errors.
 */
using GearSort.Cli;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

/// <summary>What every command's line shares: generated help, one-line faults with status 2, completion.</summary>
public class CommandLineTests
{
    /// <summary>
    /// A row holds the command followed by strings its help must contain, so a renamed option shows
    /// up here. Upper-case entries such as PATH and BOARD are looked for in the same way as
    /// options.
    /// </summary>
    [Theory]
    [InlineData("simulate", "--level", "--shard", "--out", "--plot", "--logs", "merge")]
    [InlineData("simulate merge", "--markdown", "--per-game", "--content")]
    [InlineData("soak", "--minutes", "--turns", "--wild")]
    [InlineData("report", "--plot", "--sql", "PATH")]
    [InlineData("search", "--batch", "--times", "BOARD")]
    [InlineData("validate", "--content")]
    public void Every_command_has_generated_help_naming_its_options(string command, params string[] names)
    {
        // Splitting on the space turns "simulate merge" into two arguments, as a shell would,
        // before --help is added last.
        var (status, output, errors) = Run(command.Split(' ').Append("--help").ToArray());
        Assert.Equal((0, ""), (status, errors));
        Assert.Contains($" {command} [", output);
        foreach (var n in names) Assert.Contains(n, output);
        // The worker's flag is for the tool itself, not for people.
        Assert.DoesNotContain("--serve", output);
    }

    [Fact]
    public void Without_a_command_the_list_of_commands_is_shown_with_status_2()
    {
        var (status, output, _) = Run();
        Assert.Equal(2, status);
        foreach (var c in Program.Commands) Assert.Contains(c.Name, output);
        Assert.Equal(0, Run("help").status);
    }

    [Theory]
    [InlineData(new[] { "nosuch" }, "gearsort-cli: unknown command \"nosuch\" (try --help)")]
    [InlineData(new[] { "validate", "--content", "a", "--content", "b" }, "gearsort-cli validate: --content is given more than once")]
    [InlineData(new[] { "validate", "stray" }, "gearsort-cli validate: unexpected argument \"stray\" (try --help)")]
    [InlineData(new[] { "report", "--plot" }, "gearsort-cli report: --plot needs a value")]
    [InlineData(new[] { "completion", "tcsh" }, "gearsort-cli completion: ")]
    [InlineData(new[] { "simulate", "--level", "@levels.txt" }, "gearsort-cli simulate: --level: \"@levels.txt\" is not a level")]
    [InlineData(new[] { "play", "--level", "10000000000", "-" }, "gearsort-cli play: --level: 10000000000 is out of range (1 to 2147483647)")]
    [InlineData(new[] { "play", "--level", "2", "--seed", "9223372036854775807", "-" }, "gearsort-cli play: --seed: 9223372036854775807 is out of range (-2147483648 to 2147483647)")]
    public void A_wrong_command_line_is_one_line_naming_the_command_with_status_2(string[] args, string message)
    {
        var (status, output, errors) = Run(args);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.StartsWith(message, Assert.Single(Lines(errors)));
    }

    [Theory]
    [InlineData("simulate --pl", 13, new[] { "--players", "--plot" })]
    [InlineData("si", 2, new[] { "simulate" })]
    [InlineData("simulate --bot ", 15, new[] { "both", "greedy", "random" })]
    public void The_suggest_directive_completes_commands_options_and_values(string line, int position, string[] expected)
    {
        // The position counts characters from the start of the line: "simulate --pl" is 13 long,
        // so 13 puts the cursor at its end. The suggestions must match in order as well as in
        // content.
        var (status, output, _) = Run($"[suggest:{position}]", line);
        Assert.Equal(0, status);
        Assert.Equal(expected, Lines(output));
    }

    [Theory]
    [InlineData("bash")]
    [InlineData("zsh")]
    public void The_completion_script_asks_the_tool_through_suggest(string shell)
    {
        // Both shells must receive the same two lines, so the zsh script also has to register
        // through "complete".
        var (status, output, _) = Run("completion", shell);
        Assert.Equal(0, status);
        Assert.Contains("complete -o default -F _gearsort_cli gearsort-cli", output);
        Assert.Contains("gearsort-cli \"[suggest:$point]\" \"$line\"", output);
    }
}
