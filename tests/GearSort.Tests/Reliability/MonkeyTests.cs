using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Reliability;

/// <summary>
/// Long streams of random input through the real game, every rule of the board checked after every frame:
/// about an hour of game time over the shipped levels and over levels at the corners of the content rules.
/// A failure names the seed and the frame; <c>gearsort-cli soak --seed S</c> plays the same game.
/// Each run is a class of its own below, so the runs go side by side.
/// </summary>
public static class MonkeyRuns
{
    public static readonly GameContent Shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);

    /// <summary>A long run must have tried everything a hand can do.</summary>
    public static void TookEveryKindOfAction(MonkeyStats s)
    {
        var missing = Monkey.ActionKinds.Where(k => s.ActionsByKind.GetValueOrDefault(k) == 0).ToList();
        Assert.True(missing.Count == 0, $"never taken in {s.Actions} actions: {string.Join(", ", missing)}");
    }

    public static MonkeyStats Play(GameContent content, int seed, double minutes)
    {
        var monkey = new Monkey(content, seed);
        try
        {
            var failure = monkey.Run(minutes * 60);
            Assert.True(failure == null, failure?.ToString());
            var s = monkey.Stats;
            // Checks of a board at rest prove little: every turn's motion, ten frames and more of it, was checked.
            Assert.True(s.Turns > 0 && s.ChecksOnBusyBoard >= 10L * s.Turns,
                $"{s.ChecksOnBusyBoard} of {s.Frames} checks met a busy board, over {s.Turns} plates placed");
            return s;
        }
        finally { monkey.Shutdown(); }
    }
}

/// <summary>Ten game minutes over the shipped levels.</summary>
[Trait("Length", "long")]
public abstract class ShippedLevelsMonkey
{
    protected abstract int Seed { get; }

    [Fact]
    public void Random_play_of_the_shipped_levels_keeps_every_rule()
    {
        var s = MonkeyRuns.Play(MonkeyRuns.Shipped, Seed, minutes: 10);
        Assert.True(s.Turns >= 100, $"only {s.Turns} plates placed");
        Assert.True(s.Scenes >= 3, $"only {s.Scenes} scenes");
        Assert.True(s.ButtonsPressed > 0 && s.KeysPressed > 0 && s.OffWindowEvents > 0 && s.OneFrameTaps > 0);
        MonkeyRuns.TookEveryKindOfAction(s);
    }
}

public sealed class ShippedLevelsMonkeySeed1 : ShippedLevelsMonkey { protected override int Seed => 1; }
public sealed class ShippedLevelsMonkeySeed2 : ShippedLevelsMonkey { protected override int Seed => 2; }
public sealed class ShippedLevelsMonkeySeed3 : ShippedLevelsMonkey { protected override int Seed => 3; }
public sealed class ShippedLevelsMonkeySeed4 : ShippedLevelsMonkey { protected override int Seed => 4; }

/// <summary>Six game minutes over levels made from the seed at the corners of the content rules.</summary>
[Trait("Length", "long")]
public abstract class WildLevelsMonkey
{
    protected abstract int Seed { get; }

    [Fact]
    public void Random_play_of_levels_at_the_corners_of_the_content_rules_keeps_every_rule()
    {
        var s = MonkeyRuns.Play(WildContent.Make(MonkeyRuns.Shipped, Seed), Seed, minutes: 6);
        Assert.True(s.Turns > 0 && s.Scenes >= 2);
        MonkeyRuns.TookEveryKindOfAction(s);
    }
}

public sealed class WildLevelsMonkeySeed1 : WildLevelsMonkey { protected override int Seed => 1; }
public sealed class WildLevelsMonkeySeed2 : WildLevelsMonkey { protected override int Seed => 2; }
public sealed class WildLevelsMonkeySeed3 : WildLevelsMonkey { protected override int Seed => 3; }
public sealed class WildLevelsMonkeySeed4 : WildLevelsMonkey { protected override int Seed => 4; }

public class MonkeyTests
{
    [Fact]
    public void The_seed_decides_the_whole_game()
    {
        (int, int, int, int, long) Summary(int seed)
        {
            var s = MonkeyRuns.Play(MonkeyRuns.Shipped, seed, minutes: 2);
            return (s.Turns, s.Wins, s.Losses, s.Scenes, s.Frames);
        }
        Assert.Equal(Summary(11), Summary(11));
    }
}
