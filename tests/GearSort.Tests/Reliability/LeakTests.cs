using GearSort.Platform;
using GearSort.Tests.Play;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Reliability;

/// <summary>
/// What a long game must not pile up. Memory itself is measured by the soak command; these count what the
/// world holds, which a leak makes grow whatever the machine.
/// </summary>
public class LeakTests
{
    [Fact]
    public void The_haptics_log_keeps_only_the_latest_pulses()
    {
        var host = new HeadlessHost(1);
        host.Engine.MakeCurrent();
        var log = host.Engine.HapticsLog;
        for (int i = 0; i < 5 * Haptics.LogLimit; i++) Haptics.Light();
        Haptics.Success();
        Assert.InRange(log.Count, Haptics.LogLimit / 2, Haptics.LogLimit);
        Assert.Equal(HapticPulse.Success, log[^1]);
    }

    [Fact]
    public void A_level_played_and_restarted_again_and_again_leaves_nothing_of_itself_behind()
    {
        // Every plate preset, so each round plays the same game.
        var tray = Enumerable.Range(0, 6).Select(i => Plate((i % 3, 2), (3, 1))).ToList();
        var level = Level(moves: 30, tray: tray, placed: new() { new PrePlacedPlate((1, 0), Plate((0, 3))), new PrePlacedPlate((3, 0), Plate((1, 2), (2, 2))) });
        var game = Start(level);
        var counts = new List<(int objects, int sequences, int tweens)>();
        for (int round = 0; round < 12; round++)
        {
            game.Ready();
            var engine = game.Host.Engine;
            counts.Add((engine.Objects.Count, engine.CoroutineCount, engine.Tweens.ActiveCount));
            // A few drops, then a restart in the middle of the turn, with tweens and sequences running.
            foreach (int column in new[] { 0, 1, 2 })
            {
                game.Next();
                game.DropInto(column);
            }
            game.Host.Seconds(0.2);
            var before = game.GM;
            game.GM.OnRestartClick();
            // Moves were made: the restart asks first.
            game.Host.Engine.Find<RestartConfirm>().OnYes();
            Assert.True(game.Host.Until(() => GameManager.Instance != before, 3));
            Assert.True(game.Host.Until(() => !SceneTransition.Busy, 3));
        }
        Assert.Empty(game.Host.Engine.FindAll<SceneTransition>());
        Assert.All(counts, c => Assert.Equal(counts[0].objects, c.objects));
        // The first scene came up without the fade, so its sequences and tweens stand at another point.
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[1], c));
    }
}
