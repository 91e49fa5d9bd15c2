using GearSort.Platform;

namespace GearSort;

/// <summary>The tray that offers one plate at a time.</summary>
public class GearTable : Component
{
    public GearBox CurrentGearBox;
    public bool UıFinished;
}
