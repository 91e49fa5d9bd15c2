using GearSort.Platform;

namespace GearSort;

/// <summary>The first-time tutorial of level 1.</summary>
public class FTUE : Component
{
    public List<int> Column = new();
    public bool done;
    public int Count;

    public static bool FtueDone
    {
        get => PlayerPrefs.GetInt("FtueDone", 0) == 1;
        set => PlayerPrefs.SetInt("FtueDone", value ? 1 : 0);
    }

    public int GetCurrentColumn() => Column[Count];
}
