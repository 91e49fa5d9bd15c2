using GearSort.Platform;

namespace GearSort;

public partial class SettingsPopup
{
    public Image musicImage;
    /// <summary>The speed control's caption: "1×", "1.5×" or "2×".</summary>
    public Text speedText;
    /// <summary>The frame cap's caption: "60", "30" or "Display".</summary>
    public Text frameRateText;
    public Text paletteText;
    public Image motionImage;
    /// <summary>The text size's caption: "100 %", "125 %" or "150 %".</summary>
    public Text textSizeText;

    void ShowChoices()
    {
        ShowSwitch(musicImage, CurrentGame.Music);
        if (speedText != null) speedText.text = CurrentGame.SpeedLabel(CurrentGame.GameSpeed);
        if (frameRateText != null) frameRateText.text = CurrentGame.FrameRateLabel(CurrentGame.FrameRate);
        ShowPalette();
        ShowLanguage();
        if (motionImage != null) ShowSwitch(motionImage, CurrentGame.ReduceMotion);
        if (textSizeText != null) textSizeText.text = CurrentGame.TextSizeLabel(CurrentGame.TextSize);
    }

    /// <summary>Steps the text size on: 100 %, 125 %, 150 %, then 100 % again; every text on screen follows at once.</summary>
    public void onTextSizeClick()
    {
        CurrentGame.TextSize = CurrentGame.NextTextSize(CurrentGame.TextSize);
        if (textSizeText != null) textSizeText.text = CurrentGame.TextSizeLabel(CurrentGame.TextSize);
    }

    public void onMotionClick()
    {
        CurrentGame.ReduceMotion = !CurrentGame.ReduceMotion;
        ShowSwitch(motionImage, CurrentGame.ReduceMotion);
    }

    static GlobalConfig Config => GameManager.Instance?.config;

    void ShowPalette()
    {
        if (paletteText != null) paletteText.text = Texts.GetOr("palette." + Palettes.Name(Config, Palettes.Current(Config)), Palettes.Name(Config, Palettes.Current(Config)));
    }

    /// <summary>The next colour set, round to the first; the board changes at once behind the panel.</summary>
    public void onPaletteClick()
    {
        Palettes.Choose((Palettes.Current(Config) + 1) % Palettes.Count(Config));
        ShowPalette();
    }

    /// <summary>Opens the controls page over the settings; closing it comes back here.</summary>
    public void onControlsClick()
    {
        // Not over settings on their way out: the page would stay open over a board that plays again.
        if (!IsClosing && World.Find<ControlsPage>() == null) ControlsPage.Show();
    }

    public void onMusicClick()
    {
        CurrentGame.Music = !CurrentGame.Music;
        ShowSwitch(musicImage, CurrentGame.Music);
    }

    /// <summary>Steps the board's speed on: 1×, 1.5×, 2×, then 1× again.</summary>
    public void onSpeedClick()
    {
        CurrentGame.GameSpeed = CurrentGame.NextSpeed(CurrentGame.GameSpeed);
        if (speedText != null) speedText.text = CurrentGame.SpeedLabel(CurrentGame.GameSpeed);
    }

    /// <summary>Steps the window's frame cap on: 60, 30, the display's own, then 60 again.</summary>
    public void onFrameRateClick()
    {
        CurrentGame.FrameRate = CurrentGame.NextFrameRate(CurrentGame.FrameRate);
        if (frameRateText != null) frameRateText.text = CurrentGame.FrameRateLabel(CurrentGame.FrameRate);
    }
}
