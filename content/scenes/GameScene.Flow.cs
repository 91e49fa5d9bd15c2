using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

// The flow around the levels: the scene-change overlay, the level list and the tutorial of level 1.
public static partial class GameScene
{
    public const int TransitionSortingOrder = 1000;
    public const int LevelSelectorSortingOrder = 60;
    public const int TutorialSortingOrder = 5;

    static readonly Color PanelColor = new(0.99f, 0.96f, 0.91f);
    static readonly Color InkColor = new(0.25f, 0.22f, 0.3f);
    static readonly Color CloseColor = new(0.91f, 0.45f, 0.38f);

    static void InstallFlowResources(Engine engine)
    {
        engine.Resources.AddTemplate(SceneTransition.TemplateName, TransitionTemplate());
        engine.Resources.AddTemplate(LevelSelector.TemplateName, LevelSelectorTemplate());
        engine.Resources.AddTemplate(StartCard.TemplateName, StartCardTemplate());
        engine.Resources.AddTemplate(DailyScreen.TemplateName, DailyTemplate());
    }

    static Prefab<SceneTransition> TransitionTemplate() => new(SceneTransition.TemplateName, go =>
    {
        go.AddComponent<Canvas>().sortingOrder = TransitionSortingOrder;
        go.AddComponent<RectTransform>().size = Design.Size;
        var transition = go.AddComponent<SceneTransition>();
        // Wider than any window: the canvas is the design height high and as wide as the window's shape makes it.
        transition.image = Picture("White", go.transform, Vector2.Zero, new Vector2(4000, 1000), new Sprite(Sprites.White), Color.White);
    });

    static Prefab<LevelSelector> LevelSelectorTemplate()
    {
        const float node = 84;
        var item = new Prefab<LevelSelectorItem>("LevelSelectorItem", go =>
        {
            go.AddComponent<RectTransform>().size = new Vector2(node, node);
            // The gate's ring sits behind the node and is no control of its own.
            var gate = Picture("Gate", go.transform, Vector2.Zero, new Vector2(node + 14, node + 14), null, new Color(0.85f, 0.62f, 0.2f));
            gate.cornerRadius = (node + 14) / 2f;
            gate.raycastTarget = false;
            gate.gameObject.SetActive(false);
            var back = go.AddComponent<Image>();
            back.cornerRadius = node / 2f;
            go.AddComponent<Button>();
            var entry = go.AddComponent<LevelSelectorItem>();
            entry.gateMark = gate.gameObject;
            entry.background = back;
            entry.titleText = Label("Title", go.transform, new Vector2(0, 4), new Vector2(84, 62), Texts.Format("journey.level", 1), 19, InkColor);
            entry.titleText.outline = false;
            // The marks sit on the rim; with larger text they move out over its first line, so no letter runs under them.
            float grow = Math.Max(0, CurrentGame.TextSize - 100);
            var mark = new Vector2(30 + grow * 0.12f, 30 + grow * 0.2f);
            var check = Picture("Passed", go.transform, mark, new Vector2(26, 26), new Sprite(Sprites.Check), new Color(0.1f, 0.55f, 0.3f));
            check.raycastTarget = false;
            check.gameObject.SetActive(false);
            entry.passedMark = check.gameObject;
            var locked = Picture("Locked", go.transform, mark, new Vector2(20, 24), new Sprite(Sprites.Lock), new Color(0.45f, 0.42f, 0.4f));
            locked.raycastTarget = false;
            locked.gameObject.SetActive(false);
            entry.lockedMark = locked.gameObject;
            AddEntryStars(entry, go.transform);
        });

        // A chapter's name breaks into a second line at the larger text sizes; the strip grows for it, within its row.
        var banner = new Prefab<JourneyBanner>("ChapterBanner", go => Banner(go, new Vector2(440, 66 + Math.Max(0, CurrentGame.TextSize - 100) * 0.5f), 26));
        var end = new Prefab<JourneyBanner>("EndNode", go => Banner(go, new Vector2(420, 66), 22, swatches: false));
        var dot = new Prefab<Image>("PathDot", go =>
        {
            go.AddComponent<RectTransform>().size = new Vector2(12, 12);
            var i = go.AddComponent<Image>();
            i.cornerRadius = 6;
            i.raycastTarget = false;
        });

        return new Prefab<LevelSelector>(LevelSelector.TemplateName, go =>
        {
            go.AddComponent<Canvas>().sortingOrder = LevelSelectorSortingOrder;
            go.AddComponent<RectTransform>().size = Design.Size;
            var selector = go.AddComponent<LevelSelector>();
            selector.levelSelectorItemPrefab = item;
            selector.chapterBannerPrefab = banner;
            selector.endNodePrefab = end;
            selector.pathDotPrefab = dot;
            selector.itemSize = new Vector2(node, node);
            selector.spacing = new Vector2(26, 26);

            // The backdrop takes every press that misses the panel, so nothing below reacts.
            selector.bgr = Picture("Backdrop", go.transform, Vector2.Zero, new Vector2(4000, 1000), null, new Color(0, 0, 0, 0.7f));

            // Nearly the whole screen: the journey is a place, not a small list.
            const float height = 900, rowsShown = 7;
            var panel = Picture("Panel", go.transform, Vector2.Zero, new Vector2(500, height), new Sprite(Sprites.Panel), PanelColor);
            panel.cornerRadius = 28;
            selector.insideBgr = panel.rect;

            var title = Label("Title", panel.transform, new Vector2(0, height / 2 - 46), new Vector2(300, 60), Texts.Get("journey.title"), 40, InkColor);
            title.outline = false;

            // The daily level, at the header's left: a habit of its own beside the path.
            var daily = TextButton("DailyButton", panel.transform, new Vector2(-182, height / 2 - 44), new Vector2(124, 52), Texts.Get("journey.daily"), DailyColour, DailyScreen.Show);
            daily.GetComponentInChildren<Text>().fontSize = 26;

            var close = Picture("Close", panel.transform, new Vector2(214, height / 2 - 42), new Vector2(52, 52), null, CloseColor);
            close.cornerRadius = 26;
            close.gameObject.AddComponent<Button>().onClick = selector.hideClass;
            Label("X", close.transform, new Vector2(0, 1), new Vector2(40, 40), "X", 28, Color.White).outline = false;

            // The window the path scrolls in; transparent, but it catches presses between nodes.
            float viewHeight = rowsShown * selector.RowPitch - selector.spacing.Y;
            float viewY = -height / 2 + 24 + viewHeight / 2;
            var view = Picture("List", panel.transform, new Vector2(0, viewY), new Vector2(460, viewHeight), null, new Color(1, 1, 1, 0));
            selector.viewport = view.rect;
            selector.contents = new GameObject("Contents", view.transform).transform;

            var track = Picture("ScrollTrack", panel.transform, new Vector2(236, viewY), new Vector2(6, viewHeight), null, new Color(0.25f, 0.22f, 0.3f, 0.12f));
            track.cornerRadius = 3;
            track.raycastTarget = false;
            var thumb = Picture("Thumb", track.transform, Vector2.Zero, new Vector2(6, 100), null, new Color(0.25f, 0.22f, 0.3f, 0.45f));
            thumb.cornerRadius = 3;
            thumb.raycastTarget = false;
            selector.scrollTrack = track.rect;
            selector.scrollThumb = thumb.rect;

            // Why a pressed level is locked, over the foot of the path for a few seconds.
            var note = Picture("LockedNote", panel.transform, new Vector2(0, -height / 2 + 60), new Vector2(440, 56), new Sprite(Sprites.Pill), new Color(0.25f, 0.22f, 0.3f, 0.92f));
            note.cornerRadius = 28;
            note.raycastTarget = false;
            selector.lockedNote = Label("Text", note.transform, new Vector2(0, 1), new Vector2(420, 48), "", 22, Color.White);
            selector.lockedNote.outline = false;
            note.gameObject.SetActive(false);

            // Keys: the focus starts on the level being played, walks the path node by node, and the path scrolls to keep it in view.
            var nav = go.AddComponent<FocusNavigator>();
            nav.onBack = selector.hideClass;
            nav.initial = () => (selector.CurrentItem ?? selector.items.LastOrDefault())?.GetComponent<Button>();
            nav.onFocus = b => { if (b.GetComponent<LevelSelectorItem>() is { } i) selector.KeepInView(i); };
            nav.step = selector.Step;
        });
    }

    /// <summary>A rounded strip with a title, the theme's two chips at its left, and a lock or a check at its right.</summary>
    static void Banner(GameObject go, Vector2 size, float fontSize, bool swatches = true)
    {
        go.AddComponent<RectTransform>().size = size;
        var back = go.AddComponent<Image>();
        back.cornerRadius = size.Y / 2f;
        back.color = new Color(0.95f, 0.9f, 0.84f);
        back.raycastTarget = false;
        var b = go.AddComponent<JourneyBanner>();
        b.background = back;
        b.titleText = Label("Title", go.transform, new Vector2(swatches ? 6 : 0, 0), new Vector2(size.X - (swatches ? 150 : 60), size.Y - 10), "", fontSize, InkColor);
        b.titleText.outline = false;
        b.titleText.wrap = true;
        b.backdropSwatch = Picture("Backdrop", go.transform, new Vector2(-size.X / 2 + 24, 0), new Vector2(26, 26), null, Color.White);
        b.backdropSwatch.cornerRadius = 13;
        b.backdropSwatch.raycastTarget = false;
        b.tableSwatch = Picture("Table", go.transform, new Vector2(-size.X / 2 + 48, 0), new Vector2(20, 20), null, Color.White);
        b.tableSwatch.cornerRadius = 10;
        b.tableSwatch.raycastTarget = false;
        var locked = Picture("Locked", go.transform, new Vector2(size.X / 2 - 30, 0), new Vector2(20, 24), new Sprite(Sprites.Lock), new Color(0.45f, 0.42f, 0.4f));
        locked.raycastTarget = false;
        b.lockedMark = locked.gameObject;
        var done = Picture("Done", go.transform, new Vector2(size.X / 2 - 30, 0), new Vector2(26, 26), new Sprite(Sprites.Check), new Color(0.1f, 0.55f, 0.3f));
        done.raycastTarget = false;
        b.doneMark = done.gameObject;
    }

    static void BuildFlow(GameContent content, SceneView view, SceneCanvas canvas, GameManager gm)
    {
        BuildLevelsControl(canvas);
        BuildTutorial(content, view, gm);
        BuildStartCards(content);
    }

    // Beside the settings control in the top band's left corner; the level number is centred, the money right.
    static void BuildLevelsControl(SceneCanvas canvas)
    {
        var corner = Anchored("LevelsControl", canvas.Hud, new Vector2(0.5f, 1f), new Vector2(-146, -58));
        var button = Picture("LevelsButton", corner, Vector2.Zero, new Vector2(56, 56), new Sprite(Sprites.Levels), Color.White);
        button.cornerRadius = 28;
        button.gameObject.AddComponent<Button>().onClick = LevelSelector.Show;
    }

    static void BuildTutorial(GameContent content, SceneView view, GameManager gm)
    {
        // The marker: a glowing circle and a word on the ground between the board's edge and the tray, over the
        // column of the next drop, so the plate covers it exactly when it is over that column.
        var serve = new GameObject("FtueServePoint");
        serve.transform.position = new Vector3(view.ServePoint.X, 0.02f, view.ServePoint.Z - 0.95f * CellSize);
        var marker = new GameObject("FtueMarker");
        marker.transform.position = serve.transform.position;
        var circleGo = new GameObject("Circle", marker.transform);
        circleGo.transform.localScale = new Vector3(2.2f);
        var circle = circleGo.AddComponent<SpriteRenderer>();
        circle.sprite = new Sprite(Sprites.Circle);
        circle.color = new Color(1f, 0.72f, 0.25f, 1f);
        // The words stand on their own on the column's tile nearest the tray, in two lines no wider than a column.
        var textGo = new GameObject("CircleText");
        textGo.transform.position = serve.transform.position;
        var text = textGo.AddComponent<TextMesh>();
        text.text = Texts.Get("ftue.dropHere");
        // Small enough that the longest language's word fits the column at the largest text size.
        text.size = 0.29f;
        text.maxWidth = 0.9f * CellSize;
        // The glow's orange, deepened, so the words read on a pale tile.
        text.color = new Color(0.86f, 0.38f, 0.02f);

        // The overlay, pinned to the bottom of the window: the hand that leads from the tray's plate towards the
        // column, and under the tray the hint shown while the player is not touching.
        var canvasGo = new GameObject("FtueCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = TutorialSortingOrder;
        canvasGo.AddComponent<RectTransform>().size = Design.Size;
        var bottom = Anchored("FtueBottom", canvasGo.transform, new Vector2(0.5f, 0f), Vector2.Zero);
        // The pill grows with the text size, so large words keep off its round ends.
        float hintGrow = Math.Max(0, CurrentGame.TextSize - 100);
        var hintSize = new Vector2(230 + hintGrow * 1.4f, 40 + hintGrow * 0.2f);
        var hint = UI("DragToMoveCanvas", bottom, new Vector2(0, 26 + hintGrow * 0.1f), hintSize);
        var pill = Picture("Back", hint.transform, Vector2.Zero, hintSize, new Sprite(Sprites.Pill), new Color(0.25f, 0.22f, 0.3f, 0.85f));
        pill.cornerRadius = hintSize.Y / 2f;
        pill.raycastTarget = false;
        Label("Text", hint.transform, new Vector2(0, 1), hintSize - new Vector2(10, 4), Texts.Get("ftue.drag"), 24, Color.White);
        var hand = Picture("Hand", bottom, new Vector2(0, BoardFrame.TrayHeight), new Vector2(76, 92), new Sprite(Sprites.Hand), Color.White);
        hand.raycastTarget = false;

        // One caption a step, in a panel under the top interface, where the framing keeps room for it.
        float reserve = CaptionReserveFor(CurrentGame.TextSize);
        var top = Anchored("FtueTop", canvasGo.transform, new Vector2(0.5f, 1f), new Vector2(0, -(BoardFrame.TopReserve + CaptionGap + reserve / 2f - 2f)));
        var captionPanel = Picture("CaptionPanel", top, Vector2.Zero, new Vector2(500, reserve - 10f), new Sprite(Sprites.Panel), new Color(1f, 1f, 1f, 0.94f));
        captionPanel.cornerRadius = 20;
        captionPanel.raycastTarget = false;
        var caption = Label("Caption", captionPanel.transform, Vector2.Zero, new Vector2(480, reserve - 16f), "", 22, InkColor);
        caption.outline = false;
        caption.wrap = true;

        var ftueGo = new GameObject("FTUE");
        var ftue = ftueGo.AddComponent<FTUE>();
        ftue.FtueCanvas = canvasGo;
        ftue.Circle = circle;
        ftue.CircleText = text;
        ftue.Label = textGo.transform;
        ftue.Hand = hand;
        ftue.Column = new List<int>(content.TutorialColumns ?? new List<int>());
        ftue.servePostion = serve.transform;
        ftue.DragToMoveCanvas = hint;
        ftue.CaptionPanel = captionPanel.gameObject;
        ftue.Caption = caption;
        ftue.HandCanvas = canvasGo.GetComponent<Canvas>();
        ftue.Captions = new List<string>
        {
            "ftue.step1",
            "ftue.step2",
            "ftue.step3",
        };
        gm.ftue = ftue;
    }
}
