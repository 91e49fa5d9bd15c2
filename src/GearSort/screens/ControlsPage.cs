using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The controls page, over the settings: every action with its keys and pad button. Choosing an action waits for
/// the new key or pad button; Escape, the pad's B or a few seconds without one leave it as it was. A key another
/// action holds is refused, with that action's name.
/// </summary>
public sealed class ControlsPage : Component, IAnimating
{
    public const string TemplateName = "ControlsPage";
    /// <summary>How long the page waits for the new key, in real seconds.</summary>
    public const double WaitSeconds = 5;
    const float PanelTime = 0.3f;

    public RectTransform insideBgr;
    /// <summary>One row an action, in the order of <see cref="Controls.Actions"/>: the control, its keys, its pad button.</summary>
    public Button[] rows;
    public Text[] keyTexts;
    public Text[] padTexts;
    /// <summary>What the page says: how to rebind, what it waits for, what came of it.</summary>
    public Text message;

    GameAction? waitingFor;
    double waitStarted;
    long waitStep = -1, endedStep = -1;
    int shownSeconds = -1;
    bool closing;

    public bool Waiting => waitingFor != null;
    public GameAction? WaitingFor => waitingFor;
    // The countdown moves while the page waits, so the window keeps stepping.
    public bool Animating => Waiting;

    /// <summary>The page's keys are its own while it waits and in the step it stopped: the key bound is not also a menu's.</summary>
    public bool HoldsKeys => Waiting || endedStep == World.StepNumber;

    public static ControlsPage Show()
    {
        var template = Resources.Load(TemplateName);
        if (template == null) return null;
        var go = GameObject.Instantiate(template);
        go.name = TemplateName;
        var page = go.GetComponent<ControlsPage>();
        page?.ShowClass();
        return page;
    }

    public void ShowClass()
    {
        Refresh();
        Say(Texts.Get("controls.help"));
        if (insideBgr != null)
        {
            insideBgr.transform.localScale = new System.Numerics.Vector3(0.9f);
            insideBgr.transform.TweenScale(1f, PanelTime).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    /// <summary>Writes every row's keys and pad button as they stand.</summary>
    public void Refresh()
    {
        foreach (var a in Controls.Actions)
        {
            int i = (int)a;
            if (keyTexts != null && i < keyTexts.Length && keyTexts[i] != null) keyTexts[i].text = KeysCell(a);
            if (padTexts != null && i < padTexts.Length && padTexts[i] != null) padTexts[i].text = PadCell(Controls.Of(a).Pad);
        }
    }

    /// <summary>A row's keys, one a line.</summary>
    public static string KeysCell(GameAction a) => string.Join("\n", Controls.Of(a).Keys.Select(Controls.Describe));

    /// <summary>A pad button in what the page says: "Pad A", not "A", which would read as the key.</summary>
    public static string PadName(PadButton b) =>
        b is PadButton.A or PadButton.B or PadButton.X or PadButton.Y ? Texts.Format("controls.padButton", Controls.Describe(b)) : Controls.Describe(b);

    /// <summary>A row's pad button; a D-pad's name breaks after its first word.</summary>
    public static string PadCell(PadButton b)
    {
        var name = Controls.Describe(b);
        int space = name.IndexOf(' ');
        return b is >= PadButton.DPadLeft and <= PadButton.DPadDown && space > 0 ? name[..space] + "\n" + name[(space + 1)..] : name;
    }

    void Say(string text)
    {
        if (message != null) message.text = text;
    }

    /// <summary>A row chosen: the next key or pad button pressed becomes the action's.</summary>
    public void OnRowClick(GameAction a)
    {
        if (closing) return;
        waitingFor = a;
        waitStarted = World.Clock.unscaledTimeExact;
        // The press that chose the row is not the new key.
        waitStep = World.StepNumber;
        shownSeconds = -1;
        Controls.Capturing = true;
        ShowWait();
    }

    void ShowWait()
    {
        if (waitingFor is not { } a) return;
        int left = (int)Math.Ceiling(WaitSeconds - (World.Clock.unscaledTimeExact - waitStarted));
        if (left == shownSeconds) return;
        shownSeconds = left;
        Say(Texts.Format("controls.wait", Controls.Name(a), Math.Max(left, 1)));
    }

    void EndWait(string said)
    {
        waitingFor = null;
        Controls.Capturing = false;
        endedStep = World.StepNumber;
        Refresh();
        Say(said);
    }

    protected internal override void Update()
    {
        if (waitingFor is not { } a) return;
        if (World.Clock.unscaledTimeExact - waitStarted >= WaitSeconds) { EndWait(Texts.Get("controls.timedOut")); return; }
        ShowWait();
        if (World.StepNumber == waitStep) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) { EndWait(Texts.Get("controls.cancelled")); return; }
        foreach (var k in Enum.GetValues<Key>())
            if (Input.GetKeyDown(k) && Controls.Bindable(k)) { Take(a, new KeyChord(k, Input.ControlHeld), PadButton.None); return; }
        foreach (var b in Enum.GetValues<PadButton>())
            if (Input.GetPadButtonDown(b) && Controls.Bindable(b)) { Take(a, null, b); return; }
    }

    void Take(GameAction a, KeyChord? key, PadButton pad)
    {
        string what = key is { } k ? Controls.Describe(k) : PadName(pad);
        var holder = Controls.Bind(a, key, pad);
        EndWait(holder is { } h
            ? Texts.Format("controls.clash", what, Controls.Name(h))
            : Texts.Format("controls.bound", Controls.Name(a), what));
    }

    public void OnRestoreClick()
    {
        if (Waiting) EndWait("");
        Controls.RestoreDefaults();
        Refresh();
        Say(Texts.Get("controls.restored"));
    }

    public void hideClass()
    {
        if (closing) return;
        closing = true;
        if (Waiting) EndWait("");
        if (insideBgr == null) { GameObject.Destroy(gameObject); return; }
        insideBgr.transform.TweenScale(0f, PanelTime).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => GameObject.Destroy(gameObject));
    }

    protected internal override void OnDestroy()
    {
        if (Waiting) Controls.Capturing = false;
    }
}
