using System.CommandLine;
using System.Diagnostics;
using GearSort.CommandLineKit;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace GearSort.Cli;

/// <summary>
/// Prints the chain the game would play on a board: <c>search BOARD.json</c>, or one line per board with
/// <c>search --batch BOARDS.jsonl [--times]</c>.
/// </summary>
public sealed class SearchCommand : ICommand
{
    public string Name => "search";
    public string Summary => "print the chain the game plays on a board (BOARD.json, or --batch BOARDS.jsonl [--times])";

    const string BoardFormat = "a board: {\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[x,y,[[colour,amount],...]],...]}";

    public Command Define(TextWriter output, TextWriter errors)
    {
        var board = new Argument<string>("BOARD") { Description = "BOARD.json, " + BoardFormat + "; or with --batch one board a line", Arity = ArgumentArity.ZeroOrOne };
        var batch = Args.Flag("--batch", "read one board a line and print one chain a line");
        var times = Args.Flag("--times", "with --batch: the search time of each board and the total");
        var cmd = new Command(Name, Summary) { board, batch, times };
        cmd.SetAction(r => Run(r.GetValue(board), r.GetValue(batch), r.GetValue(times), output, errors));
        return cmd;
    }

    static int Run(string path, bool batch, bool times, TextWriter output, TextWriter errors)
    {
        if (path == null) throw new UsageException("give the board: search BOARD.json, or search --batch BOARDS.jsonl [--times]");
        if (path.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {path} (try --help)");
        if (!File.Exists(path)) { errors.WriteLine($"search: {path}: no such file"); return 2; }
        if (times && !batch) throw new UsageException("--times goes with --batch");

        if (!batch)
        {
            string text = File.ReadAllText(path);
            if (!TryParse(text, out var board, out var fault, out int faultLine))
            {
                errors.WriteLine($"search: {path}: line {faultLine}: {fault}");
                return 2;
            }
            output.WriteLine(Format(Solve(board)));
            return 0;
        }

        int lineNo = 0, boards = 0;
        double totalMs = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNo++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (!TryParse(line, out var board, out var fault, out _))
            {
                output.Flush();
                errors.WriteLine($"search: {path}: line {lineNo}: {fault}");
                return 2;
            }
            long t0 = Stopwatch.GetTimestamp();
            var result = Solve(board);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            totalMs += ms;
            boards++;
            output.WriteLine(times ? $"{Format(result)} in {ms.ToString("0.###", CultureInfo.InvariantCulture)} ms" : Format(result));
        }
        output.WriteLine($"searched {boards} boards in {totalMs.ToString("0.###", CultureInfo.InvariantCulture)} ms");
        return 0;
    }

    public sealed class Board
    {
        public int W, H;
        public Vector2 Input;
        /// <summary>Runs by cell, in the grid's order (row by row, column fastest).</summary>
        public List<(int colorId, int count)>[] Cells;
    }

    /// <summary>The chain the game plays: capture, clear completed cells, search.</summary>
    public static SearchResult Solve(Board b)
    {
        var cells = new List<(Vector2, IReadOnlyList<(int colorId, int count)>)>();
        for (int y = 0; y < b.H; y++)
            for (int x = 0; x < b.W; x++)
                cells.Add((new Vector2(x, y), b.Cells[y * b.W + x]));
        var table = GameManager.TableModel.FromCells(cells);
        table.ExplodeFilledNodes();
        return MoveSearch.Search(table, b.Input);
    }

    public static string Format(SearchResult r)
    {
        if (r.Best == null) return "none";
        var moves = GameManager.MakeAllMovesFromLastMove(r.Best);
        var parts = moves.Select(m => $"{m.From.X},{m.From.Y}>{m.To.X},{m.To.Y}:{m.ColorID}");
        return $"score {r.Best.MoveScore} chain {string.Join(" ", parts)}";
    }

    public static bool TryParse(string text, out Board board, out string fault, out int line)
    {
        board = null; fault = null; line = 1;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e)
        {
            line = (int)(e.LineNumber ?? 0) + 1;
            fault = "not valid JSON" + (e.BytePositionInLine is { } p ? $" (at byte {p + 1})" : "");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { fault = "a board is a JSON object"; return false; }
            if (!Int(root, "w", 1, 64, out int w, ref fault) || !Int(root, "h", 1, 64, out int h, ref fault)) return false;
            if (!root.TryGetProperty("input", out var input) || !Pair(input, out int ix, out int iy))
            { fault = "\"input\" must be [x, y]"; return false; }
            if (ix < 0 || ix >= w || iy < 0 || iy >= h) { fault = $"input ({ix}, {iy}) lies outside the {w} x {h} grid"; return false; }
            var runs = new List<(int, int)>[w * h];
            for (int i = 0; i < runs.Length; i++) runs[i] = new();
            if (!root.TryGetProperty("cells", out var cellsEl) || cellsEl.ValueKind != JsonValueKind.Array)
            { fault = "\"cells\" must be a list of [x, y, [[colour, amount], ...]]"; return false; }
            var seen = new HashSet<int>();
            int k = 0;
            foreach (var cell in cellsEl.EnumerateArray())
            {
                string where = $"cells[{k++}]";
                if (cell.ValueKind != JsonValueKind.Array || cell.GetArrayLength() != 3
                    || !WholeNumber(cell[0], out int x) || !WholeNumber(cell[1], out int y) || cell[2].ValueKind != JsonValueKind.Array)
                { fault = $"{where}: expected [x, y, [[colour, amount], ...]]"; return false; }
                if (x < 0 || x >= w || y < 0 || y >= h) { fault = $"{where}: ({x}, {y}) lies outside the {w} x {h} grid"; return false; }
                if (!seen.Add(y * w + x)) { fault = $"{where}: ({x}, {y}) is listed twice"; return false; }
                var counts = new SortedDictionary<int, int>();
                foreach (var run in cell[2].EnumerateArray())
                {
                    if (!Pair(run, out int colour, out int amount)) { fault = $"{where}: a run must be [colour, amount]"; return false; }
                    if (colour < 0) { fault = $"{where}: colour {colour} is below 0"; return false; }
                    if (amount < 1) { fault = $"{where}: amount {amount} is below 1"; return false; }
                    counts[colour] = counts.GetValueOrDefault(colour) + amount;
                    if (counts.Values.Sum() > GearBox.Capacity) { fault = $"{where}: more than {GearBox.Capacity} gears in one cell"; return false; }
                }
                runs[y * w + x] = counts.Select(p => (p.Key, p.Value)).ToList();
            }
            board = new Board { W = w, H = h, Input = new Vector2(ix, iy), Cells = runs };
            return true;
        }
    }

    static bool Int(JsonElement root, string name, int min, int max, out int value, ref string fault)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var el) || !WholeNumber(el, out value)) { fault = $"\"{name}\" must be a whole number"; return false; }
        if (value < min || value > max) { fault = $"\"{name}\" must lie between {min} and {max}, not {value}"; return false; }
        return true;
    }

    static bool Pair(JsonElement el, out int a, out int b)
    {
        a = b = 0;
        return el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == 2 && WholeNumber(el[0], out a) && WholeNumber(el[1], out b);
    }

    static bool WholeNumber(JsonElement el, out int v)
    {
        v = 0;
        return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out v);
    }
}
