namespace GearSort;

/// <summary>The icons an intro card may carry, as the content names them.</summary>
public static class IntroIcons
{
    public const string AnyColour = "anycolour";
    public const string Board = "board";
    public const string Stone = "stone";
    const string ColourPrefix = "colour ";

    public static string Colour(int id) => ColourPrefix + id;

    public static bool TryColour(string icon, out int id)
    {
        id = -1;
        return icon != null && icon.StartsWith(ColourPrefix, StringComparison.Ordinal)
            && int.TryParse(icon.AsSpan(ColourPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out id);
    }

    /// <summary>Whether the level brings gears of the colour: offered at random, or on a plate set out for it.</summary>
    public static bool Brings(GameManager.LevelConf level, int colour) =>
        (level.AvailableColors?.Contains(colour) ?? false)
        || (level.PrePlacedPlates?.Any(p => p.Plate.Entry?.Any(e => e.ColorID == colour) ?? false) ?? false)
        || (level.PresettedPlates?.Any(p => p.Entry?.Any(e => e.ColorID == colour) ?? false) ?? false);
}
