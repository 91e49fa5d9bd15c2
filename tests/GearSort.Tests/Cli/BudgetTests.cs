using GearSort.Cli.Simulation;
using GearSort.Content;

namespace GearSort.Tests.Cli;

/// <summary>
/// Budgets are fitted on games played with plenty of moves: a game won after d drops must be won with any budget
/// of d or more. That holds only while the budget changes nothing in a game but its end.
/// </summary>
public class BudgetTests
{
    const int Plenty = 999;

    static GameContent WithBudget(int level, int moves)
    {
        var content = ContentLoader.Load(ContentLoader.DefaultDirectory);
        content.Levels[level - 1] = content.Levels[level - 1] with { MoveCount = moves };
        return content;
    }

    // Games of run seed 1 that each end in another way with plenty of moves: a full board after 59 drops
    // (cut short by 40), a win needing every move of 85 (the bot drops once more while the last plate flies to
    // its goal), and a random game with a press the board's motion held over to the next rest.
    [Theory]
    [InlineData(35, "greedy", 18, 40)]
    [InlineData(35, "greedy", 18, 59)]
    [InlineData(23, "greedy", 12, 85)]
    [InlineData(2, "random", 1, 30)]
    public void A_smaller_budget_plays_the_same_drops_at_the_same_frames_until_it_ends_the_game(int level, string bot, int game, int budget)
    {
        int seed = Simulator.GameSeed(1, level, game);
        var longRun = new DropLog(Bots.ByName(bot));
        var full = new Simulator(WithBudget(level, Plenty)).Play(level, longRun, seed);
        var shortRun = new DropLog(Bots.ByName(bot));
        var cut = new Simulator(WithBudget(level, budget)).Play(level, shortRun, seed);
        Assert.True(full.Finished && cut.Finished);

        Assert.True(shortRun.Drops.Count <= longRun.Drops.Count, $"{shortRun.Drops.Count} drops with {budget} moves, {longRun.Drops.Count} with {Plenty}");
        for (int i = 0; i < shortRun.Drops.Count; i++)
            Assert.True(longRun.Drops[i] == shortRun.Drops[i], $"drop {i + 1}: with {Plenty} moves {longRun.Drops[i]}, with {budget} {shortRun.Drops[i]}");

        int spent = Plenty - full.MovesLeft;
        if (spent <= budget)
        {
            // The game ended before the smaller budget could: it ends the same way, at the same moment.
            Assert.Equal((full.Won, full.Drops, full.Completions, full.GameSeconds), (cut.Won, cut.Drops, cut.Completions, cut.GameSeconds));
            Assert.Equal(budget - spent, cut.MovesLeft);
        }
        else
        {
            // The smaller budget ended it: every move spent, and a win only where plenty of moves won as well.
            Assert.Equal(0, cut.MovesLeft);
            Assert.True(!cut.Won || full.Won, $"won with {budget} moves but lost with {Plenty}");
        }
    }

    /// <summary>Plays as the wrapped bot and notes each drop: its frame, its column and the board it was made on.</summary>
    sealed class DropLog : IBot
    {
        readonly IBot bot;
        public readonly List<string> Drops = new();

        public DropLog(IBot bot) { this.bot = bot; }

        public string Name => bot.Name;

        public int Choose(GameManager gm, GearBox offered, Random rng)
        {
            int column = bot.Choose(gm, offered, rng);
            if (column >= 0) Drops.Add($"frame {GearSort.Platform.Time.frameCount}, column {column}, offered {Gears(offered)}, board {Board(gm)}");
            return column;
        }

        static string Gears(GearBox plate) => plate == null ? "-" : string.Concat(plate.currentGears.Select(g => g.id));

        static string Board(GameManager gm) => string.Join("|", gm.gridNodes.Select(n => Gears(n.assignedGearBox)));
    }
}
