/*
 * Compares two implementations of the game, Simulator.Play on the engine and Simulator.PlayModel
 * on the lighter model, by playing both with equal inputs and matching their outcomes. SameGame
 * does the comparison; the theories feed it shipped levels, made-up levels and, in a long run, the
 * whole shipped set. The last test concerns the model alone: a copy taken in mid-game must be
 * independent of its source and play on identically.
 */
using GearSort.Cli.Simulation;
using GearSort.Content;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Cli;

/// <summary>
/// The model game against the engine: the same bot, seed and gestures must end the same game the same way, on the
/// same frame. A difference names the first field that parts.
/// </summary>
public class ModelGameTests
{
    static GameContent Shipped() => ContentLoader.Load(ContentLoader.DefaultDirectory);

    /// <summary>
    /// Puts the outcome in one string that serves both as the value compared and as the failure
    /// message. Game seconds are written to six decimals, so a game ending one frame later shows as
    /// a difference.
    /// </summary>
    static string Line(GameOutcome o) =>
        $"won {o.Won}, finished {o.Finished}, moves left {o.MovesLeft}, drops {o.Drops}, completions {o.Completions}, seconds {o.GameSeconds:0.000000}";

    /// <summary>
    /// Asks for the bot by name twice, so neither run can inherit state from the other's bot.
    /// </summary>
    static void SameGame(Simulator sim, int level, string bot, int seed)
    {
        var real = sim.Play(level, Bots.ByName(bot), seed);
        var model = sim.PlayModel(level, Bots.ByName(bot), seed);
        Assert.True(Line(real) == Line(model), $"level {level}, {bot}, seed {seed}:\n  engine {Line(real)}\n  model  {Line(model)}");
    }

    [Theory]
    // The tutorial's level, early, middle and late levels, a level past the blocks of rests.
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(17)]
    [InlineData(26)]
    [InlineData(33)]
    [InlineData(40)]
    [InlineData(45)]
    public void A_shipped_level_ends_the_same_on_the_model_as_in_the_engine(int level)
    {
        // Three games for each bot on the level, with seeds derived from run seed 1, the level and
        // the game's index.
        var sim = new Simulator(Shipped());
        foreach (var bot in Bots.Names)
            for (int g = 0; g < 3; g++) SameGame(sim, level, bot, Simulator.GameSeed(1, level, g));
    }

    // Made-up levels for what the shipped ones rarely do: a budget without end, plates that come full out of the
    // tray, a board that fills up, mixed plates on a crowded board, boards of their own and stone cells.
    public static TheoryData<string> Cases() => new()
    {
        "endless budget", "full plates from the tray", "a board that fills", "crowded", "small board with stones", "large board",
    };

    /// <summary>
    /// Builds the level for a name listed in Cases. "crowded" has no arm of its own and is served
    /// by the default, so a new name needs its own arm here or it will play the crowded board.
    /// </summary>
    static LevelConf Made(string name) => name switch
    {
        "endless budget" => Level(moves: -1, goals: new() { new(0, 4), new(-1, 3) }, colours: new() { 0, 1, 2 }, maxCakes: 3, uniqueProb: 50),
        "full plates from the tray" => Level(moves: 12, goals: new() { new(1, 3) }, tray: new() { Plate((1, 6)), Plate((0, 2), (1, 3)), Plate((1, 6)) }),
        "a board that fills" => Level(moves: 60, goals: new() { new(0, 20) }, colours: new() { 0, 1, 2, 3, 4, 5, 6 }, maxCakes: 5, uniqueProb: 0),
        "small board with stones" => Level(moves: 30, goals: new() { new(0, 4), new(1, 3) }, colours: new() { 0, 1, 2, 3 }, maxCakes: 4,
            placed: new() { new((0, 0), Plate((0, 3))), new((1, 2), Plate((1, 2), (2, 2))), new((3, 3), Plate((3, 4))), new((2, 0), Plate((0, 2))) }) with
        {
            Grid = (4, 5), Blocked = new() { (1, 1), (2, 2), (3, 2), (0, 4) },
        },
        "large board" => Crowded() with { Grid = (7, 8), Blocked = new() { (6, 0), (3, 3) } },
        _ => Crowded(),
    };

    /// <summary>
    /// Fills about three in four cells of columns 0 to 4 and rows 0 to 2 with two-coloured plates.
    /// </summary>
    static LevelConf Crowded()
    {
        // The fixed seed gives the same board on each call, so the engine and the model, and
        // repeated runs, meet the same level. The first colour is 0 to 3 and the second 4 or 5, so
        // they always differ; amounts of 1 to 3 and 1 to 2 make 2 to 5 gears, short of the six of
        // a full plate.
        var rng = new Random(5);
        var placed = new List<PrePlacedPlate>();
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 3; y++)
                if (rng.Next(4) > 0) placed.Add(new((x, y), Plate((rng.Next(4), 1 + rng.Next(3)), (4 + rng.Next(2), 1 + rng.Next(2)))));
        return Level(moves: 40, goals: new() { new(0, 6), new(-1, 6) }, placed: placed, colours: new() { 0, 1, 2, 3, 4, 5 }, maxCakes: 5, uniqueProb: 30);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_made_up_level_ends_the_same_on_the_model_as_in_the_engine(string name)
    {
        // The made-up level takes the place of level 1, which is why SameGame is asked for level 1
        // below.
        var sim = new Simulator(With(Made(name)));
        foreach (var bot in Bots.Names)
            for (int seed = 1; seed <= 4; seed++) SameGame(sim, 1, bot, seed);
    }

    /// <summary>
    /// Marked long so that a filter can leave it out. Run seed 7 gives it other games than the
    /// quick theory above, and six for each bot instead of three.
    /// </summary>
    [Fact]
    [Trait("Length", "long")]
    public void Every_shipped_level_ends_the_same_on_the_model_as_in_the_engine()
    {
        var sim = new Simulator(Shipped());
        for (int level = 1; level <= sim.Content.Levels.Count; level++)
            foreach (var bot in Bots.Names)
                for (int g = 0; g < 6; g++) SameGame(sim, level, bot, Simulator.GameSeed(7, level, g));
    }

    [Fact]
    public void A_copy_plays_on_as_the_original_would_and_leaves_it_untouched()
    {
        var sim = new Simulator(Shipped());
        var game = sim.ModelFor(20, 11);
        var bot = new GreedyBot();
        var rng = new Random(3);
        // UntilReady advances the game to the next choice and returns false once it is over, so it
        // must come before each drop. After the sixth drop the count ends the loop first, and the
        // assertion below makes the call that settles the board.
        for (int i = 0; i < 6 && game.UntilReady(); i++) game.Drop(bot.Choose(game, rng));
        Assert.True(game.UntilReady());
        // Taken only after the game has come to rest, since UntilReady itself moves the time on.
        var before = (game.Time, game.MoveCount, Board: string.Join("|", game.Board().Select(c => c == null ? "." : string.Join("+", c))));

        var copy = game.Copy();
        // Each call starts its own Random(9), so the copy and the original receive the same draws
        // from here on.
        void PlayOut(ModelGame g)
        {
            var r = new Random(9);
            while (g.UntilReady()) g.Drop(bot.Choose(g, r));
        }
        // The order matters: the copy is played out first and the original checked against its
        // snapshot, and only then is the original played for the comparison of endings.
        PlayOut(copy);
        Assert.Equal(before, (game.Time, game.MoveCount, string.Join("|", game.Board().Select(c => c == null ? "." : string.Join("+", c)))));
        PlayOut(game);
        Assert.Equal((copy.Won, copy.Time, copy.MoveCount, copy.Completions), (game.Won, game.Time, game.MoveCount, game.Completions));
    }
}
