using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

/// <summary>
/// Whole turns on generated boards: plates are dropped into random columns, the board resolves itself, and
/// every frame the books are checked. Gears leave the board only six of one colour, with their completed plate.
/// </summary>
public class ConservationTests
{
    sealed class Books
    {
        readonly TestGame game;
        readonly Dictionary<int, int> expected = new();
        Dictionary<GearBox, (List<int> colours, bool leaving)> seen = new();
        public int Completions, Pops, Frames;

        public Books(TestGame game) { this.game = game; }

        IEnumerable<GearBox> Plates() => game.Host.Engine.FindAll<GearBox>();

        void Add(GearBox plate)
        {
            foreach (var g in plate.currentGears) expected[g.id] = expected.GetValueOrDefault(g.id) + 1;
        }

        Dictionary<GearBox, (List<int>, bool)> Snapshot() =>
            Plates().ToDictionary(p => p, p => (p.currentGears.Select(g => g.id).ToList(), p.IsLeaving));

        public void Check()
        {
            Frames++;
            // A plate that has gone took six gears of one colour with it after it started its completion, or none.
            foreach (var (plate, (colours, leaving)) in seen)
            {
                if (plate != null) continue;
                Assert.True(leaving, "a plate vanished without a removal");
                if (colours.Count == 0) { Pops++; continue; }
                Assert.Equal(GearBox.Capacity, colours.Count);
                Assert.Single(colours.Distinct());
                expected[colours[0]] -= GearBox.Capacity;
                Completions++;
            }

            // Plates made since (by the tray, or for the board) bring their gears with them.
            foreach (var plate in Plates()) if (!seen.ContainsKey(plate)) Add(plate);

            var owner = new Dictionary<Gear, GearBox>();
            var count = new Dictionary<int, int>();
            foreach (var plate in Plates())
            {
                Assert.True(plate.currentGears.Count <= GearBox.Capacity);
                foreach (var g in plate.currentGears)
                {
                    Assert.True(g != null, "a gear was destroyed while its plate still holds it");
                    Assert.True(owner.TryAdd(g, plate), "a gear is held by two plates");
                    count[g.id] = count.GetValueOrDefault(g.id) + 1;
                }
            }
            foreach (var (colour, n) in expected) Assert.Equal(n, count.GetValueOrDefault(colour));

            var standing = new HashSet<GearBox>();
            foreach (var cell in game.GM.gridNodes)
            {
                var p = cell.assignedGearBox;
                if (p == null) continue;
                Assert.True(standing.Add(p), "a plate stands on two cells");
                Assert.Same(cell.transform, p.transform.parent);
            }
            seen = Snapshot();
        }

        /// <summary>Once the board has settled, every gear on it sits on the slot of its place in its plate's list.</summary>
        public void CheckLayout()
        {
            foreach (var plate in game.GM.gridNodes.Select(n => n.assignedGearBox).Where(p => p != null))
                for (int i = 0; i < plate.currentGears.Count; i++)
                {
                    var g = plate.currentGears[i].transform;
                    Assert.Same(plate.gearTransform[i].transform, g.parent);
                    Assert.True(g.localPosition.Length() < 1e-3f, $"a gear rests {g.localPosition} off its slot");
                }
        }
    }

    static GameManager.PresetPlate RandomPlate(int colours)
    {
        int n = Rng.RangeInclusive(1, 4);
        return Plate(Enumerable.Range(0, n).Select(_ => (Rng.Range(0, colours), 1)).ToArray());
    }

    /// <summary>
    /// A one-move chain handed to the playback, between two neighbours that share a colour, as a chain found on
    /// an older picture of the board would be: the plates may already be on their way out.
    /// </summary>
    static void StaleChain(TestGame game)
    {
        var gm = game.GM;
        var options = new List<(Vector2 from, Vector2 to, int colour)>();
        foreach (var a in gm.gridNodes)
        {
            var p = a.assignedGearBox;
            if (p == null) continue;
            foreach (var (dx, dy) in gm.directions)
            {
                var b = gm.GetNodeByCord(a.gridPos + new Vector2(dx, dy));
                var q = b != null ? b.assignedGearBox : null;
                if (q == null) continue;
                foreach (var (colour, _) in p.GetColorIDs())
                    if (q.currentGears.Any(g => g.id == colour)) options.Add((a.gridPos, b.gridPos, colour));
            }
        }
        if (options.Count == 0) return;
        var (f, t, c) = options[Rng.Range(0, options.Count)];
        gm.StartCoroutine(gm.ExecuteMoves(Chain((((int)f.X, (int)f.Y), ((int)t.X, (int)t.Y), c)), t));
    }

    [Theory]
    [InlineData(1, true, 4)]
    [InlineData(2, true, 4)]
    [InlineData(3, true, 6)]
    [InlineData(4, false, 4)]
    [InlineData(5, false, 6)]
    public void Gears_leave_the_board_only_as_six_of_one_colour_with_their_plate(int seed, bool extraTransfers, int maxCakes)
    {
        const int colours = 4;
        // Up to six gears a plate, so that now and then the tray makes one that is already complete.
        var level = Level(moves: -1, goals: new() { new(0, 1000) }, colours: Enumerable.Range(0, colours).ToList(), maxCakes: maxCakes, uniqueProb: 25);
        var game = new TestGame(With(level), seed).Start();
        game.Host.Frame();
        var gm = game.GM;
        // A generated board: a few plates on the lower rows.
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 2; y++)
                if (Rng.Range(0, 3) > 0) game.Cell(x, y).AssignGearBox(NewPlate(game, RandomPlate(colours)));
        var books = new Books(game);

        int drops = 0, fullFromTray = 0;
        while (drops < 30)
        {
            // Let the turn play out; meanwhile, now and then, an extra transfer as an overlapping chain would make.
            int quiet = 0;
            for (int f = 0; f < 60 * 20 && quiet < 30; f++)
            {
                if (extraTransfers && f < 90 && Rng.Range(0, 8) == 0) StaleChain(game);
                game.Host.Frame();
                books.Check();
                bool flying = gm.visualActiveDic.Values.Any(v => v);
                quiet = gm.IsBoardActive || flying ? 0 : quiet + 1;
            }
            Assert.True(quiet >= 30, "the board never came to rest");
            books.CheckLayout();

            var columns = Enumerable.Range(0, 5).Where(x => game.Cell(x, 5).assignedGearBox == null).ToList();
            if (columns.Count == 0) break;
            // The tray's plate, taken and dropped as the placement input does.
            var tray = gm.gearTable;
            Assert.True(game.Host.Until(() => { books.Check(); return tray.CurrentGearBox != null; }, 4), "the tray offered nothing");
            var plate = tray.TakeGearBox();
            plate.MoveEnd();
            if (plate.GetColorIDs() is [(_, GearBox.Capacity)]) fullFromTray++;
            Drop(game, columns[Rng.Range(0, columns.Count)], plate);
            drops++;
        }
        Assert.True(drops >= 10, $"only {drops} drops before the board filled");
        Console.WriteLine($"seed {seed}: {drops} drops, {books.Completions} completions, {books.Pops} pops, {fullFromTray} full from the tray, {books.Frames} frames");
        if (extraTransfers) Assert.True(books.Completions + books.Pops > 0, "the run removed nothing");
    }
}
