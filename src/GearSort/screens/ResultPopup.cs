using GearSort.Platform;

namespace GearSort;

/// <summary>The end-of-level screen; only the first result of a scene counts.</summary>
public partial class ResultPopup : Component
{
    public static bool IsActive;
    public static float appearDelay;
    /// <summary>How many results were shown since the world started (tests read it).</summary>
    public static int ShownCount;
    public static bool LastResult;

    public static void Show(bool success)
    {
        if (GameManager.GameFinished) return;
        GameManager.GameFinished = true;
        ShownCount++;
        LastResult = success;
        IsActive = true;
    }
}
