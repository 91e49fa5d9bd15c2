using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Aids;

/// <summary>The gamepad, driven headless through the same input state the window fills.</summary>
public class GamepadTests
{
    static void Pad(TestGame g, PadButton b) { g.Host.PressPad(b); g.Host.Frames(2); }

    /// <summary>The stick pushed to x and let back to the middle, a frame each way and two to act.</summary>
    static void Push(TestGame g, float x)
    {
        g.Host.Stick(x, 0); g.Host.Frame();
        g.Host.Stick(0, 0); g.Host.Frames(3);
    }

    [Fact]
    public void The_d_pad_and_the_stick_choose_the_column_and_A_drops_into_it()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((0, 1)), Plate((1, 1)), Plate((2, 1)) }));
        var plate = game.Ready();

        Pad(game, PadButton.DPadRight);
        Assert.True(game.Player().HeldByKeyboard);
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        Push(game, 0.9f);
        Assert.Equal(game.ColumnX(4), plate.transform.position.X, 2);
        Push(game, -0.9f);
        Push(game, -0.9f);
        Pad(game, PadButton.DPadLeft);
        Assert.Equal(game.ColumnX(1), plate.transform.position.X, 2);
        Assert.All(game.LitCells(), c => Assert.Equal(1, (int)c.gridPos.X));

        Pad(game, PadButton.A);
        Assert.Same(plate, game.Cell(1, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
    }

    [Theory]
    // Past half way is a push; it ends only once the stick is back under a third, so a wobble at the edge is one step.
    [InlineData(new[] { 0.6f, 0.45f, 0.6f, 0.0f }, 1)]
    [InlineData(new[] { 0.6f, 0.3f, 0.6f, 0.0f }, 2)]
    [InlineData(new[] { 0.45f, 0.49f, 0.0f }, 0)]
    [InlineData(new[] { 1f, 1f, 1f, 0.0f }, 1)]
    public void A_stick_push_is_one_step_however_it_wobbles(float[] path, int steps)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((0, 1)) }));
        var plate = game.Ready();
        foreach (var x in path) { game.Host.Stick(x, 0); game.Host.Frames(2); }
        game.Host.Frames(2);
        Assert.Equal(game.ColumnX(2 + steps), plate.transform.position.X, 2);
    }

    [Fact]
    public void B_puts_a_held_plate_back_and_closes_the_settings_that_Start_opened()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((0, 1)) }));
        var plate = game.Ready();
        Pad(game, PadButton.DPadRight);
        Pad(game, PadButton.B);
        game.Host.Seconds(0.3);
        Assert.False(game.Player().HeldByKeyboard);
        Assert.Empty(game.LitCells());
        Assert.True(plate.transform.localPosition.Length() < 1e-3f);

        Pad(game, PadButton.Start);
        Assert.NotNull(SettingsPopup.Open);
        Assert.False(game.Player().canPlay);
        Pad(game, PadButton.B);
        game.Host.Seconds(0.5);
        Assert.Null(game.Host.Engine.Find<SettingsPopup>());
        Assert.True(game.Player().canPlay);

        // Backed out, A drops as Enter does: into the column the plate stands over, not the one it was held over.
        Pad(game, PadButton.A);
        Assert.Same(plate, game.Cell(2, 0).assignedGearBox);
    }

    [Fact]
    public void A_answers_the_result_popup()
    {
        var game = Start(Level(moves: 1, tray: new() { Plate((7, 1)) }));
        game.Ready();
        Pad(game, PadButton.A);
        Assert.True(game.Host.Until(() => GameManager.GameFinished, 5));
        var before = game.GM;
        game.Host.Seconds(1.5);
        Pad(game, PadButton.A);
        Assert.True(game.Host.Until(() => GameManager.Instance != before, 5), "A did not press Retry");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pulses_reach_the_pad_only_while_the_vibration_switch_is_on(bool on)
    {
        var game = new TestGame(With(Level(), Level(moves: 10, tray: new() { Plate((0, 1)) })), level: LevelNo);
        game.Host.Engine.Prefs.SetInt("vibrate", on ? 1 : 0);
        var rumbled = new List<HapticPulse>();
        game.Host.Engine.HapticsOutput = rumbled.Add;
        game.Start();
        game.Ready();
        Pad(game, PadButton.DPadLeft);
        Pad(game, PadButton.A);
        // Lifting is a light pulse, the drop a medium one.
        if (on) Assert.Equal(new[] { HapticPulse.Light, HapticPulse.Medium }, rumbled.Take(2));
        else Assert.Empty(rumbled);
    }
}

/// <summary>Popups from the gamepad: the keyboard's focus, moved by the D-pad or stick, pressed with A, left with B.</summary>
public class GamepadFocusTests
{
    static void Pad(TestGame g, PadButton b) { g.Host.PressPad(b); g.Host.Frames(1); }

    [Fact]
    public void The_pad_reaches_every_choice_of_the_settings_and_backs_out_with_B()
    {
        var game = new TestGame(With(Level(), Level(moves: 10, tray: new() { Plate((0, 1)) })), level: LevelNo).Start();
        game.Host.Frames(2);
        Pad(game, PadButton.Start);
        game.Host.Frames(2);
        var nav = game.Host.Engine.Find<SettingsPopup>().GetComponent<FocusNavigator>();
        Assert.Equal("SoundSwitch", nav.Focused.name);

        // Music off with the D-pad and A; the speed up one step with the stick and A.
        Pad(game, PadButton.DPadDown);
        Assert.Equal("MusicSwitch", nav.Focused.name);
        Pad(game, PadButton.A);
        Assert.False(CurrentGame.Music);
        game.Host.Stick(0, -0.9f); game.Host.Frame(); game.Host.Stick(0, 0); game.Host.Frame();
        game.Host.Stick(0, -0.9f); game.Host.Frame(); game.Host.Stick(0, 0); game.Host.Frame();
        Assert.Equal("SpeedButton", nav.Focused.name);
        Pad(game, PadButton.A);
        Assert.Equal(150, CurrentGame.GameSpeed);
        Pad(game, PadButton.DPadUp);
        Assert.Equal("VibrateSwitch", nav.Focused.name);
        Pad(game, PadButton.A);
        Assert.False(CurrentGame.vibrate);

        Pad(game, PadButton.B);
        game.Host.Seconds(0.4);
        Assert.Null(game.Host.Engine.Find<SettingsPopup>());
        Assert.True(game.GM._GearPlayer.canPlay);
    }

    [Fact]
    public void The_pad_chooses_a_level_in_the_list()
    {
        var levels = Enumerable.Range(0, 12).Select(i => Level(moves: 100 + i)).ToArray();
        var game = new TestGame(With(levels), level: 2).Start();
        game.Host.Engine.DevKeys = true;
        game.Host.Frames(2);
        LevelSelector.Show();
        game.Host.Frames(2);
        var nav = game.Host.Engine.Find<LevelSelector>().GetComponent<FocusNavigator>();
        var start = nav.Focused;
        Pad(game, PadButton.DPadRight);
        Assert.NotEqual(start, nav.Focused);
        var before = game.GM;
        Pad(game, PadButton.A);
        Assert.True(game.Host.Until(() => GameManager.Instance != before, 5), "A did not start the focused level");
    }
}
