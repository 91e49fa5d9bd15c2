/*
 * Reads boards as JSON, runs the game's move search on each and prints the chain found. Run hands
 * a single board to RunOne and a file of one board a line to RunBatch; both go through TryParse,
 * Solve and Format. TryParse makes two passes: the first checks syntax and keys and notes byte
 * offsets, the second, Build, checks the values and uses those offsets to say on which line a
 * fault lies. A finished search gives 0; a bad board or an unreadable file gives 2.
 */
using System.CommandLine;
using System.Diagnostics;
using GearSort.CommandLineKit;
using System.Globalization;
using System.Numerics;
using System.Text;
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

    /// <summary>
    /// Shown in the help only; Build decides what is accepted, so the two must agree.
    /// </summary>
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

    /// <summary>
    /// Misuse of the arguments is thrown as UsageException; trouble with the file itself is written
    /// to errors and returns 2.
    /// </summary>
    static int Run(string path, bool batch, bool times, TextWriter output, TextWriter errors)
    {
        if (path == null) throw new UsageException("give the board: search BOARD.json, or search --batch BOARDS.jsonl [--times]");
        if (path.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {path} (try --help)");
        if (times && !batch) throw new UsageException("--times goes with --batch");
        // Asked before File.Exists, which is false for a folder and would lead to "no such file".
        if (Directory.Exists(path)) { errors.WriteLine($"search: {path}: a folder, not a board file"); return 2; }
        if (!File.Exists(path)) { errors.WriteLine($"search: {path}: no such file"); return 2; }
        try { return batch ? RunBatch(path, times, output, errors) : RunOne(path, output, errors); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Chains already found are pushed out before the error, so that the two appear in
            // order when both streams go to one place.
            output.Flush();
            errors.WriteLine($"search: {path}: cannot be read ({e.Message.ReplaceLineEndings(" ")})");
            return 2;
        }
    }

    static int RunOne(string path, TextWriter output, TextWriter errors)
    {
        var bytes = new MemoryStream();
        // Sharing for read and write allows a file that another program still has open for
        // writing. The buffer size of 1 turns off the stream's own buffer, as the reads below are
        // already large.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
        {
            // Counted as read: a device or a pipe reports no length that can be trusted.
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, n);
                // Checked after each chunk, so at most the limit plus 64 KiB is held. A file of
                // exactly 1 MiB passes.
                if (bytes.Length > MaxBoardBytes) { errors.WriteLine($"search: {path}: larger than {MaxBoardBytes >> 20} MiB, a board is at most that"); return 2; }
            }
        }
        // GetBuffer gives the stream's whole array, which can be longer than what was written.
        // Without the cut to Length the unused zero bytes would be parsed as part of the board.
        if (!TryParse(bytes.GetBuffer().AsMemory(0, (int)bytes.Length), out var board, out var fault, out int faultLine))
        {
            errors.WriteLine($"search: {path}: line {faultLine}: {fault}");
            return 2;
        }
        output.WriteLine(Format(Solve(board)));
        return 0;
    }

    /// <summary>
    /// Stops at the first bad line with status 2. The chains printed before it stand, but the
    /// closing summary is left out.
    /// </summary>
    static int RunBatch(string path, bool times, TextWriter output, TextWriter errors)
    {
        // Compiled and allocated before the first board, so that its time is the search's alone.
        MoveSearch.WarmUp();
        int lineNo = 0, boards = 0;
        double totalMs = 0;
        foreach (var (line, tooLong) in Lines(path))
        {
            // Counts blank lines too, so the number matches what an editor shows; boards counts
            // only those searched.
            lineNo++;
            if (tooLong)
            {
                output.Flush();
                errors.WriteLine($"search: {path}: line {lineNo}: longer than {MaxBoardBytes >> 20} MiB, a board is at most that");
                return 2;
            }
            if (IsBlank(line.Span)) continue;
            // The line within the board is dropped, because in batch mode each board is one line
            // and lineNo already names it.
            if (!TryParse(line, out var board, out var fault, out _))
            {
                output.Flush();
                errors.WriteLine($"search: {path}: line {lineNo}: {fault}");
                return 2;
            }
            // Only Solve lies between the two readings, so parsing and printing are not in the
            // time.
            long t0 = Stopwatch.GetTimestamp();
            var result = Solve(board);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            totalMs += ms;
            boards++;
            output.WriteLine(times ? $"{Format(result)} in {ms.ToString("0.###", CultureInfo.InvariantCulture)} ms" : Format(result));
        }
        // Written with or without --times; the flag only adds the time to each board's own line.
        output.WriteLine($"searched {boards} boards in {totalMs.ToString("0.###", CultureInfo.InvariantCulture)} ms");
        return 0;
    }

    /// <summary>The lines of a file as bytes; a line past the limit is cut off there and flagged, never held whole.</summary>
    static IEnumerable<(ReadOnlyMemory<byte> line, bool tooLong)> Lines(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var chunk = new byte[64 * 1024];
        var current = new MemoryStream();
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            int from = 0;
            // A line may span chunks, so current carries its beginning over. Chunks "ab\ncd" and
            // "ef\n" yield "ab", keep "cd", and then yield "cdef".
            for (int i = 0; i < n; i++)
            {
                if (chunk[i] != '\n') continue;
                current.Write(chunk, from, i - from);
                from = i + 1;
                // Trimmed returns a copy, so the yielded line stays valid when current is emptied
                // and reused.
                yield return (Trimmed(current), false);
                current.SetLength(0);
            }
            current.Write(chunk, from, n - from);
            // Tests the part of a line still open after each chunk, so memory stays within the
            // limit plus one chunk. The flagged entry carries no bytes and ends the sequence.
            if (current.Length > MaxBoardBytes) { yield return (default, true); yield break; }
        }
        // A last line without a newline still counts, while a file that ends in a newline yields
        // no extra empty line.
        if (current.Length > 0) yield return (Trimmed(current), false);
    }

    /// <summary>
    /// Copies the line out of the stream and drops one carriage return, so files with Windows line
    /// ends read the same.
    /// </summary>
    static ReadOnlyMemory<byte> Trimmed(MemoryStream line)
    {
        var bytes = line.ToArray();
        int len = bytes.Length;
        if (len > 0 && bytes[len - 1] == '\r') len--;
        return bytes.AsMemory(0, len);
    }

    /// <summary>
    /// An empty line counts as blank too.
    /// </summary>
    static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s) if (b != ' ' && b != '\t' && b != '\r') return false;
        return true;
    }

    public sealed class Board
    {
        public int W, H;
        /// <summary>
        /// The cell of the plate just placed, where the search starts. Build only lets through an
        /// input inside the grid and on a cell that holds something.
        /// </summary>
        public Vector2 Input;
        /// <summary>Runs by cell, in the grid's order (row by row, column fastest).</summary>
        public List<(int colorId, int count)>[] Cells;
    }

    /// <summary>The chain the game plays: capture, clear completed cells, search.</summary>
    public static SearchResult Solve(Board b)
    {
        // Rows on the outside, columns inside, as Cells is laid out: with W = 5 the cell (1, 2) is
        // at index 2 * 5 + 1 = 11.
        var cells = new List<(Vector2, IReadOnlyList<(int colorId, int count)>)>();
        for (int y = 0; y < b.H; y++)
            for (int x = 0; x < b.W; x++)
                cells.Add((new Vector2(x, y), b.Cells[y * b.W + x]));
        var table = GameManager.TableModel.FromCells(cells);
        // Changes the table in place, so it must come before the search, which would otherwise
        // plan moves around cells that are already complete.
        table.ExplodeFilledNodes();
        return MoveSearch.Search(table, b.Input);
    }

    /// <summary>
    /// Writes one line: "none" without a best move, else the score and each move as
    /// from&gt;to:colour, so "1,0&gt;1,1:3" moves colour 3 from (1, 0) to (1, 1).
    /// </summary>
    public static string Format(SearchResult r)
    {
        if (r.Best == null) return "none";
        // Best is the last move of its chain; the whole chain is rebuilt from it.
        var moves = GameManager.MakeAllMovesFromLastMove(r.Best);
        var parts = moves.Select(m => $"{m.From.X},{m.From.Y}>{m.To.X},{m.To.Y}:{m.ColorID}");
        return $"score {r.Best.MoveScore} chain {string.Join(" ", parts)}";
    }

    /// <summary>The largest board, line or file, read: a 64 x 64 board of full cells is about 300 KB.</summary>
    public const int MaxBoardBytes = 1 << 20;
    /// <summary>A board nests five deep; anything much deeper is not a board.</summary>
    public const int MaxDepth = 16;
    /// <summary>The search numbers at most this many colours on one board.</summary>
    public const int MaxColours = 64;

    /// <summary>
    /// The only keys allowed at the top level. The message for an unknown key lists them in words
    /// and must follow a change here.
    /// </summary>
    static readonly string[] Keys = { "w", "h", "input", "cells" };

    public static bool TryParse(string text, out Board board, out string fault, out int line) =>
        TryParse(Encoding.UTF8.GetBytes(text ?? ""), out board, out fault, out line);

    /// <summary>Reads one board; a fault is one phrase, with the line of the text it is on.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> utf8, out Board board, out string fault, out int line)
    {
        board = null; fault = null; line = 1;
        var data = utf8;
        // Skips a UTF-8 byte order mark, which the JSON reader would reject. Later offsets count
        // from after it; as it holds no newline, the line numbers stay right.
        if (data.Length >= 3 && data.Span[0] == 0xEF && data.Span[1] == 0xBB && data.Span[2] == 0xBF) data = data[3..];

        // First pass: syntax, depth and the keys, each with its line; it also notes where each cell starts.
        var keyAt = new Dictionary<string, long>(StringComparer.Ordinal);
        // One offset for each element directly inside "cells", in order, so that cellAt[k] belongs
        // to cells[k] in Build.
        var cellAt = new List<long>();
        // The latest top-level key, which tells whether a value at depth 2 belongs to "cells".
        string top = null;
        long faultAt = 0;
        // The reader's own limit lies 8 above MaxDepth, so the check in the loop is reached first
        // and gives its own message and line.
        var reader = new Utf8JsonReader(data.Span, new JsonReaderOptions { MaxDepth = MaxDepth + 8 });
        try
        {
            while (reader.Read())
            {
                faultAt = reader.TokenStartIndex;
                if (reader.CurrentDepth >= MaxDepth) { fault = $"nested deeper than {MaxDepth} levels"; break; }
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1)
                {
                    // GetString throws InvalidOperationException when the key is not valid UTF-8
                    // or has a broken escape, and the catch below makes an ordinary fault of it.
                    try { top = reader.GetString(); }
                    catch (InvalidOperationException) { fault = "a key is not valid text"; break; }
                    // Refused here because JsonDocument accepts a repeated key and answers with
                    // the last one, which would hide the mistake.
                    if (keyAt.ContainsKey(top)) { fault = $"\"{Short(top)}\" is given twice"; break; }
                    if (Array.IndexOf(Keys, top) < 0) { fault = $"unknown key \"{Short(top)}\" (a board has w, h, input and cells)"; break; }
                    keyAt[top] = reader.TokenStartIndex;
                }
                else if (reader.CurrentDepth == 2 && top == "cells" && reader.TokenType is not (JsonTokenType.EndArray or JsonTokenType.EndObject or JsonTokenType.PropertyName))
                    cellAt.Add(reader.TokenStartIndex);
            }
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, the messages from 1.
            line = (int)(e.LineNumber ?? 0) + 1;
            fault = "not valid JSON" + (e.BytePositionInLine is { } p ? $" (at byte {p + 1})" : "");
            return false;
        }
        if (fault != null) { line = LineOf(data.Span, faultAt); return false; }

        // The text has passed the syntax check by now. Build copies what it needs into the board,
        // so nothing refers to the document once it is disposed.
        using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth + 8 });
        (board, fault, long at) = Build(doc.RootElement, keyAt, cellAt);
        if (board == null) line = LineOf(data.Span, at);
        return board != null;
    }

    /// <summary>The board that the parsed text describes, or the fault and where in the text it lies.</summary>
    static (Board board, string fault, long at) Build(JsonElement root, Dictionary<string, long> keyAt, List<long> cellAt)
    {
        static (Board, string, long) Fail(long at, string what) => (null, what, at);
        long Key(string name) => keyAt.TryGetValue(name, out var at) ? at : 0;
        string fault = null;

        if (root.ValueKind != JsonValueKind.Object) return Fail(0, "a board is a JSON object");
        // Width and height come first, because the checks below and the array size rest on them;
        // at 64 each there are at most 4096 cells.
        if (!Int(root, "w", 1, 64, out int w, ref fault)) return Fail(Key("w"), fault);
        if (!Int(root, "h", 1, 64, out int h, ref fault)) return Fail(Key("h"), fault);
        if (!root.TryGetProperty("input", out var input) || !Pair(input, out int ix, out int iy))
            return Fail(Key("input"), "\"input\" must be [x, y]");
        if (ix < 0 || ix >= w || iy < 0 || iy >= h) return Fail(Key("input"), $"input ({ix}, {iy}) lies outside the {w} x {h} grid");
        var runs = new List<(int, int)>[w * h];
        // Cells that the text leaves out stay as empty lists, never null, so Solve can pass each
        // one on.
        for (int i = 0; i < runs.Length; i++) runs[i] = new();
        if (!root.TryGetProperty("cells", out var cellsEl) || cellsEl.ValueKind != JsonValueKind.Array)
            return Fail(Key("cells"), "\"cells\" must be a list of [x, y, [[colour, amount], ...]]");
        var seen = new HashSet<int>();
        var colours = new HashSet<int>();
        int k = 0;
        foreach (var cell in cellsEl.EnumerateArray())
        {
            // Must be read before the next statement, which moves k on to the next cell.
            long at = k < cellAt.Count ? cellAt[k] : Key("cells");
            string where = $"cells[{k++}]";
            if (cell.ValueKind != JsonValueKind.Array || cell.GetArrayLength() != 3
                || !WholeNumber(cell[0], out int x) || !WholeNumber(cell[1], out int y) || cell[2].ValueKind != JsonValueKind.Array)
                return Fail(at, $"{where}: expected [x, y, [[colour, amount], ...]]");
            if (x < 0 || x >= w || y < 0 || y >= h) return Fail(at, $"{where}: ({x}, {y}) lies outside the {w} x {h} grid");
            // The same index as in runs, so a cell given twice is caught even when its first
            // listing was empty.
            if (!seen.Add(y * w + x)) return Fail(at, $"{where}: ({x}, {y}) is listed twice");
            // Adds up runs of the same colour and sorts them by colour: [[2,1],[0,3],[2,2]]
            // becomes (0, 3), (2, 3).
            var counts = new SortedDictionary<int, int>();
            long held = 0;
            foreach (var run in cell[2].EnumerateArray())
            {
                if (!Pair(run, out int colour, out int amount)) return Fail(at, $"{where}: a run must be [colour, amount]");
                if (colour < 0) return Fail(at, $"{where}: colour {colour} is below 0");
                if (amount < 1) return Fail(at, $"{where}: amount {amount} is below 1");
                // Summed wide, so that no amount can wrap round to a small one.
                held += amount;
                if (held > GearBox.Capacity) return Fail(at, $"{where}: more than {GearBox.Capacity} gears in one cell");
                counts[colour] = counts.GetValueOrDefault(colour) + amount;
                colours.Add(colour);
            }
            // The set spans the whole board, so the cell named is the one that took the count past
            // the limit.
            if (colours.Count > MaxColours) return Fail(at, $"{where}: more than {MaxColours} colours on one board");
            runs[y * w + x] = counts.Select(p => (p.Key, p.Value)).ToList();
        }
        // The search starts from the plate just placed; from an empty cell it would answer for some other cell.
        if (runs[iy * w + ix].Count == 0) return Fail(Key("input"), $"input ({ix}, {iy}) is an empty cell, it must hold the plate just placed");
        return (new Board { W = w, H = h, Input = new Vector2(ix, iy), Cells = runs }, null, 0);
    }

    static int LineOf(ReadOnlySpan<byte> s, long index)
    {
        int line = 1;
        for (int i = 0; i < index && i < s.Length; i++) if (s[i] == '\n') line++;
        return line;
    }

    /// <summary>
    /// Makes a key from the text fit for a one-line message: control characters become spaces, and
    /// a key of 30 characters is cut to 24 and "...".
    /// </summary>
    static string Short(string s)
    {
        s = new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return s.Length > 24 ? s[..24] + "..." : s;
    }

    /// <summary>
    /// A missing key and one of the wrong type get the same message. Both bounds are included.
    /// </summary>
    static bool Int(JsonElement root, string name, int min, int max, out int value, ref string fault)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var el) || !WholeNumber(el, out value)) { fault = $"\"{name}\" must be a whole number"; return false; }
        if (value < min || value > max) { fault = $"\"{name}\" must lie between {min} and {max}, not {value}"; return false; }
        return true;
    }

    /// <summary>
    /// True only for an array of exactly two whole numbers. Both values are set to 0 first because
    /// the chain of checks can stop before either is read.
    /// </summary>
    static bool Pair(JsonElement el, out int a, out int b)
    {
        a = b = 0;
        return el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == 2 && WholeNumber(el[0], out a) && WholeNumber(el[1], out b);
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 1.5 and for 3000000000, which does not fit an int.
    /// </summary>
    static bool WholeNumber(JsonElement el, out int v)
    {
        v = 0;
        return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out v);
    }
}
