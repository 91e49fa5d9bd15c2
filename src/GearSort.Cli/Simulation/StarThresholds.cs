namespace GearSort.Cli.Simulation;

/// <summary>The moves left that earn two and three stars on a level, as the game rates a win.</summary>
public static class StarThresholds
{
    public static (int two, int three)? Of(GameManager.LevelConf level) => StarRating.Thresholds(level);
}
