using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The end-of-level screen. Showing a success is when the level counts as won: the money popped in the level is
/// credited and the stored level advances before the player touches anything. The button only reports and reloads.
/// Only the first result of a scene is shown.
/// </summary>
public partial class ResultPopup : Component
{
    public const string TemplateName = "ResultPopup";

    sealed class Shared { public bool IsActive; public float appearDelay; public int ShownCount; public bool LastResult; public int WithdrawnCount; }
    static Shared State => Engine.Shared<Shared>();

    public static bool IsActive { get => State.IsActive; set => State.IsActive = value; }
    /// <summary>Delay before the popup appears; set by the game scene and by the failure checks.</summary>
    public static float appearDelay { get => State.appearDelay; set => State.appearDelay = value; }
    /// <summary>How many results were shown since the world started (tests read it).</summary>
    public static int ShownCount { get => State.ShownCount; set => State.ShownCount = value; }
    public static bool LastResult { get => State.LastResult; set => State.LastResult = value; }
    /// <summary>How many losses were taken back (an undo of the losing drop, a continue) since the world started.</summary>
    public static int WithdrawnCount { get => State.WithdrawnCount; set => State.WithdrawnCount = value; }

    /// <summary>The popup of the running scene, if one is up.</summary>
    public static ResultPopup Open => Engine.Required.Find<ResultPopup>();

    public Image bgr;
    public RectTransform insideBgr;
    public Text successTitleText;
    public Text failTitleText;
    public Text earnedText;
    /// <summary>The player's coins, counted from what they were before this win to the new total, as the top band shows them.</summary>
    public Text totalText;
    public Text failMoveLeftText;
    public GameObject successArea;
    public GameObject failArea;
    int earnedCoins;
    // The coins the save held before this win's credit: the level's start total, less anything the level spent.
    int coinsBefore;
    bool success;
    public Image featureImage;
    public Text textOfFeature;

    const float BackdropAlpha = 0.86f;
    /// <summary>Over a loss the backdrop only catches presses: the board stays lit.</summary>
    const float LossBackdropAlpha = 0f;
    const float BackdropTime = 0.2f;
    const float PanelTime = 0.3f;
    /// <summary>How long the earned coins take to count up once the panel appears.</summary>
    public const float CountUpTime = 0.6f;

    // The level this popup is about, as its title shows it; the day when it is the daily level.
    int level;
    DateOnly? daily;
    bool reported;
    // Keys answer the button only once the panel is up, so a drop key held on from play cannot skip the result unseen.
    bool shown;

    public bool Success => success;
    public int EarnedCoins => earnedCoins;

    /// <summary>What the failure popup says for each reason of a loss.</summary>
    public static string ReasonText(LossReason reason) => reason switch
    {
        LossReason.NoMoves => Texts.Get("loss.noMoves"),
        LossReason.NoRoom => Texts.Get("loss.noRoom"),
        _ => Texts.Get("loss.failed"),
    };

    public static void Show(bool success)
    {
        if (GameManager.GameFinished) return;
        // A level being left (restarted, or another one chosen) ends without a result: a win now would store
        // the level after the one the player chose, and a failure would name the wrong level.
        if (SceneTransition.Busy) return;
        GameManager.GameFinished = true;
        ShownCount++;
        LastResult = success;
        // A result never opens over another popup: it waits for the settings or the level list to close.
        var gm = GameManager.Instance;
        if (OtherPopupOpen() && Alive(gm)) { gm.StartCoroutine(ShowWhenClear(success)); return; }
        OpenPopup(success);
    }

    static void OpenPopup(bool success)
    {
        var popup = create();
        if (popup != null) popup.ShowClass(success);
        else IsActive = true;
    }

    static bool OtherPopupOpen() =>
        Engine.Required.Find<SettingsPopup>() != null || Engine.Required.Find<LevelSelector>() != null || Engine.Required.Find<RestartConfirm>() != null;

    /// <summary>
    /// Takes a standing loss back (the losing drop undone, or a continue bought): the popup goes, the level is
    /// undecided again and play goes on. A win is never taken back.
    /// </summary>
    public static void Withdraw()
    {
        if (!GameManager.GameFinished || LastResult) return;
        GameManager.GameFinished = false;
        IsActive = false;
        WithdrawnCount++;
        foreach (var p in Engine.Required.FindAll<ResultPopup>().ToList())
        {
            p.reported = true;
            GameObject.Destroy(p.gameObject);
        }
        var gm = GameManager.Instance;
        if (!Alive(gm)) return;
        gm.WithdrawLoss();
        if (Alive(gm._GearPlayer)) gm._GearPlayer.canPlay = true;
    }

    static System.Collections.IEnumerator ShowWhenClear(bool success)
    {
        while (OtherPopupOpen()) yield return null;
        // Taken back while it waited: nothing to show.
        if (!GameManager.GameFinished) yield break;
        OpenPopup(success);
    }

    static ResultPopup create()
    {
        var template = Resources.Load(TemplateName);
        if (template == null) return null;
        var go = GameObject.Instantiate(template);
        go.name = TemplateName;
        return go.GetComponent<ResultPopup>();
    }

    public void ShowClass(bool success)
    {
        IsActive = true;
        this.success = success;
        level = GameManager.selectedIndex;
        daily = DailyLevel.Playing;
        if (success && daily is { } day)
        {
            successArea?.SetActive(true);
            failArea?.SetActive(false);
            if (successTitleText != null) successTitleText.text = Texts.Get("result.dailyWin");
            var gm = GameManager.Instance;
            int stars = Alive(gm) ? StarRating.For(gm.CurrentLevelConf, gm.MoveCount) : 1;
            // The day's reward comes with its first win only; the journey does not move.
            bool first = DailyProgress.Won(World.Prefs, day, stars);
            earnedCoins = (Alive(gm) ? gm.PoppedMoneyAmount : 0) + (first ? JourneyContent.Current.DailyReward : 0);
            if (earnedText != null) earnedText.text = Texts.Format("result.earned", earnedCoins);
            if (Alive(gm)) gm.PoppedMoneyCredited = true;
            Credit();
            ShowEarnedStars(stars);
            GatherConfetti();
        }
        else if (success)
        {
            successArea?.SetActive(true);
            failArea?.SetActive(false);
            if (successTitleText != null) successTitleText.text = Texts.Format("result.win", level);
            var gm = GameManager.Instance;
            earnedCoins = Alive(gm) ? gm.PoppedMoneyAmount : 0;
            if (earnedText != null) earnedText.text = Texts.Format("result.earned", earnedCoins);
            // The counter showed these coins as they popped; from here the save holds them.
            if (Alive(gm)) gm.PoppedMoneyCredited = true;
            Credit();
            Progress.Won(World.Prefs, level);
            ShowStars(level);
            GatherConfetti();
        }
        else
        {
            successArea?.SetActive(false);
            failArea?.SetActive(true);
            // The loss sits in a panel at the bottom and leaves the board lit above it, so the player sees why.
            if (failPanel != null)
            {
                insideBgr?.gameObject.SetActive(false);
                insideBgr = failPanel;
                failPanel.gameObject.SetActive(true);
            }
            RefreshChoices();
            if (failTitleText != null) failTitleText.text = daily != null ? Texts.Get("result.dailyFail") : Texts.Format("result.fail", level);
            // Why, as the loss check found it.
            var gm = GameManager.Instance;
            if (failMoveLeftText != null) failMoveLeftText.text = ReasonText(Alive(gm) ? gm.LastLoss : LossReason.None);
            earnedCoins = 0;
        }

        if (insideBgr != null) insideBgr.transform.localScale = System.Numerics.Vector3.Zero;
        if (bgr != null)
        {
            bgr.color = new Color(0f, 0f, 0f, 0f);
            bgr.TweenFade(success || failPanel == null ? BackdropAlpha : LossBackdropAlpha, BackdropTime).SetUpdate(true).SetDelay(appearDelay)
                .OnStart(() => Sounds.Play(success ? SoundType.Complete : SoundType.Fail));
        }
        else
        {
            Sounds.Play(success ? SoundType.Complete : SoundType.Fail);
        }
        if (insideBgr != null)
            insideBgr.transform.TweenScale(1f, PanelTime).SetEase(Ease.OutBack).SetUpdate(true).SetDelay(appearDelay)
                .OnStart(() => { if (success) CountUp.Run(totalText, coinsBefore, CurrentGame.money, CountUpTime); })
                .OnComplete(() => shown = true);
        else
            shown = true;
    }

    void Credit()
    {
        coinsBefore = CurrentGame.money;
        CurrentGame.AddMoney(earnedCoins);
        if (totalText != null) totalText.text = coinsBefore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Enter or Space presses the focused choice, for players on the keyboard, once the panel is up.</summary>
    protected internal override void Update()
    {
        if (!success) RefreshChoices();
        if (!shown || CoinShop.Current is { Aiming: true }) return;
        var nav = GetComponent<FocusNavigator>();
        // The journey opened over the popup has the keys.
        if (nav != null && !nav.IsTop()) return;
        if (!(Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A) || Controls.Pressed(GameAction.Drop))) return;
        if (nav != null && nav.Focused != null) nav.Press();
        else OnRestartClick();
    }

    /// <summary>Next after a win, Retry after a loss: reports the result and reloads the scene, which starts the level now stored.</summary>
    public void OnRestartClick()
    {
        // A second press during the reload would report the level twice.
        if (!Report()) return;
        SceneTransition.Reload(0f);
    }

    /// <summary>Reports the result once; false when it already was.</summary>
    bool Report()
    {
        if (reported) return false;
        reported = true;
        IsActive = false;
        if (daily is { } day)
        {
            PlixAnalytics.Event(success ? "daily_completed" : "daily_failed", DailyLevel.Number(day));
            // A won day goes back to the journey; a lost one is tried again.
            if (success) DailyLevel.Playing = null;
        }
        else if (success) { PlixAnalytics.LevelCompleted(level); ReportStars(level); }
        else PlixAnalytics.LevelFailed(level);
        return true;
    }

    /// <summary>A result left through the journey is reported as the scene goes.</summary>
    protected internal override void OnDestroy()
    {
        if (!reported && GameManager.GameFinished && SceneTransition.Busy) Report();
    }

    public void hideClass()
    {
        IsActive = false;
        if (insideBgr == null) { GameObject.Destroy(gameObject); return; }
        insideBgr.transform.TweenScale(0f, PanelTime).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => GameObject.Destroy(gameObject));
    }
}
