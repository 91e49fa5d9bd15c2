#nullable enable
namespace GearSort;

/// <summary>
/// A plate as the models of the board hold it: a count of gears per colour, the cell it stands on, and whether it is
/// leaving the board or gone. <see cref="TurnModel"/> and <see cref="ModelGame"/> add what each of them needs.
/// </summary>
public abstract class CountedPlate
{
    public readonly int[] Counts;
    public int Total;
    public bool Leaving, Destroyed;
    /// <summary>The cell the plate stands on (its parent); -1 in the tray.</summary>
    public int Cell = -1;

    protected CountedPlate(int colours) { Counts = new int[colours]; }
}

/// <summary>
/// The turn's rules on counted plates, as the live board plays them (<c>GameManager.Turn.cs</c> and the gear box's
/// removal): the transfers of a chain's playback, and the check a plate makes of itself when its gears change. Both
/// models play them from here, so a change to a rule is made once.
/// </summary>
public static class TurnRules
{
    /// <summary>What a plate's check found: nothing, an empty plate that pops, or a full one that completes.</summary>
    public enum Found { Stays, Empty, Full }

    /// <summary>
    /// The playback of a chain's moves: each move passes what fits of its colour from plate to plate, between two
    /// plates still on the board and not leaving, one move every <paramref name="traverseTime"/>.
    /// <paramref name="plateAt"/> gives the plate on a cell (null when none); <paramref name="transfer"/> plays a move.
    /// </summary>
    public static IEnumerator<object> Playback<TPlate>(Stack<GameManager.Move> moves, Func<System.Numerics.Vector2, TPlate?> plateAt,
        Action<int, TPlate, TPlate> transfer, float traverseTime) where TPlate : CountedPlate
    {
        while (moves.Count > 0)
        {
            var m = moves.Pop();
            var giver = plateAt(m.From);
            var taker = plateAt(m.To);
            if (giver != null && taker != null && giver != taker && !giver.Leaving && !taker.Leaving) transfer(m.ColorID, giver, taker);
            yield return traverseTime;
        }
    }

    /// <summary>
    /// Moves as many gears of the colour as the taker has room for; the number moved. When any moved, the receiver
    /// regroups first, then the giver, and each checks itself as it does (<see cref="Check"/>).
    /// </summary>
    public static int Transfer(int colour, CountedPlate giver, CountedPlate taker)
    {
        int moved = Math.Min(GearBox.Capacity - taker.Total, giver.Counts[colour]);
        if (moved <= 0) return moved;
        giver.Counts[colour] -= moved; giver.Total -= moved;
        taker.Counts[colour] += moved; taker.Total += moved;
        return moved;
    }

    /// <summary>
    /// A plate's check of itself: an empty one leaves, and one on the board full of one colour leaves completed, that
    /// colour in <paramref name="colour"/>; a plate leaving already finds nothing. Marks the plate leaving.
    /// </summary>
    public static Found Check(CountedPlate plate, out int colour)
    {
        colour = -1;
        if (plate.Leaving) return Found.Stays;
        if (plate.Total == 0)
        {
            plate.Leaving = true;
            return Found.Empty;
        }
        for (int c = 0; c < plate.Counts.Length; c++)
        {
            if (plate.Counts[c] != GearBox.Capacity) continue;
            // Full in the tray: it completes only once it stands on the board.
            if (plate.Cell < 0) return Found.Stays;
            plate.Leaving = true;
            colour = c;
            return Found.Full;
        }
        return Found.Stays;
    }

    /// <summary>A leaving plate's wait before it frees its cell (full) or pops (empty): it rises, hangs and the last transfer ends.</summary>
    public static float RemovalWait(GlobalConfig config) => config.riseTime + config.hangTime + config.traverseTime + config.mainDestroyDelay;

    /// <summary>An empty plate's pop after its wait: two steps of this long, then it is gone.</summary>
    public const float PopStep = 0.04f;
}
