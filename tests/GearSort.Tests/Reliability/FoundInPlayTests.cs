using System.Numerics;
using GearSort.Platform;
using GearSort.Tests.Play;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Reliability;

/// <summary>Faults that long random play found, each in the small fixture that shows it.</summary>
public class FoundInPlayTests
{
    static LevelSelector OpenList(TestGame game)
    {
        game.Tap(game.Control("LevelsButton"));
        var list = game.Host.Engine.Find<LevelSelector>();
        Assert.NotNull(list);
        game.Host.Seconds(0.4);
        return list;
    }

    [Fact]
    public void Escape_over_the_level_list_closes_the_list_and_never_lets_a_plate_through_it()
    {
        var game = Start(Level(tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        var list = OpenList(game);
        Assert.False(game.Player().canPlay);

        // Settings opened and closed on top of the list used to switch placement on under it.
        game.Press(Key.Escape);
        game.Press(Key.Escape);
        Assert.Empty(game.Host.Engine.FindAll<SettingsPopup>());
        while (list != null)
        {
            Assert.False(game.Player().canPlay);
            game.Host.Frame();
        }

        Assert.True(game.Player().canPlay);
        game.DropInto(1);
        Assert.Same(plate, game.Cell(1, 0).assignedGearBox);
    }

    [Fact]
    public void A_level_that_ends_while_the_settings_close_keeps_placement_off()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        game.Press(Key.Escape);
        var settings = SettingsPopup.Open;
        Assert.NotNull(settings);
        game.Tap(game.Control("CloseButton"));
        Assert.True(settings.IsClosing);

        // The loss check fires while the panel shrinks, as the board's end-of-turn check does.
        ResultPopup.Show(false);
        game.Player().canPlay = false;
        game.Host.Seconds(0.5);
        Assert.True(settings.IsDestroyed);
        Assert.False(game.Player().canPlay);

        game.DropInto(1);
        // The result took the plate out of the tray; nothing reached the board.
        Assert.Null(game.Tray().CurrentGearBox);
        Assert.True(plate.IsDestroyed);
        Assert.All(game.GM.gridNodes, c => Assert.True(c.assignedGearBox == null));
        Assert.Equal(10, game.GM.MoveCount);
    }

    public static TheoryData<string> WaysOut() => new() { "restart", "another level chosen" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_level_being_left_gets_no_result_and_the_chosen_level_is_the_one_played(string way)
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        game.Ready();
        int shown = ResultPopup.ShownCount, money = CurrentGame.money;
        if (way == "restart") game.GM.OnRestartClick();
        else
        {
            game.Host.Engine.Prefs.SetInt(Progress.HighestKey, 12);
            var list = OpenList(game);
            list.items[6].OnClick();
        }
        // The last goal met in the very frame of the press: the level is already being left.
        ResultPopup.Show(true);

        Assert.Equal(shown, ResultPopup.ShownCount);
        Assert.Empty(game.Host.Engine.FindAll<ResultPopup>());
        Assert.Equal(money, CurrentGame.money);
        int expected = way == "restart" ? PlayKit.LevelNo : 7;
        Assert.Equal(expected, GameManager.selectedIndex);
        var before = game.GM;
        Assert.True(game.Host.Until(() => GameManager.Instance != before, 3));
        game.Host.Frames(2);
        Assert.Equal("Level " + expected, game.GM.levelNoText.text);
    }

    /// <summary>Giver and receiver apart on the board, with gears setting off slowly one after another.</summary>
    static (TestGame game, GearBox giver, GearBox receiver) SlowPair(GameManager.PresetPlate giver, GameManager.PresetPlate receiver, float gearDelay)
    {
        var game = Board(((0, 0), giver), ((2, 0), receiver));
        game.GM.config.gearDelay = gearDelay;
        return (game, At(game, 0, 0), At(game, 2, 0));
    }

    static void AssertEveryGearHome(TestGame game)
    {
        var held = game.Host.Engine.FindAll<GearBox>().SelectMany(p => p.currentGears.Select(g => (g, p))).ToList();
        Assert.All(held, x => Assert.True(EngineObject.Alive(x.g), "a plate holds a destroyed gear"));
        Assert.Equal(held.Count, game.Host.Engine.FindAll<Gear>().Count());
        Assert.All(held, x => Assert.Same(x.p, x.g.GetComponentInParent<GearBox>()));
    }

    [Fact]
    public void Gears_still_waiting_to_fly_off_an_emptied_plate_are_not_destroyed_with_it()
    {
        // Four gears leave the giver; the last one sets off 0.9 s later, after the emptied giver has popped.
        var (game, giver, receiver) = SlowPair(Plate((1, 4)), Plate((3, 1)), gearDelay: 0.3f);
        Assert.True(giver.TransferGearsById(1, receiver));
        game.Host.Seconds(2.5);

        Assert.True(giver.IsDestroyed);
        Assert.Equal(new[] { 3, 1, 1, 1, 1 }, game.Colours(receiver));
        AssertEveryGearHome(game);
        for (int i = 0; i < receiver.currentGears.Count; i++)
            Assert.True(receiver.currentGears[i].transform.localPosition.Length() < 1e-3f, $"gear {i} rests off its slot");
    }

    [Fact]
    public void Gears_that_had_not_flown_in_go_with_their_completed_plate()
    {
        // The receiver completes and flies off before its last arrivals have set off from the giver.
        var (game, giver, receiver) = SlowPair(Plate((1, 5), (2, 1)), Plate((1, 1)), gearDelay: 1.5f);
        Assert.True(giver.TransferGearsById(1, receiver));
        Assert.True(game.Host.Until(() => receiver.IsDestroyed, 8));
        game.Host.Seconds(4);

        Assert.Equal(new[] { 2 }, game.Colours(giver));
        AssertEveryGearHome(game);
    }
}
