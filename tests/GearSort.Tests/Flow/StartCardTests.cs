/*
 * Opens games at chosen levels and checks which start cards appear, in what order, and what the
 * preference store remembers of them. Game builds fourteen levels with a journey of two chapters
 * and three intro cards, lets the test seed the preferences, and only then starts. Card finds the
 * card now open, or null, and Answer taps it away, which may bring up the next one. What has been
 * shown is kept in the engine's Prefs, so a case about an earlier visit must write its keys before
 * the game starts.
 */
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.Flow.FlowSupport;

namespace GearSort.Tests.Flow;

/// <summary>The cards a level opens with: a chapter finished, something new explained; each once.</summary>
public class StartCardTests
{
    /// <summary>
    /// The second chapter's theme, with its own backdrop and table colours, so an assertion on
    /// either shows that the next room is in place and not Theme.Default.
    /// </summary>
    static readonly Theme Green = Theme.Default with { BackdropTop = new Color(0.9f, 0.97f, 0.9f), Table = new Color(0.7f, 0.82f, 0.68f) };

    /// <summary>
    /// The stored level counts from 1 while the array counts from 0: a novelty goes on levels[12],
    /// which is the level opened by stored: 13. The stone card carries level 0 and a novelty, so it
    /// is matched by what a level introduces and not by a level number.
    /// </summary>
    static TestGame Game(int stored, Action<IPreferenceStore> save = null, string novelty = null)
    {
        var levels = Enumerable.Range(0, 14).Select(i => Level(moves: 100 + i)).ToArray();
        if (novelty != null) levels[12].Introduces = novelty;
        var content = With(levels);
        content.Journey = new JourneyContent
        {
            Chapters = { new Chapter("Attic", Theme.Default), new Chapter("Garden", Green) },
            Intros =
            {
                new IntroCard("any-colour", 3, IntroIcons.AnyColour, "Any colour", "The star goal counts every colour without a goal of its own."),
                new IntroCard("new-blue", 11, IntroIcons.Colour(4), "New colour", "Blue gears join the game."),
                new IntroCard("stone", 0, IntroIcons.Stone, "Stone cells", "Stone holds no plate.", GameManager.Novelty.Stone),
            },
        };
        var game = new TestGame(content, level: stored);
        // Runs between construction and Start, so the level already finds the seeded keys when it
        // decides on its cards.
        save?.Invoke(game.Host.Engine.Prefs);
        game.Start();
        game.Host.Frames(2);
        return game;
    }

    static StartCard Card(TestGame g) => g.Host.Engine.Find<StartCard>();

    static void Answer(TestGame g)
    {
        // Once the card has popped in.
        g.Host.Seconds(0.4);
        // The button is looked up on the card open at this moment, so calling Answer with no card
        // fails here. The wait after the tap gives this card time to go and a following one time
        // to open.
        g.Host.Tap(Centre(Card(g).insideBgr.transform.Find("ContinueButton").gameObject.GetComponent<Image>()));
        g.Host.Seconds(0.4);
    }

    [Fact]
    public void A_level_that_brings_something_new_explains_it_once_before_play_and_the_board_waits()
    {
        var game = Game(stored: 3);
        var card = Card(game);
        Assert.NotNull(card);
        Assert.Equal("Any colour", card.titleText.text);
        Assert.Equal(IntroIcons.AnyColour, card.Showing.Icon);
        Assert.True(card.icon.gameObject.activeSelf);
        Assert.False(card.backdropSwatch.gameObject.activeSelf);
        // The sentence whole, broken where the card's box needs it as it is drawn (TextFitTests measures that).
        Assert.True(card.bodyText.wrap);
        Assert.Equal(Texts.Get("intro.any-colour.text"), card.bodyText.text);
        // While the card is up both the engine's clock and the placing of plates are held; the
        // same two are checked again after the answer, so neither may stay stopped.
        Assert.True(game.Host.Engine.Clock.IsPaused);
        Assert.False(Placement(game).canPlay);

        Answer(game);
        Assert.Null(Card(game));
        Assert.False(game.Host.Engine.Clock.IsPaused);
        Assert.True(Placement(game).canPlay);
        Assert.Equal(1, game.Host.Engine.Prefs.GetInt(StartCard.SeenPrefix + "any-colour"));

        // Seen: the same level again opens without it.
        var before = game.GM;
        SceneTransition.Reload(0f);
        // The reload is over only when another GameManager has replaced the old one and the
        // transition object is gone. Looking for a card earlier could pass merely because the
        // level had not opened yet.
        Assert.True(game.Host.Until(() => GameManager.Instance != before && game.Host.Engine.Find<SceneTransition>() == null, 5));
        game.Host.Frames(2);
        Assert.Null(Card(game));
    }

    [Fact]
    public void Finishing_a_chapter_shows_its_moment_with_the_next_room_before_the_next_level_and_its_card()
    {
        var game = Game(stored: 10);
        Assert.Null(Card(game));
        // Level 10 is the first chapter's last, so winning it leads to level 11 in the second
        // chapter, which also has the "new-blue" card. Two cards are therefore due, one after the
        // other.
        WinAndGoOn(game);

        // Level 11 in the new room, the chapter's moment over it first.
        Assert.Equal(Green.BackdropTop, Camera.main.backgroundColor);
        var card = Card(game);
        Assert.Equal(StartCard.Kind.ChapterComplete, card.Showing.Kind);
        Assert.Equal("Chapter 1 complete!", card.titleText.text);
        Assert.Equal("Attic", card.subtitleText.text);
        // The text may be broken into lines to suit the card, so line breaks are read as spaces
        // before comparing.
        Assert.Equal("Next: Chapter 2 \u00b7 Garden", card.bodyText.text.Replace("\n", " "));
        Assert.Equal(Green.Table, card.tableSwatch.color);
        Assert.Equal("Continue", card.buttonText.text);
        // Then the level's own card.
        Answer(game);
        Assert.Equal("New colour", Card(game).titleText.text);
        Assert.Equal("Play", Card(game).buttonText.text);
        Answer(game);
        Assert.Null(Card(game));
        Assert.Equal(1, game.Host.Engine.Prefs.GetInt(StartCard.ChapterShownKey));
    }

    [Theory]
    // A save past the moment, or one that never won the chapter's last level, opens the chapter without it.
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void The_chapter_moment_comes_once_and_only_after_the_chapter_s_last_level_is_won(bool shownBefore, bool gateWon, bool shows)
    {
        var game = Game(stored: 11, prefs =>
        {
            prefs.SetInt(Progress.HighestKey, 11);
            // Level 11 has a card of its own; marking it seen leaves the chapter's moment as the
            // only card that can open, so finding any card answers the question.
            prefs.SetInt("IntroSeen_new-blue", 1);
            if (shownBefore) prefs.SetInt(StartCard.ChapterShownKey, 1);
            if (gateWon) prefs.SetInt(Progress.WonKey(10), 1);
        });
        Assert.Equal(shows, Card(game) != null);
    }

    [Fact]
    public void A_card_for_what_a_level_introduces_opens_the_level_that_brings_it()
    {
        // Without the novelty, level 13 opens with no card, which shows that the card below comes
        // from Introduces alone.
        Assert.Null(Card(Game(stored: 13)));
        var game = Game(stored: 13, novelty: GameManager.Novelty.Stone);
        Assert.Equal("Stone cells", Card(game).titleText.text);
        Assert.Equal(IntroIcons.Stone, Card(game).Showing.Icon);
    }

    [Fact]
    public void The_daily_level_opens_without_cards()
    {
        var game = new TestGame(With(), level: 3);
        // The intro is set for level 3 and the stored level is 3, so an ordinary start would have
        // a card to show; its absence is due to the daily level.
        game.Content.Journey = new JourneyContent { Intros = { new IntroCard("x", 3, IntroIcons.AnyColour, "X", "Y.") } };
        GearSort.Content.GameScene.Install(game.Host.Engine, game.Content);
        // Set inside the engine's scope and before Start, so the level is already the daily one
        // when it opens.
        using (game.Host.Engine.Enter()) DailyLevel.Playing = new DateOnly(2026, 12, 25);
        game.Start();
        game.Host.Frames(2);
        Assert.Null(Card(game));
    }
}
