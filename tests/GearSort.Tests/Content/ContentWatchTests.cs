using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Tests.Content;

public class ContentWatchTests
{
    /// <summary>The edit as a designer's editor makes it, with a write time the poll can tell from the last.</summary>
    static void Touch(ContentFolder folder, string file, DateTime at) => File.SetLastWriteTimeUtc(folder.PathOf(file), at);

    [Fact]
    public void An_edit_restarts_the_level_on_the_new_content_and_a_broken_file_keeps_the_last_good_content()
    {
        using var folder = new ContentFolder();
        var host = new HeadlessHost(3);
        var first = ContentLoader.Load(folder.Dir);
        GameScene.Install(host.Engine, first);
        host.Engine.Prefs.SetInt("SelectedLevelIndex", 2);
        host.Load(GameScene.Name);
        host.Frames(2);
        var watch = new ContentWatch(folder.Dir, first);
        var before = GameManager.Instance;
        Assert.Equal(first.Levels[1].MoveCount, before.MoveCount);

        // Nothing changed: nothing happens, however often it looks.
        Assert.False(watch.Poll(1, host.Engine));
        Assert.False(watch.Poll(2, host.Engine));

        var t = DateTime.UtcNow.AddMinutes(1);
        folder.EditLevel(2, l => l["MoveCount"] = 77);
        Touch(folder, ContentLoader.LevelsFile, t);
        // Looked at too soon after the last look: the change waits for the next.
        Assert.False(watch.Poll(2.1, host.Engine));
        Assert.True(watch.Poll(3, host.Engine));
        host.Frames(2);
        Assert.NotSame(before, GameManager.Instance);
        Assert.Equal(77, GameManager.Instance.MoveCount);
        Assert.Equal(2, host.Engine.Prefs.GetInt("SelectedLevelIndex", 0));
        Assert.Null(watch.Fault);

        // A broken file: its line to show, and the level plays on untouched with the last good content.
        var playing = GameManager.Instance;
        folder.EditLevel(2, l => l["MaxCakeCountPerPlate"] = 9);
        Touch(folder, ContentLoader.LevelsFile, t.AddSeconds(1));
        Assert.False(watch.Poll(4, host.Engine));
        Assert.Equal("levels.json: level 2: MaxCakeCountPerPlate: 9 is out of range (1 to 6)", watch.Fault);
        host.Frames(2);
        Assert.Same(playing, GameManager.Instance);
        Assert.Equal(77, watch.Content.Levels[1].MoveCount);

        // Half-written JSON, as an editor may leave it for a moment, is a fault too, not a crash.
        folder.Write(ContentLoader.ConfigFile, "{ \"colors\": [");
        Touch(folder, ContentLoader.ConfigFile, t.AddSeconds(2));
        Assert.False(watch.Poll(5, host.Engine));
        Assert.StartsWith("config.json:", watch.Fault);

        // The file taken away, then a folder put in its place: each is said as it is.
        var config = File.ReadAllBytes(folder.PathOf(ContentLoader.ConfigFile));
        File.Delete(folder.PathOf(ContentLoader.ConfigFile));
        Assert.False(watch.Poll(5.5, host.Engine));
        Assert.StartsWith("config.json: not found", watch.Fault);
        Directory.CreateDirectory(folder.PathOf(ContentLoader.ConfigFile));
        Assert.False(watch.Poll(6, host.Engine));
        Assert.Equal("config.json: a folder, not a regular file", watch.Fault);
        Directory.Delete(folder.PathOf(ContentLoader.ConfigFile));

        // Mended: played again, the fault gone.
        File.Copy(Path.Combine(ContentLoader.DefaultDirectory, ContentLoader.ConfigFile), folder.PathOf(ContentLoader.ConfigFile), true);
        folder.EditLevel(2, l => { l["MaxCakeCountPerPlate"] = 4; l["MoveCount"] = 55; });
        Touch(folder, ContentLoader.LevelsFile, t.AddSeconds(3));
        Touch(folder, ContentLoader.ConfigFile, t.AddSeconds(3));
        Assert.True(watch.Poll(7, host.Engine));
        host.Frames(2);
        Assert.Null(watch.Fault);
        Assert.Equal(55, GameManager.Instance.MoveCount);
        Assert.Equal(2, watch.Reloads);
        host.Engine.Shutdown();
    }
}
