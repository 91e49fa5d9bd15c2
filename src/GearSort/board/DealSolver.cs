#nullable enable
namespace GearSort;

/// <summary>What a solver's search found: the drops of a win, or none, and the work it took.</summary>
public sealed record SolveResult(bool Won, IReadOnlyList<int> Drops, long Tried, int Width, bool TimedOut)
{
    /// <summary>Set when no drops could win: why (the deal's gears cannot meet the goals).</summary>
    public string? Impossible { get; init; }

    /// <summary>The play script of the win: a drop a line, then a rest that waits for the result.</summary>
    public IEnumerable<string> Script()
    {
        foreach (int c in Drops) yield return $"drop {c}";
        yield return "rest";
    }
}

/// <summary>
/// Searches for the drops that win one attempt. The tray's plates follow from the attempt's seed alone, so the attempt
/// is a fixed puzzle: every candidate drop is played to rest on a copy of the <see cref="ModelGame"/>, exactly as the
/// game would play it, and the positions are ranked by what the hint knows (goal progress, counting plates on their
/// way, free cells, fewer colours mixed on a plate, neighbours that share a colour). A beam keeps the best positions of
/// each depth; a beam too narrow to win is tried again wider (12, then 48, 192, 768).
///
/// Budget: the work is counted in drops played ahead, not in clock time, so the same attempt gets the same answer on
/// every machine. The clock is only a safety cap (<paramref name="deadline"/> of <see cref="Solve"/>): a search cut by it
/// says so. A drop played ahead costs some tens of microseconds: the default budget is a few seconds at most.
/// </summary>
public static class DealSolver
{
    public const long DefaultBudget = 60_000;
    static readonly int[] Widths = { 12, 48, 192, 768 };

    sealed class Node
    {
        public required ModelGame Game;
        /// <summary>The position this one was dropped from; none for the attempt's start.</summary>
        public Node? Parent;
        public int Column;
        public int Score;
        public int Order;
    }

    /// <summary>
    /// Searches the attempt from its start (a game not yet stepped, or one waiting for a drop). At most
    /// <paramref name="budget"/> drops are played ahead; <paramref name="deadline"/>, when given, stops it sooner.
    /// </summary>
    public static SolveResult Solve(ModelGame start, long budget = DefaultBudget, Func<bool>? deadline = null)
    {
        // A deal without the gears its goals need is lost whatever is dropped: no search.
        if (start.SupplyShortfall() is { } why) return new SolveResult(false, Array.Empty<int>(), 0, 0, false) { Impossible = why };
        var root = start.Copy();
        if (!root.UntilReady()) return new SolveResult(root.Won, Array.Empty<int>(), 0, 0, false);
        long tried = 0;
        int width = 0;
        foreach (int w in Widths)
        {
            width = w;
            var (win, timedOut) = Beam(root, w, budget, deadline, ref tried);
            if (win != null) return new SolveResult(true, Path(win), tried, w, false);
            if (timedOut || tried >= budget) return new SolveResult(false, Array.Empty<int>(), tried, w, timedOut);
        }
        return new SolveResult(false, Array.Empty<int>(), tried, width, false);
    }

    static List<int> Path(Node n)
    {
        var drops = new List<int>();
        for (; n.Parent != null; n = n.Parent) drops.Add(n.Column);
        drops.Reverse();
        return drops;
    }

    static (Node? win, bool timedOut) Beam(ModelGame root, int width, long budget, Func<bool>? deadline, ref long tried)
    {
        var layer = new List<Node> { new() { Game = root } };
        var goalColours = root.GoalColours;
        while (layer.Count > 0)
        {
            var next = new List<Node>();
            var seen = new HashSet<string>();
            foreach (var node in layer)
            {
                var game = node.Game;
                int tutorial = game.TutorialColumn;
                for (int c = 0; c < game.Columns; c++)
                {
                    if (tutorial >= 0 ? c != tutorial : game.LandingRow(c) < 0) continue;
                    if (tried >= budget) return (null, false);
                    if ((tried & 63) == 0 && deadline != null && deadline()) return (null, true);
                    tried++;
                    var child = game.Copy();
                    child.GestureDrop(c);
                    // A plate leaving just after the board looked at rest can set it moving again before the release
                    // lands: the drop is refused, and a script would skip it.
                    if (child.DropsMade == game.DropsMade) continue;
                    child.UntilReady();
                    var n = new Node { Game = child, Parent = node, Column = c, Order = next.Count };
                    if (child.Finished)
                    {
                        if (child.Won) return (n, false);
                        continue;
                    }
                    if (!seen.Add(child.StateKey())) continue;
                    n.Score = Score(child, goalColours);
                    next.Add(n);
                }
            }
            // The best first; among equals the one found first, so the search is the same every time.
            next.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Order.CompareTo(b.Order));
            if (next.Count > width) next.RemoveRange(width, next.Count - width);
            layer = next;
        }
        return (null, false);
    }

    /// <summary>
    /// How promising a position is: what the goals still miss first; then room; then how gathered each colour is
    /// (a plate of five of one colour is nearly a completion, the goals' colours count double), less for plates of
    /// many colours, more for neighbours that share one.
    /// </summary>
    static int Score(ModelGame g, HashSet<int> goalColours)
    {
        int mixed = 0, shared = 0, gathered = 0;
        for (int y = 0; y < g.Rows; y++)
            for (int x = 0; x < g.Columns; x++)
            {
                var p = g.PlateAt(x, y);
                if (p == null) continue;
                mixed += p.Count - 1;
                foreach (var (c, n) in p) gathered += n * n * (goalColours.Contains(c) || goalColours.Contains(-1) ? 2 : 1);
                Shared(p, g.PlateAt(x + 1, y));
                Shared(p, g.PlateAt(x, y + 1));
            }
        void Shared(IReadOnlyList<(int colorId, int count)> a, IReadOnlyList<(int colorId, int count)>? b)
        {
            if (b == null) return;
            foreach (var (ca, _) in a) foreach (var (cb, _) in b) if (ca == cb) shared++;
        }
        return -2000 * g.GoalsMissing + 40 * g.FreeCells + gathered - 12 * mixed + 4 * shared;
    }
}
