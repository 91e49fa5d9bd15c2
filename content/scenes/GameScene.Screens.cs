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
            gm.moneyText.transform.localPosition = new Vector3(155, 0, 0);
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
        var size = new Vector2(250, 100);
        var image = Picture(name, parent, pos, size, ButtonSprite, colour);
        image.cornerRadius = 24;
        var button = image.gameObject.AddComponent<Button>();
        button.onClick = onClick;
        Label("Caption", image.transform, new Vector2(0, 26), new Vector2(234, 44), caption, 29, Color.White);
        // Two lines where a price and what it still needs are long.
        var detail = Label("Detail", image.transform, new Vector2(0, -22), new Vector2(238, 54), "", 17, Color.White);
        detail.wrap = true;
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
            var panel = Panel(go.transform, new Vector2(500, 520));
            popup.insideBgr = panel.rect;

            var win = new GameObject("SuccessArea", panel.transform);
            popup.successArea = win;
            popup.successTitleText = PanelLabel("SuccessTitle", win.transform, new Vector2(0, 200), new Vector2(480, 60), "", 34);
            AddStars(popup, win.transform, new Vector2(0, 130));
            // What the level earned, then the coins counting from the level's start to the new total, as the band shows them.
            // One text, centred under the stars whatever the words' and the figure's widths.
            popup.earnedText = PanelLabel("Earned", win.transform, new Vector2(0, 85), new Vector2(400, 40), Texts.Format("result.earned", 0), 26);
            var coin = Picture("Coin", win.transform, new Vector2(-60, 35), new Vector2(48, 48), CoinSprite, Color.White);
            coin.raycastTarget = false;
            popup.totalText = PanelLabel("Total", win.transform, new Vector2(60, 33), new Vector2(160, 66), "0", 44);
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
            var failPanel = Panel(bottom, new Vector2(530, LossPanelHeight));
            failPanel.gameObject.name = "FailPanel";
            failPanel.gameObject.SetActive(false);
            popup.failPanel = failPanel.rect;
            var lose = new GameObject("FailArea", failPanel.transform);
            popup.failArea = lose;
            popup.failTitleText = PanelLabel("FailTitle", lose.transform, new Vector2(0, 114), new Vector2(490, 48), "", 28);
            popup.failMoveLeftText = PanelLabel("FailMoveLeft", lose.transform, new Vector2(0, 75), new Vector2(490, 30), Texts.Get("loss.detail"), 20);
            popup.failMoveLeftText.color = new Color(0.45f, 0.42f, 0.5f);
            popup.failTitleText.wrap = popup.failMoveLeftText.wrap = true;
            (popup.undoButton, popup.undoDetail) = ChoiceButton("UndoButton", lose.transform, new Vector2(-128, 8), Texts.Get("loss.undo"), popup.undoColour, popup.OnUndoChoice);
            (popup.continueButton, popup.continueDetail) = ChoiceButton("ContinueButton", lose.transform, new Vector2(128, 8), Texts.Get("loss.continue"), popup.continueColour, popup.OnContinueChoice);
            popup.retryButton = TextButton("RetryButton", lose.transform, new Vector2(-128, -90), new Vector2(250, 76), Texts.Get("loss.retry"), RetryColour, popup.OnRestartClick);
            popup.journeyButton = TextButton("JourneyButton", lose.transform, new Vector2(128, -90), new Vector2(250, 76), Texts.Get("result.journey"), JourneyColour, popup.OnJourneyClick);

            // Choosing the plate a hammer clears: a bar in the panel's place, the board free above it.
            var hammer = Panel(bottom, new Vector2(530, 120));
            hammer.gameObject.name = "HammerBar";
            hammer.transform.localPosition = new Vector3(0, -(LossPanelHeight - 120) / 2f, 0);
            hammer.gameObject.SetActive(false);
            popup.hammerBar = hammer.gameObject;
            popup.hammerText = PanelLabel("HammerText", hammer.transform, new Vector2(-75, 20), new Vector2(350, 34), Texts.Get("hammer.tap"), 18);
            var keysHint = PanelLabel("HammerKeys", hammer.transform, new Vector2(-75, -18), new Vector2(350, 28), "", 18);
            popup.hammerKeysText = keysHint;
            keysHint.color = new Color(0.45f, 0.42f, 0.5f);
            var back = TextButton("HammerBack", hammer.transform, new Vector2(185, 0), new Vector2(120, 64), Texts.Get("hammer.back"), RetryColour, () => CoinShop.Current?.CancelAiming());
            Caption(back).fontSize = 28;

            // In a wide window the loss panel stands as a column beside the board.
            RectTransform R(Component c) => c.GetComponent<RectTransform>();
            popup.sideLayout.AddRange(new (RectTransform, Vector2, Vector2)[]
            {
                (failPanel.rect, Vector2.Zero, new Vector2(290, 606)),
                // The title and the reason may take two lines in the narrow column; the buttons stand apart as in
                // the other popups, 18 units between one and the next.
                (popup.failTitleText.rect, new Vector2(0, 245), new Vector2(270, 92)),
                (popup.failMoveLeftText.rect, new Vector2(0, 165), new Vector2(270, 64)),
                (R(popup.undoButton), new Vector2(0, 73), new Vector2(250, 100)),
                (R(popup.continueButton), new Vector2(0, -45), new Vector2(250, 100)),
                (R(popup.retryButton), new Vector2(0, -151), new Vector2(250, 76)),
                (R(popup.journeyButton), new Vector2(0, -245), new Vector2(250, 76)),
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
            var panel = Panel(go.transform, new Vector2(480, 300));
            confirm.insideBgr = panel.rect;
            // Room for three lines: at the largest text size the longer languages break the question once more.
            PanelLabel("Question", panel.transform, new Vector2(0, 52), new Vector2(440, 150), Texts.Get("restart.question"), 30).wrap = true;
            confirm.yesButton = TextButton("YesButton", panel.transform, new Vector2(-100, -88), new Vector2(170, 70), Texts.Get("restart.yes"), RetryColour, confirm.OnYes);
            confirm.noButton = TextButton("NoButton", panel.transform, new Vector2(100, -88), new Vector2(170, 70), Texts.Get("restart.no"), NextColour, confirm.OnNo);
            var nav = go.AddComponent<FocusNavigator>();
            // No is the safe answer, where the focus starts and where Escape goes.
            nav.initial = () => confirm.noButton;
            nav.onBack = confirm.OnNo;
        }));

        engine.Resources.AddTemplate(SettingsPopup.TemplateName, new Prefab<SettingsPopup>(SettingsPopup.TemplateName, go =>
        {
            var popup = go.AddComponent<SettingsPopup>();
            PopupRoot(go, 90, new Color(0f, 0f, 0f, 0.6f));
            var panel = Panel(go.transform, new Vector2(500, 800));
            popup.insideBgr = panel.rect;
            popup.checkSprites = new[] { ToggleOff, ToggleOn };
            PanelLabel("Title", panel.transform, new Vector2(0, 340), new Vector2(460, 64), Texts.Get("settings.title"), 40);

            // One row a choice: its name from the panel's left edge, its control at the right edge; a name has the
            // room its control leaves, enough for the longest language at the largest text size.
            const float left = -230f, right = 230f;
            Text Name(string name, float y, string text, float controlWidth, float fontSize = 32)
            {
                float width = right - controlWidth - 10f - left;
                var t = PanelLabel(name, panel.transform, new Vector2(left + width / 2f, y), new Vector2(width, 48), text, fontSize);
                t.alignment = TextAlign.Left;
                return t;
            }
            Vector2 At(float y, float width) => new(right - width / 2f, y);
            Image Switch(string name, float y, Sprite sprite, Action onClick)
            {
                var image = Picture(name, panel.transform, At(y, 96), new Vector2(96, 52), sprite, Color.White);
                image.gameObject.AddComponent<Button>().onClick = onClick;
                return image;
            }
            Text Stepper(string name, float y, float width, string caption, float fontSize, Action onClick)
            {
                var t = TextButton(name, panel.transform, At(y, width), new Vector2(width, 52), caption, SpeedColour, onClick).GetComponentInChildren<Text>();
                t.fontSize = fontSize;
                return t;
            }

            Name("LanguageLabel", 270, Texts.Get("settings.language"), 240);
            popup.languageText = Stepper("LanguageButton", 270, 240, Texts.Get("language.name"), 24, popup.onLanguageClick);
            Name("SoundLabel", 206, Texts.Get("settings.sound"), 96);
            popup.soundImage = Switch("SoundSwitch", 206, ToggleOn, popup.onSoundClick);
            Name("MusicLabel", 142, Texts.Get("settings.music"), 96);
            popup.musicImage = Switch("MusicSwitch", 142, ToggleOn, popup.onMusicClick);
            Name("VibrateLabel", 78, Texts.Get("settings.vibration"), 96);
            popup.vibrateImage = Switch("VibrateSwitch", 78, ToggleOn, popup.onVibrateClick);
            Name("SpeedLabel", 14, Texts.Get("settings.speed"), 110);
            popup.speedText = Stepper("SpeedButton", 14, 110, "1×", 28, popup.onSpeedClick);
            Name("FrameRateLabel", -50, Texts.Get("settings.frames"), 110);
            popup.frameRateText = Stepper("FrameRateButton", -50, 110, "60", 24, popup.onFrameRateClick);
            // The colour sets: the table's own, then the content's (colour-blind, high contrast).
            Name("PaletteLabel", -114, Texts.Get("settings.colours"), 180);
            popup.paletteText = Stepper("PaletteButton", -114, 180, Texts.Get("palette." + Palettes.DefaultName), 26, popup.onPaletteClick);
            Name("TextSizeLabel", -178, Texts.Get("settings.textSize"), 110, 28);
            popup.textSizeText = Stepper("TextSizeButton", -178, 110, CurrentGame.TextSizeLabel(100), 24, popup.onTextSizeClick);
            Name("MotionLabel", -242, Texts.Get("settings.motion"), 96, 30);
            popup.motionImage = Switch("MotionSwitch", -242, ToggleOff, popup.onMotionClick);

            // The controls page beside Close: every action's keys and pad button, the player's to change.
            var controls = TextButton("ControlsButton", panel.transform, new Vector2(-110, -315), new Vector2(210, 64), Texts.Get("settings.controls"), SpeedColour, popup.onControlsClick);
            Caption(controls).fontSize = 28;
            var close = TextButton("CloseButton", panel.transform, new Vector2(110, -315), new Vector2(210, 64), Texts.Get("settings.close"), NextColour, popup.hideClass);
            Caption(close).fontSize = 30;
            popup.versionText = PanelLabel("Version", panel.transform, new Vector2(0, -368), new Vector2(300, 30), "", 20);
            popup.versionText.color = new Color(0.5f, 0.48f, 0.55f);
            var nav = go.AddComponent<FocusNavigator>();
            nav.onBack = popup.hideClass;
            // Up and down go row by row: the controls stand at the right edge in columns of different widths.
            // Below the last row the nearest control takes over.
            bool InColumn(Button b) => b.GetComponent<RectTransform>() is { } r && MathF.Abs(r.transform.localPosition.X + r.size.X / 2f - right) < 1f;
            nav.step = (from, move) =>
            {
                if (move is not (FocusMove.Up or FocusMove.Down) || !InColumn(from)) return null;
                var column = nav.Controls().Where(InColumn).ToList();
                int i = column.IndexOf(from) + (move == FocusMove.Down ? 1 : -1);
                return i >= 0 && i < column.Count ? column[i] : move == FocusMove.Up ? from : null;
            };
            // The focus starts on the first switch; the language stands above them, one step up.
            nav.initial = () => popup.soundImage.GetComponent<Button>();
        }));
    }
}
