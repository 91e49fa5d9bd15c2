/*
 * Exercises TransferGearsById on plates that are not neighbours. The call changes both gear lists
 * before it returns, while the gears' transforms catch up over later frames: staying gears slide
 * at once, and arriving ones start to fly at the end of the frame. The tests therefore check lists
 * straight after the call and step the game before they check positions, sounds or pulses. Pair
 * builds the usual two-plate board, and AssertSettled confirms that transforms and lists agree
 * again.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

public class TransferTests
{
    // Giver and receiver stand apart, so that only the transfer under test moves gears.
    static (TestGame game, GearBox giver, GearBox receiver) Pair(GameManager.PresetPlate giver, GameManager.PresetPlate receiver)
    {
        var game = Board(((0, 0), giver), ((2, 0), receiver));
        return (game, At(game, 0, 0), At(game, 2, 0));
    }

    /// <summary>
    /// The gear at index i must be a child of slot i and lie on it. This holds only once slides and
    /// flights have ended, so step enough time before calling it.
    /// </summary>
    static void AssertSettled(GearBox plate)
    {
        for (int i = 0; i < plate.currentGears.Count; i++)
        {
            var g = plate.currentGears[i].transform;
            Assert.Same(plate.gearTransform[i].transform, g.parent);
            Assert.True(g.localPosition.Length() < 1e-4f, $"gear {i} is {g.localPosition} off its slot");
        }
    }

    [Fact]
    public void The_lowest_slots_of_the_colour_move_in_order_to_the_lowest_free_slots()
    {
        // The giver has colour 3 in slots 0, 2 and 4, but the receiver's four gears leave only
        // slots 4 and 5 free. So gears 0 and 2 move, and the one in slot 4 stays behind.
        var (game, giver, receiver) = Pair(Plate((3, 1), (1, 1), (3, 1), (2, 1), (3, 1)), Plate((4, 4)));
        // The copy keeps the gears by their old slots, because the transfer changes the giver's
        // own list.
        var g = giver.currentGears.ToList();
        Assert.True(giver.TransferGearsById(3, receiver));

        Assert.Equal(new[] { 4, 4, 4, 4, 3, 3 }, game.Colours(receiver));
        Assert.Same(g[0], receiver.currentGears[4]);
        Assert.Same(g[2], receiver.currentGears[5]);
        Assert.Equal(new[] { g[1], g[3], g[4] }, giver.currentGears);
        Assert.All(receiver.currentGears, x => Assert.False(x.recentlyTransfered));
        game.Host.Seconds(1);
        AssertSettled(giver);
        AssertSettled(receiver);
    }

    [Fact]
    public void Staying_gears_slide_to_their_new_slot_in_a_fifth_of_a_second()
    {
        // Taking both gears of colour 3 from 5, 3, 7, 3 leaves 5, 7, so the gear of colour 7 goes
        // from slot 2 to slot 1.
        var (game, giver, receiver) = Pair(Plate((5, 1), (3, 1), (7, 1), (3, 1)), Plate((3, 1)));
        var seven = giver.currentGears[2];
        Assert.True(giver.TransferGearsById(3, receiver));
        Assert.Equal(new[] { 3, 3, 3 }, game.Colours(receiver));
        Assert.Equal(new[] { 5, 7 }, game.Colours(giver));

        // The new parent is set within the call, so the local position is the distance still to
        // slide: large at first, and zero once the slide is done.
        Assert.Same(giver.gearTransform[1].transform, seven.transform.parent);
        var start = seven.transform.localPosition.Length();
        Assert.True(start > 0.1f);
        game.Host.Seconds(0.1);
        var half = seven.transform.localPosition.Length();
        Assert.InRange(half, 0.01f, start * 0.9f);
        // Together with the 0.1 seconds above this makes 0.22, just past the slide's 0.2.
        game.Host.Seconds(0.12);
        Assert.True(seven.transform.localPosition.Length() < 1e-5f);
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3, 1, 1, 1, 1, 1 }, 1)] // the receiver is full
    [InlineData(new[] { 1, 2 }, new[] { 4, 4 }, 4)]             // the giver has no gear of the colour
    public void A_transfer_that_cannot_move_anything_changes_nothing(int[] giverColours, int[] receiverColours, int colour)
    {
        var (game, giver, receiver) = Pair(Plate(giverColours.Select(c => (c, 1)).ToArray()), Plate(receiverColours.Select(c => (c, 1)).ToArray()));
        string State() => string.Join(",", game.Colours(giver)) + "|" + string.Join(",", game.Colours(receiver));
        var before = State();
        // An unchanged number of active tweens shows that the refused transfer did not start an
        // animation either.
        int tweens = game.Host.Engine.Tweens.ActiveCount;
        Assert.False(giver.TransferGearsById(colour, receiver));
        Assert.Equal(before, State());
        Assert.Equal(tweens, game.Host.Engine.Tweens.ActiveCount);
        game.Host.Seconds(1);
        Assert.Empty(Played(game, SoundType.Transfer));
    }

    [Fact]
    public void Arrivals_fly_one_after_the_other_and_each_landing_wiggles_clicks_and_pulses()
    {
        // The receiver has two gears, so the arrivals take slots 2 and 3. The giver keeps a gear
        // and is not removed.
        var (game, giver, receiver) = Pair(Plate((1, 2), (2, 1)), Plate((1, 1), (6, 1)));
        var cfg = game.GM.config;
        var moved = giver.currentGears.Take(2).ToList();
        int light = Pulses(game, HapticPulse.Light);
        double t0 = game.Host.Time;
        Assert.True(giver.TransferGearsById(1, receiver));

        // The flights begin at the end of the transfer's frame; until then the gears stay where they were.
        Assert.Same(giver.gearTransform[0].transform, moved[0].transform.parent);
        game.Host.Frame();
        Assert.Same(receiver.gearTransform[2].transform, moved[0].transform.parent);
        Assert.NotSame(receiver.gearTransform[3].transform, moved[1].transform.parent);
        // The second gear changes parent only when its own flight begins, gearDelay after the
        // first.
        game.Host.Seconds(cfg.gearDelay);
        Assert.Same(receiver.gearTransform[3].transform, moved[1].transform.parent);

        // Half way the gear is above the straight line to its slot: it jumps.
        game.Host.Seconds(cfg.traverseTime / 2 - cfg.gearDelay);
        Assert.True(moved[0].transform.localPosition.Y > GearBox.JumpPower / 2);

        game.Host.Seconds(1);
        var landed = Played(game, SoundType.Transfer).Select(t => t - t0).ToList();
        Assert.Equal(2, landed.Count);
        // One decimal leaves room for the frame in which the flights start. The gap between the
        // landings does not contain that offset, so it is held to three.
        Assert.Equal(cfg.traverseTime, landed[0], 1);
        Assert.Equal(cfg.gearDelay, landed[1] - landed[0], 3);
        Assert.Equal(light + 2, Pulses(game, HapticPulse.Light));
        Assert.DoesNotContain(game.GM.visualActiveDic, f => f.Value);
        Assert.Equal(2, game.GM.visualActiveDic.Count);
        AssertSettled(receiver);
    }

    [Fact]
    public void A_landing_wiggles_every_gear_of_the_receiving_plate()
    {
        var (game, giver, receiver) = Pair(Plate((1, 1), (2, 1)), Plate((1, 1), (6, 2)));
        Assert.True(giver.TransferGearsById(1, receiver));
        // The extra 0.02 seconds is a little more than one frame: enough for the landing to
        // happen, and short enough to catch the wiggle still running.
        game.Host.Seconds(game.GM.config.traverseTime + 0.02);
        Assert.All(receiver.currentGears, g =>
        {
            var t = (ValueTween<Vector3>)g.Wiggler.MoveTweenHandle;
            Assert.True(t.IsActive);
            Assert.Equal(new Vector3(0, 0, 0.15f), t.EndValue);
        });
    }

    [Fact]
    public void A_gear_sent_on_before_its_flight_lands_in_the_slot_of_its_present_place()
    {
        // Two transfers in one frame: the second one reorders the receiver before the first one's flights start.
        var game = Board(((0, 0), Plate((1, 2))), ((2, 0), Plate((2, 1), (1, 1))), ((4, 0), Plate((2, 1))));
        var a = At(game, 0, 0);
        var b = At(game, 2, 0);
        var c = At(game, 4, 0);
        Assert.True(a.TransferGearsById(1, b));
        Assert.True(b.TransferGearsById(2, c));
        Assert.Equal(new[] { 1, 1, 1 }, game.Colours(b));
        game.Host.Seconds(1.5);
        AssertSettled(b);
        AssertSettled(c);
    }

    [Fact]
    public void Emptying_the_giver_or_filling_the_receiver_starts_their_removal_within_the_transfer()
    {
        // Two gears plus four make six, so this one transfer both empties the giver and completes
        // the receiver.
        var (game, giver, receiver) = Pair(Plate((1, 2)), Plate((1, 4)));
        int moving = game.GM.IsMoving;
        Assert.True(giver.TransferGearsById(1, receiver));
        Assert.True(receiver.IsLeaving);
        Assert.True(giver.IsLeaving);
        // No frame has been stepped, so both removals must have raised the counter inside the
        // call, one each.
        Assert.Equal(moving + 2, game.GM.IsMoving);
    }
}
