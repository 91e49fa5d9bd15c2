#nullable enable
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// Everything a drop changes, taken just before it: the plates on the cells (gear by gear, in slot order), the
/// plate on offer, the moves, the goal counts, the combo step, the money popped in the level, the tray's place in
/// its preset plates and the shared generator. Putting it back undoes the drop and all it caused, and the same
/// plates follow.
/// </summary>
public sealed class TurnSnapshot
{
    /// <summary>Per cell, in the order of the grid, its plate's colours; null for an empty cell.</summary>
    public required List<int>?[] Cells;
    /// <summary>The colours of the plate on offer; null when none is.</summary>
    public List<int>? Offered;
    public int MoveCount, PoppedMoney, ComboStep, TrayIndex;
    public bool InputPlaced;
    /// <summary>Counted goals, with the plates still flying to their goal counted already.</summary>
    public required Dictionary<int, int> GoalsDone;
    public GameRandom.State? Random;

    public static TurnSnapshot Capture(GameManager gm)
    {
        var s = new TurnSnapshot
        {
            Cells = gm.gridNodes.Select(n => n.assignedGearBox == null ? null : Colours(n.assignedGearBox)).ToArray(),
            Offered = gm.gearTable != null && gm.gearTable.CurrentGearBox != null ? Colours(gm.gearTable.CurrentGearBox) : null,
            MoveCount = gm.MoveCount,
            PoppedMoney = gm.PoppedMoneyAmount,
            ComboStep = gm._comboManager != null ? gm._comboManager.comboMultiplier : 0,
            InputPlaced = gm._comboManager != null && gm._comboManager.InputPlaced,
            TrayIndex = gm.gearTable != null ? gm.gearTable.indexCount : 0,
            GoalsDone = gm._goalManager != null ? new Dictionary<int, int>(gm._goalManager.GoalsDone) : new(),
            Random = gm.World.Random is GameRandom r ? r.Save() : null,
        };
        // A plate still on its way to its goal belongs to the turn before: it counts as arrived.
        if (gm._goalManager != null)
            foreach (var plate in gm.World.FindAll<GearBox>())
                if (plate.PendingGoalColour is int colour) GoalManagerCount(gm._goalManager, s.GoalsDone, colour);
        return s;
    }

    static List<int> Colours(GearBox plate) => plate.currentGears.Select(g => g.id).ToList();

    /// <summary>Counts a completed plate as the goals do: under its colour, and under the any-colour goal when it has none of its own.</summary>
    static void GoalManagerCount(GoalManager goals, Dictionary<int, int> done, int colour)
    {
        done[colour] = done.GetValueOrDefault(colour) + 1;
        if (goals.CurrentGoals.Any(g => g.ColorId == colour)) return;
        if (goals.CurrentGoals.Any(g => g.ColorId == -1)) done[-1] = done.GetValueOrDefault(-1) + 1;
    }

    /// <summary>The fields in which the two differ, each as one line; empty when they are equal.</summary>
    public List<string> Differences(TurnSnapshot other)
    {
        var d = new List<string>();
        static string L(List<int>? l) => l == null ? "none" : "[" + string.Join(",", l) + "]";
        static bool Same(List<int>? a, List<int>? b) => a == null ? b == null : b != null && a.SequenceEqual(b);
        if (Cells.Length != other.Cells.Length) d.Add($"cells: {Cells.Length} against {other.Cells.Length}");
        else
            for (int i = 0; i < Cells.Length; i++)
                if (!Same(Cells[i], other.Cells[i])) d.Add($"cell {i}: {L(Cells[i])} against {L(other.Cells[i])}");
        if (!Same(Offered, other.Offered)) d.Add($"offered: {L(Offered)} against {L(other.Offered)}");
        if (MoveCount != other.MoveCount) d.Add($"moves: {MoveCount} against {other.MoveCount}");
        if (PoppedMoney != other.PoppedMoney) d.Add($"money: {PoppedMoney} against {other.PoppedMoney}");
        if (ComboStep != other.ComboStep) d.Add($"combo: {ComboStep} against {other.ComboStep}");
        if (InputPlaced != other.InputPlaced) d.Add($"combo input: {InputPlaced} against {other.InputPlaced}");
        if (TrayIndex != other.TrayIndex) d.Add($"tray index: {TrayIndex} against {other.TrayIndex}");
        static string G(Dictionary<int, int> g) => string.Join(",", g.Where(kv => kv.Value != 0).OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"));
        if (G(GoalsDone) != G(other.GoalsDone)) d.Add($"goals: {G(GoalsDone)} against {G(other.GoalsDone)}");
        if (!Nullable.Equals(Random, other.Random)) d.Add("generator state differs");
        return d;
    }
}
