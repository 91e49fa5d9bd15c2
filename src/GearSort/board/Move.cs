#nullable enable
using System.Numerics;

namespace GearSort;

public partial class GameManager
{
    /// <summary>
    /// One transfer of a colour between neighbouring cells, linked to the move played before it.
    /// A chain is held by its last move; moves of one search may share predecessors.
    /// </summary>
    public class Move
    {
        public Vector2 From;
        public Vector2 To;
        public int ColorID;
        public Move? PreviousMove;
        /// <summary>The chain's score once scored, lower is better; int.MaxValue until then.</summary>
        public int MoveScore = int.MaxValue;
        /// <summary>The board just before this move; this move's own copy, never changed.</summary>
        public TableModel? TableStateBeforeMove;

        public Move() { }

        public Move(Vector2 from, Vector2 to, int colorId, Move? previousMove = null, TableModel? tableStateBeforeMove = null)
        {
            From = from;
            To = to;
            ColorID = colorId;
            PreviousMove = previousMove;
            TableStateBeforeMove = tableStateBeforeMove;
        }

        /// <summary>Moves in the chain that ends with this one, this one included.</summary>
        public int GetMoveCount()
        {
            int count = 0;
            for (var m = this; m != null; m = m.PreviousMove) count++;
            return count;
        }

        /// <summary>The same colour going back the other way.</summary>
        public bool IsReverse(Move other) =>
            other != null && ColorID == other.ColorID && other.To == From && other.From == To;

        public bool IsIdentical(Move other) =>
            other != null && ColorID == other.ColorID && From == other.From && To == other.To;

        public override string ToString() => $"{From.X},{From.Y}>{To.X},{To.Y}:{ColorID}";
    }
}
