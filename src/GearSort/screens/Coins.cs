using GearSort.Platform;

namespace GearSort;

/// <summary>
/// Spending the player's coins (the money of the save). A purchase is written at once, in one write of the save
/// together with the running total spent, so a crash leaves the coins either spent and counted or untouched.
/// </summary>
public static class Coins
{
    /// <summary>Every coin ever spent, kept beside the money.</summary>
    public const string SpentKey = "CoinsSpent";

    public static int Left => CurrentGame.money;

    /// <summary>How many coins are missing for the price; 0 when it is affordable.</summary>
    public static int Missing(int price) => (int)Math.Max(0L, (long)price - Math.Max(0, Left));

    /// <summary>"12 more coins needed" for what the price still needs, or null when it is affordable.</summary>
    public static string MissingText(int price)
    {
        int m = Missing(price);
        return m == 0 ? null : Texts.Count("coins.missing", m);
    }

    /// <summary>The price as a button shows it: "20 coins", or "20 coins, 12 more needed" when it is out of reach.</summary>
    public static string PriceText(int price)
    {
        int m = Missing(price);
        return m == 0 ? Texts.Format("coins.price", price) : Texts.Format("coins.priceShort", price, m);
    }

    /// <summary>Takes the price from the save, or nothing at all when there is not enough.</summary>
    public static bool Spend(int price)
    {
        if (price < 0 || Missing(price) > 0) return false;
        if (price == 0) return true;
        var prefs = Engine.Required.Prefs;
        long spent = (long)prefs.GetInt(SpentKey, 0) + price;
        prefs.SetInts(new[] { ("money", Left - price), (SpentKey, (int)Math.Min(spent, int.MaxValue)) });
        // The setter shows the new amount in the top band.
        CurrentGame.money = CurrentGame.money;
        return true;
    }
}
