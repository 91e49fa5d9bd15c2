using GearSort.Content;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests;

/// <summary>Levels past the shipped ones: made from their number alone, sound as content, played by the game.</summary>
public class GeneratedLevelTests
{
    static readonly GameContent Shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);

    static string Text(IReadOnlyList<LevelConf> levels) => LevelWriter.File(Shipped, levels);

    [Fact]
    public void A_number_gives_the_same_level_every_time_and_it_reads_back_as_sound_content()
    {
        var first = Shipped.WithLevelsUpTo(200);
        var again = Shipped.WithLevelsUpTo(200);
        Assert.Equal(Text(first.Levels), Text(again.Levels));
        Assert.Equal(200, first.Levels.Count);

        // Written out and read back as the game reads levels.json: no fault, and the same levels.
        var faults = ContentLoader.ValidateGenerated(Shipped, 200, out var written);
        Assert.Empty(faults);
        using var folder = new Content.ContentFolder();
        File.WriteAllText(Path.Combine(folder.Dir, ContentLoader.LevelsFile), Text(written.Levels));
        var back = ContentLoader.Load(folder.Dir);
        Assert.Equal(Text(written.Levels), Text(back.Levels));
        for (int n = 47; n <= 200; n++) Assert.Equal(written.Levels[n - 1].Introduces, back.Levels[n - 1].Introduces);
    }

    [Fact]
    public void Board_size_and_stone_come_one_at_a_time_from_level_47()
    {
        var levels = Shipped.WithLevelsUpTo(400).Levels;
        int FirstWith(Func<LevelConf, bool> has) => levels.FindIndex(l => has(l)) + 1;
        Assert.Equal(LevelGenerator.IntroLarge, FirstWith(l => l.Grid == (6, 7)));
        Assert.Equal(LevelGenerator.IntroStone, FirstWith(l => l.Blocked != null));
        Assert.Equal(LevelGenerator.IntroLarger, FirstWith(l => l.Grid == (7, 8)));
        Assert.Equal(LevelGenerator.IntroSmall, FirstWith(l => l.Grid == (4, 5)));
        // The level that brings a thing brings nothing else of the kind: stone comes on the usual board.
        Assert.Null(levels[LevelGenerator.IntroStone - 1].Grid);
        foreach (int n in new[] { LevelGenerator.IntroLarge, LevelGenerator.IntroLarger, LevelGenerator.IntroSmall })
            Assert.Null(levels[n - 1].Blocked);
        Assert.Equal(Novelty.LargerBoard, levels[LevelGenerator.IntroLarge - 1].Introduces);
        Assert.Equal(Novelty.Stone, levels[LevelGenerator.IntroStone - 1].Introduces);
        Assert.Equal(Novelty.SmallerBoard, levels[LevelGenerator.IntroSmall - 1].Introduces);
        // Each kind of board keeps coming after it was introduced.
        Assert.True(levels.Skip(100).Count(l => l.Blocked != null) > 20);
        Assert.True(levels.Skip(100).Count(l => l.Grid == (4, 5)) > 10);
    }

    [Fact]
    public void Past_the_shipped_levels_the_game_plays_the_generated_level_and_the_save_keeps_its_version()
    {
        var game = new TestGame(Shipped, level: 52).Start();
        game.Host.Frames(2);
        var expected = LevelGenerator.Generate(52);
        Assert.Equal("Level 52", game.GM.levelNoText.text);
        Assert.Equal(expected.MoveCount, game.GM.MoveCount);
        Assert.Equal(expected.Goals, game.GM.CurrentLevelConf.Goals);
        Assert.Equal(expected.Blocked.Count, game.GM.gridNodes.Count(n => n.Blocked));
        Assert.Equal(LevelGenerator.Version, game.Host.Engine.Prefs.GetInt(GeneratorKey, 0));

        // The stone level's board is built as its level says: a level of 6 x 7 takes 42 cells, and the camera frames it.
        var large = new TestGame(Shipped, level: LevelGenerator.IntroLarge).Start();
        large.Host.Frames(2);
        Assert.Equal(42, large.GM.gridNodes.Count);
    }

    [Fact]
    public void A_save_that_recorded_version_1_keeps_version_1s_levels_and_a_new_one_takes_the_current()
    {
        // What version 1 made is pinned: a player part way through its levels is given the same ones by this game.
        var v1 = string.Join("\n", Enumerable.Range(47, 154).Select(n => LevelWriter.Entry(LevelGenerator.Generate(n, 1))));
        Assert.Equal(Version1Levels47To200, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(v1))));

        var old = new TestGame(Shipped, level: 60);
        old.Host.Engine.Prefs.SetInt(GeneratorKey, 1);
        old.Start();
        old.Host.Frames(2);
        Assert.Equal(LevelGenerator.Generate(60, 1).MoveCount, old.GM.CurrentLevelConf.MoveCount);
        Assert.Equal(LevelGenerator.Generate(60, 1).Goals, old.GM.CurrentLevelConf.Goals);
        Assert.Equal(1, old.Host.Engine.Prefs.GetInt(GeneratorKey, 0));

        var fresh = new TestGame(Shipped, level: 60).Start();
        fresh.Host.Frames(2);
        Assert.Equal(LevelGenerator.Generate(60).Goals, fresh.GM.CurrentLevelConf.Goals);
        Assert.Equal(2, fresh.Host.Engine.Prefs.GetInt(GeneratorKey, 0));
        Assert.NotEqual(LevelWriter.Entry(LevelGenerator.Generate(60, 1)), LevelWriter.Entry(LevelGenerator.Generate(60)));
    }

    /// <summary>SHA-256 of version 1's levels 47 to 200, one entry a line, as the game of that version made them.</summary>
    const string Version1Levels47To200 = "B781785C00FF3578C375962DDF7A6B853DE7DDC1A7240829EE9C5979A57B5401";

    [Fact]
    public void Every_check_seed_deals_the_goals_gears_and_most_levels_a_plate_more_for_each_goal()
    {
        // A deal short of a goal's gears cannot be won whatever is played; the generator draws again until none is.
        var faults = new List<string>();
        int roomy = 0;
        for (int n = 47; n <= 400; n++)
        {
            var level = LevelGenerator.Generate(n);
            var (cols, rows) = level.Grid ?? (5, 6);
            int exact = 0, spare = 0;
            for (int seed = 1; seed <= LevelGenerator.CheckSeeds; seed++)
            {
                if (ModelGame.SupplyShortfall(level, LevelGenerator.ColoursNeeded, cols, rows, new GearSort.Platform.GameRandom(seed)) != null) exact++;
                if (ModelGame.SupplyShortfall(level, LevelGenerator.ColoursNeeded, cols, rows, new GearSort.Platform.GameRandom(seed), LevelGenerator.Spare) != null) spare++;
            }
            if (exact > 0) faults.Add($"level {n}: {exact} seeds short of the goals");
            if (spare <= LevelGenerator.CheckSeeds - LevelGenerator.CheckWins) roomy++;
        }
        Assert.Empty(faults);
        // The spare plate is what the redraws look for first; the later kinds, on tighter budgets, often settle for
        // the draw that came closest.
        Assert.True(roomy > 354 / 2, $"{roomy} of 354 levels have a plate spare on all but one seed");
    }

    [Fact]
    public void A_save_from_a_generator_this_game_does_not_know_plays_the_contents_and_content_without_one_keeps_the_old_rule()
    {
        var game = new TestGame(Shipped, level: 60);
        game.Host.Engine.Prefs.SetInt(GeneratorKey, 99);
        game.Start();
        game.Host.Frames(2);
        Assert.Equal(LevelGenerator.Generate(60).Goals, game.GM.CurrentLevelConf.Goals);
        // The record is the save's: it is not overwritten by a version it did not come from.
        Assert.Equal(99, game.Host.Engine.Prefs.GetInt(GeneratorKey, 0));

        var old = new TestGame(With(Level(), Level(moves: 7)), level: 60).Start();
        old.Host.Frames(2);
        Assert.Same(old.Content.Levels[LevelEntryIndex(60, old.Content.Levels.Count)].Goals, old.GM.CurrentLevelConf.Goals);
        Assert.False(old.Host.Engine.Prefs.HasKey(GeneratorKey));
    }
}
