/*
 * Checks TurnModel against the running game, drop by drop, on boards that Generated builds from a
 * seed. Each pass waits for a resting board, captures the model, lets it predict the drop, and
 * only then makes the same drop in the game. Board and Show turn the game's cells into text that
 * is compared with the prediction, and Completed gives the finished plates before and after. Board
 * and columns both come from the seed, so a failing case can be replayed from its message.
 */
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

/// <summary>The turn model against the real game: the same drop must end on the same board with the same completions.</summary>
public class TurnModelTests
{
    static LevelConf Generated(int seed, int colours, bool stones = false)
    {
        var rng = new Random(seed);
        var placed = new List<PrePlacedPlate>();
        // With stones: a wider, taller board, a stone low in most columns, so plates stand both under and over them.
        int columns = stones ? 6 : 5;
        // With stones, each column gets at most one, with a chance of two in three, in row 1, 2 or
        // 3. Row 0 is therefore free of stone, and row 4 leaves room for a plate above it.
        var blocked = new List<(int x, int y)>();
        if (stones)
            for (int x = 0; x < columns; x++)
                if (rng.Next(3) > 0) blocked.Add((x, 1 + rng.Next(3)));
        // A cell without stone gets a plate three times in four. Its two runs draw their colours
        // separately and may draw the same one, which is why they are merged below.
        for (int x = 0; x < columns; x++)
        for (int y = 0; y < (stones ? 5 : 3); y++)
            if (!blocked.Contains((x, y)) && rng.Next(4) > 0) placed.Add(new((x, y), Plate((rng.Next(colours), 1 + rng.Next(3)), (rng.Next(colours), 1 + rng.Next(2)))));
        // Runs of one colour given twice are one run.
        placed = placed.Select(p => new PrePlacedPlate(p.GridPosition, new PresetPlate(p.Plate.Entry.GroupBy(e => e.ColorID)
            .Select(g => new JellyPreset(g.Key, Math.Min(5, g.Sum(e => e.ColorAmount)))).ToList()))).ToList();
        // Sixty moves outlast the forty drops of the test, so the budget does not cut a run short.
        var level = Level(moves: 60, goals: new() { new(0, 30), new(-1, 30) }, placed: placed,
            colours: Enumerable.Range(0, colours).ToList(), maxCakes: 5, uniqueProb: 30);
        // Plates and stones fill at most rows 0 to 4, so seven rows leave the top two empty at the
        // start.
        if (stones) { level.Grid = (columns, 7); level.Blocked = blocked; }
        return level;
    }

    /// <summary>
    /// The array follows the order of gridNodes, with null for a cell without a plate, so the same
    /// index means the same cell in the prediction.
    /// </summary>
    static List<(int, int)>[] Board(GameManager gm) =>
        gm.gridNodes.Select(n => n.assignedGearBox == null ? null : n.assignedGearBox.GetColorIDs()).ToArray();

    /// <summary>
    /// An empty cell is a dot. Cell 3 with two gears of colour 1 and one of colour 4 reads
    /// "3:1x2+4x1".
    /// </summary>
    static string Show(List<(int, int)>[] b) =>
        string.Join(" ", b.Select((c, i) => c == null ? "." : $"{i}:" + string.Join("+", c.Select(r => $"{r.Item1}x{r.Item2}"))));

    /// <summary>
    /// Keys below zero are left out, so the goal under -1 does not enter the sum. The result is a
    /// new dictionary, which later play in the game does not change.
    /// </summary>
    static Dictionary<int, int> Completed(GameManager gm) =>
        TurnSnapshot.Capture(gm).GoalsDone.Where(kv => kv.Key >= 0).ToDictionary(kv => kv.Key, kv => kv.Value);

    [Theory]
    [InlineData(1, 3, 100)]
    [InlineData(2, 3, 100)]
    [InlineData(3, 4, 100)]
    [InlineData(4, 4, 100)]
    [InlineData(5, 5, 100)]
    [InlineData(6, 3, 100)]
    [InlineData(7, 4, 100)]
    [InlineData(8, 2, 100)]
    [InlineData(11, 4, 100)]
    [InlineData(12, 5, 100)]
    // A faster game plays the same steps sooner: the model agrees at every speed.
    [InlineData(9, 4, 150)]
    [InlineData(10, 3, 200)]
    // Stone cells and a board of the level's own: falls stop on stone, drops land above the column's highest.
    [InlineData(21, 3, 100, true)]
    [InlineData(22, 4, 100, true)]
    [InlineData(23, 5, 150, true)]
    [InlineData(24, 4, 100, true)]
    public void A_drop_played_on_the_model_ends_where_the_real_game_ends(int seed, int colours, int speed, bool stones = false)
    {
        var game = new TestGame(With(Level(), Generated(seed, colours, stones)), seed, level: LevelNo);
        game.Host.Engine.Prefs.SetInt("GameSpeed", speed);
        game.Start();
        game.Ready();
        // A second sequence, also fixed by the seed, picks the columns: seed 3 uses 22.
        var rng = new Random(seed * 7 + 1);
        int compared = 0;
        for (int drop = 0; drop < 40; drop++)
        {
            // A wait that runs out ends the loop without failing; the count of compared drops at
            // the end catches a run that stopped too early.
            if (!game.Host.Until(() => GameFinished || (game.Tray().CurrentGearBox != null && PlayAids.BoardSettled(game.GM) && !game.Tray().IsMaking), 30)) break;
            if (GameFinished) break;
            var gm = game.GM;
            var model = TurnModel.Capture(gm);
            var open = Enumerable.Range(0, model.Columns).Where(x => model.LandingCell(x) >= 0).ToList();
            if (open.Count == 0) break;
            int column = open[rng.Next(open.Count)];
            // Read before the drop, while the plate is still the tray's current one.
            var offered = game.Colours(game.Tray().CurrentGearBox);
            var log = new List<string>();
            model.Trace = log.Add;
            var owners = game.Host.Engine.CoroutineOwnersInOrder();
            var initial = Show(Board(gm)) + "\n waits " + string.Join(" ", gm.gridNodes.Select((n, i) => owners.ContainsKey(n) ? i.ToString() : null).Where(x => x != null));
            var predicted = model.PlayToBoard(offered, column, out var outcome);
            var realLog = new List<string>();
            // Each pass has its own handler and list, so the failure text shows the searches since
            // this drop beside the model's trace.
            void OnSearch(System.Numerics.Vector2 p) => realLog.Add($"{game.Host.Engine.Clock.frameCount}: sort {p}");
            gm.Searched += OnSearch;
            var completedBefore = Completed(gm);

            game.DropInto(column);
            Assert.True(game.Host.Until(() => PlayAids.BoardSettled(game.GM), 30), "the board did not settle");
            var real = Board(game.GM);
            Assert.True(Show(predicted) == Show(real), $"seed {seed}, drop {drop} into column {column} of [{string.Join(",", offered)}]:\n start {initial}\n model {Show(predicted)}\n  game {Show(real)}\n" + string.Join("\n", log) + "\n--\n" + string.Join("\n", realLog));
            var completedAfter = Completed(game.GM);
            // Only colours whose count changed stay. From {0: 2} to {0: 3, 1: 1} gives {0: 1, 1:
            // 1}, a sum of 2; a colour not seen before counts from zero.
            var madeReal = completedAfter.Where(kv => kv.Value != completedBefore.GetValueOrDefault(kv.Key))
                .ToDictionary(kv => kv.Key, kv => kv.Value - completedBefore.GetValueOrDefault(kv.Key));
            Assert.Equal(madeReal.Values.Sum(), outcome.Completed);
            compared++;
        }
        // Every early break above leaves the loop quietly, so without this a run that compared
        // nothing would pass.
        Assert.True(compared >= 10, $"only {compared} drops compared");
    }
}

