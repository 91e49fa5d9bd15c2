using GearSort.Platform;

namespace GearSort.Tests.Platform;

/// <summary>Shapes and pictures are named from one list; a name nothing can draw is refused with one line.</summary>
public class ShapeNameTests
{
    [Theory]
    [InlineData("blob")]
    [InlineData("Tile")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_mesh_is_refused_in_one_line_that_names_it_and_the_known_ones(string name)
    {
        var go = new HeadlessHost().Engine;
        go.MakeCurrent();
        var mr = new GameObject("x").AddComponent<MeshRenderer>();
        var e = Assert.Throws<ArgumentException>(() => mr.mesh = name);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains($"\"{name}\"", e.Message);
        foreach (var known in Meshes.All) Assert.Contains(known, e.Message);
        Assert.Equal(Meshes.Cube, mr.mesh);
    }

    [Fact]
    public void Every_known_mesh_and_picture_is_taken_and_a_colour_icon_goes_by_its_colour()
    {
        new HeadlessHost().Engine.MakeCurrent();
        var mr = new GameObject("x").AddComponent<MeshRenderer>();
        foreach (var name in Meshes.All) { mr.mesh = name; Assert.Equal(name, mr.mesh); }
        foreach (var name in Sprites.All) Assert.Equal(name, new Sprite(name).name);
        Assert.Equal("vermillion", new Sprite("vermillion", Color.White, 5).name);
        var e = Assert.Throws<ArgumentException>(() => new Sprite("vermillion"));
        Assert.Contains("unknown sprite \"vermillion\"", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_game_scene_and_its_templates_use_only_known_names()
    {
        // Building the scene, playing it a while and opening every screen sets every name the content uses.
        var game = new TestGame(TestContent.With(TestContent.Level()), level: 1, ftueDone: false).Start();
        game.Host.Seconds(2);
        SettingsPopup.show();
        LevelSelector.Show();
        ResultPopup.Show(true);
        game.Host.Seconds(1);
        foreach (var mr in game.Host.Engine.FindAll<MeshRenderer>()) Assert.True(Meshes.IsKnown(mr.mesh), mr.name);
    }
}
