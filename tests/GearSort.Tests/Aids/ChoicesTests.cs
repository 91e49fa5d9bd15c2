/*
 * Checks that each preference takes effect, steps round its choices, and falls back to a default
 * when the stored value is not one of them. The tests work from both ends: some write a value into
 * the engine's preferences and start a TestGame on it, others tap controls in the SettingsPopup
 * and read back the label and the stored number. A value that must hold from the start is written
 * before Start is called. The window placement tests need no game and use a memory store alone.
 * The longer tests play real drops and compare two runs, or measure movement frame by frame.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

/// <summary>The choices beside sound and vibration: music and the board's speed, and the remembered window.</summary>
public class ChoicesTests
{
    /// <summary>
    /// Needs a game already started, with its settings button on screen. The popup is looked up
    /// only after 20 frames have run, which gives it time to open before a caller taps anything in
    /// it.
    /// </summary>
    static SettingsPopup OpenSettings(TestGame g)
    {
        g.Tap(g.Control("SettingsButton"));
        g.Host.Frames(20);
        return g.Host.Engine.Find<SettingsPopup>();
    }

    /// <summary>
    /// A null row leaves the key unwritten, so it covers a new save. The speed is a percentage of
    /// real time: 150 must give a time scale of 1.5. One frame is enough, with no popup opened.
    /// </summary>
    [Theory]
    [InlineData(null, 100)]
    [InlineData(150, 150)]
    [InlineData(200, 200)]
    // What no game writes reads as the designed pace, not as a stopped or racing board.
    [InlineData(0, 100)]
    [InlineData(175, 100)]
    [InlineData(-150, 100)]
    public void The_stored_speed_sets_the_board_clock_from_the_start(int? stored, int speed)
    {
        var game = new TestGame(With(Level(), Level()), level: LevelNo);
        if (stored.HasValue) game.Host.Engine.Prefs.SetInt("GameSpeed", stored.Value);
        game.Start();
        game.Host.Frame();
        Assert.Equal(speed, CurrentGame.GameSpeed);
        Assert.Equal(speed / 100f, Time.timeScale);
    }

    [Fact]
    public void The_speed_control_steps_through_the_speeds_stores_each_and_survives_a_restart()
    {
        var game = Start(Level());
        game.Ready();
        var popup = OpenSettings(game);
        Assert.Equal("1×", popup.speedText.text);
        var seen = new List<(string, int)>();
        for (int i = 0; i < 3; i++)
        {
            // Label and stored number are read after the same tap, so a control that changed one
            // without the other would fail. From 100, three taps give 150, 200 and 100 again.
            game.Tap(game.Control("SpeedButton"));
            seen.Add((popup.speedText.text, game.Host.Engine.Prefs.GetInt("GameSpeed")));
        }
        Assert.Equal(new[] { ("1.5×", 150), ("2×", 200), ("1×", 100) }, seen);
        // A fourth tap leaves 150 stored, a value that differs from the default. Had the test
        // stopped at 100, a restart that forgot the choice would still pass.
        game.Tap(game.Control("SpeedButton"));
        game.Tap(game.Control("CloseButton"));
        game.Host.Frames(30);

        // A restart goes through the scene change, which stops the clock and must give back the chosen pace.
        var before = game.GM;
        // No move has been made, so the button restarts without asking first. Waiting for a new
        // GameManager and for the transition to end keeps the clock from being read while the
        // scene change still holds it.
        game.Tap(game.Control("RestartButton"));
        Assert.True(game.Host.Until(() => GameManager.Instance != before && !SceneTransition.Busy, 5));
        Assert.Equal(1.5f, Time.timeScale);
    }

    [Fact]
    public void At_double_speed_the_same_drop_is_the_same_game_in_half_the_real_time()
    {
        (string board, long steps, double real) Settle(int speed)
        {
            // Each pair is a colour and its count. The dropped plate brings two gears of colour 0
            // and two of colour 1, and each colour already waits in the bottom row, so the board
            // has something to resolve at either speed.
            var level = Level(moves: 10, placed: new() { At(0, 0, 0, 2), At(1, 0, 1, 2) }, tray: new() { Plate((0, 2), (1, 2)), Plate((3, 1)) });
            var game = new TestGame(With(Level(), level), level: LevelNo);
            game.Host.Engine.Prefs.SetInt("GameSpeed", speed);
            game.Start();
            game.Ready();
            // A display of 120 frames a second runs one step a frame at 2× and one every other frame at 1×.
            var display = game.Host.AtDisplayRate(120);
            // Taken after Ready, so the steps spent starting the level are not counted. The drag
            // events are dated from this same step, which gives both runs the same input at the
            // same point of the game.
            long start = game.Host.Engine.StepNumber;
            display.Play(DragEvents(start, game.ServeScreen(), game.OverColumn(0)));
            // Three conditions end the run: the drag has played out, the tray offers a new plate
            // and the board is at rest. Stopping on fewer could catch the two runs at different
            // stages.
            Assert.True(display.Until(() => !display.Playing && game.Tray().CurrentGearBox != null && PlayAids.BoardSettled(game.GM), 10));
            // Writes the board as text in the order of the grid's nodes: a dot for an empty cell,
            // otherwise the plate's colours joined by plus signs. Equal strings therefore mean the
            // same colours in the same cells.
            var board = string.Join(" ", game.GM.gridNodes.Select(n => n.assignedGearBox == null ? "." : string.Join("+", n.assignedGearBox.GetColorIDs())));
            return (board + $" moves {game.GM.MoveCount}", game.Host.Engine.StepNumber - start, display.RealTime);
        }
        var normal = Settle(100);
        var fast = Settle(200);
        // The drag counts in steps too: the speed changes the pace and nothing else.
        Assert.Equal(normal.board, fast.board);
        Assert.InRange(fast.steps, normal.steps - 1, normal.steps + 1);
        // For example, 120 steps take 240 display frames at normal speed, 2 seconds, and 120
        // frames at double speed, 1 second: a ratio of 0.5. The margin leaves room for the one
        // step of difference allowed above.
        Assert.InRange(fast.real / normal.real, 0.48, 0.52);
    }

    /// <summary>
    /// Zero is a real choice here, shown as Display, unlike the speed, where a stored 0 falls back
    /// to the default.
    /// </summary>
    [Theory]
    [InlineData(null, "60")]
    [InlineData(30, "30")]
    [InlineData(0, "Display")]
    // A rate no game writes reads as the default.
    [InlineData(45, "60")]
    [InlineData(-1, "60")]
    public void The_frame_cap_control_shows_the_stored_cap_steps_through_the_caps_and_stores_each(int? stored, string shown)
    {
        var game = new TestGame(With(Level(), Level()), level: LevelNo);
        if (stored.HasValue) game.Host.Engine.Prefs.SetInt("FrameRate", stored.Value);
        game.Start();
        game.Ready();
        var popup = OpenSettings(game);
        Assert.Equal(shown, popup.frameRateText.text);
        var seen = new List<(string, int)>();
        for (int i = 0; i < 3; i++)
        {
            game.Tap(game.Control("FrameRateButton"));
            seen.Add((popup.frameRateText.text, game.Host.Engine.Prefs.GetInt("FrameRate")));
        }
        var all = new[] { ("60", 60), ("30", 30), ("Display", 0) };
        // The starting place comes from the label, not the stored number, because a row such as 45
        // is not in the list and shows 60. From 30 at index 1, the expected taps are Display, 60,
        // 30.
        int from = Array.FindIndex(all, x => x.Item1 == shown);
        Assert.Equal(Enumerable.Range(1, 3).Select(i => all[(from + i) % 3]), seen);
    }

    /// <summary>
    /// The label depends on the language too: the row with language 1 expects a space before the
    /// percent sign, so a comparison with one fixed format would fail.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "100%")]
    [InlineData(125, 0, "125%")]
    [InlineData(150, 1, "150 %")]
    // A size no game writes, and a save from before the setting, read as the designed size.
    [InlineData(200, 0, "100%")]
    [InlineData(0, 5, "100%")]
    public void The_text_size_control_shows_the_stored_size_steps_through_the_sizes_and_stores_each(int? stored, int language, string shown)
    {
        var game = new TestGame(With(Level(), Level()), level: LevelNo);
        if (stored.HasValue) game.Host.Engine.Prefs.SetInt("TextSize", stored.Value);
        // The language preference is written as the row's index plus one, so index 0 is stored as
        // 1.
        game.Host.Engine.Prefs.SetInt(Texts.LanguageKey, language + 1);
        game.Start();
        game.Ready();
        var popup = OpenSettings(game);
        Assert.Equal(shown, popup.textSizeText.text);
        Assert.Equal(shown.StartsWith("150", StringComparison.Ordinal) ? 1.5f : shown.StartsWith("125", StringComparison.Ordinal) ? 1.25f : 1f, CurrentGame.TextScale);
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            game.Tap(game.Control("TextSizeButton"));
            seen.Add(game.Host.Engine.Prefs.GetInt("TextSize"));
            // The expected label is built from the number just stored, so the popup and the save
            // are checked against each other after every tap, in whichever language the row chose.
            Assert.Equal(CurrentGame.TextSizeLabel(seen[^1]), popup.textSizeText.text);
        }
        var all = new[] { 100, 125, 150 };
        // Both the percent sign and the space are trimmed, so "150 %" parses to 150, at index 2.
        // The three taps must then store 100, 125 and 150.
        int from = Array.IndexOf(all, int.Parse(shown.TrimEnd('%', ' '), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Enumerable.Range(1, 3).Select(i => all[(from + i) % 3]), seen);
        // Three taps end on the size first shown, and the live scale must have followed: 150
        // stored gives 1.5.
        Assert.Equal(seen[^1] / 100f, CurrentGame.TextScale);
    }

    [Fact]
    public void The_music_switch_stores_its_choice_and_turns_the_loop_on_and_off_apart_from_the_effects()
    {
        var game = Start(Level());
        game.Ready();
        var audio = game.Host.Audio;
        Assert.True(audio.MusicOn);
        var popup = OpenSettings(game);
        Assert.Equal("toggle_on", popup.musicImage.sprite.name);
        game.Tap(game.Control("MusicSwitch"));
        Assert.False(audio.MusicOn);
        Assert.Equal(0, game.Host.Engine.Prefs.GetInt("Music"));
        Assert.Equal("toggle_off", popup.musicImage.sprite.name);
        // The effects keep playing.
        Assert.Equal(1f, audio.ListenerVolume);
        // The sound is now off as well. Turning the music back on must set MusicOn while the
        // listener volume stays 0, so MusicOn tells the player's choice and not whether anything
        // can be heard.
        game.Tap(game.Control("SoundSwitch"));
        Assert.False(audio.MusicOn);
        game.Tap(game.Control("MusicSwitch"));
        Assert.True(audio.MusicOn);
        Assert.Equal(0f, audio.ListenerVolume);
    }

    [Fact]
    public void A_stored_music_off_keeps_the_loop_off_from_the_start()
    {
        var game = new TestGame(With(Level(), Level()), level: LevelNo);
        game.Host.Engine.Prefs.SetInt("Music", 0);
        game.Start();
        game.Host.Frame();
        Assert.False(game.Host.Audio.MusicOn);
    }

    [Theory]
    [InlineData(10, 20, 540, 960, false)]
    [InlineData(-1800, 0, 1280, 720, true)]
    public void A_window_placement_comes_back_as_it_was_stored(int x, int y, int w, int h, bool full)
    {
        var prefs = new MemoryPreferenceStore();
        // Reading the empty store first shows that the placement found below came from Write. The
        // second row has a negative x, which must survive as a position.
        Assert.Null(WindowPlacement.Read(prefs));
        new WindowPlacement(x, y, w, h, full).Write(prefs);
        Assert.Equal(new WindowPlacement(x, y, w, h, full), WindowPlacement.Read(prefs));
    }

    /// <summary>
    /// Each row spoils one dimension and keeps the other at 540 or 960, the size the round trip
    /// above accepts.
    /// </summary>
    [Theory]
    [InlineData(50, 960)]
    [InlineData(540, 0)]
    [InlineData(540, 99999)]
    public void A_stored_window_size_that_cannot_be_a_window_is_not_used(int w, int h)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("WindowWidth", w);
        prefs.SetInt("WindowHeight", h);
        Assert.Null(WindowPlacement.Read(prefs));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    // A set the content no longer has reads as the default.
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void The_colour_set_is_chosen_in_the_settings_round_the_three_and_kept_in_the_save(int? stored, int shown)
    {
        var content = With(Level(), Level());
        foreach (var name in new[] { "Colour-blind", "High contrast" })
            content.Config.palettes.Add(new Palette { name = name, colours = content.Config.materials.Select(m => m.color).Reverse().ToList() });
        var game = new TestGame(content, level: LevelNo);
        if (stored.HasValue) game.Host.Engine.Prefs.SetInt(Palettes.PrefKey, stored.Value);
        game.Start();
        game.Host.Frame();
        var config = game.GM.config;
        var names = new[] { "Default", "Colour-blind", "High contrast" };
        Assert.Equal(shown, Palettes.Current(config));

        var popup = OpenSettings(game);
        for (int i = 1; i <= 3; i++)
        {
            // The name is checked before the tap and the stored index after it. From 2, the names
            // run High contrast, Default, Colour-blind, and the stored values 0, 1, 2.
            Assert.Equal(names[(shown + i - 1) % 3], popup.paletteText.text);
            game.Tap(game.Control("PaletteButton"));
            // The fallback of -9 is no palette's index, so a key that was never written cannot
            // pass for a stored 0.
            Assert.Equal((shown + i) % 3, game.Host.Engine.Prefs.GetInt(Palettes.PrefKey, -9));
        }
        Assert.Equal(names[shown], popup.paletteText.text);
        // The set's colours, one per colour of the table.
        Assert.All(config.palettes, p => Assert.Equal(config.materials.Count, p.colours.Count));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduce_motion_drops_the_refusal_shake_the_completion_flash_and_the_confetti_and_is_kept(bool reduce)
    {
        // Fills column 4 with six plates whose colours alternate between 6 and 7, so no two
        // touching plates share a colour and the column stays full.
        var placed = Enumerable.Range(0, 6).Select(y => At(4, y, 6 + y % 2)).ToList();
        placed.Add(At(0, 0, 0, 5));
        var game = Start(Level(moves: 10, placed: placed, tray: new() { Plate((0, 1)), Plate((1, 1)) }));
        var plate = game.Ready();
        if (reduce)
        {
            var popup = OpenSettings(game);
            Assert.Equal("toggle_off", popup.motionImage.sprite.name);
            game.Tap(game.Control("MotionSwitch"));
            Assert.Equal("toggle_on", popup.motionImage.sprite.name);
            Assert.Equal(1, game.Host.Engine.Prefs.GetInt("ReduceMotion", 0));
            game.Tap(game.Control("CloseButton"));
            game.Host.Seconds(0.5);
        }
        Assert.Equal(reduce, CurrentGame.ReduceMotion);

        // Refused over the full column: the way home swings sideways only with full motion.
        game.Hold(game.ServeScreen(), game.OverColumn(4));
        game.Host.Release(game.OverColumn(4));
        // Only distance to the left of the serve point counts; a plate to its right, or at rest in
        // its place, scores 0. The largest value over 20 frames is kept because the swing passes
        // through the centre again.
        float serveX = game.Tray().ServePoint.position.X, widest = 0;
        for (int f = 0; f < 20; f++)
        {
            game.Host.Frame();
            widest = MathF.Max(widest, MathF.Abs(plate.transform.localPosition.X) < 1e-4f ? 0 : (plate.transform.position.X < serveX ? serveX - plate.transform.position.X : 0));
        }
        Assert.Equal(!reduce, widest > 0.02f);

        // A completion flashes white only with full motion: the next plate fills the one beside it to six.
        var next = game.Next();
        Assert.NotNull(next);
        // The plate carries one gear of colour 0 and five wait at (0, 0), so the drop makes the
        // six that complete a plate.
        game.DropInto(0);
        float brightest = 0;
        for (int f = 0; f < 240; f++)
        {
            game.Host.Frame();
            // Every plate is looked at on each frame and the peak kept, since the flash is brief
            // and may be on either plate.
            foreach (var p in game.Host.Engine.FindAll<GearBox>()) brightest = MathF.Max(brightest, p.Flash);
        }
        Assert.Equal(!reduce, brightest > 0.1f);
    }

    [Fact]
    public void Reduce_motion_shortens_the_completed_plates_flight_and_the_coins_rise_and_keeps_every_count_at_its_time()
    {
        (int countedAt, float travelShown, float rise, int goalsDone, int money) Complete(bool reduce)
        {
            // Three gears dropped beside three complete one plate. The goal asks for two, so this
            // completion counts without winning the level and ending the play being measured.
            var level = Level(moves: 5, goals: new() { new(0, 2) }, placed: new() { At(0, 0, 0, 3) }, tray: new() { Plate((0, 3)), Plate((1, 1)) });
            var game = Start(level);
            game.Host.Engine.Prefs.SetInt("ReduceMotion", reduce ? 1 : 0);
            game.Ready();
            game.DropInto(0);
            var goals = game.GM._goalManager;
            GearBox flying = null;
            Vector3 from = default;
            FloatingText coin = null;
            float coinStart = 0, travel = 0, rise = 0;
            int countedAt = -1;
            // Runs for at most 360 frames and stops on the one where the goal counts. If it never
            // does, countedAt stays -1 and the check on the full run reports it.
            for (int f = 0; f < 60 * 6 && countedAt < 0; f++)
            {
                game.Host.Frame();
                flying ??= game.Host.Engine.FindAll<GearBox>().FirstOrDefault(b => b.OverInterface);
                // The zero vector stands for "not yet noted", so the start is taken once, on the
                // first frame the plate is seen over the interface.
                if (flying != null && from == default) from = flying.transform.position;
                // How far the plate goes while it can still be seen.
                if (flying != null && flying && flying.transform.localScale.X > 0.1f) travel = MathF.Max(travel, Vector3.Distance(from, flying.transform.position));
                if (coin == null && game.Host.Engine.FindAll<FloatingText>().FirstOrDefault() is { } t) { coin = t; coinStart = t._rectTransform.transform.position.Y; }
                if (coin != null && coin) rise = MathF.Max(rise, coin._rectTransform.transform.position.Y - coinStart);
                if (goals.GoalsDone.GetValueOrDefault(0) == 1) countedAt = f;
            }
            // Travel and rise are settled by now; the extra two seconds let the shown money catch
            // up before it is read.
            game.Host.Seconds(2);
            return (countedAt, travel, rise, goals.GoalsDone.GetValueOrDefault(0), game.GM.MoneyShown);
        }
        var full = Complete(false);
        var reduced = Complete(true);
        Assert.True(full.countedAt > 0 && full.goalsDone == 1 && full.money == 2, $"the plate did not complete: {full}");
        // The same game: the goal counts on the same frame, the same coins pop.
        Assert.Equal(full.countedAt, reduced.countedAt);
        Assert.Equal((full.goalsDone, full.money), (reduced.goalsDone, reduced.money));
        // Seen only for the first steps of its way, the plate no longer crosses the screen; the "+2" stays near its plate.
        Assert.True(reduced.travelShown < full.travelShown * 0.5f, $"seen flying {reduced.travelShown} of {full.travelShown}");
        Assert.True(full.rise > 0 && reduced.rise < full.rise * 0.5f, $"the coins rose {reduced.rise} of {full.rise}");
    }
}
