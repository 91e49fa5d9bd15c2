using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>The settings screen: the sound and vibration switches and the version. Placement is off while it is open.</summary>
public partial class SettingsPopup : Component
{
    public const string TemplateName = "SettingsPopup";

    public RectTransform insideBgr;
    /// <summary>Index 0: the off picture; index 1: the on picture.</summary>
    public Sprite[] checkSprites = new Sprite[2];
    public Image soundImage;
    public Image vibrateImage;
    public Text versionText;
#pragma warning disable CS0169 // carried by the template, no behaviour
    bool soundFxState;
    bool showCountdown;
#pragma warning restore CS0169

    const float PanelTime = 0.3f;
    bool closing;

    /// <summary>The popup that is open and not closing, if any.</summary>
    public static SettingsPopup Open
    {
        get
        {
            foreach (var p in Engine.Required.FindAll<SettingsPopup>()) if (!p.closing) return p;
            return null;
        }
    }

    public bool IsClosing => closing;

    public static void show()
    {
        // Over a result it would only stand in the way of the result's button.
        if (GameManager.GameFinished) return;
        var player = GameManager.Instance != null ? GameManager.Instance._GearPlayer : null;
        if (player != null) player.canPlay = false;
        var popup = create();
        if (popup != null) popup.showClass();
    }

    /// <summary>Opens the popup, or closes the one that is open. Once the level has ended it only closes: a result that
    /// came while the popup was open waits behind it, and closing leaves placement off.</summary>
    public static void Toggle()
    {
        // The restart question and the controls page answer Escape themselves.
        if (Engine.Required.Find<RestartConfirm>() != null || Engine.Required.Find<ControlsPage>() != null) return;
        // Over the level list the key backs out of the list: settings closed on top of it would turn placement back on under it.
        var list = Engine.Required.Find<LevelSelector>();
        if (list != null) { list.hideClass(); return; }
        var open = Open;
        if (open != null) open.hideClass();
        else if (!GameManager.GameFinished && Engine.Required.Find<SettingsPopup>() == null) show();
    }

    static SettingsPopup create()
    {
        var template = Resources.Load(TemplateName);
        if (template == null) return null;
        var go = GameObject.Instantiate(template);
        go.name = TemplateName;
        return go.GetComponent<SettingsPopup>();
    }

    public void showClass()
    {
        // Nothing moves, completes, wins or loses behind the settings; the panel itself runs on real time.
        World.Clock.Hold(this);
        if (versionText != null) versionText.text = Application.version;
        ShowSwitch(vibrateImage, CurrentGame.vibrate);
        ShowSwitch(soundImage, CurrentGame.SoundFx);
        ShowChoices();
        if (insideBgr != null)
        {
            insideBgr.transform.localScale = new System.Numerics.Vector3(0.9f);
            insideBgr.transform.TweenScale(1f, PanelTime).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    void ShowSwitch(Image image, bool on)
    {
        if (image != null && checkSprites != null && checkSprites.Length >= 2) image.sprite = checkSprites[on ? 1 : 0];
    }

    public void onSoundClick()
    {
        CurrentGame.SoundFx = !CurrentGame.SoundFx;
        ShowSwitch(soundImage, CurrentGame.SoundFx);
    }

    public void onVibrateClick()
    {
        CurrentGame.vibrate = !CurrentGame.vibrate;
        ShowSwitch(vibrateImage, CurrentGame.vibrate);
    }

    public void hideClass()
    {
        if (closing) return;
        closing = true;
        if (insideBgr == null) { Closed(); return; }
        insideBgr.transform.TweenScale(0f, PanelTime).SetEase(Ease.InBack).SetUpdate(true).OnComplete(Closed);
    }

    void Closed()
    {
        var player = GameManager.Instance != null ? GameManager.Instance._GearPlayer : null;
        // A level that ended while the popup was closing stays over: no plate may be placed after its result.
        if (player != null && !GameManager.GameFinished) player.canPlay = true;
        // The tutorial's caption names keys, which may have changed, in a language that may have changed.
        if (GameManager.Instance is { } gm && Alive(gm.ftue)) gm.ftue.RefreshCaption();
        KeyCap.ShowAll(World);
        GameObject.Destroy(gameObject);
    }

    protected internal override void OnDestroy() => World.Clock.Release(this);
}
