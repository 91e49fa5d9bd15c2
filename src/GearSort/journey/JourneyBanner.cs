using GearSort.Platform;

namespace GearSort;

/// <summary>A chapter's banner on the journey, in its theme's colours, or the node that closes the path.</summary>
public sealed class JourneyBanner : Component
{
    public Text titleText;
    public Image background;
    /// <summary>Small chips of the theme: its backdrop and its table.</summary>
    public Image backdropSwatch, tableSwatch;
    public GameObject lockedMark, doneMark;
    public Color lockedColor = new(0.86f, 0.84f, 0.82f, 1f);
    /// <summary>The closing node once the player stands on it.</summary>
    public Color reachedColor = new(1f, 0.78f, 0.45f, 1f);

    public string Title { get; private set; }
    public bool Open { get; private set; }
    public bool Done { get; private set; }

    public void Init(string title, Theme theme, bool open, bool done)
    {
        Title = title; Open = open; Done = done;
        if (titleText != null) titleText.text = title;
        if (background != null) background.color = !open ? lockedColor : theme != null ? theme.BackdropBottom : reachedColor;
        if (backdropSwatch != null) { backdropSwatch.gameObject.SetActive(theme != null); if (theme != null) backdropSwatch.color = theme.BackdropTop; }
        if (tableSwatch != null) { tableSwatch.gameObject.SetActive(theme != null); if (theme != null) tableSwatch.color = theme.Table; }
        if (lockedMark != null) lockedMark.SetActive(!open);
        if (doneMark != null) doneMark.SetActive(done);
    }
}
