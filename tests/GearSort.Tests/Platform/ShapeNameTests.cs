/*
 * Pins the link between the ids that code uses for meshes and sprites and the text names they go
 * by. The first tests call the lookups on `Meshes`, `Sprites` and `Sprite` directly; the last one
 * starts a whole game, opens its popups and then inspects the renderers that exist. A shape added
 * with a missing or repeated name should fail here.
 */
using GearSort.Platform;
using GearSort.Views;

namespace GearSort.Tests.Platform;

/// <summary>Code names shapes and pictures by id; content names shapes by their lower-case names, and a name
/// nothing can draw is refused with one line.</summary>
public class ShapeNameTests
{
    [Theory]
    [InlineData("blob")]
    [InlineData("Tile")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_mesh_name_is_refused_in_one_line_that_names_it_and_the_known_ones(string name)
    {
        Assert.False(Meshes.TryParse(name, out var mesh));
        // A failed parse still sets the out value, and it must be the cube.
        Assert.Equal(Meshes.Cube, mesh);
        var line = Meshes.Unknown(name);
        Assert.DoesNotContain('\n', line);
        // Null interpolates as nothing, so the null and empty cases both look for a bare pair of
        // quotes.
        Assert.Contains($"\"{name}\"", line);
        foreach (var known in Meshes.All) Assert.Contains(Meshes.Name(known), line);
    }

    [Fact]
    public void Every_shape_reads_back_from_its_name_and_pictures_keep_the_names_they_go_by()
    {
        foreach (var id in Meshes.All) { Assert.True(Meshes.TryParse(Meshes.Name(id), out var back)); Assert.Equal(id, back); }
        Assert.Equal("cube", Meshes.Name(Meshes.Cube));
        Assert.Equal(new[] { "toggle_on", "toggle_off", "star_empty", "anycolour" },
            new[] { Sprites.ToggleOn, Sprites.ToggleOff, Sprites.StarEmpty, Sprites.AnyColour }.Select(id => new Sprite(id).name));
        // Two pictures sharing a name would make the distinct count smaller than the list.
        Assert.Equal(Sprites.Named.Count, Sprites.Named.Select(Sprites.Name).Distinct().Count());
    }

    [Fact]
    public void A_colour_icon_goes_by_its_colour_and_is_made_only_with_one()
    {
        var icon = Sprite.ForColour("vermillion", Color.White, 5);
        Assert.Equal(("vermillion", SpriteId.ColourIcon, 5, true), (icon.name, icon.id, icon.symbol, icon.IsColourIcon));
        Assert.False(new Sprite(Sprites.Check).IsColourIcon);
        // The id alone carries no colour to name the icon by, so this constructor must throw.
        Assert.Throws<ArgumentException>(() => new Sprite(SpriteId.ColourIcon));
    }

    [Fact]
    public void The_game_scene_and_its_templates_use_only_known_shapes()
    {
        // Building the scene, playing it a while and opening every screen sets every shape the content uses.
        var game = new TestGame(TestContent.With(TestContent.Level()), level: 1, ftueDone: false).Start();
        game.Host.Seconds(2);
        SettingsPopup.show();
        LevelSelector.Show();
        ResultPopup.Show(true);
        game.Host.Seconds(1);
        // A mesh field can hold a number outside the enum; the renderer's name is the failure
        // message.
        foreach (var mr in game.Host.Engine.FindAll<MeshRenderer>()) Assert.True(Enum.IsDefined(mr.mesh), mr.name);
    }
}
