using System.Text;
using GearSort.Platform;

namespace GearSort.Tests.Saves;

/// <summary>Saves that are odd but not damaged, and places where the save cannot go.</summary>
public class SaveEdgeTests
{
    [Fact]
    public void A_save_with_a_byte_order_mark_is_the_players_progress_not_a_damaged_file()
    {
        // Some editors put the mark in front of a file they save; the progress in it must not be set aside.
        using var f = new TempFolder();
        File.WriteAllBytes(f.PathOf("prefs.json"), Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"money\": 1500, \"SelectedLevelIndex\": 7}")).ToArray());
        var errors = new StringWriter();
        var store = new FilePreferenceStore(f.Dir, errors);
        Assert.Equal(1500, store.GetInt("money"));
        Assert.Equal(7, store.GetInt("SelectedLevelIndex"));
        Assert.Equal("", errors.ToString());
        Assert.Equal(new[] { "prefs.json" }, f.Files());
    }

    [Fact]
    public void A_mark_and_nothing_else_is_an_empty_save()
    {
        using var f = new TempFolder();
        File.WriteAllBytes(f.PathOf("prefs.json"), Encoding.UTF8.GetPreamble());
        var errors = new StringWriter();
        new FilePreferenceStore(f.Dir, errors);
        Assert.Contains("prefs.json: empty; kept it as", Assert.Single(Lines.Of(errors)));
    }

    [Fact]
    public void A_folder_where_the_save_belongs_lets_the_game_play_on_and_says_once_that_progress_is_not_saved()
    {
        using var f = new TempFolder();
        Directory.CreateDirectory(f.PathOf("prefs.json"));
        File.WriteAllText(Path.Combine(f.PathOf("prefs.json"), "inside"), "the player's own file");
        var errors = new StringWriter();
        var store = new FilePreferenceStore(f.Dir, errors);
        store.SetInt("money", 4);
        store.SetInt("money", 6);
        Assert.Equal(6, store.GetInt("money"));
        Assert.EndsWith("progress will not be saved", Assert.Single(Lines.Of(errors)));
        // Nothing of the player's is touched.
        Assert.Equal("the player's own file", File.ReadAllText(Path.Combine(f.PathOf("prefs.json"), "inside")));
    }
}
