/*
 * Follows a plate's movement over simulated time. Assigning a plate to a cell starts the trip,
 * marks the game busy and, on arrival, clears that mark and starts the match check. MoveTo is also
 * tested alone, for its easing and the colour of its sparks.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Pieces;

public class PlateMoveTests
{
    [Fact]
    public void First_drop_shows_the_trail_briefly_marks_the_board_busy_and_searches_on_arrival()
    {
        var game = new TestGame(With(Level())).Start();
        game.Host.Frame();
        var plate = GameObject.Instantiate(game.GM.GearBoxPrefab, new Vector3(0, 0.3f, 12), Quaternion.Identity);
        plate.Init();
        Assert.False(plate.trail.activeSelf);
        var cell = game.Cell(3, 0);
        cell.AssignGearBox(plate);

        // The plate jumps onto the column's x at once, then travels to the cell.
        Assert.Equal(cell.transform.position.X, plate.transform.position.X, 4);
        Assert.True(plate.trail.activeSelf);
        Assert.True(plate.isMoving);
        Assert.Equal(1, game.GM.IsMoving);
        // The search may not start while the plate is travelling, or it would judge a board still
        // in motion.
        Assert.Null(game.GM.Check);

        // The waits add up: the trail is on at 0.10 seconds and off by 0.15, while the plate still
        // travels at 0.37 and has arrived by 0.42.
        game.Host.Seconds(0.1);
        Assert.True(plate.trail.activeSelf);
        game.Host.Seconds(0.05);
        Assert.False(plate.trail.activeSelf);
        game.Host.Seconds(0.22);
        Assert.Null(game.GM.Check);
        game.Host.Seconds(0.05);
        Assert.False(plate.isMoving);
        Assert.NotNull(game.GM.Check);
        Assert.Equal(0, game.GM.IsMoving);
        Assert.True(Vector3.Distance(cell.transform.position + new Vector3(0, 0.3f, 0), plate.transform.position) < 1e-4f);
        Assert.False(plate.first);
    }

    [Fact]
    public void Move_to_tints_the_sparks_with_the_first_gear()
    {
        var game = new TestGame(With(Level())).Start();
        game.Host.Frame();
        var plate = GameObject.Instantiate(game.GM.GearBoxPrefab, Vector3.Zero, Quaternion.Identity);
        // Colour 4 comes first in the preset, so the sparks must take material 4 and not 1.
        plate.GeneratPresettedPlate(Plate((4, 2), (1, 1)));
        plate.MoveTo(new Vector3(2, 0, 0), 0.25f, Ease.Linear);
        Assert.Same(game.GM.config.materials[4], plate.Sparks.material);
        game.Host.Seconds(0.15);
        // Linear easing puts the plate at 2 * 0.15 / 0.25 = 1.2; the range allows for frame steps.
        Assert.InRange(plate.transform.position.X, 1f, 1.4f);
        game.Host.Seconds(0.2);
        Assert.Equal(2f, plate.transform.position.X);
    }
}
