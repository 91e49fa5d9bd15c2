using GearSort.Platform;

namespace GearSort.Tests.Saves;

/// <summary>These tests change the process's environment, so they run while no other test does.</summary>
[CollectionDefinition(nameof(DataFolderTests), DisableParallelization = true)]
public sealed class EnvironmentCollection { }

[Collection(nameof(DataFolderTests))]
public class DataFolderTests
{
    [Fact]
    public void The_option_wins_then_the_variable_then_the_XDG_folder_then_home()
    {
        var saved = new[] { "GEARSORT_DATA", "XDG_DATA_HOME", "HOME" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("GEARSORT_DATA", "/tmp/gs-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Environment.SetEnvironmentVariable("HOME", "/tmp/home");
            Assert.Equal("/tmp/gs-option", DataFolder.Resolve("/tmp/gs-option"));
            Assert.Equal(Path.GetFullPath("relative/dir"), DataFolder.Resolve("relative/dir"));
            Assert.Equal("/tmp/gs-env", DataFolder.Resolve(null));

            Environment.SetEnvironmentVariable("GEARSORT_DATA", "");
            Assert.Equal("/tmp/xdg/gearsort", DataFolder.Resolve(""));

            // A relative XDG_DATA_HOME is not valid and is passed over.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "not/absolute");
            Assert.Equal("/tmp/home/.local/share/gearsort", DataFolder.Resolve(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal("/tmp/home/.local/share/gearsort", DataFolder.Resolve(null));
        }
        finally
        {
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        }
    }
}
