using GearSort.Platform;

namespace GearSort;

public partial class GearBox
{
    /// <summary>Moves as many gears of colour id as fit from this plate to gb.</summary>
    public bool TransferGearsById(int id, GearBox gb)
    {
        var moving = new List<Gear>();
        int free = gb.GetEmptySpaceCount();
        for (int count = 0; count < free; count++)
        {
            var g = currentGears.FirstOrDefault(x => x.id == id);
            if (g == null) break;
            moving.Add(g);
            g.recentlyTransfered = true;
            currentGears.Remove(g);
        }
        gb.currentGears.AddRange(moving);
        return moving.Count > 0;
    }
}
