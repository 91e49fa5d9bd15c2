using GearSort.Platform;

namespace GearSort;

/// <summary>A short text that rises and vanishes.</summary>
public class FloatingText : Component
{
    public Text floatingText;
    public void Init(string text) { if (floatingText != null) floatingText.text = text; }
}
