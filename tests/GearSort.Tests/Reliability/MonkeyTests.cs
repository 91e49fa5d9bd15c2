using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Reliability;

/// <summary>
/// Long streams of random input through the real game, every rule of the board checked after every frame:
/// about an hour of game time over the shipped levels and over levels at the corners of the content rules.
/// A failure names the seed and the frame; <c>gearsort-cli soak --seed S</c> plays the same game.
/// </summary>
public class MonkeyTests
{
    static readonly GameContent Shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);

    static MonkeyStats Play(GameContent content, int seed, double minutes)
    {
        var monkey = new Monkey(content, seed);
        try
        {
            var failure = monkey.Run(minutes * 60);
            Assert.True(failure == null, failure?.ToString());
            var s = monkey.Stats;
            Assert.Equal(s.Frames, s.Checks);
            Assert.True(s.GameSeconds >= minutes * 60);
            return s;
        }
        finally { monkey.Shutdown(); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_play_of_the_shipped_levels_keeps_every_rule(int seed)
    {
        var s = Play(Shipped, seed, minutes: 10);
        Assert.True(s.Turns >= 100, $"only {s.Turns} plates placed");
        Assert.True(s.Scenes >= 3, $"only {s.Scenes} scenes");
        Assert.True(s.ButtonsPressed > 0 && s.KeysPressed > 0 && s.OffWindowEvents > 0 && s.OneFrameTaps > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_play_of_levels_at_the_corners_of_the_content_rules_keeps_every_rule(int seed)
    {
        var s = Play(WildContent.Make(Shipped, seed), seed, minutes: 6);
        Assert.True(s.Turns > 0 && s.Scenes >= 2);
    }

    [Fact]
    public void The_seed_decides_the_whole_game()
    {
        (int, int, int, int, long) Summary(int seed)
        {
            var s = Play(Shipped, seed, minutes: 2);
            return (s.Turns, s.Wins, s.Losses, s.Scenes, s.Frames);
        }
        Assert.Equal(Summary(11), Summary(11));
    }
}
