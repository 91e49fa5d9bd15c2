namespace GearSort.Cli.Simulation;

/// <summary>The moves left that earn two and three stars on a level; null where the game gives no stars.</summary>
public static class StarThresholds
{
    public static (int two, int three)? Of(GameManager.LevelConf level) => null;
}
