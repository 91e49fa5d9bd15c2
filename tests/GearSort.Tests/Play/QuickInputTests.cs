using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>
/// Fast taps: a press and release inside one frame, or across two with no physics step between (the board
/// steps at its own rate, so some frames have none), count as clicks for the board, the buttons and the keys.
/// </summary>
public class QuickInputTests
{
    /// <summary>Frames waited first (so the tap meets each phase of the physics steps), and frames between press and release.</summary>
    public static TheoryData<int, int> Timings()
    {
        var data = new TheoryData<int, int>();
        for (int phase = 0; phase < 6; phase++)
            for (int between = 0; between <= 1; between++) data.Add(phase, between);
        return data;
    }

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_click_over_the_board_drops_the_plate_into_the_column_under_the_pointer(int phase, int between)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        var plate = game.Ready();
        game.Host.Frames(phase);

        // Never dragged: the plate waits over the middle column and the click is over the last one.
        game.Host.Click(Screen(game.Cell(4, 3).transform.position), between);
        game.Host.Frames(2);
        Assert.Same(plate, game.Cell(4, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);
        Assert.Equal(1, game.Played("drop"));
        Assert.Empty(game.LitCells());
    }

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_click_on_a_button_presses_it(int phase, int between)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        game.Ready();
        game.Host.Frames(phase);
        game.Host.Click(game.Control("SettingsButton").GetComponent<RectTransform>().ScreenRect.center, between);
        Assert.NotNull(SettingsPopup.Open);
    }

    [Fact]
    public void Next_on_the_result_popup_answers_a_click_inside_one_frame()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        game.Ready();
        game.Host.Engine.DevKeys = true;
        game.Press(Key.A);
        Assert.True(game.Host.Until(() => game.Host.Engine.FindAll<Button>().Any(b => b.name == "NextButton" && b.isActiveAndEnabled), 10));
        game.Host.Seconds(1.5);
        var events = ((RecordingAnalytics)game.Host.Engine.Analytics).Events;
        Assert.DoesNotContain(events, e => e.evt == "level_completed");

        game.Host.Click(game.Control("NextButton").GetComponent<RectTransform>().ScreenRect.center);
        Assert.Contains(events, e => e.evt == "level_completed");
    }

    [Fact]
    public void Keys_pressed_and_let_go_inside_one_frame_move_and_drop_the_plate()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        var plate = game.Ready();

        game.Host.TapKey(Key.Right);
        game.Host.Frames(2);
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        game.Host.TapKey(Key.Space);
        game.Host.Frames(2);
        Assert.Same(plate, game.Cell(3, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);

        game.Next();
        game.Host.TapKey(Key.Escape);
        game.Host.Frames(2);
        Assert.NotNull(SettingsPopup.Open);
    }

    [Fact]
    public void Pad_buttons_pressed_and_let_go_inside_one_frame_move_and_drop_the_plate()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        var plate = game.Ready();
        void Tap(PadButton b) { game.Host.PadDown(b); game.Host.PadUp(b); game.Host.Frame(); game.Host.Frames(2); }

        Tap(PadButton.DPadRight);
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        Tap(PadButton.A);
        Assert.Same(plate, game.Cell(3, 0).assignedGearBox);
        Assert.Equal(9, game.GM.MoveCount);

        game.Next();
        Tap(PadButton.Start);
        Assert.NotNull(SettingsPopup.Open);
    }
}
