/*
 * Loads the content that lies beside the build and checks what other code relies on: enough
 * levels, colour lists that agree index by index, and an easing curve that ends where it should.
 * The last two tests edit a temporary copy instead, to show what the loader does with missing
 * fields and in what order it keeps plates.
 */
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void The_content_copied_next_to_the_build_loads_and_has_no_faults()
    {
        Assert.True(File.Exists(Path.Combine(ContentLoader.DefaultDirectory, ContentLoader.LevelsFile)));
        Assert.Empty(ContentLoader.Validate(ContentLoader.DefaultDirectory));

        var c = ContentLoader.Load(ContentLoader.DefaultDirectory);
        Assert.True(c.Levels.Count >= 12);
        Assert.Equal(new System.Numerics.Vector2(5, 6), c.GridLevels);
        Assert.True(c.TutorialColumns.Count >= 3);
        // Columns count from zero, so a grid five wide allows 0 to 4.
        Assert.All(c.TutorialColumns, col => Assert.InRange(col, 0, (int)c.GridLevels.X - 1));
    }

    [Fact]
    public void Nine_colours_each_with_its_own_symbol_make_three_parallel_lists()
    {
        var c = ContentLoader.Load(ContentLoader.DefaultDirectory);
        var cfg = c.Config;
        Assert.Equal(9, c.Colors.Count);
        Assert.Equal(9, cfg.colors.Count);
        Assert.Equal(9, cfg.materials.Count);
        Assert.Equal(9, cfg.materialsTrail.Count);
        // Sorted, the symbols must be exactly 0 to 8; a symbol used twice would leave another one
        // out and break the sequence.
        Assert.Equal(Enumerable.Range(0, 9), c.Colors.Select(x => x.Symbol).OrderBy(x => x));
        Assert.Equal(9, c.Colors.Select(x => x.Color).Distinct().Count());
        for (int i = 0; i < 9; i++)
        {
            // A colour id is the index into these lists alike, so entry i has to mean the same
            // colour in each. Reordering one list alone would break this.
            Assert.Equal(c.Colors[i].Color, cfg.materials[i].color);
            Assert.Equal(c.Colors[i].Color, cfg.colors[i].tint);
            Assert.Equal(c.Colors[i].Symbol, cfg.materials[i].symbol);
            Assert.Equal(c.Colors[i].Symbol, cfg.colors[i].symbol);
            Assert.Equal(c.Colors[i].Symbol, cfg.materialsTrail[i].symbol);
            Assert.Equal(ContentLoader.SymbolNames[c.Colors[i].Symbol], c.Colors[i].SymbolName);
        }
        Assert.Same(cfg.materials[4], cfg.GetColorById(4));
        Assert.Equal(5, cfg.FloatingTextmat.Count);
        // Id 6 is past the five entries and gets the last, index 4; wrapping round would have
        // given index 1.
        Assert.Same(cfg.FloatingTextmat[4], cfg.GetMaterialById(6));
    }

    [Fact]
    public void The_falling_curve_overshoots_a_little_and_settles_at_one()
    {
        var curve = ContentLoader.Load(ContentLoader.DefaultDirectory).Config.FallingEase;
        // Samples the curve at 101 points, 0.00 to 1.00. A peak of at least 1.01 proves the
        // overshoot, and 1.15 caps it.
        float peak = Enumerable.Range(0, 101).Max(i => curve.Evaluate(i / 100f));
        Assert.InRange(peak, 1.01f, 1.15f);
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void Fields_the_file_leaves_out_keep_their_defaults()
    {
        using var folder = new ContentFolder();
        folder.Edit(ContentLoader.ConfigFile, root =>
        {
            root.Remove("flyPosition");
            root.Remove("dissappearDuration");
            root.Remove("riseEase");
        });
        var cfg = ContentLoader.Load(folder.Dir).Config;
        // A new GlobalConfig supplies the expected values, so a changed default needs no edit
        // here.
        var fresh = new GlobalConfig();
        Assert.Equal(fresh.flyPosition, cfg.flyPosition);
        Assert.Equal(fresh.dissappearDuration, cfg.dissappearDuration);
        Assert.Equal(Ease.Unset, cfg.riseEase);
        Assert.Equal(0.3f, cfg.traverseTime);
    }

    [Fact]
    public void Levels_keep_their_records_and_plates_in_file_order()
    {
        using var folder = new ContentFolder();
        folder.EditLevel(2, l =>
        {
            // Colour 2 stands before colour 0 on purpose: a loader that sorted entries by colour
            // would fail the last assertion.
            l["PrePlacedPlates"] = System.Text.Json.Nodes.JsonNode.Parse(
                """[{"GridPosition":[4,5],"Plate":{"Entry":[{"ColorID":2,"ColorAmount":2},{"ColorID":0,"ColorAmount":3}]}}]""");
            l.Remove("PresettedPlates");
        });
        var level = ContentLoader.Load(folder.Dir).Levels[1];
        // The key was removed above, and the list still comes back empty and not null. Level 2 is
        // Levels[1], as EditLevel counts from one.
        Assert.Empty(level.PresettedPlates);
        var placed = Assert.Single(level.PrePlacedPlates);
        Assert.Equal((4, 5), placed.GridPosition);
        Assert.Equal(new[] { (2, 2), (0, 3) }, placed.Plate.Entry.Select(e => (e.ColorID, e.ColorAmount)));
    }
}
