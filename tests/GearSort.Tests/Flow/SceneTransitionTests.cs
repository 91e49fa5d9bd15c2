/*
 * Follows the overlay that covers a scene change: it fades in to the backdrop's colour, the scene
 * is swapped behind it, and it fades out again. The fades run on real time while game time is
 * stopped, so the tests measure with the unscaled clock and check that game time stands still.
 * Tweens and waits alive at the request, a second request during a change and the separate hide
 * and show calls are covered too. Fades last half a second, and the frame counts are chosen around
 * that at 60 frames a second.
 */
using System.Collections;
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

/// <summary>Keeps score of what happens to it across a scene change.</summary>
public class TransitionProbe : Component
{
    /// <summary>
    /// Each flag is set only by the end of its tween or wait, so false means it has not finished.
    /// </summary>
    public bool tweenCompleted, waitEnded;
    /// <summary>
    /// WaitForSeconds counts game time, so it stands still while the time scale is 0.
    /// </summary>
    public IEnumerator WaitScaled(float s)
    {
        yield return new WaitForSeconds(s);
        waitEnded = true;
    }
}

public class SceneTransitionTests
{
    /// <summary>
    /// SingleOrDefault gives null when no overlay is left and throws when there are two, so each
    /// call also checks that overlays do not pile up.
    /// </summary>
    static SceneTransition Overlay(HeadlessHost host) => host.Engine.FindAll<SceneTransition>().SingleOrDefault();
    /// <summary>
    /// Game time is stopped during the change, so durations can only be measured on the unscaled
    /// clock.
    /// </summary>
    static double Real(HeadlessHost host) => host.Engine.Clock.unscaledTimeExact;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void Reload_fades_through_the_backdrop_colour_on_real_time_swaps_the_scene_and_fades_back(float delay)
    {
        var game = new TestGame(With(Level())).Start();
        var host = game.Host;
        host.Seconds(0.5);
        // Kept to notice the swap: the new scene has arrived once GameManager.Instance is another
        // object.
        var oldManager = game.GM;

        double t0 = Real(host);
        SceneTransition.Reload(delay);
        var overlay = Overlay(host);
        Assert.NotNull(overlay);
        Assert.Equal("SceneTransition", overlay.gameObject.name);
        // The backdrop's own colour, never a white frame.
        var veil = Camera.main.backgroundColor.WithAlpha(0f);
        Assert.Equal(veil, overlay.image.color);
        Assert.NotEqual(new Color(1, 1, 1, 0), veil);
        Assert.Equal(0f, Time.timeScale);
        double gameTime = host.Time;

        // Opaque after the delay plus one fade; the old scene stands still meanwhile.
        double opaqueAt = -1, swappedAt = -1, clearAt = -1;
        // The limit of three seconds makes a stuck change fail the checks below instead of running
        // for ever. A moment that is not seen stays at -1 and falls outside its range.
        while (Real(host) - t0 < 3 && Overlay(host) != null)
        {
            host.Frame();
            var o = Overlay(host);
            if (o == null) { clearAt = Real(host) - t0; break; }
            if (opaqueAt < 0 && o.image.color.a >= 1f) opaqueAt = Real(host) - t0;
            Assert.Equal(veil, o.image.color.WithAlpha(0f));
            if (swappedAt < 0 && GameManager.Instance != oldManager)
            {
                swappedAt = Real(host) - t0;
                // The same overlay must outlive the swap and be fully opaque at that moment, or
                // the change of scene would be seen.
                Assert.Same(overlay, o);
                Assert.Equal(1f, o.image.color.a);
                Assert.Equal(gameTime, host.Time, 6);
            }
            if (swappedAt < 0 && delay > 0 && Real(host) - t0 < delay) Assert.Equal(0f, o.image.color.a);
        }

        // The lower bound forgives rounding, the upper allows two and a half frames. With a delay
        // of 0.25 the overlay must be opaque between 0.749 and about 0.792 seconds.
        Assert.InRange(opaqueAt, delay + 0.5 - 0.001, delay + 0.5 + 2.5 / 60);
        // The load is asked for once the fade ends and lands in the next frame.
        Assert.InRange(swappedAt, opaqueAt, opaqueAt + 2.5 / 60);
        Assert.InRange(clearAt, swappedAt + 0.5 - 0.001, swappedAt + 0.5 + 2.5 / 60);
        Assert.Equal(1f, Time.timeScale);
        // The variable still holds the old object, so Assert.Null would fail; the platform's == is
        // what reports a destroyed component as null.
        Assert.True(oldManager == null);
        Assert.NotNull(GameManager.Instance);
        double before = host.Time;
        host.Frames(6);
        // Six frames at 60 a second are 0.1 seconds, so game time runs at its normal speed again.
        Assert.Equal(before + 0.1, host.Time, 4);
    }

    [Fact]
    public void Tweens_and_scaled_waits_running_at_the_reload_never_finish()
    {
        var game = new TestGame(With(Level())).Start();
        var host = game.Host;
        host.Frame();
        var probe = new GameObject("probe").AddComponent<TransitionProbe>();
        // The probe must outlive the scene, or its tween and wait would end with it and show
        // nothing about the reload.
        GameObject.DontDestroyOnLoad(probe.gameObject);
        probe.transform.TweenMoveX(10f, 0.4f).SetEase(Ease.Linear).OnComplete(() => probe.tweenCompleted = true);
        // SetUpdate(true) puts this tween on real time, where a time scale of 0 does not stop it.
        // The reload therefore has to kill it.
        var realTimeTween = probe.transform.TweenScale(3f, 0.4f).SetUpdate(true);
        probe.StartCoroutine(probe.WaitScaled(0.2f));
        host.Seconds(0.1);
        float x = probe.transform.position.X;
        var scale = probe.transform.localScale;
        // A quarter of a linear move to 10 is about 2.5; the range proves that the tween was under
        // way but not done.
        Assert.InRange(x, 1f, 4f);

        SceneTransition.Reload(0);
        Assert.True(realTimeTween.IsKilled);
        // A scaled wait still counting freezes with game time until the new scene is up.
        host.Frames(20);
        Assert.True(GameManager.Instance == game.GM);
        Assert.False(probe.waitEnded);
        host.Until(() => Overlay(host) == null, 3);

        Assert.Equal(x, probe.transform.position.X);
        Assert.Equal(scale, probe.transform.localScale);
        Assert.False(probe.tweenCompleted);
        // The surviving probe's wait resumes once game time runs again.
        host.Seconds(0.2);
        Assert.True(probe.waitEnded);
        Assert.Equal(x, probe.transform.position.X);
    }

    [Fact]
    public void A_second_request_during_a_change_is_ignored_and_each_start_reports_once()
    {
        var game = new TestGame(With(Level(), Level()), level: 2).Start();
        var host = game.Host;
        var analytics = (RecordingAnalytics)host.Engine.Analytics;
        host.Frame();
        SceneTransition.Reload(0);
        // Ten frames fall well inside the first fade, so both further requests meet a change in
        // progress.
        host.Frames(10);
        SceneTransition.Reload(0);
        SceneTransition.Load(GearSort.Content.GameScene.Name, 0);
        Assert.Single(host.Engine.FindAll<SceneTransition>());
        host.Until(() => Overlay(host) == null, 3);
        host.Frames(30);
        // One event for the first start and one for the single reload; a request that was queued
        // rather than dropped would add another.
        Assert.Equal(new[] { ("level_started", 2), ("level_started", 2) }, analytics.Events);

        // The restart control goes through the overlay too.
        game.GM.OnRestartClick();
        Assert.NotNull(Overlay(host));
        host.Until(() => Overlay(host) == null, 3);
        host.Frames(2);
        Assert.Equal(3, analytics.Events.Count);
    }

    [Fact]
    public void Hide_fades_a_fresh_overlay_out_at_once_and_show_fades_one_in()
    {
        var game = new TestGame(With(Level())).Start();
        var host = game.Host;
        host.Frame();
        SceneTransition.hide();
        var overlay = Overlay(host);
        // hide begins opaque and fades out. After 15 frames it is about halfway, and after 35 it
        // is past half a second and gone.
        Assert.Equal(1f, overlay.image.color.a);
        host.Frames(15);
        Assert.InRange(overlay.image.color.a, 0.05f, 0.95f);
        host.Frames(20);
        Assert.Null(Overlay(host));
        Assert.Equal(1f, Time.timeScale);

        SceneTransition.hide();
        var second = Overlay(host);
        // Stops the running fade-out, which would otherwise change the same image as the fade-in
        // below.
        Tweens.Kill(second.image);
        bool shown = false;
        second.showClass(() => shown = true);
        Assert.Equal(0f, second.image.color.a);
        // With game time stopped, the fade and its callback can only finish on real time; 32
        // frames are just over half a second.
        Time.timeScale = 0f;
        host.Frames(32);
        Assert.True(shown);
        Assert.Equal(1f, second.image.color.a);
    }
}
