namespace GearSort.Cli.Simulation;

/// <summary>The star thresholds the table shows: moves left for two and for three stars.</summary>
public static class StarThresholds
{
    /// <summary>Null for an unlimited budget, where every win earns three.</summary>
    public static (int two, int three)? Of(GameManager.LevelConf level) =>
        level.MoveCount < 0 ? null : StarRating.Thresholds(level);
}
