// The search as it stood before the work on deep boards, frozen: the benchmarks time the game's search against it
// in one run, and "same" checks that both play the same chain on every board.
using System.Numerics;
using GearSort;

namespace GearSort.Benchmarks.Baseline;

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
/// <see cref="ChainBudget"/> chains is abandoned and redone under the next lower depth cap
/// (10, then 3, 2, 1), and the first one that finishes decides. Cap 1 only looks at the first step
/// and always finishes. Most chains of a wide board are last moves, scored in a few nanoseconds, so
/// a wide board spends the whole budget in about 10 ms on a desktop; a board of few first moves whose
/// chains run 10 deep has to play out nearly every chain and spends it in three to five times that.
/// </summary>
public static partial class BaselineSearch
{
    public const int DeepCap = 10;
    public const int WideCap = 3;
    /// <summary>First-step moves from which on the search is only <see cref="WideCap"/> deep.</summary>
    public const int WideThreshold = 8;
    /// <summary>Evaluated chains one attempt may spend.</summary>
    public const long ChainBudget = 300_000;

    [ThreadStatic] static Workspace workspace;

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
    /// The same search without merging of equal states: its chain count is the plain tree's.
    /// <paramref name="firstCap"/> starts it under a given cap instead of the first step's.
    /// </summary>
    internal static SearchResult SearchWithoutMerging(GameManager.TableModel start, Vector2 inputCoordinate, long budget, int firstCap = 0)
    {
        ArgumentNullException.ThrowIfNull(start);
        workspace ??= new Workspace();
        return workspace.Run(start, inputCoordinate, budget, merge: false, firstCap);
    }

    /// <summary>The cap to retry with after an attempt under <paramref name="cap"/> ran out of budget: 10, 3, 2, 1.</summary>
    internal static int NextLowerCap(int cap) => cap > WideCap ? WideCap : cap - 1;
}
