using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

/// <summary>What the player is shown before letting go: the cell a plate will land in, or that it cannot land.</summary>
public class PreviewTests
{
    // Column 0 free, column 1 holding rows 0 and 1, column 2 holding rows 0 and 2 (row 1 free under a plate), column 3
    // full; no two neighbours share a colour, so nothing moves on its own.
    static TestGame Board() => Start(Level(moves: 10, tray: new() { Plate((5, 2)) }, placed: new()
    {
        At(1, 0, 0), At(1, 1, 1), At(2, 0, 2), At(2, 2, 4),
        At(3, 0, 6), At(3, 1, 7), At(3, 2, 6), At(3, 3, 7), At(3, 4, 6), At(3, 5, 7),
    }));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, -1)]
    public void Holding_over_a_column_previews_the_cell_the_release_fills(int column, int row)
    {
        var game = Board();
        var plate = game.Ready();
        var preview = game.Host.Engine.Find<LandingPreview>();
        Assert.Null(preview.Cell);

        game.Hold(game.ServeScreen(), game.OverColumn(column));
        Assert.Equal(column, preview.Column);
        Assert.Same(plate, preview.Plate);
        if (row < 0)
        {
            Assert.True(preview.Blocked);
            Assert.Null(preview.Cell);
            return;
        }
        Assert.False(preview.Blocked);
        Assert.Same(game.Cell(column, row), preview.Cell);

        // The release puts the plate exactly where the preview stood, and the preview goes.
        game.Host.Release(game.OverColumn(column));
        game.Host.Frames(3);
        Assert.Same(plate, game.Cell(column, row).assignedGearBox);
        Assert.Equal(-1, preview.Column);
        Assert.Null(preview.Cell);
    }

    [Fact]
    public void The_keyboard_shows_the_same_preview_and_it_follows_the_column()
    {
        var game = Board();
        game.Ready();
        var preview = game.Host.Engine.Find<LandingPreview>();
        // The plate waits over the middle column; Right lifts it one column over, onto column 3, which is full.
        game.Press(Key.Right);
        Assert.Equal(3, preview.Column);
        Assert.True(preview.Blocked);
        game.Press(Key.Left);
        game.Press(Key.Left);
        Assert.Equal(1, preview.Column);
        Assert.Same(game.Cell(1, 2), preview.Cell);
    }

    [Fact]
    public void A_refused_release_shakes_the_plate_sideways_on_its_way_back_and_only_once()
    {
        var game = Board();
        var plate = game.Ready();
        game.Hold(game.ServeScreen(), game.OverColumn(3));
        game.Host.Release(game.OverColumn(3));

        // The way back swings across the serve point: the plate passes to its far side before it settles.
        float start = plate.transform.localPosition.X, far = 0;
        Assert.True(game.Host.Until(() =>
        {
            far = start > 0 ? MathF.Min(far, plate.transform.localPosition.X) : MathF.Max(far, plate.transform.localPosition.X);
            return plate.transform.localPosition.Length() < 1e-4f;
        }, 1));
        Assert.True(MathF.Abs(far) > 0.03f, $"no swing past the serve point (start {start}, far {far})");
        Assert.Equal(1, game.Tray().RefusedCount);

        // Waiting there, picked up, it is not refused again and again.
        game.Host.Seconds(0.5);
        Assert.Equal(1, game.Tray().RefusedCount);
        Assert.True(plate.transform.localPosition.Length() < 1e-4f);
    }
}
