/*
 * Runs the legacy scene headlessly against the shipped level texts. The helper registers and loads
 * the scene, then runs one frame. The tests read the same JSON themselves and compare it with what
 * the engine built, so expected counts come from the file and not from constants. Simulated time
 * then carries the pieces into the truck, and an error writer shows that a good run reports
 * nothing while a bad mesh name reports one line.
 */
using System.Text.Json.Nodes;
using GearSort.Content;
using GearSort.Legacy;
using GearSort.Platform;

namespace GearSort.Tests.Legacy;

public class LegacySceneTests
{
    /// <summary>
    /// The error writer must be attached before the load, because whatever the scene reports while
    /// building would otherwise miss it. The frame after the load lets the level start before a
    /// test looks at it.
    /// </summary>
    static (TestGame game, StringWriter errors) Start(int stored)
    {
        var game = new TestGame(TestContent.With(TestContent.Level()), level: stored);
        var errors = new StringWriter();
        game.Host.Engine.Errors = errors;
        Assert.True(game.Host.Engine.Scenes.Has(LegacyScene.Name));
        game.Host.Load(LegacyScene.Name);
        game.Host.Frame();
        return (game, errors);
    }

    /// <summary>
    /// Stored level 51 lies past the 50 files and reads file 20, yet the label still shows 51: the
    /// player's number and the file number part ways here.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(51, 20)]
    public void The_scene_loads_the_level_lays_out_its_board_and_loads_the_truck(int stored, int file)
    {
        var (game, errors) = Start(stored);
        var host = game.Host;
        var level = GearSort.Legacy.Level.Instance;
        Assert.Equal(file, level.LoadedFile);
        Assert.Equal("Level " + stored, level.levelNoText.text);
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(LegacyScene.LevelsDirectory, $"Level {file}.json")));
        Assert.Equal(json["moves"].GetValue<int>() + " Moves", level.moveCountText.text);

        var rows = json["board"]["rows"].AsArray().Select(r => r.GetValue<string>()).ToList();
        // Every character except '_' yields a Cell, so a '#' counts twice: once as a Cell and once
        // as a Block.
        int Count(char c) => rows.Sum(r => r.Count(x => x == c));
        Assert.Equal(rows.Sum(r => r.Count(c => c != '_')), host.Engine.FindAll<Cell>().Count());
        Assert.Equal(Count('#'), host.Engine.FindAll<Block>().Count());
        Assert.Single(host.Engine.FindAll<GearSort.Legacy.Key>());
        Assert.Single(host.Engine.FindAll<GearSort.Legacy.Lock>());
        Assert.Single(host.Engine.FindAll<GrinderTrigger>());
        Assert.NotNull(Camera.main);

        var view = host.Engine.Find<LegacyBoardView>();
        // Items are the members whose names parse as whole numbers, which leaves out "moves" and
        // "board".
        int items = json.AsObject().Count(p => int.TryParse(p.Key, out _));
        Assert.Equal(items, view.furniture.Count);
        var truck = host.Engine.Find<Truck>();
        var grinder = host.Engine.Find<Grinder>();
        var turner = host.Engine.Find<WillTurner>();
        // Rotation and blade position are taken before the second passes, so the comparisons below
        // prove that both move on their own.
        var spin = turner.transform.localRotation;
        var blade = grinder.movable.position;
        host.Seconds(1);
        Assert.NotEqual(spin, turner.transform.localRotation);
        Assert.NotEqual(blade, grinder.movable.position);

        // Every piece lands in the truck and shakes it once; then the grinder stops with its sparks.
        Assert.True(host.Until(() => grinder.particle.activeSelf, 20));
        Assert.Equal(items, truck.ShakeCount);
        Assert.All(view.furniture, f => Assert.True(f.gameObject.GetComponent<Rigidbody>().IsSleeping));
        Assert.All(view.furniture, f => Assert.True(f.IsChildOf(truck.transform)));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void Restart_goes_through_the_transition_and_reports_a_new_start()
    {
        // Both analytics events carry 3, since a restart replays the stored level and does not
        // advance it.
        var (game, errors) = Start(3);
        var host = game.Host;
        var first = GearSort.Legacy.Level.Instance;
        first.OnRestartClick();
        // The wait ends once no transition is left. If it ended with the old level still in place,
        // the instance check that follows would fail.
        Assert.True(host.Until(() => host.Engine.Find<SceneTransition>() == null, 3));
        Assert.NotSame(first, GearSort.Legacy.Level.Instance);
        Assert.Equal(LegacyScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { ("level_started", 3), ("level_started", 3) }, ((RecordingAnalytics)host.Engine.Analytics).Events);
        Assert.Equal("", errors.ToString());
    }
}

public class LegacyShapeNameTests
{
    [Fact]
    public void An_item_naming_a_mesh_nobody_draws_is_one_line_and_still_comes_as_a_box()
    {
        var game = new TestGame(TestContent.With(TestContent.Level()), level: 7);
        var errors = new StringWriter();
        game.Host.Engine.Errors = errors;
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(LegacyScene.LevelsDirectory, "Level 7.json")))!.AsObject();
        json["1"]!["mesh"] = "blob";
        var text = json.ToJsonString();
        // The altered text goes in under level 7's own resource name before the load, so the scene
        // reads "blob" in place of the shipped mesh.
        game.Host.Engine.Resources.AddText(GearSort.Legacy.Level.ResourceName(7), () => text);
        game.Host.Load(LegacyScene.Name);
        game.Host.Frame();
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("Levels/Level 7: item 1: unknown mesh \"blob\" (known: ", line);
        var item = game.Host.Engine.FindAll<MeshRenderer>().Single(m => m.name == "Item 1");
        // The bad name costs only the shape: item 1 still exists and is drawn with the cube mesh.
        Assert.Equal(Meshes.Cube, item.mesh);
    }
}
