#nullable enable
using System.Numerics;

namespace GearSort;

/// <summary>What one search found.</summary>
public readonly struct SearchResult
{
    /// <summary>
    /// Last move of the chain to play, linked back to its first move, with the chain's score;
    /// null when no chain is accepted. The moves carry no board copies
    /// (<see cref="GameManager.Move.TableStateBeforeMove"/> is null): playing them needs none.
    /// </summary>
    public readonly GameManager.Move? Best;
    /// <summary>The depth cap the answer was found under; 0 when the board offered no move.</summary>
    public readonly int DepthCap;
    /// <summary>Chains evaluated by this call, over all its attempts.</summary>
    public readonly long EvaluatedChains;

    public SearchResult(GameManager.Move? best, int depthCap, long evaluatedChains)
    {
        Best = best;
        DepthCap = depthCap;
        EvaluatedChains = evaluatedChains;
    }
}

/// <summary>
/// Finds the chain of transfers a plate's arrival sets off: every chain the breadth-first rules would
/// consider (depth cap 10, or 3 when the first step offers 8 or more moves), scored where it ends,
/// the lowest accepted score wins.
///
/// The tree is walked depth first on a compact board that is changed and restored in place, so an
/// evaluated chain costs a few array writes and no allocation. Chains that reach the same board with
/// the same transfers used at the same depth have the same continuations, so such a state is
/// evaluated once and remembered. Among tied chains the first found in breadth-first order (moves
/// taken by cell, direction and colour) wins.
///
/// Budget: the search runs inside the frame in which the plate lands, and boards full of mixed plates
/// hold millions of chains, so the work is bounded. It is counted in evaluated chains rather than
/// clock time so that a board always gives the same answer on every device. A search that passes
/// its budget is abandoned and redone under the next lower depth cap (10, then 3, 2, 1), and the
/// first one that finishes decides. Cap 1 only looks at the first step and always finishes. Most
/// chains of a wide board are last moves, scored in a few nanoseconds, so a wide board spends
/// <see cref="ChainBudget"/> chains in about 10 ms on a desktop; a board of few first moves whose
/// chains run 10 deep plays out nearly every chain, at three to five times the cost of a chain, so
/// an attempt 10 deep gets a third of the budget (<see cref="AttemptBudget"/>): together with the
/// retry under cap 3 it stays inside a frame.
/// </summary>
public static partial class MoveSearch
{
    public const int DeepCap = 10;
    public const int WideCap = 3;
    /// <summary>First-step moves from which on the search is only <see cref="WideCap"/> deep.</summary>
    public const int WideThreshold = 8;
    /// <summary>Evaluated chains one attempt may spend.</summary>
    public const long ChainBudget = 300_000;

    [ThreadStatic] static Workspace? workspace;

    /// <summary>
    /// Searches <paramref name="start"/>, a snapshot whose completed cells are already cleared,
    /// for the chain to play after a plate arrived at <paramref name="inputCoordinate"/>.
    /// The snapshot is not changed.
    /// </summary>
    public static SearchResult Search(GameManager.TableModel start, Vector2 inputCoordinate) =>
        Search(start, inputCoordinate, ChainBudget);

    internal static SearchResult Search(GameManager.TableModel start, Vector2 inputCoordinate, long budget)
    {
        ArgumentNullException.ThrowIfNull(start);
        workspace ??= new Workspace();
        return workspace.Run(start, inputCoordinate, budget, merge: true);
    }

    /// <summary>
    /// Runs one search on a small board of this thread's, so that the search's code is compiled and its
    /// workspace (with the memo, several megabytes) allocated before the first plate lands. Call it while
    /// loading; it takes a few milliseconds once and about nothing after that.
    /// </summary>
    public static void WarmUp()
    {
        // Chains several moves deep, merged states and a completed plate: every part of the search runs.
        var cells = new (int x, int y, (int colour, int count)[] runs)[]
        {
            (0, 0, new[] { (1, 3) }), (1, 0, new[] { (1, 2), (2, 1) }), (2, 0, new[] { (2, 3) }),
            (0, 1, new[] { (2, 2), (3, 2) }), (1, 1, new[] { (3, 3) }), (2, 1, new[] { (1, 1), (3, 1) }),
            (0, 2, new[] { (3, 1) }), (1, 2, new[] { (2, 2) }), (2, 2, Array.Empty<(int, int)>()),
        };
        var table = GameManager.TableModel.FromCells(cells.Select(c => (new Vector2(c.x, c.y), (IReadOnlyList<(int, int)>)c.runs)));
        table.ExplodeFilledNodes();
        workspace ??= new Workspace();
        workspace.Reserve(LargestBoard);
        Search(table, new Vector2(1, 0));
    }

    /// <summary>Cells of the largest grid levels may have (12 x 12), which <see cref="WarmUp"/> makes room for.</summary>
    const int LargestBoard = 144;

    /// <summary>
    /// The same search without merging of equal states: its chain count is the plain tree's.
    /// <paramref name="firstCap"/> starts it under a given cap instead of the first step's.
    /// </summary>
    internal static SearchResult SearchWithoutMerging(GameManager.TableModel start, Vector2 inputCoordinate, long budget, int firstCap = 0)
    {
        ArgumentNullException.ThrowIfNull(start);
        workspace ??= new Workspace();
        return workspace.Run(start, inputCoordinate, budget, merge: false, firstCap);
    }

    /// <summary>Share of the budget an attempt under <see cref="DeepCap"/> gets: one chain in three.</summary>
    public const int DeepBudgetDivisor = 3;

    /// <summary>Chains an attempt under <paramref name="cap"/> may spend out of a budget for wide attempts.</summary>
    internal static long AttemptBudget(int cap, long budget) =>
        cap > WideCap ? Math.Max(1, budget / DeepBudgetDivisor) : budget;

    /// <summary>The cap to retry with after an attempt under <paramref name="cap"/> ran out of budget: 10, 3, 2, 1.</summary>
    internal static int NextLowerCap(int cap) => cap > WideCap ? WideCap : cap - 1;
}
