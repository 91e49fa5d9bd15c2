using GearSort.Platform;

namespace GearSort;

/// <summary>Placement input: drags the tray's plate to a column and drops it.</summary>
public class GearPlayer : Component
{
    public bool canPlay;
    public bool clickStarted;

    protected internal override void Start()
    {
        GameManager.Instance._GearPlayer = this;
        canPlay = true;
    }
}
