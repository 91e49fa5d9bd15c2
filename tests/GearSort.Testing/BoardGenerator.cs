using System.Numerics;
using static GearSort.GameManager;

namespace GearSort.Testing;

/// <summary>A board to search: the snapshot (completed cells cleared) and the cell the plate arrived at.</summary>
public sealed record SearchBoard(TableModel Table, Vector2 Input, int Width, int Height, int Colours, string Kind);

/// <summary>
/// Makes boards for the search tests and benchmarks from a seeded generator: boards met in simulated
/// play, and random boards of mixed plates.
/// </summary>
public sealed class BoardGenerator
{
    readonly Random random;

    public BoardGenerator(Random random) { this.random = random; }

    /// <summary>An empty snapshot of a grid, cells in grid order (row by row, column fastest).</summary>
    public static TableModel EmptyGrid(int width, int height)
    {
        var table = new TableModel();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                table.AllNodes.Add(new GridNodeModel(new Vector2(x, y)));
        return table;
    }

    /// <summary>Colour runs the way a live plate reports them: one per colour, ascending.</summary>
    public static List<GearEntryModel> Runs(IEnumerable<int> gears) =>
        gears.GroupBy(c => c).OrderBy(g => g.Key).Select(g => new GearEntryModel(g.Key, g.Count())).ToList();

    /// <summary>A random plate as the tray makes one: 1 to maxGears gears, sometimes all of one colour.</summary>
    public List<GearEntryModel> RandomPlate(int colours, int maxGears, int uniqueColourPercent)
    {
        int n = random.Next(1, maxGears + 1);
        bool single = random.Next(0, 100) < uniqueColourPercent;
        var gears = new int[n];
        for (int i = 0; i < n; i++)
        {
            int d = random.Next(0, colours);
            gears[i] = single && i > 0 ? gears[0] : d;
        }
        return Runs(gears);
    }

    /// <summary>
    /// Plays games on a grid: drops random plates into the lowest free cell of random columns and
    /// resolves every arrival with the game's search (the chain played, completed and empty cells
    /// cleared, plates above falling into emptied cells, each fall an arrival of its own).
    /// Yields every board an arrival searched. A full board starts a new game.
    /// </summary>
    public IEnumerable<SearchBoard> FromPlay(int width, int height, int colours, int maxGears, int uniqueColourPercent, int boards)
    {
        var table = EmptyGrid(width, height);
        int made = 0;
        while (made < boards)
        {
            var columns = Enumerable.Range(0, width).Where(x => Node(table, width, x, height - 1).AllEntries.Count == 0).ToList();
            if (columns.Count == 0)
            {
                table = EmptyGrid(width, height);
                continue;
            }
            int column = columns[random.Next(columns.Count)];
            int row = Enumerable.Range(0, height).First(y => Node(table, width, column, y).AllEntries.Count == 0);
            Node(table, width, column, row).AllEntries = RandomPlate(colours, maxGears, uniqueColourPercent);

            var arrivals = new Queue<Vector2>();
            arrivals.Enqueue(new Vector2(column, row));
            while (arrivals.Count > 0 && made < boards)
            {
                var input = arrivals.Dequeue();
                table.ExplodeFilledNodes();
                var snapshot = table.Copy();
                made++;
                yield return new SearchBoard(snapshot, input, width, height, colours, "play");

                var best = MoveSearch.Search(snapshot, input).Best;
                foreach (var move in OracleSearch.MakeAllMovesFromLastMove(best))
                {
                    table.Play(move);
                    table.ExplodeFilledNodes();
                }
                foreach (var fallen in Settle(table, width, height)) arrivals.Enqueue(fallen);
            }
        }
    }

    /// <summary>Random cells hold random mixed plates of 1 to 6 gears; the input is a random occupied cell.</summary>
    public SearchBoard RandomMixed(int width, int height, int colours, double fill)
    {
        var table = EmptyGrid(width, height);
        var occupied = new List<Vector2>();
        foreach (var node in table.AllNodes)
        {
            if (random.NextDouble() >= fill) continue;
            int n = random.Next(1, 7);
            node.AllEntries = Runs(Enumerable.Range(0, n).Select(_ => random.Next(colours)).ToList());
            occupied.Add(node.GridPos);
        }
        table.ExplodeFilledNodes();
        var input = occupied.Count > 0 ? occupied[random.Next(occupied.Count)] : Vector2.Zero;
        return new SearchBoard(table, input, width, height, colours, $"mixed {fill:0.##}");
    }

    /// <summary>Lets plates fall into emptied cells below them; returns the cells plates fell into, lowest first.</summary>
    static List<Vector2> Settle(TableModel table, int width, int height)
    {
        var fallen = new List<Vector2>();
        for (int x = 0; x < width; x++)
        {
            int free = 0;
            for (int y = 0; y < height; y++)
            {
                var node = Node(table, width, x, y);
                if (node.AllEntries.Count == 0) continue;
                if (y != free)
                {
                    Node(table, width, x, free).AllEntries = node.AllEntries;
                    node.AllEntries = new List<GearEntryModel>();
                    fallen.Add(new Vector2(x, free));
                }
                free++;
            }
        }
        return fallen.OrderBy(p => p.Y).ThenBy(p => p.X).ToList();
    }

    static GridNodeModel Node(TableModel table, int width, int x, int y) => table.AllNodes[y * width + x];
}
