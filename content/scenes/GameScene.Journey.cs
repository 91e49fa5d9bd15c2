/*
 * Builds two screens that stand over the game: the card at the start of a level, and the daily
 * screen with its calendar, stars and play button. Each is a prefab whose callback assembles the
 * whole tree of canvas, backdrop, panel and controls on the object it is given. The callback
 * stores the elements that vary in fields of the StartCard or DailyScreen component, and binds the
 * buttons to that component's methods. Texts built empty and pictures built without a sprite hold
 * only place and size at this point. BuildStartCards puts no card on screen itself: it adds a
 * trigger object to the scene and hands it the config.
 */
using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

// The journey's moments at the start of a level: a chapter finished, or something new explained.
public static partial class GameScene
{
    /// <summary>Over the game screen and its tutorial, under the result and the journey.</summary>
    public const int StartCardSortingOrder = 70;

    static Prefab<StartCard> StartCardTemplate() => new(StartCard.TemplateName, go =>
    {
        // The canvas has to be there before Panel is called: Panel looks for one on its parent and
        // makes itself the canvas's fitContent, which keeps the card whole in a low window.
        go.AddComponent<Canvas>().sortingOrder = StartCardSortingOrder;
        go.AddComponent<RectTransform>().size = Design.Size;
        var card = go.AddComponent<StartCard>();
        // A light veil: the room of the level (a new chapter's, after a chapter) stays in sight behind the card.
        card.bgr = Picture("Backdrop", go.transform, Vector2.Zero, FullScreen, null, new Color(0.1f, 0.08f, 0.12f, 0.18f));
        // The text wraps in its box, which grows with the text size (five lines at 150 %), and the card with it.
        float grow = Math.Max(0, CurrentGame.TextSize - 100) * 2.4f, up = grow / 2f;
        // At 150 % text size grow is 50 * 2.4 = 120 and up is 60; at 100 % or less both are 0. The
        // panel and the text box gain the full 120 around their centres, so what stands above the
        // text moves up by 60 and the button down by 60, which keeps the gaps as they were.
        var panel = Panel(go.transform, new Vector2(480, 420 + grow));
        card.insideBgr = panel.rect;
        card.titleText = PanelLabel("Title", panel.transform, new Vector2(0, 150 + up), new Vector2(440, 60), "", 32);
        card.subtitleText = PanelLabel("Subtitle", panel.transform, new Vector2(0, 100 + up), new Vector2(440, 40), "", 26);
        card.subtitleText.color = new Color(0.42f, 0.38f, 0.46f);
        // Shares its space with the room picture below: before the shift by up, the icon spans 12
        // to 108 and the room -13 to 73. Moving or resizing one concerns the other.
        card.icon = Picture("Icon", panel.transform, new Vector2(0, 60 + up), new Vector2(96, 96), null, Color.White);
        card.icon.raycastTarget = false;
        card.anyColourSprite = new Sprite(Sprites.AnyColour);
        card.boardSprite = new Sprite(Sprites.Board);
        card.stoneSprite = new Sprite(Sprites.Stone);
        // The next chapter's room in small: its backdrop with its table on it.
        card.backdropSwatch = Picture("Room", panel.transform, new Vector2(0, 30 + up), new Vector2(220, 86), null, Color.White);
        card.backdropSwatch.cornerRadius = 20;
        card.backdropSwatch.raycastTarget = false;
        // A child of the room picture, so its position is relative to that and needs no shift by
        // up.
        card.tableSwatch = Picture("Table", card.backdropSwatch.transform, new Vector2(0, -6), new Vector2(120, 46), null, Color.White);
        card.tableSwatch.cornerRadius = 14;
        card.tableSwatch.raycastTarget = false;
        card.bodyText = PanelLabel("Text", panel.transform, new Vector2(0, -62), new Vector2(440, 84 + grow), "", 24);
        card.bodyText.wrap = true;
        var button = TextButton("ContinueButton", panel.transform, new Vector2(0, -155 - up), new Vector2(220, 76), Texts.Get("card.play"), NextColour, card.OnContinueClick);
        card.buttonText = button.GetComponentInChildren<Text>();
        var nav = go.AddComponent<FocusNavigator>();
        // Back does the same as the button: both go on through OnContinueClick.
        nav.onBack = card.OnContinueClick;
    });

    /// <summary>The step that opens a level's cards once everything of the scene has started.</summary>
    static void BuildStartCards(GameContent content)
    {
        var go = new GameObject("StartCards");
        go.AddComponent<StartCardTrigger>().config = content.Config;
    }
}

public static partial class GameScene
{
    /// <summary>
    /// Under the start cards (70) and the settings, restart and result popups (90, 95 and 100),
    /// which all draw over the daily screen.
    /// </summary>
    public const int DailySortingOrder = 65;
    static readonly Color DailyColour = new(0.0f, 0.45f, 0.70f);

    static Prefab<DailyScreen> DailyTemplate() => new(DailyScreen.TemplateName, go =>
    {
        go.AddComponent<Canvas>().sortingOrder = DailySortingOrder;
        go.AddComponent<RectTransform>().size = Design.Size;
        var daily = go.AddComponent<DailyScreen>();
        // Unlike the decorative pictures here, the backdrop keeps its raycastTarget, so presses
        // beside the panel stop at it.
        daily.bgr = Picture("Backdrop", go.transform, Vector2.Zero, FullScreen, null, new Color(0f, 0f, 0f, 0.45f));
        var panel = Panel(go.transform, new Vector2(480, 760));
        daily.insideBgr = panel.rect;
        PanelLabel("Title", panel.transform, new Vector2(0, 330), new Vector2(340, 64), Texts.Get("daily.title"), 38);
        daily.dateText = PanelLabel("Date", panel.transform, new Vector2(0, 282), new Vector2(460, 38), "", 19);
        daily.dateText.color = new Color(0.42f, 0.38f, 0.46f);
        daily.streakText = PanelLabel("Streak", panel.transform, new Vector2(0, 236), new Vector2(420, 50), "", 32);

        var close = Picture("Close", panel.transform, new Vector2(200, 334), new Vector2(52, 52), null, CloseColor);
        close.cornerRadius = 26;
        close.gameObject.AddComponent<Button>().onClick = daily.hideClass;
        Label("X", close.transform, new Vector2(0, 1), new Vector2(40, 40), "X", 28, Color.White).outline = false;

        // The last 30 days in five rows of six, oldest first, today last.
        const int columns = 6;
        // Cells repeat every 72 units, so the grid is 432 by 360. The 5 here and the 2 in the row
        // formula below assume 30 days; another CalendarDays needs both changed.
        const float cell = 64, gap = 8;
        var grid = UI("Calendar", panel.transform, new Vector2(0, 20), new Vector2(columns * (cell + gap), 5 * (cell + gap)));
        for (int i = 0; i < DailyProgress.CalendarDays; i++)
        {
            int col = i % columns, row = i / columns;
            // Centres the grid on its parent: day 0 lands at (-180, 144), upper left, and day 29
            // (column 5, row 4) at (180, -144), lower right.
            var at = new Vector2((col - (columns - 1) / 2f) * (cell + gap), (2 - row) * (cell + gap));
            // Made before the day's card so that it lies under it; being 8 units larger, it shows
            // as a rim 4 wide, and its radius of 18 is the card's 14 plus that rim.
            var ring = Picture("Today", grid.transform, at, new Vector2(cell + 8, cell + 8), null, new Color(0.0f, 0.45f, 0.70f));
            ring.cornerRadius = 18;
            ring.raycastTarget = false;
            var back = Picture("Day " + (i + 1), grid.transform, at, new Vector2(cell, cell), null, Color.White);
            back.cornerRadius = 14;
            back.raycastTarget = false;
            var text = PanelLabel("Number", back.transform, new Vector2(0, 8), new Vector2(cell - 8, 30), "", 24);
            var c = new DailyScreen.CalendarCell { background = back, dayText = text, todayRing = ring.gameObject, starOn = StarSprite, starOff = StarEmptySprite };
            c.stars = new Image[StarRating.MaxStars];
            for (int s = 0; s < StarRating.MaxStars; s++)
            {
                // The offsets -17, 0 and 17 centre exactly three stars; another MaxStars would
                // need another formula.
                var star = Picture("Star " + (s + 1), back.transform, new Vector2((s - 1) * 17, -17), new Vector2(16, 16), StarEmptySprite, Color.White);
                star.raycastTarget = false;
                c.stars[s] = star;
            }
            // Cells are added in reading order, so the index in the list is the day's place in the
            // calendar, the last one being today.
            daily.cells.Add(c);
        }

        daily.rewardText = PanelLabel("Reward", panel.transform, new Vector2(0, -212), new Vector2(460, 40), "", 23);
        var play = TextButton("PlayButton", panel.transform, new Vector2(0, -290), new Vector2(300, 80), Texts.Get("daily.play"), NextColour, daily.OnPlayClick);
        Caption(play).fontSize = 30;
        // The same Text that Caption(play) has just resized, kept so the wording can change later.
        daily.playText = play.GetComponentInChildren<Text>();
        var nav = go.AddComponent<FocusNavigator>();
        nav.onBack = daily.hideClass;
        nav.initial = () => play;
    });
}
