using GearSort.Platform;

namespace GearSort;

/// <summary>
/// "Restart level? Your moves are lost." Asked before a restart throws away an attempt with moves in it. Yes
/// restarts, No (or Escape, or the pad's B) goes back to the board as it was. The board waits while it is open.
/// </summary>
public class RestartConfirm : Component
{
    public const string TemplateName = "RestartConfirm";
    public const string Question = "Restart level? Your moves are lost.";

    public RectTransform insideBgr;
    public Button yesButton, noButton;

    GearPlayer pausedPlayer;
    bool playerWasOn, closing;

    /// <summary>Opens the question, unless it or another popup is already up or the level is decided.</summary>
    public static void Show()
    {
        var engine = Engine.Required;
        if (GameManager.GameFinished || SceneTransition.Busy) return;
        if (engine.Find<RestartConfirm>() != null || engine.Find<SettingsPopup>() != null || engine.Find<LevelSelector>() != null) return;
        var template = Resources.Load(TemplateName);
        if (template == null) { SceneTransition.Reload(0f); return; }
        var go = GameObject.Instantiate(template);
        go.name = TemplateName;
        go.GetComponent<RestartConfirm>()?.Opened();
    }

    void Opened()
    {
        var gm = GameManager.Instance;
        if (Alive(gm) && Alive(gm._GearPlayer))
        {
            pausedPlayer = gm._GearPlayer;
            playerWasOn = pausedPlayer.canPlay;
            pausedPlayer.canPlay = false;
            pausedPlayer.ReleaseHold();
        }
        // Nothing moves, wins or loses behind the question.
        World.Clock.Hold(this);
        if (insideBgr == null) return;
        insideBgr.transform.localScale = new System.Numerics.Vector3(0.9f);
        insideBgr.transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void OnYes()
    {
        if (closing) return;
        closing = true;
        SceneTransition.Reload(0f);
    }

    public void OnNo()
    {
        if (closing) return;
        closing = true;
        // Closed over a few frames, never in the frame of the key that answered: that key must not also drop the plate.
        if (insideBgr == null) { GameObject.Destroy(gameObject); return; }
        insideBgr.transform.TweenScale(0f, 0.15f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => GameObject.Destroy(gameObject));
    }

    protected internal override void OnDestroy()
    {
        World.Clock.Release(this);
        if (Alive(pausedPlayer) && !GameManager.GameFinished) pausedPlayer.canPlay = playerWasOn;
    }
}
