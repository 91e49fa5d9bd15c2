using GearSort.Platform;

namespace GearSort;

/// <summary>Opens the cards due at the start of the level, once the scene's controllers have started.</summary>
public sealed class StartCardTrigger : Component
{
    public GlobalConfig config;

    protected internal override void Start()
    {
        var gm = GameManager.Instance;
        if (!Alive(gm) || DailyLevel.IsPlaying) return;
        StartCard.Show(StartCard.Due(World.Prefs, JourneyContent.Current, gm.PlayedLevel, gm.CurrentLevelConf, config));
    }
}
