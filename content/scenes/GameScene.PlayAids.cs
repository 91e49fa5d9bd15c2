using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Content;

// Stars, and the undo and hint controls beside restart.
public static partial class GameScene
{
    public static readonly Sprite StarSprite = new(Sprites.Star);
    public static readonly Sprite StarEmptySprite = new(Sprites.StarEmpty);

    public static readonly Sprite UndoSprite = new(Sprites.Undo);
    public static readonly Sprite HintSprite = new(Sprites.Hint);
    static readonly Color BadgeColour = new(0.0f, 0.45f, 0.70f);

    // Undo to the right of restart, the hint to the left of the moves: both in reach of the thumb, apart from each other.
    static void BuildPlayAids(SceneCanvas canvas, GameManager gm)
    {
        var moves = gm.MoveCountText != null ? gm.MoveCountText.transform.parent : canvas.Hud;
        var aids = new GameObject("PlayAids").AddComponent<PlayAids>();
        new GameObject("CoinShop").AddComponent<CoinShop>();
        var undo = Control("UndoButton", moves, new Vector2(170, 0), new Vector2(56, 56), UndoSprite, aids.OnUndoClick);
        aids.undoImage = undo.GetComponent<Image>();
        aids.undoCountText = CountBadge(undo.transform);
        AddKeyCap(undo.transform, GameAction.Undo, 28);
        var hint = Control("HintButton", moves, new Vector2(-105, 0), new Vector2(56, 56), HintSprite, aids.OnHintClick);
        aids.hintImage = hint.GetComponent<Image>();
        aids.hintCountText = CountBadge(hint.transform);
        AddKeyCap(hint.transform, GameAction.Hint, 28);
    }

    /// <summary>The action's key in small letters under its control, for players on the keys: beside it, not on it, so it moves with its group.</summary>
    static void AddKeyCap(Transform control, GameAction action, float halfHeight)
    {
        var at = control.localPosition;
        var t = Label("KeyCap", control.parent, new Vector2(at.X, at.Y - halfHeight - 11), new Vector2(72, 28), Controls.KeyText(action), 17, new Color(BandInk.r, BandInk.g, BandInk.b, 0.7f));
        t.outline = false;
        t.raycastTarget = false;
        t.gameObject.AddComponent<KeyCap>().action = action;
    }

    /// <summary>The number left, in a small disc at the control's upper right.</summary>
    static Text CountBadge(Transform control)
    {
        var disc = Picture("Count", control, new Vector2(20, 20), new Vector2(26, 26), new Sprite(Sprites.Circle), BadgeColour);
        disc.raycastTarget = false;
        var t = Label("Text", disc.transform, new Vector2(0, 1), new Vector2(26, 26), "3", 17, Color.White);
        t.outline = false;
        return t;
    }

    static void AddStars(ResultPopup popup, Transform parent, Vector2 centre)
    {
        popup.starOn = StarSprite;
        popup.starOff = StarEmptySprite;
        popup.starImages = new Image[StarRating.MaxStars];
        for (int i = 0; i < StarRating.MaxStars; i++)
        {
            // The middle star stands a little higher and larger, as on a podium.
            bool middle = i == 1;
            var size = middle ? new Vector2(78, 78) : new Vector2(64, 64);
            var pos = centre + new Vector2((i - 1) * 82, middle ? 8 : 0);
            var star = Picture("Star " + (i + 1), parent, pos, size, StarEmptySprite, Color.White);
            star.raycastTarget = false;
            popup.starImages[i] = star;
        }
    }

    /// <summary>The best stars of a level under its entry in the list.</summary>
    static void AddEntryStars(LevelSelectorItem entry, Transform parent)
    {
        entry.starOn = StarSprite;
        entry.starOff = StarEmptySprite;
        entry.starImages = new Image[StarRating.MaxStars];
        for (int i = 0; i < StarRating.MaxStars; i++)
        {
            var star = Picture("Star " + (i + 1), parent, new Vector2((i - 1) * 26, -40), new Vector2(24, 24), StarEmptySprite, Color.White);
            star.raycastTarget = false;
            star.gameObject.SetActive(false);
            entry.starImages[i] = star;
        }
    }
}
