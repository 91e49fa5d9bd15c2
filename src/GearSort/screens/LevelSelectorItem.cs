using GearSort.Platform;

namespace GearSort;

/// <summary>One entry of the level list: its caption, and the level it starts.</summary>
public partial class LevelSelectorItem : Component
{
    /// <summary>Passed: won at least once. Ahead: reached, not won. Locked: not reached yet, cannot be chosen.</summary>
    public enum Mark { Ahead, Passed, Current, Locked }

    public Text titleText;
    int index;

    // Looks of the entry, set by the template.
    public Image background;
    public GameObject passedMark;
    public Color aheadColor = new(1f, 1f, 1f, 1f);
    public Color passedColor = new(0.78f, 0.92f, 0.8f, 1f);
    public Color currentColor = new(1f, 0.78f, 0.45f, 1f);
    public Color lockedColor = new(0.82f, 0.8f, 0.78f, 1f);
    public GameObject lockedMark;
    /// <summary>The ring of a chapter's last node, the gate to the next chapter.</summary>
    public GameObject gateMark;
    public const float CurrentScale = 1.18f, GateScale = 1.12f;

    public int Index => index;
    public Mark State { get; private set; }
    public bool IsGate { get; private set; }

    public void Init(int index)
    {
        if (titleText != null) titleText.text = Texts.Format("journey.level", index);
        this.index = index;
    }

    public void SetMark(Mark state)
    {
        State = state;
        if (background != null)
            background.color = State switch
            {
                Mark.Passed => passedColor, Mark.Current => currentColor, Mark.Locked => lockedColor, _ => aheadColor,
            };
        if (passedMark != null) passedMark.SetActive(State == Mark.Passed);
        if (lockedMark != null) lockedMark.SetActive(State == Mark.Locked);
        ShowStars();
        Resize();
    }

    /// <summary>A chapter's last node is larger, with a ring: passing it opens the next chapter.</summary>
    public void SetGate(bool gate)
    {
        IsGate = gate;
        if (gateMark != null) gateMark.SetActive(gate);
        Resize();
    }

    // The current node stands out by size as well as colour.
    void Resize() =>
        transform.localScale = new System.Numerics.Vector3((State == Mark.Current ? CurrentScale : 1f) * (IsGate ? GateScale : 1f));

    public void OnClick()
    {
        if (State == Mark.Locked)
        {
            // Not a dead press: the list says what opens it.
            GetComponentInParent<LevelSelector>()?.ExplainLocked(index);
            return;
        }
        Progress.PlayLevel(World.Prefs, index);
        SceneTransition.Reload(0f);
    }
}
