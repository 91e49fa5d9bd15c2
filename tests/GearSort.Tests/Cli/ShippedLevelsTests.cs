using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Cli;

/// <summary>What the shipped level set promises the player, beyond what the loader checks.</summary>
public class ShippedLevelsTests
{
    static readonly GameContent Content = ContentLoader.Load(ContentLoader.DefaultDirectory);

    static IEnumerable<int> ColoursOf(GameManager.LevelConf l) =>
        l.AvailableColors
            .Concat(l.PresettedPlates.SelectMany(p => p.Entry.Select(e => e.ColorID)))
            .Concat(l.PrePlacedPlates.SelectMany(p => p.Plate.Entry.Select(e => e.ColorID)));

    [Fact]
    public void There_are_at_least_forty_levels_and_each_new_colour_arrives_alone_with_a_goal_of_its_own()
    {
        Assert.True(Content.Levels.Count >= 40);
        var seen = new HashSet<int>(ColoursOf(Content.Levels[0]));
        for (int n = 2; n <= Content.Levels.Count; n++)
        {
            var level = Content.Levels[n - 1];
            var fresh = ColoursOf(level).Distinct().Where(c => !seen.Contains(c)).ToList();
            Assert.True(fresh.Count <= 1, $"level {n} brings in {fresh.Count} colours at once");
            foreach (int c in fresh)
                Assert.True(level.Goals.Any(g => g.ColorId == c), $"level {n} brings in colour {c} without a goal for it");
            // One novelty at a time: the level with the first any-colour goal brings no colour.
            bool firstAny = level.Goals.Any(g => g.ColorId < 0) && Content.Levels.Take(n - 1).All(l => l.Goals.All(g => g.ColorId >= 0));
            Assert.False(firstAny && fresh.Count > 0, $"level {n} brings in a colour and the any-colour goal together");
            seen.UnionWith(fresh);
        }
        Assert.Equal(Content.Colors.Count, seen.Count);
    }

    [Fact]
    public void No_random_plate_can_come_out_complete_and_no_level_crowds_the_board_with_colours()
    {
        for (int n = 1; n <= Content.Levels.Count; n++)
        {
            var level = Content.Levels[n - 1];
            Assert.InRange(level.MaxCakeCountPerPlate, 1, 5);
            Assert.InRange(level.AvailableColors.Distinct().Count(), 1, 6);
            Assert.True(level.MoveCount > 0, $"level {n} has no budget");
        }
    }

    [Fact]
    public void The_tutorial_drops_of_level_1_each_do_something_and_the_fourth_plate_wins()
    {
        // The bot follows the tutorial's columns while it runs and notes what each drop left behind.
        var bot = new Recorder();
        var outcome = new Simulator(Content) { MaxGameSeconds = 60 }.Play(1, bot, seed: 1);

        Assert.Equal(Content.TutorialColumns.Take(3), bot.Columns.Take(3));
        // Drop 1 completes a plate; drop 2 passes gears without completing; drop 3 completes a second plate.
        Assert.Equal(1, bot.CompletionsBefore[1]);
        Assert.Equal(1, bot.CompletionsBefore[2]);
        Assert.True(bot.MostOfOneColourBefore[2] == 5, $"after drop 2 the best plate holds {bot.MostOfOneColourBefore[2]} of a colour");
        Assert.Equal(2, bot.CompletionsBefore[3]);
        Assert.True(outcome.Won);
        Assert.Equal(4, outcome.Drops);
    }

    sealed class Recorder : IBot
    {
        public readonly List<int> Columns = new();
        public readonly List<int> CompletionsBefore = new();
        public readonly List<int> MostOfOneColourBefore = new();
        readonly GreedyBot greedy = new();
        public string Name => "recorder";

        public int Choose(GameManager gm, GearBox offered, Random rng)
        {
            // Four plates and no more: the level must be won by them.
            if (Columns.Count == 4) return -1;
            // Each completed plate pops its money as it starts to leave; the goal counts it when its flight lands.
            CompletionsBefore.Add(gm.PoppedMoneyAmount / 2);
            MostOfOneColourBefore.Add(gm.gridNodes.Where(n => n.assignedGearBox != null)
                .SelectMany(n => n.assignedGearBox.GetColorIDs()).Select(r => r.Item2).DefaultIfEmpty(0).Max());
            int c = greedy.Choose(gm, offered, rng);
            Columns.Add(c);
            return c;
        }
    }
}
