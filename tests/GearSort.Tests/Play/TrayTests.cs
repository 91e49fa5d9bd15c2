/*
 * Plays short levels frame by frame in a simulated host and checks how the tray serves plates and
 * how the table's doors swing. A test builds a level, starts it, waits for the first plate with
 * Ready, then alternates DropInto and Next, since a new plate comes only after the last was
 * dropped. Two tests skip that loop: one follows the first plate from its release to its offer,
 * the other drives the doors directly. Times are read from the host's clock, so they count game
 * time.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

public class TrayTests
{
    [Fact]
    public void The_tray_offers_the_preset_plates_in_order_then_random_ones_from_the_level_colours()
    {
        // Colours lists one entry per gear, so the plate (5, 1), (6, 2) reads back as 5, 6, 6.
        var game = Start(Level(moves: 10, colours: new() { 0, 1 }, tray: new() { Plate((4, 2)), Plate((5, 1), (6, 2)) }));
        var first = game.Ready();
        Assert.Equal(new[] { 4, 4 }, game.Colours(first));
        Assert.Same(game.Tray().ServePoint, first.transform.parent);
        game.DropInto(0);

        var second = game.Next();
        Assert.Equal(new[] { 5, 6, 6 }, game.Colours(second));
        game.DropInto(4);

        for (int i = 0; i < 3; i++)
        {
            var random = game.Next();
            Assert.NotNull(random);
            Assert.All(game.Colours(random), c => Assert.Contains(c, new[] { 0, 1 }));
            game.DropInto(2);
        }
        // The index counts preset plates alone: two were served, and the three random ones after
        // them left it at 2.
        Assert.Equal(2, game.Tray().indexCount);
    }

    [Fact]
    public void A_level_without_preset_plates_offers_random_plates_from_the_first()
    {
        // With a single colour and maxCakes of 3, a random plate can differ only in size: one to
        // three gears, all of colour 7.
        var game = Start(Level(colours: new() { 7 }, maxCakes: 3));
        var plate = game.Ready();
        Assert.InRange(plate.currentGears.Count, 1, 3);
        Assert.All(game.Colours(plate), c => Assert.Equal(7, c));
    }

    [Fact]
    public void The_first_plate_slides_in_once_released_and_cannot_be_taken_until_it_is_on_offer()
    {
        var game = Start(Level(tray: new() { Plate((2, 1)) }));
        var tray = game.Tray();
        float slide = game.GM.config.gearBoxSpawnMoveSpeed;
        // Released by the goal intro; without one, by hand.
        game.Host.Until(() => tray.UıFinished, 1.5);
        Assert.Equal(0, tray.MadeCount);
        // The wait above may run out without a release, so its result is not asserted and the flag
        // is raised here only if still down.
        if (!tray.UıFinished) tray.UıFinished = true;
        double released = game.Host.Time;

        // Made at the end of the frame that sees the release, and still at the spawn point then.
        Assert.True(game.Host.Until(() => tray.MadeCount == 1, 0.2));
        double made = game.Host.Time;
        Assert.InRange(made - released, 0, 0.02);
        // Single also proves that exactly one plate exists in the scene.
        var plate = game.Host.Engine.FindAll<GearBox>().Single();
        Assert.Same(tray.ServePoint, plate.transform.parent);
        Assert.Equal(tray.spawn.position, plate.transform.position);
        Assert.Null(tray.CurrentGearBox);

        // A player holding the pointer over a column meanwhile takes nothing.
        game.Host.Press(game.OverColumn(1));
        game.Host.Frames(6);
        Assert.Null(tray.CurrentGearBox);
        Assert.Equal(0, game.Played("click"));
        // Six frames in, the plate is at least 0.1 clear of both ends, so the press was tried
        // during the slide and not before or after it.
        Assert.InRange(plate.transform.position.X, tray.ServePoint.position.X + 0.1f, tray.spawn.position.X - 0.1f);
        game.Host.Release(game.OverColumn(1));
        game.Host.Frames(3);
        Assert.Null(tray.CurrentGearBox);

        Assert.True(game.Host.Until(() => tray.CurrentGearBox != null, 1));
        Assert.Same(plate, tray.CurrentGearBox);
        // The slide is timed from the making of the plate, not from the release, and must last the
        // configured time within 0.02 s.
        Assert.InRange(game.Host.Time - made, slide - 0.02, slide + 0.02);
        Assert.True(Vector3.Distance(tray.ServePoint.position, plate.transform.position) < 1e-4f);
        Assert.Equal(0, game.Played("click"));
        Assert.Equal(1, tray.MadeCount);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(-1, 5)]
    public void Plates_stop_coming_when_the_budget_is_spent_and_keep_coming_without_one(int budget, int offered)
    {
        // Five single gears of different colours, so no two preset plates share a colour.
        var colours = new[] { 0, 1, 2, 3, 4 };
        var game = Start(Level(moves: budget, tray: colours.Select(c => Plate((c, 1))).ToList()));
        game.Ready();
        int[] columns = { 0, 2, 4, 0, 2 };
        int drops = 0;
        // Next returns null once no plate comes, which ends the loop early: with a budget of 2 it
        // stops at i = 2, after two drops.
        for (int i = 0; i < 5 && game.Next() != null; i++)
        {
            game.DropInto(columns[i]);
            drops++;
        }
        // Time enough for a plate wrongly made after the last drop to show up.
        game.Host.Seconds(3);
        Assert.Equal(Math.Min(offered, 5), drops);
        if (budget > 0)
        {
            Assert.Equal(0, game.GM.MoveCount);
            Assert.Null(game.Tray().CurrentGearBox);
            Assert.Equal(budget, game.Tray().MadeCount);
        }
        else
        {
            Assert.NotNull(game.Tray().CurrentGearBox);
            // Without a budget the count still falls by one a drop, from -1 to -6 after five.
            Assert.Equal(-1 - drops, game.GM.MoveCount);
        }
    }

    [Fact]
    public void Doors_open_at_once_and_a_call_during_the_close_is_ignored_but_not_one_in_the_same_frame()
    {
        var game = Start(Level());
        game.Host.Frame();
        var doors = game.Host.Engine.Find<TablePart>();
        Assert.Same(doors.transform.GetChild(0), doors.leftDoor);
        Assert.Same(doors.transform.GetChild(1), doors.rightDoor);

        doors.ToggleDoors(true);
        game.Host.Frame();
        Assert.False(doors.leftDoor.gameObject.activeSelf);
        Assert.False(doors.rightDoor.gameObject.activeSelf);
        Assert.Equal(90f, doors.leftDoor.eulerAngles.Z, 2);
        Assert.False(doors.isMoving);

        // Two calls in one frame both run: the flag rises only after the frame.
        doors.ToggleDoors(false);
        doors.ToggleDoors(false);
        game.Host.Frame();
        Assert.True(doors.isMoving);
        Assert.True(doors.leftDoor.gameObject.activeSelf);
        // Each of the two calls left its own running tween on the door.
        Assert.Equal(2, game.Host.Engine.Tweens.All.Count(t => t.IsActive && t.Target == doors.leftDoor));

        doors.ToggleDoors(true);
        game.Host.Seconds(0.2);
        Assert.True(doors.leftDoor.gameObject.activeSelf);
        // About 0.45 s after the close began it has ended, and the door stands unturned: the
        // opening call made meanwhile was dropped, not queued.
        game.Host.Seconds(0.25);
        Assert.False(doors.isMoving);
        Assert.True(Quaternion.Dot(Quaternion.Identity, doors.leftDoor.rotation) > 0.9999f);
    }
}
