/*
 * Checks how levels are grouped into chapters, how a chapter's theme dresses the scene, and how
 * the journey screen shows progress. Most tests build content with three chapters of ten short
 * levels, start a game at a stored level, open the LevelSelector and read its items, banners and
 * end node. The number of levels against the stored level decides the case: inside the path, past
 * its end, or carried on by the generator. Preferences must be written before the game starts,
 * which Start does through its save callback.
 */
using GearSort.Content;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Flow;

/// <summary>The journey: chapters and their rooms, the path of nodes, and saves from before it.</summary>
public class JourneyTests
{
    /// <summary>
    /// The tint enters all four colours and the key the music, so each room differs in everything
    /// the tests compare and a wrong chapter's theme cannot pass.
    /// </summary>
    static Theme Room(float tint, int key) => new(
        new Color(0.95f, 0.95f, tint), new Color(0.9f, 0.9f, tint), new Color(0.97f, tint, 0.97f), new Color(tint, 0.8f, 0.7f), new MusicVariant(key, "bell"));

    /// <summary>Three chapters of ten, each its own room.</summary>
    static GameContent Chaptered(int levels)
    {
        // Level n has 99 + n moves, so a move count tells which level is loaded: 119 means level
        // 20.
        var content = With(Enumerable.Range(0, levels).Select(i => Level(moves: 100 + i)).ToArray());
        content.Journey = new JourneyContent
        {
            Chapters = { new Chapter("Attic", Room(0.9f, 0)), new Chapter("Cellar", Room(0.8f, 3)), new Chapter("Roof", Room(0.7f, -2)) },
        };
        return content;
    }

    static TestGame Start(GameContent content, int stored, Action<IPreferenceStore> save = null)
    {
        var game = new TestGame(content, level: stored);
        // Runs before the scene starts, so the first scene already sees the saved values.
        save?.Invoke(game.Host.Engine.Prefs);
        game.Start();
        game.Host.Frames(2);
        return game;
    }

    /// <summary>
    /// The rows sit on the chapter borders: 10 is still chapter 1 and 11 opens chapter 2. Level 31
    /// is past the three named chapters, so the rooms come round again: chapter 4 takes the first
    /// room, and its name gains a 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Chapter 1 · Attic")]
    [InlineData(10, 0, "Chapter 1 · Attic")]
    [InlineData(11, 1, "Chapter 2 · Cellar")]
    [InlineData(30, 2, "Chapter 3 · Roof")]
    [InlineData(31, 0, "Chapter 4 · Attic 2")]
    public void A_level_plays_in_its_chapter_s_room_and_the_pieces_stay_as_they_are(int level, int room, string title)
    {
        var content = Chaptered(40);
        var game = Start(content, level);
        var theme = content.Journey.Chapters[room].Theme;
        Assert.Equal(title, content.Journey.Title(content.Journey.ChapterIndex(level)));
        var cam = Camera.main;
        Assert.Equal(theme.BackdropTop, cam.backgroundColor);
        Assert.Equal(theme.BackdropBottom, cam.backgroundBottom);
        Assert.All(game.GM.gridNodes, n => Assert.Equal(theme.Board, n.MeshRenderer.material.color));
        Assert.Equal(theme.Table, game.Host.Engine.Find<BoardFraming>().TableMaterial.color);
        Assert.Equal(theme.Music, ((RecordingAudio)game.Host.Engine.Audio).Music);
        // The room is the scene's own: the shared tile of every other world keeps its colour.
        Assert.Equal(Theme.Default.Board, GameScene.TileMaterial.color);
        // The piece materials must match the content's own: a room recolours the board, the table
        // and the backdrop, not the pieces.
        Assert.Equal(content.Config.materials.Select(m => m.color), game.GM.config.materials.Select(m => m.color));
    }

    [Fact]
    public void Content_without_chapters_keeps_the_old_room()
    {
        var game = Start(With(), 5);
        Assert.Equal(Theme.Default.BackdropTop, Camera.main.backgroundColor);
        // Same, not Equal: without chapters the scene uses the shared materials themselves and no
        // tinted copies.
        Assert.Same(GameScene.TileMaterial, game.GM.gridNodes[0].MeshRenderer.material);
        Assert.Same(GameScene.TableMaterial, game.Host.Engine.Find<BoardFraming>().TableMaterial);
    }

    static LevelSelector OpenJourney(TestGame game)
    {
        LevelSelector.Show();
        game.Host.Seconds(0.6);
        return game.Host.Engine.Find<LevelSelector>();
    }

    [Fact]
    public void An_old_save_opens_on_the_journey_at_its_level_with_every_level_below_it_won()
    {
        // A save from before the journey: only the stored level and the money.
        var game = Start(Chaptered(30), 23, prefs => prefs.SetInt("money", 40));
        var journey = OpenJourney(game);

        var current = journey.CurrentItem;
        Assert.Equal(23, current.Index);
        Assert.True(current.gameObject.activeSelf);
        // In the window's upper half.
        float y = current.transform.position.Y - journey.viewport.transform.position.Y;
        // The viewport's size is in its own units, so half its height is multiplied by the world
        // scale before it is compared with y, a difference of world positions.
        Assert.InRange(y, 0f, journey.viewport.size.Y / 2f * journey.viewport.transform.lossyScale.Y);
        Assert.True(current.transform.localScale.X > 1f);

        // Indexes start at 1, so Take(22) covers levels 1 to 22 and Skip(23) starts at 24. Level
        // 23, the current one, belongs to neither group.
        Assert.All(journey.items.Take(22), i => Assert.Equal(LevelSelectorItem.Mark.Passed, i.State));
        Assert.All(journey.items.Skip(23), i => Assert.Equal(LevelSelectorItem.Mark.Locked, i.State));
        Assert.Equal(new[] { "Chapter 1 · Attic", "Chapter 2 · Cellar", "Chapter 3 · Roof" }, journey.banners.Select(b => b.Title));
        // With 22 levels won, chapters 1 and 2 (levels 1 to 20) are complete, while chapter 3
        // still has 23 to 30 to go.
        Assert.Equal(new[] { true, true, false }, journey.banners.Select(b => b.Done));
        Assert.True(journey.banners.All(b => b.Open));
        // Each chapter's last node is its gate.
        Assert.Equal(new[] { 10, 20, 30 }, journey.items.Where(i => i.IsGate).Select(i => i.Index));
        Assert.Equal(40, game.Host.Engine.Prefs.GetInt("money"));
        Assert.False(journey.EndNode.Open);
    }

    [Fact]
    public void Past_the_last_level_the_journey_stands_on_its_closing_node_and_the_old_rule_still_plays()
    {
        var game = Start(Chaptered(30), 31);
        // The old rule for a stored level past the end: the eleventh level from the end, level 20.
        Assert.Equal(119, game.GM.CurrentLevelConf.MoveCount);
        var journey = OpenJourney(game);
        Assert.Null(journey.CurrentItem);
        Assert.True(journey.EndNode.Open);
        Assert.True(journey.EndNode.gameObject.activeSelf);
        Assert.Equal("More levels coming", journey.EndNode.Title);
        Assert.All(journey.items, i => Assert.Equal(LevelSelectorItem.Mark.Passed, i.State));
        // The keys start on the last level, the nearest thing to play.
        Assert.Equal(30, journey.GetComponent<FocusNavigator>().Focused.GetComponent<LevelSelectorItem>().Index);
    }

    [Fact]
    public void With_generated_levels_the_path_goes_on_to_the_reached_chapter_s_gate_and_has_no_closing_node()
    {
        var content = Chaptered(30);
        content.Generator = LevelGenerator.Version;
        // The stored level and the highest level reached are both 34, four past the 30 levels in
        // the content, so the path must reach into generated ones.
        var game = Start(content, 34, prefs => prefs.SetInt(Progress.HighestKey, 34));
        var journey = OpenJourney(game);
        // Level 34 is in chapter 4: its nodes run to its gate, 40; the ones after 34 are locked.
        Assert.Equal(40, journey.items.Count);
        Assert.Null(journey.EndNode);
        Assert.Equal(34, journey.CurrentItem.Index);
        Assert.Equal(new[] { 10, 20, 30, 40 }, journey.items.Where(i => i.IsGate).Select(i => i.Index));
        Assert.All(journey.items.Skip(34), i => Assert.Equal(LevelSelectorItem.Mark.Locked, i.State));
        Assert.Equal("Chapter 4 · Attic 2", journey.banners[3].Title);
    }

    [Fact]
    public void The_journey_opens_over_a_result_so_that_its_choice_can_lead_there()
    {
        var game = Start(Chaptered(12), 3);
        ResultPopup.Show(false);
        game.Host.Seconds(1.6);
        var journey = OpenJourney(game);
        Assert.NotNull(journey);
        // Being drawn above the result is not enough: the journey must also be the top popup for
        // the keys, or they would still go to the result.
        Assert.True(journey.GetComponent<Canvas>().sortingOrder > game.Host.Engine.Find<ResultPopup>().GetComponent<Canvas>().sortingOrder);
        Assert.True(journey.GetComponent<FocusNavigator>().IsTop());
    }
}
