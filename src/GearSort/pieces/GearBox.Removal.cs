using GearSort.Platform;

namespace GearSort;

public partial class GearBox
{
    /// <summary>Starts the removal of a plate that is empty or holds six gears of one colour.</summary>
    public void CheckGearBoxEmptyOrFull()
    {
    }
}
