using System.Globalization;
using GearSort.Platform;

namespace GearSort;

/// <summary>The player's money and switches, kept in the preference store.</summary>
public partial class CurrentGame : Component
{
    public static readonly List<string> Units = new()
    {
        "", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al",
    };

    public const string MoneyKey = "money";

    public static int money
    {
        get => PlayerPrefs.GetInt(MoneyKey, 0);
        set
        {
            PlayerPrefs.SetInt(MoneyKey, value);
            var gm = GameManager.Instance;
            if (Alive(gm)) gm.ShowMoney();
        }
    }

    /// <summary>Credits an amount; the money stops at the largest amount it can hold instead of wrapping round to a debt.</summary>
    public static void AddMoney(int amount) => money = (int)Math.Clamp((long)money + amount, int.MinValue, int.MaxValue);

    public static bool vibrate
    {
        get => PlayerPrefs.GetInt("vibrate", 1) == 1;
        set
        {
            Haptics.Enabled = value;
            PlayerPrefs.SetInt("vibrate", value ? 1 : 0);
        }
    }

    public static bool SoundFx
    {
        get => PlayerPrefs.GetInt("SoundFx", 1) == 1;
        set
        {
            AudioListener.volume = value ? 1f : 0f;
            PlayerPrefs.SetInt("SoundFx", value ? 1 : 0);
        }
    }

    /// <summary>Money in short form: 1500 reads 1.5K.</summary>
    public static string ShortMoney(double value)
    {
        if (value < 0) return "0";
        int index = 0;
        while (value >= 1000 && index < Units.Count - 1)
        {
            value /= 1000;
            index++;
        }
        return value.ToString("0.#", CultureInfo.CurrentCulture) + Units[index];
    }
}
