using System.Numerics;
using GearSort.Platform;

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
    }

    static Prefab<SceneTransition> TransitionTemplate() => new(SceneTransition.TemplateName, go =>
    {
        go.AddComponent<Canvas>().sortingOrder = TransitionSortingOrder;
        go.AddComponent<RectTransform>().size = Design.Size;
        var transition = go.AddComponent<SceneTransition>();
        // Wider than any window: the canvas is the design height high and as wide as the window's shape makes it.
        transition.image = Picture("White", go.transform, Vector2.Zero, new Vector2(4000, 1000), new Sprite("white"), Color.White);
    });

    static Prefab<LevelSelector> LevelSelectorTemplate()
    {
        var item = new Prefab<LevelSelectorItem>("LevelSelectorItem", go =>
        {
            go.AddComponent<RectTransform>().size = new Vector2(120, 120);
            var back = go.AddComponent<Image>();
            back.cornerRadius = 22;
            go.AddComponent<Button>();
            var entry = go.AddComponent<LevelSelectorItem>();
            entry.background = back;
            entry.titleText = Label("Title", go.transform, new Vector2(0, 6), new Vector2(110, 80), "LEVEL\n1", 26, InkColor);
            entry.titleText.outline = false;
            var check = Picture("Passed", go.transform, new Vector2(42, 42), new Vector2(34, 34), new Sprite("check"), new Color(0.1f, 0.55f, 0.3f));
            check.raycastTarget = false;
            check.gameObject.SetActive(false);
            entry.passedMark = check.gameObject;
            var locked = Picture("Locked", go.transform, new Vector2(42, 42), new Vector2(26, 30), new Sprite("lock"), new Color(0.45f, 0.42f, 0.4f));
            locked.raycastTarget = false;
            locked.gameObject.SetActive(false);
            entry.lockedMark = locked.gameObject;
            AddEntryStars(entry, go.transform);
        });

        return new Prefab<LevelSelector>(LevelSelector.TemplateName, go =>
        {
            go.AddComponent<Canvas>().sortingOrder = LevelSelectorSortingOrder;
            go.AddComponent<RectTransform>().size = Design.Size;
            var selector = go.AddComponent<LevelSelector>();
            selector.levelSelectorItemPrefab = item;

            // The backdrop takes every press that misses the panel, so nothing below reacts.
            selector.bgr = Picture("Backdrop", go.transform, Vector2.Zero, new Vector2(4000, 1000), null, new Color(0, 0, 0, 0.7f));

            var panel = Picture("Panel", go.transform, new Vector2(0, -10), new Vector2(470, 700), new Sprite("panel"), PanelColor);
            panel.cornerRadius = 28;
            selector.insideBgr = panel.rect;

            var title = Label("Title", panel.transform, new Vector2(0, 288), new Vector2(300, 60), "LEVELS", 40, InkColor);
            title.outline = false;

            var close = Picture("Close", panel.transform, new Vector2(196, 292), new Vector2(52, 52), null, CloseColor);
            close.cornerRadius = 26;
            close.gameObject.AddComponent<Button>().onClick = selector.hideClass;
            Label("X", close.transform, new Vector2(0, 1), new Vector2(40, 40), "X", 28, Color.White).outline = false;

            // The window the list scrolls in, four rows high; transparent, but it catches presses between entries.
            var view = Picture("List", panel.transform, new Vector2(0, -59), new Vector2(430, 4 * 134 - 14), null, new Color(1, 1, 1, 0));
            selector.viewport = view.rect;
            selector.contents = new GameObject("Contents", view.transform).transform;

            var track = Picture("ScrollTrack", panel.transform, new Vector2(216, -59), new Vector2(6, 4 * 134 - 14), null, new Color(0.25f, 0.22f, 0.3f, 0.12f));
            track.cornerRadius = 3;
            track.raycastTarget = false;
            var thumb = Picture("Thumb", track.transform, Vector2.Zero, new Vector2(6, 100), null, new Color(0.25f, 0.22f, 0.3f, 0.45f));
            thumb.cornerRadius = 3;
            thumb.raycastTarget = false;
            selector.scrollTrack = track.rect;
            selector.scrollThumb = thumb.rect;
        });
    }

    static void BuildFlow(GameContent content, SceneView view, SceneCanvas canvas, GameManager gm)
    {
        BuildLevelsControl(canvas);
        BuildTutorial(content, view, gm);
    }

    // Beside the settings control in the top band's left corner; the level number is centred, the money right.
    static void BuildLevelsControl(SceneCanvas canvas)
    {
        var corner = Anchored("LevelsControl", canvas.Hud, new Vector2(0.5f, 1f), new Vector2(-146, -58));
        var button = Picture("LevelsButton", corner, Vector2.Zero, new Vector2(56, 56), new Sprite("levels"), Color.White);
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
        circle.sprite = new Sprite("circle");
        circle.color = new Color(1f, 0.72f, 0.25f, 1f);
        var textGo = new GameObject("CircleText", marker.transform);
        textGo.transform.localPosition = new Vector3(0f, 0.25f, 0f);
        var text = textGo.AddComponent<TextMesh>();
        text.text = "DROP HERE";
        text.size = 0.42f;
        text.color = new Color(0.93f, 0.42f, 0.12f, 1f);

        // The overlay: the hand that swings over the tray, and under the tray the hint shown while the player
        // is not touching.
        float trayY = DesignHeightOf(view.Camera, view.ServePoint);
        var canvasGo = new GameObject("FtueCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = TutorialSortingOrder;
        canvasGo.AddComponent<RectTransform>().size = Design.Size;
        var hint = UI("DragToMoveCanvas", canvasGo.transform, new Vector2(0, trayY - 62), new Vector2(230, 40));
        var pill = Picture("Back", hint.transform, Vector2.Zero, new Vector2(230, 40), new Sprite("pill"), new Color(0.25f, 0.22f, 0.3f, 0.75f));
        pill.cornerRadius = 20;
        pill.raycastTarget = false;
        Label("Text", hint.transform, new Vector2(0, 1), new Vector2(220, 36), "DRAG TO MOVE", 24, Color.White);
        var hand = Picture("Hand", canvasGo.transform, new Vector2(0, trayY + 8), new Vector2(76, 92), new Sprite("hand"), Color.White);
        hand.raycastTarget = false;

        var ftueGo = new GameObject("FTUE");
        var ftue = ftueGo.AddComponent<FTUE>();
        ftue.FtueCanvas = canvasGo;
        ftue.Circle = circle;
        ftue.CircleText = text;
        ftue.Hand = hand;
        ftue.Column = new List<int>(content.TutorialColumns ?? new List<int>());
        ftue.servePostion = serve.transform;
        ftue.DragToMoveCanvas = hint;
        gm.ftue = ftue;
    }

    /// <summary>Where a world point shows on the screen: design units from the centre, y up.</summary>
    static float DesignHeightOf(Camera cam, Vector3 world) =>
        Vector3.Dot(world - cam.transform.position, cam.viewUp) * PixelsPerUnit(cam);
}
