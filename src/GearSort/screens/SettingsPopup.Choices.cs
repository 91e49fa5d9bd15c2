using GearSort.Platform;

namespace GearSort;

public partial class SettingsPopup
{
    public Image musicImage;
    /// <summary>The speed control's caption: "1×", "1.5×" or "2×".</summary>
    public Text speedText;

    void ShowChoices()
    {
        ShowSwitch(musicImage, CurrentGame.Music);
        if (speedText != null) speedText.text = CurrentGame.SpeedLabel(CurrentGame.GameSpeed);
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
