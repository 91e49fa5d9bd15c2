using GearSort.Cli.Simulation;
using GearSort.Content;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Cli;

public class SimulatorTests
{
    static GameContent Shipped() => ContentLoader.Load(ContentLoader.DefaultDirectory);

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void A_bot_plays_a_shipped_level_to_its_end_through_the_pointer(int level)
    {
        var content = Shipped();
        var sim = new Simulator(content);
        var outcome = sim.Play(level, new GreedyBot(), seed: 7);
        Assert.True(outcome.Finished, $"level {level} did not end after {outcome.GameSeconds:0} s and {outcome.Drops} drops");
        Assert.True(outcome.Drops > 0);
        Assert.NotEmpty(outcome.SearchMs);
        // Every drop is a move: the budget left is what the drops did not spend.
        Assert.Equal(content.Levels[level - 1].MoveCount - outcome.Drops, outcome.MovesLeft);
        var again = sim.Play(level, new GreedyBot(), seed: 7);
        Assert.Equal((outcome.Won, outcome.Drops, outcome.MovesLeft), (again.Won, again.Drops, again.MovesLeft));
    }

    [Fact]
    public void A_game_comes_out_the_same_whatever_the_process_played_before()
    {
        // Workers play different slices of a run; leftovers of earlier games must not steer later ones.
        var sim = new Simulator(Shipped());
        var first = sim.Play(3, new RandomBot(), Simulator.GameSeed(1, 3, 0));
        sim.Play(1, new GreedyBot(), 11);
        sim.Play(5, new RandomBot(), 12);
        var again = sim.Play(3, new RandomBot(), Simulator.GameSeed(1, 3, 0));
        Assert.Equal((first.Won, first.Drops, first.MovesLeft, first.Completions, first.GameSeconds),
            (again.Won, again.Drops, again.MovesLeft, again.Completions, again.GameSeconds));
    }

    // Level 1 runs the tutorial, which binds the columns; the made-up levels below are level 2.
    [Fact]
    public void Completions_count_each_plate_once_also_when_an_any_colour_goal_takes_it()
    {
        // Plates of three gears of one colour, two by two: every second drop completes a plate. The ninth drop
        // gives the eighth's completion time to count before the budget runs out.
        var level = Level(moves: 9, goals: new() { new(0, 9), new(-1, 9) }, colours: new() { 0, 1 }, maxCakes: 3, uniqueProb: 100,
            tray: Enumerable.Range(0, 8).Select(i => Plate((i / 2 % 2, 3))).ToList());
        var outcome = new Simulator(With(Level(), level)) { CheckInvariants = true }.Play(2, new ColumnBot(0, 0, 1, 1, 2, 2, 3, 3), seed: 3);
        Assert.Null(outcome.Fault);
        Assert.True(outcome.Finished);
        Assert.False(outcome.Won);
        Assert.Equal(0, outcome.MovesLeft);
        Assert.Equal(4, outcome.Completions);
    }

    [Fact]
    public void The_board_rules_are_checked_every_frame_and_a_broken_one_ends_the_game_with_its_fault()
    {
        var bot = new ColumnBot(0, 1, 2) { Sabotage = gm => gm.GetNodeByCord(new(3, 0)).assignedGearBox = gm.GetNodeByCord(new(0, 0)).assignedGearBox };
        var level = Level(moves: 10, tray: Enumerable.Range(0, 10).Select(i => Plate((i % 3, 1))).ToList());
        var outcome = new Simulator(With(Level(), level)) { CheckInvariants = true }.Play(2, bot, seed: 3);
        Assert.StartsWith("after ", outcome.Fault);
        Assert.EndsWith("plate stands on cell (0, 0) and cell (3, 0)", outcome.Fault);
        Assert.False(outcome.Finished);
    }

    [Fact]
    public void Game_seeds_differ_by_level_and_game_and_repeat_for_the_same_ones()
    {
        var seeds = new HashSet<int>();
        for (int level = 1; level <= 50; level++)
            for (int game = 0; game < 200; game++)
                Assert.True(seeds.Add(Simulator.GameSeed(1, level, game)));
        Assert.Equal(Simulator.GameSeed(1, 7, 3), Simulator.GameSeed(1, 7, 3));
        Assert.NotEqual(Simulator.GameSeed(1, 7, 3), Simulator.GameSeed(2, 7, 3));
    }

    [Fact]
    public void The_greedy_bot_drops_next_to_the_plate_that_shares_its_colour()
    {
        var level = Level(moves: 10, placed: new() { new((3, 0), Plate((2, 2))), new((1, 0), Plate((1, 2))) },
            tray: new() { Plate((2, 1)), Plate((4, 1)) }, colours: new() { 1, 2, 4 });
        var spy = new SpyBot(new GreedyBot());
        new Simulator(With(Level(), level)).Play(2, spy, seed: 1);
        // Beside or on top of the green plate: columns 2, 3 and 4 all touch it; column 2's and 4's cells are lower.
        Assert.Contains(spy.Chosen[0], new[] { 2, 4 });
    }

    /// <summary>Drops into the given columns in turn; may break the board once after its drops.</summary>
    sealed class ColumnBot : IBot
    {
        readonly int[] columns;
        int next;
        public Action<GameManager> Sabotage;
        public ColumnBot(params int[] columns) { this.columns = columns; }
        public string Name => "columns";

        public int Choose(GameManager gm, GearBox offered, Random rng)
        {
            if (next < columns.Length) return columns[next++];
            Sabotage?.Invoke(gm);
            Sabotage = null;
            return Simulator.OpenColumns(gm)[0];
        }
    }

    sealed class SpyBot : IBot
    {
        readonly IBot inner;
        public readonly List<int> Chosen = new();
        public SpyBot(IBot inner) { this.inner = inner; }
        public string Name => inner.Name;
        public int Choose(GameManager gm, GearBox offered, Random rng)
        {
            int c = inner.Choose(gm, offered, rng);
            Chosen.Add(c);
            return c;
        }
    }
}
