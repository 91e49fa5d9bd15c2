#nullable enable
namespace GearSort;

public partial class GameManager
{
    public partial class TableModel
    {
        /// <summary>Captures the live board: every cell in list order with its plate's colour runs.</summary>
        public static TableModel Generate(List<GridNode> gridNodes) =>
            FromCells(gridNodes.Select(n => (n.gridPos,
                n.assignedGearBox != null
                    ? (IReadOnlyList<(int colorId, int count)>)n.assignedGearBox.GetColorIDs()
                    : Array.Empty<(int, int)>())));
    }
}
