using GearSort.Platform;

namespace GearSort;

/// <summary>One entry of the level list: its caption, and the level it starts.</summary>
public partial class LevelSelectorItem : Component
{
    public enum Mark { Ahead, Passed, Current }

    public Text titleText;
    int index;

    // Looks of the entry, set by the template.
    public Image background;
    public GameObject passedMark;
    public Color aheadColor = new(1f, 1f, 1f, 1f);
    public Color passedColor = new(0.78f, 0.92f, 0.8f, 1f);
    public Color currentColor = new(1f, 0.78f, 0.45f, 1f);

    public int Index => index;
    public Mark State { get; private set; }

    public void Init(int index)
    {
        if (titleText != null) titleText.text = "LEVEL\n" + index;
        this.index = index;
    }

    /// <summary>Marks the entry against the stored level: below it passed, equal to it current.</summary>
    public void SetMark(int storedLevel)
    {
        State = index < storedLevel ? Mark.Passed : index == storedLevel ? Mark.Current : Mark.Ahead;
        if (background != null)
            background.color = State switch { Mark.Passed => passedColor, Mark.Current => currentColor, _ => aheadColor };
        if (passedMark != null) passedMark.SetActive(State == Mark.Passed);
        ShowStars();
    }

    public void OnClick()
    {
        GameManager.selectedIndex = index;
        SceneTransition.Reload(0f);
    }
}
