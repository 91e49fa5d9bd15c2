using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

public static partial class GameScene
{
    /// <summary>Covers the window in any shape (design units; the canvas is the design height high).</summary>
    static readonly Vector2 FullScreen = new(8000, 8000);

    static readonly Color PanelText = new(0.25f, 0.22f, 0.3f);
    static readonly Color NextColour = new(0.33f, 0.70f, 0.45f);
    static readonly Color RetryColour = new(0.93f, 0.55f, 0.30f);
    static readonly Color ControlColour = new(1f, 1f, 1f, 0.95f);
    static readonly Color SpeedColour = new(0.0f, 0.45f, 0.70f);
    static readonly Color ReplayColour = new(0.0f, 0.45f, 0.70f);
    static readonly Color JourneyColour = new(0.42f, 0.36f, 0.62f);
    /// <summary>Height of the loss panel: the bottom third of the design screen and no more.</summary>
    public const float LossPanelHeight = 290f;

    public static readonly Sprite SettingsSprite = new(Sprites.Settings);
    public static readonly Sprite RestartSprite = new(Sprites.Restart);
    public static readonly Sprite CoinSprite = new(Sprites.Coin);
    public static readonly Sprite ButtonSprite = new(Sprites.Button);
    public static readonly Sprite PanelSprite = new(Sprites.Panel);
    public static readonly Sprite ToggleOn = new(Sprites.ToggleOn);
    public static readonly Sprite ToggleOff = new(Sprites.ToggleOff);

    static void BuildScreens(SceneCanvas canvas, GameManager gm)
    {

        // Settings at the left of the top band. Placed from the centre, as the money is, so that in a wide window
        // the band stays together over the board instead of spreading to the window's corners.
        var settings = Anchored("SettingsControl", canvas.Hud, new Vector2(0.5f, 1f), new Vector2(-220, -58));
        var settingsButton = Control("SettingsButton", settings, Vector2.Zero, new Vector2(64, 64), SettingsSprite, SettingsPopup.show);
        AddKeyCap(settingsButton.transform, GameAction.Settings, 32);

        // Restart beside the moves pill.
        var moves = gm.MoveCountText != null ? gm.MoveCountText.transform.parent : canvas.Hud;
        var restart = Control("RestartButton", moves, new Vector2(105, 0), new Vector2(56, 56), RestartSprite, gm.OnRestartClick);
        AddKeyCap(restart.transform, GameAction.Restart, 28);

        // The money at the right of the top band: a coin, then the short form.
        if (gm.moneyText != null)
        {
            var band = gm.moneyText.transform.parent;
            var coin = Picture("Coin", band, new Vector2(232, 0), new Vector2(38, 38), CoinSprite, Color.White);
            coin.raycastTarget = false;
            gm.moneyText.transform.localPosition = new Vector3(150, 0, 0);
        }
    }

    /// <summary>A picture that is a control bound to a handler.</summary>
    static Button Control(string name, Transform parent, Vector2 pos, Vector2 size, Sprite sprite, Action onClick)
    {
        var image = Picture(name, parent, pos, size, sprite, ControlColour);
        image.cornerRadius = size.Y / 2f;
        var button = image.gameObject.AddComponent<Button>();
        button.onClick = onClick;
        return button;
    }

    static Button TextButton(string name, Transform parent, Vector2 pos, Vector2 size, string caption, Color colour, Action onClick)
    {
        var image = Picture(name, parent, pos, size, ButtonSprite, colour);
        image.cornerRadius = size.Y / 2f;
        var button = image.gameObject.AddComponent<Button>();
        button.onClick = onClick;
        Label("Caption", image.transform, Vector2.Zero, size, caption, 36, Color.White);
        return button;
    }

    static Text Caption(Button b) => b.GetComponentInChildren<Text>();

    /// <summary>A button of two lines: its name, and under it what it gives and costs.</summary>
    static (Button, Text) ChoiceButton(string name, Transform parent, Vector2 pos, string caption, Color colour, Action onClick)
    {
        var size = new Vector2(236, 80);
        var image = Picture(name, parent, pos, size, ButtonSprite, colour);
        image.cornerRadius = 24;
        var button = image.gameObject.AddComponent<Button>();
        button.onClick = onClick;
        Label("Caption", image.transform, new Vector2(0, 13), new Vector2(220, 40), caption, 30, Color.White);
        var detail = Label("Detail", image.transform, new Vector2(0, -20), new Vector2(224, 26), "", 17, Color.White);
        return (button, detail);
    }

    /// <summary>The root of a popup: its own canvas above the game screen, with a backdrop over everything.</summary>
    static (Canvas canvas, Image backdrop) PopupRoot(GameObject go, int sortingOrder, Color backdrop)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().size = Design.Size;
        // The backdrop catches presses, so nothing behind the popup can be used.
        var bgr = Picture("Backdrop", go.transform, Vector2.Zero, FullScreen, null, backdrop);
        return (canvas, bgr);
    }

    static Image Panel(Transform parent, Vector2 size)
    {
        var panel = Picture("Panel", parent, Vector2.Zero, size, PanelSprite, Color.White);
        panel.cornerRadius = 36;
        // A popup's own panel fits the window's height whole: a wide window is fewer design units high.
        if (parent.gameObject.GetComponent<Canvas>() is { } canvas && canvas.fitContent == null) canvas.fitContent = panel.rect;
        return panel;
    }

    static Text PanelLabel(string name, Transform parent, Vector2 pos, Vector2 size, string text, float fontSize)
    {
        var t = Label(name, parent, pos, size, text, fontSize, PanelText);
        t.outline = false;
        return t;
    }

    static void InstallScreenResources(Engine engine)
    {
        engine.Resources.AddTemplate(ResultPopup.TemplateName, new Prefab<ResultPopup>(ResultPopup.TemplateName, go =>
        {
            var popup = go.AddComponent<ResultPopup>();
            var (_, bgr) = PopupRoot(go, 100, new Color(0f, 0f, 0f, 0f));
            popup.bgr = bgr;
            // The win's confetti comes here when the panel opens: over the backdrop, under the panel.
            popup.confettiSlot = new GameObject("ConfettiSlot", go.transform).transform;
            var panel = Panel(go.transform, new Vector2(440, 520));
            popup.insideBgr = panel.rect;

            var win = new GameObject("SuccessArea", panel.transform);
            popup.successArea = win;
            popup.successTitleText = PanelLabel("SuccessTitle", win.transform, new Vector2(0, 200), new Vector2(420, 60), "", 40);
            AddStars(popup, win.transform, new Vector2(0, 130));
            // What the level earned, then the coins counting from the level's start to the new total, as the band shows them.
            PanelLabel("EarnedCaption", win.transform, new Vector2(-75, 85), new Vector2(250, 36), Texts.Get("result.earned"), 26).alignment = TextAlign.Right;
            popup.earnedText = PanelLabel("Earned", win.transform, new Vector2(120, 85), new Vector2(120, 36), "0", 26);
            popup.earnedText.alignment = TextAlign.Left;
            var coin = Picture("Coin", win.transform, new Vector2(-60, 35), new Vector2(48, 48), CoinSprite, Color.White);
            coin.raycastTarget = false;
            popup.totalText = PanelLabel("Total", win.transform, new Vector2(60, 35), new Vector2(160, 56), "0", 44);
            popup.totalText.alignment = TextAlign.Left;
            popup.featureImage = Picture("FeatureImage", win.transform, new Vector2(0, 35), new Vector2(80, 80), null, Color.White);
            popup.featureImage.gameObject.SetActive(false);
            popup.textOfFeature = PanelLabel("FeatureText", win.transform, new Vector2(0, -15), new Vector2(380, 36), "", 24);
            popup.textOfFeature.gameObject.SetActive(false);
            popup.nextButton = TextButton("NextButton", win.transform, new Vector2(0, -70), new Vector2(260, 80), Texts.Get("result.next"), NextColour, popup.OnRestartClick);
            popup.replayButton = TextButton("ReplayButton", win.transform, new Vector2(-100, -170), new Vector2(180, 64), Texts.Get("result.replay"), ReplayColour, popup.OnReplayClick);
            Caption(popup.replayButton).fontSize = 28;
            popup.winJourneyButton = TextButton("WinJourneyButton", win.transform, new Vector2(100, -170), new Vector2(180, 64), Texts.Get("result.journey"), JourneyColour, popup.OnJourneyClick);
            Caption(popup.winJourneyButton).fontSize = 28;

            // The loss: a panel at the bottom, the board lit above it; Undo, Continue, Retry, Journey in reading order.
            var bottom = Anchored("FailAnchor", go.transform, new Vector2(0.5f, 0f), new Vector2(0, LossPanelHeight / 2f + 8f));
            var failPanel = Panel(bottom, new Vector2(520, LossPanelHeight));
            failPanel.gameObject.name = "FailPanel";
            failPanel.gameObject.SetActive(false);
            popup.failPanel = failPanel.rect;
            var lose = new GameObject("FailArea", failPanel.transform);
            popup.failArea = lose;
            popup.failTitleText = PanelLabel("FailTitle", lose.transform, new Vector2(0, 112), new Vector2(480, 40), "", 32);
            popup.failMoveLeftText = PanelLabel("FailMoveLeft", lose.transform, new Vector2(0, 80), new Vector2(480, 28), Texts.Get("loss.detail"), 22);
            popup.failMoveLeftText.color = new Color(0.45f, 0.42f, 0.5f);
            (popup.undoButton, popup.undoDetail) = ChoiceButton("UndoButton", lose.transform, new Vector2(-126, 20), Texts.Get("loss.undo"), popup.undoColour, popup.OnUndoChoice);
            (popup.continueButton, popup.continueDetail) = ChoiceButton("ContinueButton", lose.transform, new Vector2(126, 20), Texts.Get("loss.continue"), popup.continueColour, popup.OnContinueChoice);
            popup.retryButton = TextButton("RetryButton", lose.transform, new Vector2(-126, -72), new Vector2(236, 76), Texts.Get("loss.retry"), RetryColour, popup.OnRestartClick);
            popup.journeyButton = TextButton("JourneyButton", lose.transform, new Vector2(126, -72), new Vector2(236, 76), Texts.Get("result.journey"), JourneyColour, popup.OnJourneyClick);

            // Choosing the plate a hammer clears: a bar in the panel's place, the board free above it.
            var hammer = Panel(bottom, new Vector2(520, 120));
            hammer.gameObject.name = "HammerBar";
            hammer.transform.localPosition = new Vector3(0, -(LossPanelHeight - 120) / 2f, 0);
            hammer.gameObject.SetActive(false);
            popup.hammerBar = hammer.gameObject;
            popup.hammerText = PanelLabel("HammerText", hammer.transform, new Vector2(-80, 20), new Vector2(330, 34), Texts.Get("hammer.tap"), 22);
            var keysHint = PanelLabel("HammerKeys", hammer.transform, new Vector2(-80, -18), new Vector2(330, 28), "", 18);
            popup.hammerKeysText = keysHint;
            keysHint.color = new Color(0.45f, 0.42f, 0.5f);
            var back = TextButton("HammerBack", hammer.transform, new Vector2(180, 0), new Vector2(120, 64), Texts.Get("hammer.back"), RetryColour, () => CoinShop.Current?.CancelAiming());
            Caption(back).fontSize = 28;

            // In a wide window the loss panel stands as a column beside the board.
            RectTransform R(Component c) => c.GetComponent<RectTransform>();
            popup.sideLayout.AddRange(new (RectTransform, Vector2, Vector2)[]
            {
                (failPanel.rect, Vector2.Zero, new Vector2(290, 500)),
                (popup.failTitleText.rect, new Vector2(0, 205), new Vector2(270, 40)),
                (popup.failMoveLeftText.rect, new Vector2(0, 170), new Vector2(270, 28)),
                (R(popup.undoButton), new Vector2(0, 100), new Vector2(236, 80)),
                (R(popup.continueButton), new Vector2(0, 10), new Vector2(236, 80)),
                (R(popup.retryButton), new Vector2(0, -82), new Vector2(236, 76)),
                (R(popup.journeyButton), new Vector2(0, -170), new Vector2(236, 76)),
            });

            var nav = go.AddComponent<FocusNavigator>();
            // The popup answers Enter and Space itself, once its panel is up.
            nav.pressKeys = false;
            nav.initial = () => popup.DefaultChoice;
            nav.onBack = popup.OnBack;
        }));

        engine.Resources.AddTemplate(RestartConfirm.TemplateName, new Prefab<RestartConfirm>(RestartConfirm.TemplateName, go =>
        {
            var confirm = go.AddComponent<RestartConfirm>();
            PopupRoot(go, 95, new Color(0f, 0f, 0f, 0.5f));
            var panel = Panel(go.transform, new Vector2(420, 250));
            confirm.insideBgr = panel.rect;
            PanelLabel("Question", panel.transform, new Vector2(0, 55), new Vector2(380, 90), Texts.Get("restart.question"), 30);
            confirm.yesButton = TextButton("YesButton", panel.transform, new Vector2(-95, -65), new Vector2(160, 70), Texts.Get("restart.yes"), RetryColour, confirm.OnYes);
            confirm.noButton = TextButton("NoButton", panel.transform, new Vector2(95, -65), new Vector2(160, 70), Texts.Get("restart.no"), NextColour, confirm.OnNo);
            var nav = go.AddComponent<FocusNavigator>();
            // No is the safe answer, where the focus starts and where Escape goes.
            nav.initial = () => confirm.noButton;
            nav.onBack = confirm.OnNo;
        }));

        engine.Resources.AddTemplate(SettingsPopup.TemplateName, new Prefab<SettingsPopup>(SettingsPopup.TemplateName, go =>
        {
            var popup = go.AddComponent<SettingsPopup>();
            PopupRoot(go, 90, new Color(0f, 0f, 0f, 0.6f));
            var panel = Panel(go.transform, new Vector2(420, 800));
            popup.insideBgr = panel.rect;
            popup.checkSprites = new[] { ToggleOff, ToggleOn };
            PanelLabel("Title", panel.transform, new Vector2(0, 340), new Vector2(380, 56), Texts.Get("settings.title"), 40);

            PanelLabel("LanguageLabel", panel.transform, new Vector2(-110, 270), new Vector2(140, 48), Texts.Get("settings.language"), 32).alignment = TextAlign.Left;
            var language = TextButton("LanguageButton", panel.transform, new Vector2(100, 270), new Vector2(210, 52), Texts.Get("language.name"), SpeedColour, popup.onLanguageClick);
            popup.languageText = language.GetComponentInChildren<Text>();
            popup.languageText.fontSize = 26;

            PanelLabel("SoundLabel", panel.transform, new Vector2(-70, 206), new Vector2(200, 48), Texts.Get("settings.sound"), 32).alignment = TextAlign.Left;
            popup.soundImage = Picture("SoundSwitch", panel.transform, new Vector2(120, 206), new Vector2(96, 52), ToggleOn, Color.White);
            popup.soundImage.gameObject.AddComponent<Button>().onClick = popup.onSoundClick;

            PanelLabel("MusicLabel", panel.transform, new Vector2(-70, 142), new Vector2(200, 48), Texts.Get("settings.music"), 32).alignment = TextAlign.Left;
            popup.musicImage = Picture("MusicSwitch", panel.transform, new Vector2(120, 142), new Vector2(96, 52), ToggleOn, Color.White);
            popup.musicImage.gameObject.AddComponent<Button>().onClick = popup.onMusicClick;

            PanelLabel("VibrateLabel", panel.transform, new Vector2(-70, 78), new Vector2(200, 48), Texts.Get("settings.vibration"), 32).alignment = TextAlign.Left;
            popup.vibrateImage = Picture("VibrateSwitch", panel.transform, new Vector2(120, 78), new Vector2(96, 52), ToggleOn, Color.White);
            popup.vibrateImage.gameObject.AddComponent<Button>().onClick = popup.onVibrateClick;

            PanelLabel("SpeedLabel", panel.transform, new Vector2(-70, 14), new Vector2(200, 48), Texts.Get("settings.speed"), 32).alignment = TextAlign.Left;
            var speed = TextButton("SpeedButton", panel.transform, new Vector2(120, 14), new Vector2(96, 52), "1×", SpeedColour, popup.onSpeedClick);
            popup.speedText = speed.GetComponentInChildren<Text>();
            popup.speedText.fontSize = 28;

            PanelLabel("FrameRateLabel", panel.transform, new Vector2(-70, -50), new Vector2(200, 48), Texts.Get("settings.frames"), 32).alignment = TextAlign.Left;
            var frames = TextButton("FrameRateButton", panel.transform, new Vector2(120, -50), new Vector2(96, 52), "60", SpeedColour, popup.onFrameRateClick);
            popup.frameRateText = frames.GetComponentInChildren<Text>();
            popup.frameRateText.fontSize = 24;

            // The colour sets: the table's own, then the content's (colour-blind, high contrast).
            PanelLabel("PaletteLabel", panel.transform, new Vector2(-110, -114), new Vector2(140, 48), Texts.Get("settings.colours"), 32).alignment = TextAlign.Left;
            var palette = TextButton("PaletteButton", panel.transform, new Vector2(120, -114), new Vector2(170, 52), Texts.Get("palette." + Palettes.DefaultName), SpeedColour, popup.onPaletteClick);
            popup.paletteText = palette.GetComponentInChildren<Text>();
            popup.paletteText.fontSize = 26;

            PanelLabel("TextSizeLabel", panel.transform, new Vector2(-70, -178), new Vector2(200, 48), Texts.Get("settings.textSize"), 26).alignment = TextAlign.Left;
            var textSize = TextButton("TextSizeButton", panel.transform, new Vector2(120, -178), new Vector2(96, 52), CurrentGame.TextSizeLabel(100), SpeedColour, popup.onTextSizeClick);
            popup.textSizeText = textSize.GetComponentInChildren<Text>();
            popup.textSizeText.fontSize = 24;

            PanelLabel("MotionLabel", panel.transform, new Vector2(-70, -242), new Vector2(200, 48), Texts.Get("settings.motion"), 30).alignment = TextAlign.Left;
            popup.motionImage = Picture("MotionSwitch", panel.transform, new Vector2(120, -242), new Vector2(96, 52), ToggleOff, Color.White);
            popup.motionImage.gameObject.AddComponent<Button>().onClick = popup.onMotionClick;

            // The controls page beside Close: every action's keys and pad button, the player's to change.
            var controls = TextButton("ControlsButton", panel.transform, new Vector2(-100, -315), new Vector2(190, 64), Texts.Get("settings.controls"), SpeedColour, popup.onControlsClick);
            Caption(controls).fontSize = 28;
            var close = TextButton("CloseButton", panel.transform, new Vector2(100, -315), new Vector2(190, 64), Texts.Get("settings.close"), NextColour, popup.hideClass);
            Caption(close).fontSize = 30;
            popup.versionText = PanelLabel("Version", panel.transform, new Vector2(0, -365), new Vector2(300, 30), "", 20);
            popup.versionText.color = new Color(0.5f, 0.48f, 0.55f);
            var nav = go.AddComponent<FocusNavigator>();
            nav.onBack = popup.hideClass;
            // The focus starts on the first switch; the language stands above them, one step up.
            nav.initial = () => popup.soundImage.GetComponent<Button>();
        }));
    }
}
