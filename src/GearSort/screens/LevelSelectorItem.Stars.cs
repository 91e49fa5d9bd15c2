using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

public partial class LevelSelectorItem
{
    public Image[] starImages = Array.Empty<Image>();
    public Sprite starOn, starOff;

    /// <summary>The best stars won on this entry's level, as shown.</summary>
    public int BestStars { get; private set; }

    /// <summary>Shows the best stars of a won level; a level never won shows none.</summary>
    public void ShowStars()
    {
        BestStars = StarRating.Best(index);
        for (int i = 0; i < starImages.Length; i++)
        {
            var img = starImages[i];
            if (img == null) continue;
            img.gameObject.SetActive(BestStars > 0);
            img.sprite = i < BestStars ? starOn : starOff;
        }
    }
}
