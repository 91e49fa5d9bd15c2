using GearSort.Platform;

namespace GearSort;

/// <summary>One to three stars for a win, by the moves left; the best of every level is kept in the save.</summary>
public static class StarRating
{
    public const int MaxStars = 3;

    /// <summary>Moves left for two and for three stars: the level's own, else a fifth and two fifths of the budget.</summary>
    public static (int two, int three) Thresholds(GameManager.LevelConf level)
    {
        if (level.Stars is { Count: 2 } s) return (s[0], s[1]);
        if (level.MoveCount <= 0) return (0, 0);
        return ((int)Math.Ceiling(level.MoveCount * 0.2), (int)Math.Ceiling(level.MoveCount * 0.4));
    }

    /// <summary>Stars of a win with so many moves left. An unlimited budget has nothing to count, so it earns all three.</summary>
    public static int For(GameManager.LevelConf level, int movesLeft)
    {
        if (level.MoveCount < 0) return MaxStars;
        var (two, three) = Thresholds(level);
        if (movesLeft >= three) return 3;
        if (movesLeft >= two) return 2;
        return 1;
    }

    static string Key(int level) => "Stars" + level;

    /// <summary>The most stars won on the level so far; 0 when it was never won.</summary>
    public static int Best(int level) => Math.Clamp(PlayerPrefs.GetInt(Key(level), 0), 0, MaxStars);

    /// <summary>Keeps the stars of a win when they beat the best so far; true when they did.</summary>
    public static bool Record(int level, int stars)
    {
        stars = Math.Clamp(stars, 1, MaxStars);
        if (stars <= Best(level)) return false;
        PlayerPrefs.SetInt(Key(level), stars);
        return true;
    }
}
