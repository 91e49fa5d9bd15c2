/*
 * Checks the daily level at three depths: the level built for a date, the streak computed from
 * stored wins, and the whole round through the screens. The first two call DailyLevel and
 * DailyProgress directly with fixed dates. The play tests start a game whose calendar is replaced,
 * open the daily screen from the journey, win or lose by showing the result popup, and wait for
 * the scene to change. Wins and money stay in the game's preferences between rounds, so the order
 * of rounds within a test matters.
 */
using GearSort.Content;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.Flow.FlowSupport;

namespace GearSort.Tests.Flow;

/// <summary>The daily level: the same for everyone on a date, its own streak and calendar, and the journey left as it was.</summary>
public class DailyTests
{
    /// <summary>
    /// A fixed date stands for today, so no result depends on the day the tests run.
    /// </summary>
    static readonly DateOnly Christmas = new(2026, 12, 25);

    /// <summary>
    /// Turns a level into text so that two separately built ones compare by value. It covers moves,
    /// colours, goals, grid and blocked cells, with a null Blocked read as empty; plates are not in
    /// it.
    /// </summary>
    static string Describe(GameManager.LevelConf l) =>
        $"{l.MoveCount} {l.MaxCakeCountPerPlate} {l.UniqueColorProb} [{string.Join(",", l.AvailableColors)}] " +
        $"[{string.Join(",", l.Goals.Select(g => g.ColorId + "x" + g.ColorAmount))}] {l.Grid} [{string.Join(",", l.Blocked ?? new())}]";

    // Without a generator the day mixes the shipped levels; with one, it is a generated level in the day's colours.
    [Theory]
    [InlineData(0)]
    [InlineData(LevelGenerator.Version)]
    public void A_date_gives_the_same_level_every_time_and_other_dates_give_others_all_of_them_sound(int generator)
    {
        var shipped = ContentLoader.Load(ContentLoader.DefaultDirectory).Levels;
        // Loaded a second time so that the two builds share no level objects: equal text must come
        // from the date and the content alone.
        var again = ContentLoader.Load(ContentLoader.DefaultDirectory).Levels;
        Assert.Equal(Describe(DailyLevel.Build(Christmas, shipped, generator)), Describe(DailyLevel.Build(Christmas, again, generator)));

        var year = Enumerable.Range(0, 366).Select(i => Christmas.AddDays(i)).Select(d => Describe(DailyLevel.Build(d, shipped, generator))).ToList();
        Assert.NotEqual(year[0], year[1]);
        // Not a handful of levels over and over: most days of a year differ from every other.
        Assert.True(year.Distinct().Count() > 300, $"{year.Distinct().Count()} different levels in a year");

        // Every day's level is one the reader would take: its goals' colours come to the board.
        foreach (var d in Enumerable.Range(0, 60).Select(i => Christmas.AddDays(i)))
        {
            var l = DailyLevel.Build(d, shipped, generator);
            Assert.Null(l.Introduces);
            // A goal's colour can reach the board in three ways: among the available colours, on a
            // plate placed beforehand, or on a preset plate. Goals with a negative ColorId name no
            // colour to look for and are left out of the check below.
            var brought = l.AvailableColors.Concat(l.PrePlacedPlates.SelectMany(p => p.Plate.Entry).Concat(l.PresettedPlates.SelectMany(p => p.Entry)).Select(e => e.ColorID));
            Assert.All(l.Goals.Where(g => g.ColorId >= 0), g => Assert.Contains(g.ColorId, brought));
            Assert.All(l.AvailableColors, c => Assert.InRange(c, 0, 8));
            // No two goals may share a ColorId, and -1 too may appear only once.
            Assert.Equal(l.Goals.Select(g => g.ColorId).Distinct().Count(), l.Goals.Count);
            // A -1 goal needs an available colour that no other goal claims. With colours 1, 2, 3
            // and goals 1 and -1, colour 2 satisfies this; with colours 1 and 2 and goals 1, 2 and
            // -1, nothing does.
            if (l.Goals.Any(g => g.ColorId == -1))
                Assert.Contains(l.AvailableColors, c => l.Goals.All(g => g.ColorId != c));
        }
    }

    [Theory]
    // Days won, as offsets from today (0 = today); the streak they make.
    [InlineData("", 0)]
    [InlineData("0", 1)]
    [InlineData("-1", 1)]              // not yet played today: yesterday's streak stands
    [InlineData("0,-1,-2", 3)]
    [InlineData("-1,-2,-3", 3)]
    [InlineData("0,-1,-3,-4", 2)]     // the day missed two days ago ends it
    [InlineData("-2,-3", 0)]          // yesterday missed
    public void The_streak_counts_days_in_a_row_and_a_missed_day_resets_it(string won, int streak)
    {
        var prefs = new MemoryPreferenceStore();
        // Empty entries are dropped before int.Parse, so the "" case records no win at all. The
        // days are stored newest first here, so the streak must not rely on the order in which
        // wins arrive.
        foreach (var d in won.Split(',', StringSplitOptions.RemoveEmptyEntries)) DailyProgress.Won(prefs, Christmas.AddDays(int.Parse(d)), 2);
        Assert.Equal(streak, DailyProgress.Streak(prefs, Christmas));
    }

    static TestGame Game(int stored, DateOnly today)
    {
        // Each level has its own move count, 100 to 113, which keeps their descriptions apart.
        var content = With(Enumerable.Range(0, 14).Select(i => Level(moves: 100 + i)).ToArray());
        content.Journey = new JourneyContent { DailyReward = 30 };
        var game = new TestGame(content, level: stored);
        // The calendar is set inside the engine's scope and before Start, so the first scene
        // already sees the test's date.
        using (game.Host.Engine.Enter()) DailyLevel.SetCalendar(() => today);
        game.Start();
        game.Host.Frames(2);
        return game;
    }

    static DailyScreen OpenDaily(TestGame game)
    {
        LevelSelector.Show();
        game.Host.Seconds(0.5);
        var journey = game.Host.Engine.Find<LevelSelector>();
        game.Host.Tap(Centre(journey.insideBgr.transform.Find("DailyButton").gameObject.GetComponent<Image>()));
        game.Host.Seconds(0.4);
        return game.Host.Engine.Find<DailyScreen>();
    }

    static void PlayAndWin(TestGame game, DailyScreen daily)
    {
        // Taken before the tap, because the scene change is recognised by GameManager.Instance no
        // longer being this one. The transition must be gone as well before the new scene is
        // checked.
        var before = game.GM;
        game.Host.Tap(Centre(daily.insideBgr.transform.Find("PlayButton").gameObject.GetComponent<Image>()));
        Assert.True(game.Host.Until(() => GameManager.Instance != before && game.Host.Engine.Find<SceneTransition>() == null, 5));
        game.Host.Frames(2);
        Assert.True(DailyLevel.IsPlaying);
        Assert.StartsWith("Daily", game.GM.levelNoText.text);
        ResultPopup.Show(true);
        game.Host.Seconds(1.6);
        // The daily scene has a manager of its own, so the reference is taken again; with the old
        // one the wait for the way back could not tell the two scenes apart.
        before = game.GM;
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Host.Until(() => GameManager.Instance != before && game.Host.Engine.Find<SceneTransition>() == null, 5));
        game.Host.Frames(2);
    }

    [Fact]
    public void The_daily_level_is_reached_from_the_journey_pays_once_a_day_and_leaves_the_journey_where_it_was()
    {
        var today = Christmas;
        var game = Game(stored: 6, today);
        var prefs = game.Host.Engine.Prefs;
        prefs.SetInt(Progress.HighestKey, 6);
        var daily = OpenDaily(game);
        Assert.Equal(0, daily.Streak);
        Assert.Equal(30, daily.cells.Count);
        Assert.Equal(today, daily.cells[^1].Day);
        Assert.True(daily.cells[^1].todayRing.activeSelf);
        Assert.Equal("Win today: +30 coins", daily.rewardText.text);

        PlayAndWin(game, daily);
        // Back on the journey's level, which did not move; the day's stars and reward are kept.
        Assert.False(DailyLevel.IsPlaying);
        Assert.Equal("Level 6", game.GM.levelNoText.text);
        Assert.Equal(6, GameManager.selectedIndex);
        Assert.Equal(6, Progress.HighestReached(prefs));
        Assert.False(Progress.IsWon(prefs, 6));
        Assert.True(DailyProgress.IsWon(prefs, today));
        // The exact sum is remembered after the first win; the second win must leave it unchanged,
        // which rules out any further payment and not just another 30.
        int money = prefs.GetInt("money");
        Assert.True(money >= 30);

        // Won again the same day: a better result is kept, the reward is not paid twice.
        daily = OpenDaily(game);
        Assert.Equal(1, daily.Streak);
        Assert.Equal("Play again", daily.playText.text);
        PlayAndWin(game, daily);
        Assert.Equal(money, prefs.GetInt("money"));
    }

    [Fact]
    public void The_streak_follows_the_calendar_in_play_and_a_missed_day_starts_it_again()
    {
        var day = Christmas;
        var game = Game(stored: 3, day);
        // Game captured its own copy of the date as a parameter. This second calendar reads the
        // local variable, so moving day forward below moves the game's today too.
        using (game.Host.Engine.Enter()) DailyLevel.SetCalendar(() => day);
        // Reads the streak from the screen, then closes the daily screen and the journey under it,
        // with time for each to go, so that the next OpenDaily starts from the board.
        int Streak() { var d = OpenDaily(game); int s = d.Streak; d.hideClass(); game.Host.Seconds(0.4); game.Host.Engine.Find<LevelSelector>().hideClass(); game.Host.Seconds(0.4); return s; }
        void Win() { PlayAndWin(game, OpenDaily(game)); }

        Win();
        day = day.AddDays(1);
        Assert.Equal(1, Streak());
        Win();
        Assert.Equal(2, Streak());
        day = day.AddDays(2);       // a day missed
        Assert.Equal(0, Streak());
        Win();
        Assert.Equal(1, Streak());
        var calendar = DailyProgress.Calendar(game.Host.Engine.Prefs, day);
        // Won on the 25th, 26th and 28th: the last four days, oldest first, read won, won, missed,
        // won.
        Assert.Equal(new[] { true, true, false, true }, calendar.TakeLast(4).Select(c => c.stars > 0));
    }

    [Fact]
    public void A_lost_daily_level_is_tried_again_and_the_same_date_plays_the_same_board()
    {
        var game = Game(stored: 2, Christmas);
        var daily = OpenDaily(game);
        var before = game.GM;
        daily.OnPlayClick();
        Assert.True(game.Host.Until(() => GameManager.Instance != before && game.Host.Engine.Find<SceneTransition>() == null, 5));
        var first = Describe(game.GM.CurrentLevelConf);
        Assert.Equal(Describe(DailyLevel.Build(Christmas, game.Content.Levels)), first);
        ResultPopup.Show(false);
        game.Host.Seconds(1.6);
        Assert.Equal("Daily level failed", game.Host.Engine.Find<ResultPopup>().failTitleText.text);
        before = game.GM;
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Host.Until(() => GameManager.Instance != before && game.Host.Engine.Find<SceneTransition>() == null, 5));
        Assert.True(DailyLevel.IsPlaying);
        // The retry must rebuild the same board from the date, while the journey's selected level
        // stays at the stored 2.
        Assert.Equal(first, Describe(game.GM.CurrentLevelConf));
        Assert.Equal(2, GameManager.selectedIndex);
        Assert.False(DailyProgress.IsWon(game.Host.Engine.Prefs, Christmas));
    }
}
