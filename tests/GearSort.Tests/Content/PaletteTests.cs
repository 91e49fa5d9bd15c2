/*
 * Measures the shipped colours instead of trusting them: it gathers the pairs of colour indices
 * that some level shows together, looks both up in each palette, and compares them under each
 * vision, once as stored and once through LitModel's top face. The smaller difference has to reach
 * the limit, and shortfalls are collected so that one run reports them together, after a printed
 * table. Two theories pin the measuring functions to known numbers, because the palette check
 * rests on them. The last test starts a level and works out how many pixels wide each symbol is on
 * a gear.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using GearSort.Content;
using GearSort.Desktop.Render;
using GearSort.Platform;
using GearSort.Testing;
using Xunit.Abstractions;
using static GearSort.Testing.ColourVision;

namespace GearSort.Tests.Content;

/// <summary>
/// Every two colours that one level shows together stay apart for every player: CIEDE2000 at least 25 with normal
/// sight and 15 under each simulated dichromacy, in the content's colours and as the screen shows a gear's lit top,
/// for each colour set the player can choose.
/// </summary>
public class PaletteTests
{
    /// <summary>
    /// Both limits are inclusive, since a fault needs d &lt; need: a pair at exactly 25 passes with
    /// normal sight.
    /// </summary>
    const double Normal = 25, Deficient = 15;
    readonly ITestOutputHelper output;
    public PaletteTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Loaded once for the class, as xunit makes a new instance for each test. The tests share this
    /// object, so none may change it.
    /// </summary>
    static readonly GameContent Shipped = ContentLoader.Load(ContentLoader.DefaultDirectory);

    /// <summary>The colours a level shows: those it deals, its goals' and its preset plates'.</summary>
    static SortedSet<int> Shown(GameManager.LevelConf level)
    {
        // A sorted set drops repeats and fixes the order, which later makes the smaller index come
        // first in each pair.
        var s = new SortedSet<int>(level.AvailableColors);
        // A negative ColorId is no index into the colour lists, so such a goal adds nothing.
        foreach (var g in level.Goals) if (g.ColorId >= 0) s.Add(g.ColorId);
        // Entry may be null on a plate; an empty list then stands in for it.
        foreach (var p in level.PrePlacedPlates) foreach (var e in p.Plate.Entry ?? new()) s.Add(e.ColorID);
        foreach (var p in level.PresettedPlates) foreach (var e in p.Entry ?? new()) s.Add(e.ColorID);
        return s;
    }

    /// <summary>Where the game's camera looks from, for the highlight on a gear's top.</summary>
    static Vector3 ToCamera()
    {
        var game = new TestGame(Shipped, level: 2).Start();
        game.Host.Frame();
        // viewDirection points into the scene, so its negative points back to the camera. One
        // direction serves for the whole board.
        return -Camera.main.viewDirection;
    }

    [Fact]
    public void The_colours_one_level_shows_differ_for_every_vision_in_every_palette_in_content_and_as_drawn()
    {
        var cfg = Shipped.Config;
        Assert.Equal(3, Palettes.Count(cfg));
        var pairs = new SortedSet<(int, int)>();
        foreach (var level in Shipped.Levels)
        {
            var shown = Shown(level).ToArray();
            // Starting j after i gives each pair once and no colour against itself: 0, 2, 5 yield
            // (0,2), (0,5), (2,5). The set then merges pairs that several levels share.
            for (int i = 0; i < shown.Length; i++)
                for (int j = i + 1; j < shown.Length; j++) pairs.Add((shown[i], shown[j]));
        }
        var toCamera = ToCamera();
        var faults = new List<string>();
        var table = new StringBuilder();
        for (int p = 0; p < Palettes.Count(cfg); p++)
        {
            table.AppendLine($"{Palettes.Name(cfg, p)}: the smaller of content and drawn, per pair");
            table.AppendLine($"{"pair",-24}{"normal",9}{"protan",9}{"deutan",9}{"tritan",9}");
            // Begins at the largest double so that the first pair measured replaces it, and is
            // made anew for each palette.
            var least = All.ToDictionary(v => v, _ => (d: double.MaxValue, what: ""));
            foreach (var (a, b) in pairs)
            {
                Color ca = Palettes.Colour(cfg, p, a), cb = Palettes.Colour(cfg, p, b);
                Color la = LitModel.TopFace(ca, toCamera), lb = LitModel.TopFace(cb, toCamera);
                var name = $"{cfg.materials[a].name} / {cfg.materials[b].name}";
                table.Append($"{name,-24}");
                foreach (var v in All)
                {
                    // The worse of the two counts: 30 in content but 24 drawn gives 24, which
                    // fails the normal limit of 25.
                    double content = Difference(ca, cb, v), drawn = Difference(la, lb, v), d = Math.Min(content, drawn);
                    table.Append(d.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(9));
                    if (d < least[v].d) least[v] = (d, name + (drawn < content ? " (drawn)" : ""));
                    double need = v == Vision.Normal ? Normal : Deficient;
                    if (d < need) faults.Add($"{Palettes.Name(cfg, p)}, {v}: {name} differ by {d:0.0} ({content:0.0} in content, {drawn:0.0} drawn), need {need}");
                }
                table.AppendLine();
            }
            foreach (var v in All) table.AppendLine($"  smallest {v}: {least[v].d:0.0}, {least[v].what}");
            table.AppendLine();
        }
        // Written before the assertion, so the table is there to read when the test fails.
        output.WriteLine(table.ToString());
        Assert.Empty(faults);
    }

    // Published CIEDE2000 test pairs and the difference of two colours of the earlier palette, as first measured.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // Both sides are rounded to three decimals before they are compared.
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
    }

    [Theory]
    [InlineData("#E69F00", "#F0E442", Vision.Normal, 21.7)]
    [InlineData("#0072B2", "#CC79A7", Vision.Protanopia, 12.2)]
    [InlineData("#E69F00", "#F0E442", Vision.Deuteranopia, 11.6)]
    [InlineData("#E69F00", "#CC79A7", Vision.Tritanopia, 10.9)]
    public void The_simulated_visions_measure_the_earlier_palette_as_first_reported(string x, string y, Vision v, double expected)
    {
        Assert.True(Color.TryParseHex(x, out var cx));
        Assert.True(Color.TryParseHex(y, out var cy));
        // Compared to one decimal. The colours come from the rows and not from the content, so a
        // new palette leaves this test valid.
        Assert.Equal(expected, Difference(cx, cy, v), 1);
    }

    [Fact]
    public void Every_symbol_is_at_least_14_pixels_across_on_a_gear_at_540_by_960()
    {
        var game = new TestGame(Shipped, level: 2).Start();
        game.Host.Seconds(1.5);
        // First() throws if no gear is on the board by now, hence the 1.5 seconds of play before
        // it. The length of the matrix's first row is the scale along x, whichever way the gear is
        // turned.
        var gear = game.Host.Engine.FindAll<Gear>().First();
        // The symbol scales with the gear; the camera's pixels per world unit at this window's height.
        float scale = new Vector3(gear.transform.localToWorldMatrix.M11, gear.transform.localToWorldMatrix.M12, gear.transform.localToWorldMatrix.M13).Length();
        // orthographicSize is half the view's height in world units: a size of 5 would give 960 /
        // 10 = 96 pixels per unit.
        float pixelsPerUnit = 960f / (2f * Camera.main.orthographicSize);
        for (int s = 0; s < Symbols.Count; s++)
        {
            var tris = Symbols.Triangles(s);
            float width = tris.Max(t => t.X) - tris.Min(t => t.X);
            float px = width * SceneRenderer.SymbolSize * scale * pixelsPerUnit;
            Assert.True(px >= 14f, $"symbol {ContentLoader.SymbolNames[s]} is {px:0.0} px across");
        }
    }
}
