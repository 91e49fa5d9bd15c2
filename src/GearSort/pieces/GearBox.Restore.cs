using System.Numerics;
using GearSort.Platform;

namespace GearSort;

public partial class GearBox
{
    /// <summary>The colour of a completed plate still on its way to its goal, which it has not counted yet.</summary>
    public int? PendingGoalColour
    {
        get
        {
            if (!leaving || goalCounted || currentGears.Count != Capacity) return null;
            int colour = currentGears[0].id;
            return currentGears.All(g => g.id == colour) ? colour : null;
        }
    }

    /// <summary>Fills an empty plate with gears of these colours, slot by slot, already seated (a plate put back by an undo).</summary>
    public void FillWith(IReadOnlyList<int> colours)
    {
        foreach (var c in colours)
        {
            var gear = GameObject.Instantiate(gearPrefab, transform.position, Quaternion.Identity);
            gear.Init(c);
            currentGears.Add(gear);
        }
        for (int i = 0; i < currentGears.Count; i++)
        {
            var t = currentGears[i].transform;
            t.SetParent(gearTransform[i].transform, true);
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
        }
        if (trail != null) trail.SetActive(false);
    }
}
