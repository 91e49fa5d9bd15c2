using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Cli;

public class SimulatorTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void A_bot_plays_a_shipped_level_to_its_end_through_the_pointer(int level)
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        var sim = new Simulator(content);
        var outcome = sim.Play(level, new GreedyBot(), seed: 7);
        Assert.True(outcome.Finished, $"level {level} did not end after {outcome.GameSeconds:0} s and {outcome.Drops} drops");
        Assert.True(outcome.Drops > 0);
        Assert.NotEmpty(outcome.SearchMs);
        var again = sim.Play(level, new GreedyBot(), seed: 7);
        Assert.Equal((outcome.Won, outcome.Drops, outcome.MovesLeft), (again.Won, again.Drops, again.MovesLeft));
    }
}
