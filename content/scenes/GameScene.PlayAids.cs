using System.Numerics;
using GearSort.Platform;

namespace GearSort.Content;

// Stars, and the undo and hint controls beside restart.
public static partial class GameScene
{
    public static readonly Sprite StarSprite = new("star");
    public static readonly Sprite StarEmptySprite = new("star_empty");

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
