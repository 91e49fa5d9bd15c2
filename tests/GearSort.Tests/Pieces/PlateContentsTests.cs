/*
 * Covers what a plate holds: preset and random filling, colour runs, empty slots, and the colour
 * and tuning lookups that go with them. Most tests take a bare plate from the prefab and fill it
 * themselves, by preset or by Init. The last one plays real drops, so that the slots are checked
 * after gears have moved between plates.
 */
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using GearSort.Views;

namespace GearSort.Tests.Pieces;

public class PlateContentsTests
{
    /// <summary>
    /// The plate returned has not been filled, so each test chooses between the preset and Init.
    /// </summary>
    static (TestGame game, GearBox plate) Fresh(GameManager.LevelConf level, int seed = 3)
    {
        var game = new TestGame(With(level), seed).Start();
        game.Host.Frame();
        var plate = GameObject.Instantiate(game.GM.GearBoxPrefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        return (game, plate);
    }

    /// <summary>
    /// The pairs are colour then count, flattened. In the second row, 1x2, 3x1, 1x1 fills the slots
    /// as 1, 1, 3, 1, while the runs merge both groups of colour 1 into "1:3" and sort by colour.
    /// Counts of zero or below add no gear.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 0, 3 }, new[] { 2, 2, 0, 0, 0 }, "0:3 2:2")]
    [InlineData(new[] { 1, 2, 3, 1, 1, 1 }, new[] { 1, 1, 3, 1 }, "1:3 3:1")]
    [InlineData(new[] { 4, 0, 5, -1 }, new int[0], "")]
    public void Preset_fill_keeps_list_order_and_colour_runs_are_sorted(int[] pairs, int[] slots, string runs)
    {
        var (game, plate) = Fresh(Level());
        var list = new List<(int, int)>();
        for (int i = 0; i < pairs.Length; i += 2) list.Add((pairs[i], pairs[i + 1]));
        plate.GeneratPresettedPlate(Plate(list.ToArray()));
        Assert.Equal(slots, game.Colours(plate));
        Assert.Equal(runs, string.Join(" ", plate.GetColorIDs().Select(r => $"{r.colorId}:{r.count}")));
        // A plate has six slots, so five gears leave one empty.
        Assert.Equal(6 - slots.Length, plate.GetEmptySpaceCount());
        // Gears settle into their slots over time; after 0.4 seconds each must be at its slot's
        // origin.
        game.Host.Seconds(0.4);
        for (int i = 0; i < plate.currentGears.Count; i++)
            Assert.Equal(System.Numerics.Vector3.Zero, plate.currentGears[i].transform.localPosition);
    }

    [Fact]
    public void Random_plates_follow_the_level_rules()
    {
        // With a maximum of one, every draw must give exactly one gear, neither none nor two.
        var (game, _) = Fresh(Level(maxCakes: 1));
        for (int i = 0; i < 30; i++)
        {
            var p = GameObject.Instantiate(game.GM.GearBoxPrefab, default, System.Numerics.Quaternion.Identity);
            p.Init();
            Assert.Single(p.currentGears);
            Assert.True(p.first);
        }

        // A uniqueProb of 100 forces one colour per plate. The maximum is inclusive, so sixty
        // draws must produce each size from 1 to 4 and no other.
        var (game2, _) = Fresh(Level(maxCakes: 4, uniqueProb: 100, colours: new() { 0, 1, 2, 3 }));
        var sizes = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var p = GameObject.Instantiate(game2.GM.GearBoxPrefab, default, System.Numerics.Quaternion.Identity);
            p.Init();
            Assert.Single(p.GetColorIDs());
            sizes.Add(p.currentGears.Count);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, sizes.OrderBy(x => x));

        // Here uniqueProb asks for no single-colour plates, but with 7 as the only colour every
        // gear must still get it.
        var (game3, _) = Fresh(Level(maxCakes: 5, uniqueProb: 0, colours: new() { 7 }));
        var q = GameObject.Instantiate(game3.GM.GearBoxPrefab, default, System.Numerics.Quaternion.Identity);
        q.Init();
        Assert.All(q.currentGears, g => Assert.Equal(7, g.id));
    }

    [Fact]
    public void Gear_colour_falls_back_to_the_first_material_past_the_end()
    {
        var config = Config();
        // Removing five from index 4 leaves materials 0 to 3, so id 4 is the first past the end.
        config.materials.RemoveRange(4, 5);
        Assert.Same(config.materials[2], config.GetColorById(2));
        Assert.Same(config.materials[0], config.GetColorById(4));
        Assert.Same(config.materials[0], config.GetColorById(9));
        // Text materials are found at id minus 2: id 2 gives index 0 and id 6 gives index 4.
        Assert.Same(config.FloatingTextmat[0], config.GetMaterialById(2));
        Assert.Same(config.FloatingTextmat[4], config.GetMaterialById(6));
    }

    [Fact]
    public void A_fresh_tuning_asset_holds_its_defaults()
    {
        var c = new GlobalConfig();
        Assert.Equal(1f, c.textRiseAmount);
        Assert.Equal(1f, c.textLifetime);
        Assert.Equal(2f, c.dissappearDuration);
        Assert.Equal(new System.Numerics.Vector3(1.39f, 2.81f, 4.27f), c.flyPosition);
        Assert.Equal(0.01f, c.spinLerpTime);
        Assert.Equal((6, 2, 3, 1), (c.oneBoxMaxGearCount, c.doubleBoxMaxGearCount, c.difficultyLevelCap, c.startDifficulty));
        Assert.Equal((0.3f, 0.1f, 0.3f), (c.flashWhite, c.flashDelay, c.flashBlack));
        Assert.Empty(c.colors);
        Assert.Equal(0f, c.traverseTime);
    }

    [Fact]
    public void The_slots_drawn_as_empty_are_the_ones_without_a_gear_after_transfers()
    {
        // Two plates beside each other swap gears both ways; the renderer draws a socket for each slot past FilledSlots.
        var game = Tests.Play.PlayKit.Start(Level(moves: 10,
            placed: new() { new((1, 0), Plate((0, 2), (1, 3))), new((3, 0), Plate((1, 1), (2, 2))) },
            tray: new() { Plate((0, 1), (1, 2)), Plate((2, 3)) }));
        Tests.Play.PlayKit.Ready(game);
        // Column 2 lies between the two placed plates, so each drop has neighbours on both sides.
        // The two rounds use up the two tray plates.
        foreach (int column in new[] { 2, 2 })
        {
            Tests.Play.PlayKit.DropInto(game, column);
            Tests.Play.PlayKit.Next(game);
            game.Host.Seconds(0.5);
            // Without a partly filled plate the slot check could pass on full or empty ones alone
            // and prove little.
            Assert.Contains(game.Host.Engine.FindAll<GearBox>(), p => p.currentGears.Count is > 0 and < GearBox.Capacity);
            foreach (var plate in game.Host.Engine.FindAll<GearBox>())
            {
                var view = (ISlotsView)plate;
                Assert.Equal(GearBox.Capacity, view.SlotCount);
                // Gears must stay packed from slot 0 with no gaps: a slot has an active gear
                // exactly when its index is below FilledSlots.
                for (int i = 0; i < view.SlotCount; i++)
                    Assert.Equal(i < view.FilledSlots, view.Slot(i).gameObject.GetComponentsInChildren<Gear>(includeInactive: false).Count > 0);
            }
        }
    }
}
