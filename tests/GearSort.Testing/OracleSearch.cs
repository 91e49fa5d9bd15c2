using System.Numerics;
using static GearSort.GameManager;

namespace GearSort.Testing;

/// <summary>
/// The move search done the slow, literal way: a copy of the board for every candidate and every
/// evaluation, a first-in first-out queue of every chain, a finished list sorted at the end.
/// Kept to hold the game's search to the rules.
///
/// It applies the plain depth-cap rule and has no work budget: the game's search only ever counts
/// fewer chains than this one (it merges equal states), so wherever this search stays within the
/// game's budget the game must finish under the same cap and the two can be compared directly.
/// <c>cap</c> replays the rule at a given cap, which is what the game does after its budget runs out.
/// </summary>
public static class OracleSearch
{
    static readonly Vector2[] Directions = { new(0, 1), new(0, -1), new(-1, 0), new(1, 0) };

    public sealed class Scored
    {
        public Move Move;
        public int Before, After;
        public bool Accepted;
    }

    public sealed class Result
    {
        public Move Best;
        public List<Move> Finished = new();
        /// <summary>The cap searched under; 0 when the first step had no move.</summary>
        public int DepthCap;
        /// <summary>Chains of at most the cap's length taken from the queue.</summary>
        public long EvaluatedChains;
        public long CreatedMoves;
        /// <summary>False when the search was stopped at <c>moveLimit</c>.</summary>
        public bool Completed = true;
        /// <summary>Every chain that was scored, in order; filled when asked for.</summary>
        public List<Scored> Log;
    }

    /// <param name="captured">the captured board; completed cells are cleared here, as the game does.</param>
    /// <param name="moveLimit">stop once this many moves have been created (the literal way grows without bound).</param>
    /// <param name="chainLimit">stop once more chains than this have been evaluated.</param>
    public static Result Search(TableModel captured, Vector2 inputCoordinate, int? cap = null,
        long moveLimit = long.MaxValue, long chainLimit = long.MaxValue, bool log = false)
    {
        var result = new Result { Log = log ? new List<Scored>() : null };
        var start = captured.Copy();
        start.ExplodeFilledNodes();
        var queue = new Queue<Move>();
        if (!AddMovesForCurrentState(queue, start, null, result)) return result;

        int maxMovesInOneCalculation = cap ?? (queue.Count >= 8 ? 3 : 10);
        result.DepthCap = maxMovesInOneCalculation;
        while (queue.Count > 0)
        {
            if (result.CreatedMoves > moveLimit || result.EvaluatedChains > chainLimit)
            {
                result.Completed = false;
                return result;
            }
            var m = queue.Dequeue();
            int n = m.GetMoveCount();
            bool onInput = m.To == inputCoordinate;
            var t = m.TableStateBeforeMove.Copy();
            int before = CalculateScore(t, n, onInput, 0);
            t.Play(m);
            int b = t.ExplodeFilledNodes();
            if (n > maxMovesInOneCalculation) continue;
            result.EvaluatedChains++;
            bool more = AddMovesForCurrentState(queue, t, m, result);
            if (more && n != maxMovesInOneCalculation) continue;
            int after = CalculateScore(t, n, onInput, b);
            m.MoveScore = after;
            bool accepted = after <= before;
            if (accepted) result.Finished.Add(m);
            result.Log?.Add(new Scored { Move = m, Before = before, After = after, Accepted = accepted });
        }

        var sorted = new List<Move>(result.Finished);
        sorted.Sort((x, y) => x.MoveScore.CompareTo(y.MoveScore));
        result.Best = sorted.Count > 0 ? sorted[0] : null;
        return result;
    }

    /// <summary>How many moves the first step offers (8 or more: the search is only 3 deep).</summary>
    public static int FirstStepMoves(TableModel captured)
    {
        var start = captured.Copy();
        start.ExplodeFilledNodes();
        var queue = new Queue<Move>();
        AddMovesForCurrentState(queue, start, null, new Result());
        return queue.Count;
    }

    static bool AddMovesForCurrentState(Queue<Move> moveQueue, TableModel currentTable, Move previousMove, Result result)
    {
        bool added = false;
        foreach (var node in currentTable.AllNodes)
        {
            foreach (var direction in Directions)
            {
                var neighbour = currentTable.GetNodeByGridPos(node.GridPos + direction);
                if (neighbour == null) continue;
                foreach (var entry in node.AllEntries)
                {
                    if (neighbour.FindEntry(entry.ColorID) == null) continue;
                    if (neighbour.EmptySpace < 1) continue;
                    var move = new Move
                    {
                        From = node.GridPos,
                        To = neighbour.GridPos,
                        ColorID = entry.ColorID,
                        PreviousMove = previousMove,
                        TableStateBeforeMove = currentTable.Copy(),
                        MoveScore = int.MaxValue,
                    };
                    result.CreatedMoves++;
                    bool repeats = false;
                    for (var earlier = previousMove; earlier != null; earlier = earlier.PreviousMove)
                        if (earlier.IsIdentical(move) || earlier.IsReverse(move)) repeats = true;
                    if (repeats) continue;
                    moveQueue.Enqueue(move);
                    added = true;
                }
            }
        }
        return added;
    }

    /// <summary>Lower is better. Sorts each cell's entries by amount, largest first, in place.</summary>
    public static int CalculateScore(TableModel tableAfterCurrentMove, int moveCount, bool isLastMoveOnInput, int blastCount)
    {
        int score = 10 * moveCount + (isLastMoveOnInput ? 0 : 1);
        foreach (var node in tableAfterCurrentMove.AllNodes)
        {
            int k = node.AllEntries.Count;
            score += 1000 * k * k * k;
            if (k >= 1)
            {
                node.AllEntries.Sort((x, y) => y.Amount.CompareTo(x.Amount));
                score += 100 * (6 - node.AllEntries[0].Amount);
            }
        }
        score += 1_000_000 * (24 - blastCount);
        return score;
    }

    public static Stack<Move> MakeAllMovesFromLastMove(Move move)
    {
        var stack = new Stack<Move>();
        for (var m = move; m != null; m = m.PreviousMove) stack.Push(m);
        return stack;
    }
}
