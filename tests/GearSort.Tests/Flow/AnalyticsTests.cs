/*
 * Runs the game against two analytics clients to pin down what is reported and what a failing
 * client may cause. The first test logs JSON lines to a temporary folder and rereads the whole
 * file after each step, so each expected list builds on the steps before it. The second counts the
 * calls to a client that throws and the error lines they leave. Both set the client before the
 * game starts, because the start itself is reported.
 */
using System.Text.Json.Nodes;
using GearSort.Platform;
using GearSort.Tests.Play;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

public class AnalyticsTests
{
    static void Press(TestGame game, string button)
    {
        // The button is tapped after 1.5 seconds of game time; then the transition must end within
        // 3 and two frames pass, so that the next scene's level_started is logged before the
        // caller reads the file.
        game.Host.Seconds(1.5);
        game.Tap(game.Control(button));
        Assert.True(game.Host.Until(() => game.Host.Engine.Find<SceneTransition>() == null, 3));
        game.Host.Frames(2);
    }

    /// <summary>The log's lines as (event, level), each checked for its time stamp.</summary>
    static List<(string, int)> Lines(string path)
    {
        // No file counts as no lines, so a missing log fails in the caller's comparison and not
        // with an exception.
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l =>
        {
            var o = JsonNode.Parse(l).AsObject();
            Assert.True(DateTime.TryParse(o["time"].GetValue<string>(), out _));
            return (o["event"].GetValue<string>(), o["level"].GetValue<int>());
        }).ToList();
    }

    [Fact]
    public void The_analytics_file_holds_a_line_for_every_scene_start_and_every_press_of_the_result_button()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gearsort-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = new TestGame(With(Level(), Level(), Level(), Level()), level: 2);
            var log = new JsonLinesAnalytics(folder, TextWriter.Null);
            game.Host.Engine.Analytics = log;
            game.Start();
            game.Host.Frames(2);
            Assert.Equal(new[] { ("level_started", 2) }, Lines(log.LogPath));

            // Shown is not reported; only the press is, then the next level starts.
            ResultPopup.Show(true);
            game.Host.Seconds(1.5);
            Assert.Single(Lines(log.LogPath));
            Press(game, "NextButton");
            // The stars of the win go with its completion.
            Assert.Equal(new[] { ("level_started", 2), ("level_completed", 2), ("custom", 2), ("level_started", 3) }, Lines(log.LogPath));

            // A failure reports the level it failed, and the same level starts again.
            ResultPopup.Show(false);
            Press(game, "RetryButton");
            Assert.Equal(new[] { ("level_failed", 3), ("level_started", 3) }, Lines(log.LogPath).Skip(4));

            // The restart control starts the level again, through the same overlay.
            game.GM.OnRestartClick();
            Assert.True(game.Host.Until(() => game.Host.Engine.Find<SceneTransition>() == null, 3));
            game.Host.Frames(2);
            var lines = Lines(log.LogPath);
            // Four lines up to the win, two for the failure and its retry, one for the restart: 4
            // + 2 + 1 = 7.
            Assert.Equal(7, lines.Count);
            Assert.Equal(("level_started", 3), lines[^1]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    sealed class Broken : IAnalyticsClient
    {
        /// <summary>
        /// Raised before the throw, so a failing call still shows that it reached the client.
        /// </summary>
        public int calls;
        public void LevelStarted(int level) { calls++; throw new IOException("disk full"); }
        public void LevelCompleted(int level) { calls++; throw new IOException("disk full"); }
        public void LevelFailed(int level) { calls++; throw new IOException("disk full"); }
        public void CustomEvent(string type, int level) { calls++; throw new IOException("disk full"); }
    }

    [Fact]
    public void A_client_that_fails_never_stops_the_game_and_is_named_once()
    {
        var game = new TestGame(With(Level(), Level()), level: 2);
        var broken = new Broken();
        var errors = new StringWriter();
        game.Host.Engine.Analytics = broken;
        game.Host.Engine.Errors = errors;
        game.Start();
        game.Host.Frames(2);
        PlixAnalytics.LevelCompleted(2);
        PlixAnalytics.LevelFailed(2);
        PlixAnalytics.Event("tapped", 2);
        // One call comes from the scene's start and three from the lines above: the client is
        // still called after its first failure.
        Assert.Equal(4, broken.calls);
        Assert.NotNull(game.GM);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("disk full", lines[0]);
    }
}
