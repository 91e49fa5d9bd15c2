// Temporary stand-in until the search lands.
using System.Numerics;
namespace GearSort;
public partial class GameManager
{
    public class TableModel
    {
        public static TableModel Generate(List<GridNode> nodes) => new();
        public int ExplodeFilledNodes() => 0;
    }
    /// <summary>
    /// A chain is held by its last move, each linking back through PreviousMove; TurnModel.Sort
    /// unwinds it into a stack before playback.
    /// </summary>
    public class Move { public Vector2 From, To; public int ColorID; public Move PreviousMove; public int MoveScore = int.MaxValue; }
}
/// <summary>
/// Best stays null when there is no chain to play, and TurnModel.Sort then starts no transfers;
/// EvaluatedChains is added to its running total either way.
/// </summary>
public sealed class SearchResult { public GameManager.Move Best; public int DepthCap; public long EvaluatedChains; }
public static class MoveSearch { public static SearchResult Search(GameManager.TableModel t, Vector2 input) => new(); }
