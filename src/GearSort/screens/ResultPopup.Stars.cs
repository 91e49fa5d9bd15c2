using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

public partial class ResultPopup
{
    /// <summary>The three star pictures of the win panel, left to right (set by the template).</summary>
    public Image[] starImages = Array.Empty<Image>();
    public Sprite starOn, starOff;

    /// <summary>Stars of this win; 0 on a failure.</summary>
    public int Stars { get; private set; }

    const float StarGap = 0.15f;
    const float StarPop = 0.3f;

    /// <summary>Reported with the completion, as the result itself is: when the player answers the popup.</summary>
    void ReportStars(int level)
    {
        if (Stars > 0) PlixAnalytics.Event("stars_" + Stars, level);
    }

    /// <summary>Rates the win, keeps the best in the save, and pops the earned stars in one after another once the panel is up.</summary>
    void ShowStars(int level)
    {
        var gm = GameManager.Instance;
        Stars = Alive(gm) ? StarRating.For(gm.CurrentLevelConf, gm.MoveCount) : 1;
        StarRating.Record(level, Stars);
        ShowEarnedStars(Stars);
    }

    /// <summary>Pops in the earned stars one after another once the panel is up.</summary>
    void ShowEarnedStars(int stars)
    {
        Stars = stars;
        for (int i = 0; i < starImages.Length; i++)
        {
            var img = starImages[i];
            if (img == null) continue;
            bool earned = i < Stars;
            img.sprite = earned ? starOn : starOff;
            if (!earned) continue;
            // Earned stars pop in after the panel; the empty ones are there from the start to show what was missed.
            img.transform.localScale = System.Numerics.Vector3.Zero;
            img.transform.TweenScale(1f, StarPop).SetEase(Ease.OutBack).SetUpdate(true)
                .SetDelay(appearDelay + PanelTime + i * StarGap);
        }
    }
}
