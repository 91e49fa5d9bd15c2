#nullable enable
using System.Numerics;

namespace GearSort;

public partial class GameManager
{
    /// <summary>How many gears of one colour one cell holds.</summary>
    public class GearEntryModel
    {
        public int ColorID;
        public int Amount;

        public GearEntryModel() { }

        public GearEntryModel(int colorId, int amount)
        {
            ColorID = colorId;
            Amount = amount;
        }

        public bool Compare(GearEntryModel other) =>
            other != null && ColorID == other.ColorID && Amount == other.Amount;

        public GearEntryModel Copy() => new(ColorID, Amount);

        public override string ToString() => $"({ColorID}, {Amount})";
    }

    /// <summary>One cell of the snapshot: its grid position and its colours, at most one entry per colour.</summary>
    public class GridNodeModel
    {
        /// <summary>Gears one plate can hold.</summary>
        public const int PlateCapacity = 6;

        public Vector2 GridPos;
        public List<GearEntryModel> AllEntries = new();

        public GridNodeModel() { }

        public GridNodeModel(Vector2 gridPos)
        {
            GridPos = gridPos;
        }

        public int EmptySpace
        {
            get
            {
                int held = 0;
                for (int i = 0; i < AllEntries.Count; i++) held += AllEntries[i].Amount;
                return PlateCapacity - held;
            }
        }

        /// <summary>Same position and the same entries in the same order.</summary>
        public bool Compare(GridNodeModel other)
        {
            if (other == null || GridPos != other.GridPos || AllEntries.Count != other.AllEntries.Count) return false;
            for (int i = 0; i < AllEntries.Count; i++)
                if (!AllEntries[i].Compare(other.AllEntries[i])) return false;
            return true;
        }

        public GridNodeModel Copy()
        {
            var copy = new GridNodeModel(GridPos) { AllEntries = new List<GearEntryModel>(AllEntries.Count) };
            for (int i = 0; i < AllEntries.Count; i++) copy.AllEntries.Add(AllEntries[i].Copy());
            return copy;
        }

        public GearEntryModel? FindEntry(int colorId)
        {
            for (int i = 0; i < AllEntries.Count; i++)
                if (AllEntries[i].ColorID == colorId) return AllEntries[i];
            return null;
        }

        public override string ToString() =>
            $"{GridPos.X},{GridPos.Y}: [{string.Join(", ", AllEntries)}]";
    }

    /// <summary>
    /// A copy of the board that knows only gear counts, so a search can play transfers on it
    /// without touching the live plates. It has no gravity: a cleared cell stays empty.
    /// </summary>
    public partial class TableModel
    {
        public List<GridNodeModel> AllNodes = new();

        /// <summary>
        /// Builds a snapshot from cells given in grid order, each with its colour runs
        /// (one entry per run, in the order given; a cell without a plate has no runs).
        /// </summary>
        public static TableModel FromCells(IEnumerable<(Vector2 pos, IReadOnlyList<(int colorId, int count)> runs)> cells)
        {
            var table = new TableModel();
            foreach (var (pos, runs) in cells)
            {
                var node = new GridNodeModel(pos);
                if (runs != null)
                    for (int i = 0; i < runs.Count; i++)
                        node.AllEntries.Add(new GearEntryModel(runs[i].colorId, runs[i].count));
                table.AllNodes.Add(node);
            }
            return table;
        }

        public TableModel Copy()
        {
            var copy = new TableModel { AllNodes = new List<GridNodeModel>(AllNodes.Count) };
            for (int i = 0; i < AllNodes.Count; i++) copy.AllNodes.Add(AllNodes[i].Copy());
            return copy;
        }

        /// <summary>Node by node in list order. Snapshots of different sizes never compare equal.</summary>
        public bool Compare(TableModel other)
        {
            if (other == null || other.AllNodes.Count != AllNodes.Count) return false;
            for (int i = 0; i < other.AllNodes.Count; i++)
                if (!other.AllNodes[i].Compare(AllNodes[i])) return false;
            return true;
        }

        public GridNodeModel? GetNodeByGridPos(Vector2 coordinate)
        {
            for (int i = 0; i < AllNodes.Count; i++)
                if (AllNodes[i].GridPos == coordinate) return AllNodes[i];
            return null;
        }

        /// <summary>
        /// Moves as many gears of the move's colour as fit from its source to its destination.
        /// A move whose cells or colour are missing changes nothing.
        /// </summary>
        public void Play(Move currentMove)
        {
            if (currentMove == null) return;
            var source = GetNodeByGridPos(currentMove.From);
            var destination = GetNodeByGridPos(currentMove.To);
            if (source == null || destination == null) return;
            var given = source.FindEntry(currentMove.ColorID);
            var taken = destination.FindEntry(currentMove.ColorID);
            if (given == null || taken == null) return;

            int free = destination.EmptySpace;
            if (given.Amount <= free)
            {
                taken.Amount += given.Amount;
                source.AllEntries.Remove(given);
            }
            else
            {
                given.Amount -= free;
                taken.Amount += free;
            }
        }

        /// <summary>Empties every cell that is full of a single colour; returns how many.</summary>
        public int ExplodeFilledNodes()
        {
            int cleared = 0;
            for (int i = 0; i < AllNodes.Count; i++)
            {
                var node = AllNodes[i];
                if (node.AllEntries.Count == 1 && node.AllEntries[0].Amount == GridNodeModel.PlateCapacity)
                {
                    node.AllEntries = new List<GearEntryModel>();
                    cleared++;
                }
            }
            return cleared;
        }

        public override string ToString() => string.Join(" | ", AllNodes);
    }
}
