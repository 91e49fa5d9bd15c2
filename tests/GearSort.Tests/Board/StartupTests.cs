/*
 * Tests what a level looks like once started: the grid and its preset plates, which level a stored
 * number selects, the camera's framing, and the move counter. The last test covers the development
 * keys, which end a level on demand. Each test builds its content in memory, starts a TestGame on
 * it, lets some frames or seconds pass so the scene is set up, and then reads the scene's objects
 * directly.
 */
using System.Numerics;
using GearSort.Content;
using GearSort.Platform;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests;

public class StartupTests
{
    [Fact]
    public void Grid_is_built_row_by_row_and_preset_plates_land_on_their_cells()
    {
        // The grid is 5 columns by 6 rows, so the plate at (9, 9) lies outside it.
        var level = Level(placed: new()
        {
            new((0, 0), Plate((2, 2), (0, 3))),
            new((3, 1), Plate((1, 1))),
            new((9, 9), Plate((4, 2))),
        }, colours: new() { 0, 1, 2, 3, 4 });
        var game = new TestGame(With(level)).Start();
        game.Host.Seconds(1.0);

        var gm = game.GM;
        Assert.Equal(30, gm.gridNodes.Count);
        Assert.Equal("GridNode (1)", gm.gridNodes[0].name);
        // Cells are stored row by row at index y * 5 + x, while names count from 1: index 4 is the
        // end of row 0 and index 5 the start of row 1.
        var fifth = gm.gridNodes[4];
        Assert.Equal("GridNode (5)", fifth.name);
        Assert.Equal(new Vector2(4, 0), fifth.gridPos);
        var sixth = gm.gridNodes[5];
        Assert.Equal(new Vector2(0, 1), sixth.gridPos);
        // A grid row runs along the Z axis, one unit a row; the height comes from the config.
        Assert.Equal(new Vector3(0, gm.config.globalYLevel, 1), sixth.transform.localPosition);

        var a = game.Cell(0, 0).assignedGearBox;
        Assert.NotNull(a);
        // The gears keep the order in which the plate was given, whereas GetColorIDs below lists
        // colour 0 first.
        Assert.Equal(new[] { 2, 2, 0, 0, 0 }, game.Colours(a));
        for (int i = 0; i < a.currentGears.Count; i++)
            Assert.Same(a.gearTransform[i].transform, a.currentGears[i].transform.parent);
        Assert.Equal(new List<(int, int)> { (0, 3), (2, 2) }, a.GetColorIDs());
        // Two and three gears take five of a plate's six places.
        Assert.Equal(1, a.GetEmptySpaceCount());
        Assert.Equal(game.Cell(0, 0).transform.position + new Vector3(0, 0.3f, 0), a.transform.position);

        Assert.NotNull(game.Cell(3, 1).assignedGearBox);
        // The plate outside the grid stays where it was made, on no cell.
        var stray = game.Host.Engine.FindAll<GearBox>().Single(b => b.GetComponentInParent<GridNode>() == null);
        Assert.Equal(gm.transform.position, stray.transform.position);
    }

    /// <summary>
    /// Numbers 1 to 30 play entries 0 to 29. Past the end, 31 and 1000 both play entry 19, and
    /// numbers below 1 play entry 0; the label shows the stored number in each case.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Level 1")]
    [InlineData(12, 11, "Level 12")]
    [InlineData(30, 29, "Level 30")]
    [InlineData(31, 19, "Level 31")]
    [InlineData(1000, 19, "Level 1000")]
    [InlineData(0, 0, "Level 0")]
    [InlineData(-5, 0, "Level -5")]
    public void Stored_index_selects_the_level(int stored, int entry, string label)
    {
        // The move count marks the entry: entry 11 has 111 moves, so reading it tells which level
        // was chosen.
        var levels = Enumerable.Range(0, 30).Select(i => Level(moves: 100 + i)).ToArray();
        var game = new TestGame(With(levels), level: stored).Start();
        game.Host.Frame();
        Assert.Equal(100 + entry, game.GM.CurrentLevelConf.MoveCount);
        Assert.Equal(label, game.GM.levelNoText.text);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(400, 700)]
    public void The_whole_board_stays_in_the_window_as_the_level_plays(int w, int h)
    {
        var game = new TestGame(With(Level(moves: 10)), width: w, height: h).Start();
        game.Host.Seconds(2.0);
        var cam = Camera.main;
        // Corners are tested rather than centres, because a cell at the edge could have its centre
        // in view and still be cut off.
        float half = GameScene.CellSize / 2;
        foreach (var node in game.GM.gridNodes)
            foreach (var corner in new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half), new Vector3(half, 0, -half) })
            {
                var p = cam.WorldToScreenPoint(node.transform.position + corner);
                Assert.InRange(p.X, 0, w);
                Assert.InRange(p.Y, 0, h);
            }
    }

    [Fact]
    public void Unlimited_budget_shows_the_infinity_icon()
    {
        // A budget of -1 means no limit, so the icon takes the place of the number.
        var game = new TestGame(With(Level(moves: -1), Level(moves: 5))).Start();
        game.Host.Frame();
        Assert.False(game.GM.MoveCountText.enabled);
        Assert.True(game.GM.infinityIcon.enabled);

        var second = new TestGame(With(Level(moves: -1), Level(moves: 5)), level: 2).Start();
        second.Host.Frame();
        Assert.True(second.GM.MoveCountText.enabled);
        Assert.Equal("5", second.GM.MoveCountText.text);
        Assert.False(second.GM.infinityIcon.enabled);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Development_keys_act_only_when_enabled_and_the_first_result_stands(bool dev, int shown)
    {
        var game = new TestGame(With(Level())).Start();
        game.Host.Engine.DevKeys = dev;
        game.Host.Frame();
        // ShownCount keeps running across tests, so only the difference counts.
        int before = ResultPopup.ShownCount;
        game.Host.PressKey(GearSort.Platform.Key.A);
        game.Host.PressKey(GearSort.Platform.Key.S);
        Assert.Equal(shown, ResultPopup.ShownCount - before);
        // Both keys were pressed but one popup was shown, and its result is true: the second key
        // did not replace the first one's result.
        if (dev) Assert.True(ResultPopup.LastResult);
    }
}
