/*
 * Runs the solve command and checks its output, error text and exit status. A solve that wins
 * prints a header line and then one line per drop, so its output is also a script: one test feeds
 * it straight to a ScriptedPlayer, another sends it through a temporary file to the play command.
 * Either replay has to use the level and seed of the solve, because the gears that come depend on
 * both. The other tests cover answers without a win (status 1), wrong arguments (status 2) and
 * equal answers for equal input.
 */
using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Cli;

/// <summary>The solver's wins are wins of the real game: each script it prints is played through the scripted player.</summary>
public class SolveCommandTests
{
    static GameContent Shipped() => ContentLoader.Load(ContentLoader.DefaultDirectory);

    [Theory]
    // The tutorial's level (the first drops must go where it says), early levels, a level of many colours.
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 4)]
    [InlineData(12, 3)]
    [InlineData(21, 5)]
    [InlineData(45, 2)]
    public void A_solved_script_wins_when_played_through_the_real_game(int level, int seed)
    {
        // Work is counted in drops played ahead, as the message of the out-of-work test shows.
        var (status, output, _) = CliRun.Run("solve", "--level", level.ToString(), "--seed", seed.ToString(), "--work", "6000");
        Assert.True(status == 0, output);
        var lines = CliRun.Lines(output);
        Assert.StartsWith($"# solve: level {level}, seed {seed}: won after", lines[0]);
        // The header starts with # and is not counted. The number is held against the game's own
        // result line, so a replay that wins a drop early or late fails.
        int drops = lines.Count(l => l.StartsWith("drop "));

        var played = new StringWriter();
        var player = new ScriptedPlayer(Shipped(), level, seed, played);
        // The whole output goes to the parser, header included. The engine is shut down even when
        // the replay throws.
        try { player.Run(ScriptedPlayer.Parse(new StringReader(output))); }
        finally { player.Host.Engine.Shutdown(); }
        Assert.Equal($"result won after {drops} drops", CliRun.Lines(played.ToString())[^1]);
        Assert.Equal(0, player.Skipped);
    }

    [Theory]
    // Generated levels, one with stone cells: what solve prints, play takes on the same level number.
    [InlineData(52, 3)]
    [InlineData(60, 1)]
    public void A_solved_script_for_a_generated_level_wins_through_the_play_command(int level, int seed)
    {
        var (status, output, _) = CliRun.Run("solve", "--level", level.ToString(), "--seed", seed.ToString(), "--work", "6000");
        Assert.True(status == 0, output);
        int drops = CliRun.Lines(output).Count(l => l.StartsWith("drop "));
        // The GUID keeps cases and parallel runs from writing to the same file.
        string script = Path.Combine(Path.GetTempPath(), $"gearsort-solve-{level}-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, output);
        try
        {
            var (played, shown, errors) = CliRun.Run("play", script, "--level", level.ToString(), "--seed", seed.ToString());
            Assert.True(played == 0, errors + shown);
            Assert.Equal($"result won after {drops} drops", CliRun.Lines(shown)[^1]);
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void Out_of_work_it_says_so_with_the_work_done()
    {
        var (status, output, _) = CliRun.Run("solve", "--level", "10", "--seed", "2", "--work", "50");
        Assert.Equal(1, status);
        Assert.StartsWith("no win found: level 10, seed 2: 50 drops played ahead", output);
    }

    [Theory]
    // The tray of these deals brings too few gears of a goal's colour in the whole budget: no drops can win them.
    [InlineData(10, 1, "its gears hold 14 of colour 4 where the goal needs 18 in its 61 moves")]
    [InlineData(10, 7, "its gears hold 11 of colour 1 where the goal needs 18 in its 61 moves")]
    [InlineData(20, 1, "its gears hold 17 of colour 6 where the goal needs 18 in its 80 moves")]
    public void A_deal_without_the_gears_its_goals_need_is_called_unwinnable_without_a_search(int level, int seed, string why)
    {
        // Plates complete at six gears, so the 18 gears needed are three plates; 14 would complete
        // only two.
        var (status, output, _) = CliRun.Run("solve", "--level", level.ToString(), "--seed", seed.ToString());
        Assert.Equal(1, status);
        Assert.Equal($"no win found: level {level}, seed {seed} cannot be won: {why}", CliRun.Lines(output).Single());
    }

    [Theory]
    [InlineData(new[] { "solve" }, "--level N")]
    [InlineData(new[] { "solve", "--level", "100001" }, "there is no level 100001")]
    [InlineData(new[] { "solve", "--level", "2", "--budget-ms", "0" }, "--budget-ms: 0 is too small")]
    public void A_wrong_argument_is_one_line_and_status_2(string[] args, string says)
    {
        var (status, _, errors) = CliRun.Run(args);
        Assert.Equal(2, status);
        Assert.Contains(says, errors);
        Assert.Single(CliRun.Lines(errors));
    }

    [Fact]
    public void The_same_attempt_gets_the_same_answer()
    {
        var content = Shipped();
        // Each solve gets a new Simulator, so nothing can carry over from the first to the second.
        var a = GearSort.DealSolver.Solve(new Simulator(content).ModelFor(20, 2), 3000);
        var b = GearSort.DealSolver.Solve(new Simulator(content).ModelFor(20, 2), 3000);
        // Joining the drops compares their values and order, not the two collection objects.
        Assert.Equal((a.Won, a.Tried, string.Join(",", a.Drops)), (b.Won, b.Tried, string.Join(",", b.Drops)));
    }
}
