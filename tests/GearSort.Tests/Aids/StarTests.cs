/*
 * Covers stars from the rule to the screen: rating a win by its moves left, keeping the best in
 * the preferences, showing it in the result popup and the level list, and reading thresholds from
 * the content. StarRating is static and works on the preferences of the test's game, under the key
 * "Stars" plus the level number, so tests can plant a saved value there. The content tests edit a
 * level in a ContentFolder and load it, expecting either the parsed values or one exact error
 * message. The last class checks the thresholds suggested from simulated wins.
 */
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using GearSort.Tests.Content;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

public class StarTests
{
    [Theory]
    // Thresholds from the content: two stars from 3 moves left, three from 6.
    [InlineData(20, 3, 6, 0, 1)]
    [InlineData(20, 3, 6, 2, 1)]
    [InlineData(20, 3, 6, 3, 2)]
    [InlineData(20, 3, 6, 5, 2)]
    [InlineData(20, 3, 6, 6, 3)]
    [InlineData(20, 3, 6, 19, 3)]
    // Equal thresholds skip two stars.
    [InlineData(10, 4, 4, 3, 1)]
    [InlineData(10, 4, 4, 4, 3)]
    // None set: a fifth and two fifths of the budget, rounded up (4 and 8 of 20).
    [InlineData(20, -1, -1, 3, 1)]
    [InlineData(20, -1, -1, 4, 2)]
    [InlineData(20, -1, -1, 8, 3)]
    // An unlimited budget has no moves left to count: every win earns three.
    [InlineData(-1, -1, -1, -7, 3)]
    public void Stars_by_moves_left(int budget, int two, int three, int movesLeft, int stars)
    {
        var level = Level(moves: budget);
        // A -1 in the row leaves Stars unset, so the rating falls back to shares of the budget.
        if (two >= 0) level.Stars = new() { two, three };
        Assert.Equal(stars, StarRating.For(level, movesLeft));
    }

    [Fact]
    public void The_save_keeps_the_best_stars_of_each_level()
    {
        // The game is never started; it is built for its preference store, which the StarRating
        // calls read and write.
        var game = new TestGame(With(Level()));
        Assert.Equal(0, StarRating.Best(4));
        // Record returns true only when the stars beat the saved best: 2 over 0 does, 1 after 2
        // does not and leaves 2 in place.
        Assert.True(StarRating.Record(4, 2));
        Assert.False(StarRating.Record(4, 1));
        Assert.Equal(2, StarRating.Best(4));
        Assert.True(StarRating.Record(4, 3));
        Assert.Equal(3, StarRating.Best(4));
        Assert.Equal(0, StarRating.Best(5));
        // A value no game writes (a hand-edited save) reads as the most there is, not more.
        game.Host.Engine.Prefs.SetInt("Stars6", 9);
        Assert.Equal(3, StarRating.Best(6));
    }

    /// <summary>
    /// With 4 moves left, thresholds 2 and 5 give two stars, as 4 reaches 2 but not 5; thresholds 5
    /// and 5 give one.
    /// </summary>
    [Theory]
    // Five moves, one used by the winning drop: 4 left.
    [InlineData(1, 2, 3)]
    [InlineData(2, 5, 2)]
    [InlineData(5, 5, 1)]
    public void A_win_shows_its_stars_pops_them_in_and_keeps_the_best(int two, int three, int stars)
    {
        var level = Level(moves: 5, goals: new() { new(0, 1) }, placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((0, 3)) });
        level.Stars = new() { two, three };
        var game = Start(level);
        // A best of 2 is saved beforehand, so the one-star row shows that a poorer win does not
        // lower it, and the three-star row that a better one raises it.
        game.Host.Engine.Prefs.SetInt("Stars" + LevelNo, 2);
        game.Ready();
        game.DropInto(0);
        Assert.True(game.Host.Until(() => GameManager.GameFinished, 15), "the level was not won");

        var popup = game.Host.Engine.FindAll<ResultPopup>().Single();
        Assert.Equal(stars, popup.Stars);
        Assert.Equal(Math.Max(2, stars), StarRating.Best(LevelNo));

        // Earned stars start hidden and pop in one after another; the others show as empty from the start.
        var images = popup.starImages;
        Assert.Equal(3, images.Length);
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars ? "star" : "star_empty", images[i].sprite.name);
        // Checking the first image is enough for each row, since a win earns at least one star.
        Assert.Equal(Vector3.Zero, images[0].transform.localScale);
        // Holds the time at which each star was first seen at full size. Zero means not yet, so
        // the loop ends once all are set or after 240 frames, and the assert after it catches a
        // star that never grew.
        var grown = new double[stars];
        for (int f = 0; f < 240 && grown.Any(t => t == 0); f++)
        {
            game.Host.Frame();
            for (int i = 0; i < stars; i++)
                if (grown[i] == 0 && images[i].transform.localScale.X >= 0.999f) grown[i] = game.Host.Engine.Clock.unscaledTimeExact;
        }
        Assert.All(grown, t => Assert.NotEqual(0, t));
        // The range is centred on 0.15 seconds between stars, with slack because sizes are sampled
        // once a frame. With one star there is no gap to check.
        for (int i = 1; i < stars; i++) Assert.InRange(grown[i] - grown[i - 1], 0.13, 0.17);

        // The stars are reported with the completion, when the player answers the popup.
        var events = ((RecordingAnalytics)game.Host.Engine.Analytics).Events;
        Assert.DoesNotContain(events, e => e.evt.StartsWith("stars_"));
        game.Tap(game.Control("NextButton"));
        // The array comparison also fixes the order: completion first, then the stars. Starts of
        // levels are filtered out as they are not under test.
        Assert.Equal(new[] { ("level_completed", LevelNo), ("stars_" + stars, LevelNo) },
            events.Where(e => e.evt != "level_started").ToArray());
    }

    [Fact]
    public void The_level_list_shows_the_best_stars_of_won_levels_only()
    {
        var game = new TestGame(With(Level())).Start();
        // Levels 1 and 2 get a saved best and level 3 none. A level without stars hides its
        // images, while a won one shows the unearned stars as empty.
        game.Host.Engine.Prefs.SetInt("Stars1", 3);
        game.Host.Engine.Prefs.SetInt("Stars2", 1);
        game.Host.Frames(2);
        LevelSelector.Show();
        game.Host.Frames(2);
        var items = game.Host.Engine.Find<LevelSelector>().items;
        Assert.Equal(new[] { 3, 1, 0 }, items.Take(3).Select(i => i.BestStars));
        Assert.Equal(new[] { "star", "star", "star" }, items[0].starImages.Select(s => s.sprite.name));
        Assert.Equal(new[] { "star", "star_empty", "star_empty" }, items[1].starImages.Select(s => s.sprite.name));
        Assert.All(items[2].starImages, s => Assert.False(s.gameObject.activeSelf));
    }

    /// <summary>
    /// Each row breaks one rule: the count of numbers, their order, their range, or the type. In
    /// the second, three stars would ask for 2 moves left and two stars for 5.
    /// </summary>
    [Theory]
    [InlineData("[3]", "levels.json: level 2: Stars: holds 1 numbers, expected 2 (moves left for two stars, then for three)")]
    [InlineData("[5, 2]", "levels.json: level 2: Stars: three stars (2 moves left) must ask at least as much as two (5)")]
    [InlineData("[-1, 3]", "levels.json: level 2: Stars[0]: -1 is out of range (0 and more)")]
    [InlineData("\"lots\"", "levels.json: level 2: Stars: expected a list, found the text \"lots\"")]
    public void Broken_star_thresholds_name_the_level_and_the_fault(string json, string message)
    {
        using var folder = new ContentFolder();
        folder.EditLevel(2, l => { l["MoveCount"] = 30; l["Stars"] = System.Text.Json.Nodes.JsonNode.Parse(json); });
        Assert.Equal(message, Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir)).Message);
    }

    [Theory]
    [InlineData("UndoCount", "-1", "levels.json: level 3: UndoCount: -1 is out of range (0 to 99)")]
    [InlineData("HintCount", "\"many\"", "levels.json: level 3: HintCount: expected a whole number, found the text \"many\"")]
    public void Broken_allowances_name_the_level_and_the_fault(string field, string json, string message)
    {
        using var folder = new ContentFolder();
        folder.EditLevel(3, l => l[field] = System.Text.Json.Nodes.JsonNode.Parse(json));
        Assert.Equal(message, Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir)).Message);
    }

    [Fact]
    public void Allowances_and_thresholds_are_read_and_default_when_left_out()
    {
        using var folder = new ContentFolder();
        // EditLevel counts levels from 1 and Levels from 0, so level 2 is read back as Levels[1].
        // An UndoCount of 0 is a valid value, not a missing one.
        folder.EditLevel(2, l => { l["UndoCount"] = 0; l["HintCount"] = 7; l["MoveCount"] = 30; l["Stars"] = System.Text.Json.Nodes.JsonNode.Parse("[4, 9]"); });
        folder.EditLevel(3, l => { l.Remove("UndoCount"); l.Remove("HintCount"); l.Remove("Stars"); });
        var c = ContentLoader.Load(folder.Dir);
        Assert.Equal(0, c.Levels[1].UndoCount);
        Assert.Equal(7, c.Levels[1].HintCount);
        Assert.Equal(new[] { 4, 9 }, c.Levels[1].Stars);
        // Left-out fields load as null rather than 0, which keeps "not given" apart from an
        // allowance of none.
        Assert.Null(c.Levels[2].UndoCount);
        Assert.Null(c.Levels[2].HintCount);
        Assert.Null(c.Levels[2].Stars);
    }
}

public class StarSuggestionTests
{
    /// <summary>
    /// For wins keeping 1 to 10 moves, the fifth value gives 5 and the eighth gives 8. The second
    /// row shuffles the same numbers, so the order of the wins must not matter. In the row of three
    /// zeros and a 1, the middle value 0 is raised to 1.
    /// </summary>
    [Theory]
    // Two stars for what half the wins keep, three for what the best fifth keeps.
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 5, 8)]
    [InlineData(new[] { 10, 1, 9, 2, 8, 3, 7, 4, 6, 5 }, 5, 8)]
    // Wins that all keep the same: equal thresholds, so such a win earns three.
    [InlineData(new[] { 10, 10, 10 }, 10, 10)]
    // Wins with nothing left still ask for one move left for two stars.
    [InlineData(new[] { 0, 0, 0, 1 }, 1, 1)]
    [InlineData(new[] { 4 }, 4, 4)]
    public void Thresholds_come_from_the_moves_the_wins_kept(int[] movesLeft, int two, int three)
    {
        Assert.Equal((two, three), GearSort.Cli.Simulation.LevelStats.SuggestStars(movesLeft.ToList()));
    }

    /// <summary>
    /// An empty list gives null instead of a pair, so a caller has to check for it before using the
    /// thresholds.
    /// </summary>
    [Fact]
    public void No_wins_suggest_nothing() => Assert.Null(GearSort.Cli.Simulation.LevelStats.SuggestStars(new List<int>()));
}
