using GearSort.Platform;

namespace GearSort;

public partial class CurrentGame
{
    /// <summary>The speeds of the board's motion the player can choose, in percent of the designed pace.</summary>
    public static readonly int[] Speeds = { 100, 150, 200 };

    /// <summary>The board's pace in percent: 100, 150 or 200; anything else in the save reads as 100.</summary>
    public static int GameSpeed
    {
        get
        {
            int v = PlayerPrefs.GetInt("GameSpeed", 100);
            return Array.IndexOf(Speeds, v) >= 0 ? v : 100;
        }
        set
        {
            if (Array.IndexOf(Speeds, value) < 0) value = 100;
            PlayerPrefs.SetInt("GameSpeed", value);
            // Only while the game runs: a stopped clock (a scene change, a popup) keeps standing.
            if (Time.timeScale > 0f) Time.timeScale = PlayTimeScale;
        }
    }

    /// <summary>The game clock's scale while the board plays.</summary>
    public static float PlayTimeScale => GameSpeed / 100f;

    /// <summary>The speed's label: "1×", "1.5×", "2×".</summary>
    public static string SpeedLabel(int percent) => (percent / 100f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "×";

    /// <summary>The next speed after the current one, round to the first.</summary>
    public static int NextSpeed(int percent) => Speeds[(Array.IndexOf(Speeds, percent) + 1) % Speeds.Length];

    /// <summary>The display rates the player can cap the window at: 30, 60, or 0 for the display's own.</summary>
    public static readonly int[] FrameRates = { 60, 30, 0 };

    /// <summary>The window's frame cap: 60 (the default), 30, or 0 for the display's own rate. The game's steps stay at 60 a second.</summary>
    public static int FrameRate
    {
        get
        {
            int v = PlayerPrefs.GetInt("FrameRate", 60);
            return Array.IndexOf(FrameRates, v) >= 0 ? v : 60;
        }
        set => PlayerPrefs.SetInt("FrameRate", Array.IndexOf(FrameRates, value) >= 0 ? value : 60);
    }

    /// <summary>The frame cap's label: "60", "30" or "Display".</summary>
    public static string FrameRateLabel(int rate) => rate == 0 ? Texts.Get("settings.display") : rate.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int NextFrameRate(int rate) => FrameRates[(Array.IndexOf(FrameRates, rate) + 1) % FrameRates.Length];

    /// <summary>
    /// Reduce motion: no shakes, flashes, confetti or ribbons, a completed plate gone within a moment instead of flying
    /// across the screen, "+2" and combo words that barely rise; every change of state still shows, at the same time.
    /// Off unless stored as 1.
    /// </summary>
    public static bool ReduceMotion
    {
        get => PlayerPrefs.GetInt("ReduceMotion", 0) == 1;
        set => PlayerPrefs.SetInt("ReduceMotion", value ? 1 : 0);
    }

    /// <summary>The music switch; the effects have their own.</summary>
    public static bool Music
    {
        get => PlayerPrefs.GetInt("Music", 1) == 1;
        set
        {
            Engine.Required.Audio.MusicOn = value;
            PlayerPrefs.SetInt("Music", value ? 1 : 0);
        }
    }

    /// <summary>The sizes of text the player can choose, in percent of the designed size.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };

    public const string TextSizeKey = "TextSize";

    /// <summary>Text size in percent: 100 (the default, and what a save from before the setting reads), 125 or 150.</summary>
    public static int TextSize
    {
        get => TextSizeIn(Engine.Required.Prefs);
        set => PlayerPrefs.SetInt(TextSizeKey, Array.IndexOf(TextSizes, value) >= 0 ? value : 100);
    }

    /// <summary>The text size a save holds (the renderer asks the world it draws).</summary>
    public static int TextSizeIn(IPreferenceStore prefs)
    {
        int v = prefs.GetInt(TextSizeKey, 100);
        return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
    }

    /// <summary>What every text the player reads is multiplied by as it is drawn.</summary>
    public static float TextScale => TextSize / 100f;

    public static float TextScaleIn(IPreferenceStore prefs) => TextSizeIn(prefs) / 100f;

    public static int NextTextSize(int percent) => TextSizes[(Array.IndexOf(TextSizes, percent) + 1) % TextSizes.Length];

    /// <summary>The text size's caption: "125 %" (the language's way of writing a percentage).</summary>
    public static string TextSizeLabel(int percent) => Texts.Format("settings.percent", percent);
}
