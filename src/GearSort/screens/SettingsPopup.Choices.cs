using GearSort.Platform;

namespace GearSort;

public partial class SettingsPopup
{
    public Image musicImage;
    /// <summary>The speed control's caption: "1×", "1.5×" or "2×".</summary>
    public Text speedText;
    public Text paletteText;

    void ShowChoices()
    {
        ShowSwitch(musicImage, CurrentGame.Music);
        if (speedText != null) speedText.text = CurrentGame.SpeedLabel(CurrentGame.GameSpeed);
        ShowPalette();
    }

    static GlobalConfig Config => GameManager.Instance?.config;

    void ShowPalette()
    {
        if (paletteText != null) paletteText.text = Palettes.Name(Config, Palettes.Current(Config));
    }

    /// <summary>The next colour set, round to the first; the board changes at once behind the panel.</summary>
    public void onPaletteClick()
    {
        Palettes.Choose((Palettes.Current(Config) + 1) % Palettes.Count(Config));
        ShowPalette();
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
}
