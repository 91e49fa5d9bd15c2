/*
 * Drives the level list as a player would: opens it from the game screen, scrolls it, presses
 * entries and closes it, then checks the marks, the stored level and the scene change. Most tests
 * start with Game, which starts a game at a stored level, and Open, which taps the button and
 * waits for the panel. The marks depend on the preferences the game starts with, so those are
 * prepared before Start. Levels count from 1 while items counts from 0, so level n is items[n -
 * 1].
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.Flow.FlowSupport;

namespace GearSort.Tests.Flow;

public class LevelSelectorTests
{
    /// <summary>
    /// Gives null once the list is destroyed, which the closing tests check for, so it is looked up
    /// afresh each time.
    /// </summary>
    static LevelSelector Selector(HeadlessHost host) => host.Engine.Find<LevelSelector>();

    /// <summary>
    /// Level i of the array gets 100 + i moves, so the move count tells which level was really
    /// loaded: level 7 has 106. The stored level counts from 1.
    /// </summary>
    static TestGame Game(int levels, int stored)
    {
        var list = Enumerable.Range(0, levels).Select(i => Level(moves: 100 + i)).ToArray();
        var game = new TestGame(With(list), level: stored).Start();
        game.Host.Frames(2);
        return game;
    }

    /// <summary>
    /// Goes through the real button, so it also needs the game screen to be up and the button free
    /// to tap. The selector exists straight after the tap; the 0.4 seconds let its opening finish,
    /// so that positions and scale are final when it is returned.
    /// </summary>
    static LevelSelector Open(TestGame game)
    {
        var button = GameObject.Find("LevelsButton");
        Assert.NotNull(button);
        game.Host.Tap(Centre(button.GetComponent<Image>()));
        var selector = Selector(game.Host);
        Assert.NotNull(selector);
        game.Host.Seconds(0.4);
        return selector;
    }

    [Fact]
    public void The_control_on_the_game_screen_opens_one_entry_per_level_marked_against_the_stored_level()
    {
        var game = Game(levels: 12, stored: 5);
        var selector = Open(game);
        Assert.Equal("LevelSelector", selector.gameObject.name);
        // Open has waited for the animation, so the panel must be at full size and the backdrop at
        // its final 0.7.
        Assert.Equal(Vector3.One, selector.insideBgr.transform.localScale);
        Assert.Equal(0.7f, selector.bgr.color.a, 3);

        Assert.Equal(12, selector.items.Count);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "LEVEL\n" + i), selector.items.Select(i => i.titleText.text));
        // With level 5 stored, indexes 0 to 3 are levels 1 to 4, all passed, and index 4 is level
        // 5 itself.
        Assert.All(selector.items.Take(4), i => Assert.Equal(LevelSelectorItem.Mark.Passed, i.State));
        Assert.Equal(LevelSelectorItem.Mark.Current, selector.items[4].State);
        // Levels not reached yet are locked.
        Assert.All(selector.items.Skip(5), i => Assert.Equal(LevelSelectorItem.Mark.Locked, i.State));
        Assert.True(selector.items[0].passedMark.activeSelf);
        Assert.False(selector.items[4].passedMark.activeSelf);
        Assert.NotEqual(selector.items[4].background.color, selector.items[5].background.color);

        // A second press of the control while the list is up opens nothing more.
        LevelSelector.Show();
        Assert.Single(game.Host.Engine.FindAll<LevelSelector>());
    }

    [Fact]
    public void A_press_on_a_locked_level_says_which_win_opens_it_and_changes_nothing()
    {
        var game = Game(levels: 12, stored: 5);
        var selector = Open(game);
        // The text sits inside the note, and it is the note that is switched on and off, so its
        // visibility is read from the parent.
        var note = selector.lockedNote.transform.parent.gameObject;
        Assert.False(note.activeInHierarchy);
        // The wording has two cases. Level 6 opens with the win of the current level 5, so one
        // sentence will do; level 8 waits for level 7, which is locked too, so the note also names
        // the win that comes next.
        foreach (var (level, words) in new[] { (6, "Win level 5 to open level 6."), (8, "Level 8 opens after level 7. Win level 5 next.") })
        {
            var entry = selector.items[level - 1];
            // An entry scrolled out of the window is inactive and cannot be clicked, so it is
            // brought into view first.
            selector.KeepInView(entry);
            game.Host.Frames(2);
            game.Host.Click(Centre(entry));
            Assert.True(note.activeInHierarchy);
            Assert.Equal(words, selector.lockedNote.text);
            Assert.Equal(5, GameManager.selectedIndex);
            Assert.Null(game.Host.Engine.Find<SceneTransition>());
        }
        // It goes after a few seconds; the list stays.
        game.Host.Seconds(3);
        Assert.False(note.activeInHierarchy);
        Assert.NotNull(Selector(game.Host));
    }

    [Fact]
    public void Choosing_an_entry_stores_its_level_and_reloads_through_the_transition()
    {
        var game = Game(levels: 12, stored: 3);
        // Raises the highest level reached to 12; with only level 3 stored, level 7 would be
        // locked and the tap would start nothing.
        game.Host.Engine.Prefs.SetInt(Progress.HighestKey, 12);
        var selector = Open(game);
        var entry = selector.items[6];
        Assert.True(entry.gameObject.activeInHierarchy);
        game.Host.Tap(Centre(entry));

        // The choice is stored at the tap, before the scene is swapped, because the new scene
        // reads its level from there.
        Assert.Equal(7, GameManager.selectedIndex);
        Assert.NotNull(game.Host.Engine.Find<SceneTransition>());
        Assert.True(game.Host.Until(() => game.Host.Engine.Find<SceneTransition>() == null, 3));
        Assert.Equal("Level 7", GameManager.Instance.levelNoText.text);
        // Index 6 was built with 100 + 6 moves, so 106 shows that the level itself changed and not
        // just its label.
        Assert.Equal(106, GameManager.Instance.CurrentLevelConf.MoveCount);
        Assert.Null(Selector(game.Host));
    }

    [Fact]
    public void An_entry_set_to_twelve_shows_it_and_starts_level_twelve()
    {
        var game = Game(levels: 3, stored: 1);
        var selector = Open(game);
        var entry = selector.items[0];
        // The entry goes by the number last given to Init and not by its place in the list: the
        // first item now starts level 12. Twelve exists although three levels are asked for, as
        // the test content fills its list up to that.
        entry.Init(12);
        Assert.Equal("LEVEL\n12", entry.titleText.text);
        entry.OnClick();
        Assert.Equal(12, GameManager.selectedIndex);
        game.Host.Until(() => game.Host.Engine.Find<SceneTransition>() == null, 3);
        Assert.Equal("Level 12", GameManager.Instance.levelNoText.text);
    }

    [Fact]
    public void A_long_list_scrolls_by_wheel_and_by_drag_within_its_ends_and_shows_only_whole_entries()
    {
        var game = Game(levels: 30, stored: 1);
        var host = game.Host;
        var selector = Open(game);
        Assert.Equal(0f, selector.Scroll);
        Assert.True(selector.MaxScroll > 0);
        var shown = selector.items.Where(i => i.gameObject.activeSelf).Select(i => i.Index).ToList();
        // Seven rows: the first chapter's banner, then its first six levels.
        Assert.Equal(7, selector.VisibleRows);
        Assert.True(selector.banners[0].gameObject.activeSelf);
        Assert.Equal(Enumerable.Range(1, 6), shown);

        // The bar beside the path: its thumb at the top, seven of its 34 rows (30 levels, 3 banners, the closing node).
        Assert.Equal(34, selector.Rows);
        Assert.True(selector.scrollTrack.gameObject.activeSelf);
        float track = selector.scrollTrack.size.Y;
        // The thumb is to the track as the visible rows are to all rows. A track of 340 would give
        // a thumb of 70.
        Assert.Equal(track * 7 / 34, selector.scrollThumb.size.Y, 2);
        // Positions count from the middle of the track, so the top is half the free length up:
        // (340 - 70) / 2 = 135 in the same example. At the end of the list it is the same distance
        // down.
        Assert.Equal((track - selector.scrollThumb.size.Y) / 2, selector.scrollThumb.transform.localPosition.Y, 2);

        // Wheel down moves the list up a row a notch; far down stops at the end, the thumb at the bottom.
        host.Move(Centre(selector.viewport));
        host.Engine.Input.Scroll(-1f);
        host.Frame();
        Assert.Equal(selector.RowPitch, selector.Scroll);
        // One row up takes the banner out and lets level 7 in: still seven rows, now all levels.
        Assert.Equal(Enumerable.Range(1, 7), selector.items.Where(i => i.gameObject.activeSelf).Select(i => i.Index));
        Assert.False(selector.banners[0].gameObject.activeSelf);
        // The list can move 34 - 7 = 27 rows, so 40 notches would overshoot and must be held at
        // MaxScroll. The last seven rows are levels 25 to 30 and the closing node.
        for (int i = 0; i < 40; i++) host.Engine.Input.Scroll(-1f);
        host.Frame();
        Assert.Equal(selector.MaxScroll, selector.Scroll);
        Assert.Equal(Enumerable.Range(25, 6), selector.items.Where(i => i.gameObject.activeSelf).Select(i => i.Index));
        Assert.True(selector.EndNode.gameObject.activeSelf);
        Assert.Equal(-(track - selector.scrollThumb.size.Y) / 2, selector.scrollThumb.transform.localPosition.Y, 2);

        // Dragging down pulls the list back towards its top and settles on a whole row; a drag is no click.
        var from = Centre(selector.viewport);
        // The pointer moves in screen units and Scroll counts in the list's own, so distances are
        // divided by the viewport's scale.
        float perUnit = selector.viewport.transform.lossyScale.Y;
        float before = selector.Scroll;
        host.Press(from);
        host.Frame();
        // Ten steps of 20 make 200 down, as Y grows upwards. Moving in steps with a frame after
        // each lets the list follow as in a real drag.
        for (int i = 1; i <= 10; i++) { host.Move(from - new Vector2(0, 20f * i)); host.Frame(); }
        // While the press is held the list follows exactly and may stop between rows; it snaps
        // only after the release.
        Assert.Equal(before - 200f / perUnit, selector.Scroll, 2);
        host.Release(from - new Vector2(0, 200f));
        host.Frames(3);
        // Settles on the nearest row. With a pitch of 100, a drag that ends at 2470 would come to
        // rest at 2500.
        Assert.Equal(MathF.Round((before - 200f / perUnit) / selector.RowPitch) * selector.RowPitch, selector.Scroll, 3);
        Assert.Equal(1, GameManager.selectedIndex);
        Assert.Null(host.Engine.Find<SceneTransition>());
        // Entries, banners and the closing node share the rows, so the three counts together must
        // fill the window.
        Assert.Equal(selector.VisibleRows, selector.items.Count(i => i.gameObject.activeSelf)
            + selector.banners.Count(b => b.gameObject.activeSelf) + (selector.EndNode.gameObject.activeSelf ? 1 : 0));
        foreach (var item in selector.items.Where(i => i.gameObject.activeSelf))
        {
            // An entry is whole when the distance of its centre from the window's centre plus half
            // its height stays within half the window's height. One unit is allowed for rounding.
            float y = item.transform.position.Y - selector.viewport.transform.position.Y;
            Assert.InRange(MathF.Abs(y) + selector.itemSize.Y / 2f * perUnit, 0f, selector.viewport.size.Y / 2f * perUnit + 1f);
        }
    }

    [Fact]
    public void The_current_level_starts_in_view_and_a_short_list_does_not_scroll()
    {
        var game = Game(levels: 30, stored: 28);
        var selector = Open(game);
        // Level 28 is among the last seven rows, so the list opens at its end: it cannot scroll
        // further to bring the level higher.
        Assert.True(selector.items[27].gameObject.activeSelf);
        Assert.Equal(selector.MaxScroll, selector.Scroll);

        // Past the last level every entry is passed and the list opens at its end.
        var beyond = Game(levels: 30, stored: 40);
        var all = Open(beyond);
        Assert.Equal(all.MaxScroll, all.Scroll);
        Assert.All(all.items, i => Assert.Equal(LevelSelectorItem.Mark.Passed, i.State));

        // Five levels, their banner and the closing node fill the window exactly.
        var five = With();
        // The content comes with more than five levels, so the rest are cut off. Five levels, one
        // banner and the closing node make seven rows, as many as the window shows, which leaves
        // nothing to scroll.
        five.Levels.RemoveRange(5, five.Levels.Count - 5);
        var small = new TestGame(five, level: 2).Start();
        small.Host.Frames(2);
        var few = Open(small);
        Assert.Equal(0f, few.MaxScroll);
        Assert.False(few.scrollTrack.gameObject.activeSelf);
        small.Host.Engine.Input.Scroll(-3f);
        small.Host.Frame();
        Assert.Equal(0f, few.Scroll);
        Assert.All(few.items, i => Assert.True(i.gameObject.activeSelf));
    }

    [Fact]
    public void Closing_scales_the_panel_out_destroys_it_and_gives_the_board_back()
    {
        var game = Game(levels: 12, stored: 1);
        var player = Placement(game);
        Assert.True(player.canPlay);
        var selector = Open(game);
        // The board must not take presses while the list lies over it.
        Assert.False(player.canPlay);
        var close = selector.insideBgr.transform.Find("Close");
        game.Host.Tap(Centre(close.gameObject.GetComponent<Image>()));
        // The tap only starts the closing: the list is still there now and is destroyed once the
        // panel has scaled out.
        Assert.NotNull(Selector(game.Host));
        game.Host.Seconds(0.4);
        Assert.Null(Selector(game.Host));
        Assert.True(player.canPlay);
        Assert.Null(game.Host.Engine.Find<SceneTransition>());

        // Escape over the list closes the list and opens no settings over it.
        Open(game);
        game.Host.PressKey(Key.Escape);
        game.Host.Frames(2);
        // This press comes while the list is still closing. It must not pass through and open the
        // settings.
        game.Host.PressKey(Key.Escape);
        game.Host.Seconds(0.4);
        Assert.Null(Selector(game.Host));
        Assert.Empty(game.Host.Engine.FindAll<SettingsPopup>());
        Assert.True(player.canPlay);

        // A board switched off (a level already over) stays off.
        player.canPlay = false;
        LevelSelector.Show();
        Selector(game.Host).hideClass();
        game.Host.Seconds(0.4);
        Assert.False(player.canPlay);
    }

    static LevelSelectorItem.Mark[] Marks(LevelSelector selector) => selector.items.Select(i => i.State).ToArray();

    // The test content pads its level list to twelve: the entries not spelt out are locked.
    static LevelSelectorItem.Mark[] Expect(string marks) => marks.PadRight(12, marks.EndsWith('o') ? 'o' : 'l').Select(c => c switch
    {
        'w' => LevelSelectorItem.Mark.Passed, 'c' => LevelSelectorItem.Mark.Current,
        'o' => LevelSelectorItem.Mark.Ahead, _ => LevelSelectorItem.Mark.Locked,
    }).ToArray();

    /// <summary>
    /// Chooses a level through the list and returns when the new scene is up. The level must be
    /// open: a locked one starts no transition, so the wait would end at once with the old level
    /// still showing. The caller therefore checks the level's label.
    /// </summary>
    static void Choose(TestGame game, int level)
    {
        var selector = Open(game);
        var entry = selector.items[level - 1];
        selector.KeepInView(entry);
        game.Host.Tap(Centre(entry));
        game.Host.Until(() => game.Host.Engine.Find<SceneTransition>() == null, 3);
        game.Host.Frames(2);
    }

    [Fact]
    public void Replaying_an_early_level_keeps_every_tick_and_a_win_goes_on_to_the_next_level()
    {
        // A fresh save: only level 1 is open.
        var game = new TestGame(With(Enumerable.Range(0, 8).Select(_ => Level()).ToArray()));
        // Without this key the save counts as new, which the first marks below depend on.
        game.Host.Engine.Prefs.DeleteKey("SelectedLevelIndex");
        game.Start();
        game.Host.Frames(2);
        var first = Open(game);
        Assert.Equal(Expect("clllllll"), Marks(first));
        // A locked entry cannot be chosen.
        game.Host.Tap(Centre(first.items[3]));
        Assert.Null(game.Host.Engine.Find<SceneTransition>());
        // Closes the list again, because WinAndGoOn needs the board.
        first.hideClass();
        game.Host.Seconds(0.4);

        // Four wins from level 1 lead to level 5, which is now reached but not won.
        for (int i = 0; i < 4; i++) WinAndGoOn(game);
        Assert.Equal(5, GameManager.selectedIndex);

        Choose(game, 2);
        Assert.Equal("Level 2", game.GM.levelNoText.text);
        var list = Open(game);
        // Back on level 2, levels 1, 3 and 4 keep their ticks, level 5 is open without one, and
        // the rest stay locked. Marks taken from the stored level alone would lose those of 3 and
        // 4.
        Assert.Equal(Expect("wcwwolll"), Marks(list));
        list.hideClass();
        game.Host.Seconds(0.4);

        WinAndGoOn(game);
        // The win leads from 2 to 3, the next in order, and not back to level 5; the highest level
        // reached stays 5.
        Assert.Equal(3, GameManager.selectedIndex);
        Assert.Equal(Expect("wwcwolll"), Marks(Open(game)));
        Assert.Equal(5, Progress.HighestReached(game.Host.Engine.Prefs));
    }

    [Fact]
    public void A_save_from_before_keeps_its_ticks_and_a_level_chosen_on_the_command_line_marks_nothing()
    {
        // Saved when the list ticked every level below the stored one.
        var old = new MemoryPreferenceStore();
        old.SetInt("SelectedLevelIndex", 4);
        old.SetInt("money", 30);
        var game = new TestGame(With(Enumerable.Range(0, 6).Select(_ => Level()).ToArray()));
        game.Host.Engine.Prefs = old;
        game.Start();
        game.Host.Frames(2);
        Assert.Equal(Expect("wwwcll"), Marks(Open(game)));
        Assert.Equal(4, old.GetInt(Progress.HighestKey));
        Assert.Equal(30, old.GetInt("money"));

        // A fresh save told to play level 5: played, not won, nothing below it ticked.
        var fresh = new MemoryPreferenceStore();
        // PlayLevel has to come before Start. Unlike a bare stored level, it must not make the
        // levels below count as won.
        Progress.PlayLevel(fresh, 5);
        var cli = new TestGame(With(Enumerable.Range(0, 6).Select(_ => Level()).ToArray()));
        cli.Host.Engine.Prefs = fresh;
        cli.Start();
        cli.Host.Frames(2);
        Assert.Equal("Level 5", cli.GM.levelNoText.text);
        // Level 1 is open but not won, 2 to 4 are locked although they lie below the level played,
        // and 5 is current.
        Assert.Equal(Expect("olllcl"), Marks(Open(cli)));

        // In development every level is open.
        var dev = new TestGame(With(Enumerable.Range(0, 6).Select(_ => Level()).ToArray()));
        // Set before Start. It changes locked entries to open ones, while level 1 is still the
        // current level of a new save.
        dev.Host.Engine.DevKeys = true;
        dev.Host.Engine.Prefs.DeleteKey("SelectedLevelIndex");
        dev.Start();
        dev.Host.Frames(2);
        Assert.Equal(Expect("cooooo"), Marks(Open(dev)));
    }
}
