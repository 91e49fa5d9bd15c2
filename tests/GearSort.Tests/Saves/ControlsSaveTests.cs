/*
 * Checks how key and pad bindings travel through the save file, using the real file store in a
 * temporary folder. A binding is one whole number under the action's save key: the first key, plus
 * a second key times 1,000, plus a pad button times 1,000,000. The tests play a start of the game
 * by opening a store, letting Controls.Repair drop entries it cannot use, then making a host
 * current with that store. Controls.Bind and Controls.Of take no store and work through the
 * current engine, so World has to run before them. Controls.Read takes a store directly and needs
 * no host.
 */
using GearSort.Platform;
using static GearSort.Tests.Saves.PreferenceStoreTests;

namespace GearSort.Tests.Saves;

/// <summary>The player's controls in the save: kept across starts, absent from old saves, and a broken entry said and left out.</summary>
public class ControlsSaveTests
{
    /// <summary>
    /// Stands in for a start of the game: the store goes in before MakeCurrent, and later static
    /// calls on Controls use it. A second call replaces the current host, which is how a test moves
    /// on to the next start.
    /// </summary>
    static HeadlessHost World(IPreferenceStore prefs)
    {
        var host = new HeadlessHost();
        host.Engine.Prefs = prefs;
        host.Engine.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Both stores share one error writer, so the last assertion covers the writing start and the
    /// reading start together.
    /// </summary>
    [Fact]
    public void Bindings_made_in_one_start_are_there_in_the_next()
    {
        using var f = new TempFolder();
        var errors = new StringWriter();
        var first = Open(f, errors);
        World(first);
        // Bind returns null when the binding is accepted; the saved key is then looked for on disk
        // without any separate save call.
        Assert.Null(Controls.Bind(GameAction.Drop, new KeyChord(Key.D)));
        Assert.Null(Controls.Bind(GameAction.Undo, new KeyChord(Key.U, Ctrl: true), PadButton.LeftShoulder));
        Assert.Contains("\"controls.drop\"", File.ReadAllText(f.PathOf("prefs.json")));

        // A new store over the same folder has nothing but the file to read from, so what follows
        // proves the values were written.
        var second = Open(f, errors);
        Controls.Repair(second);
        World(second);
        Assert.Equal(new[] { new KeyChord(Key.D) }, Controls.Of(GameAction.Drop).Keys);
        // Drop was bound without a pad button and must still answer to A after the reload, so a
        // missing pad argument must not clear the pad.
        Assert.Equal(PadButton.A, Controls.Of(GameAction.Drop).Pad);
        Assert.Equal(new[] { new KeyChord(Key.U, Ctrl: true) }, Controls.Of(GameAction.Undo).Keys);
        Assert.Equal(PadButton.LeftShoulder, Controls.Of(GameAction.Undo).Pad);
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_save_from_before_the_controls_page_plays_on_the_default_keys_and_is_not_rewritten()
    {
        using var f = new TempFolder();
        // Written on one line on purpose: the store writes its saves indented, so any rewrite
        // would change this text and fail the exact comparison below.
        const string old = "{\"money\": 1500, \"SelectedLevelIndex\": 7, \"FtueDone\": 1}";
        File.WriteAllText(f.PathOf("prefs.json"), old);
        var errors = new StringWriter();
        var store = Open(f, errors);
        Controls.Repair(store);
        World(store);
        // The message names the action that differs, as the bare assertion would not.
        Assert.All(Controls.Actions, a => Assert.True(Controls.Of(a).Same(Controls.Default(a)), $"{a} is not its default"));
        Assert.Equal(old, File.ReadAllText(f.PathOf("prefs.json")));
        Assert.Equal(new[] { "prefs.json" }, f.Files());
        Assert.Equal("", errors.ToString());
    }

    // H is 8, R 18, LeftShift 60; pad B is 6, X 7; a second key counts in thousands, the pad in millions.
    [Theory]
    [InlineData("controls.drop", -5, "controls.drop -5 is negative; Drop keeps its default keys")]
    [InlineData("controls.drop", 99, "controls.drop 99 holds 99, which is no key that can be bound; Drop keeps its default keys")]
    [InlineData("controls.left", 60, "controls.left 60 holds 60, which is no key that can be bound; Left keeps its default keys")]
    [InlineData("controls.hint", 5_000_000, "controls.hint 5000000 names no key; Hint keeps its default keys")]
    [InlineData("controls.undo", 99_000_008, "controls.undo 99000008 holds pad button 99, which is none that can be bound; Undo keeps its default keys")]
    [InlineData("controls.undo", 6_000_008, "controls.undo 6000008 holds pad button 6, which is none that can be bound; Undo keeps its default keys")]
    [InlineData("controls.drop", 8_008, "controls.drop 8008 names H twice; Drop keeps its default keys")]
    [InlineData("controls.drop", 5_000_008, "controls.drop 5000008 gives H, which Hint holds; Drop keeps its default keys")]
    [InlineData("controls.settings", 18, "controls.settings 18 gives R, which Restart holds; Settings keeps its default keys")]
    [InlineData("controls.restart", 7_000_018, "controls.restart 7000018 gives pad X, which Hint holds; Restart keeps its default keys")]
    public void A_broken_binding_is_said_in_one_line_left_out_and_the_rest_of_the_save_kept(string key, int value, string fault)
    {
        using var f = new TempFolder();
        // The fullscreen entry is a sound one (6 is F) beside the broken entry, so the test can
        // tell dropping one binding from dropping them all.
        var original = $"{{\"money\": 1500, \"{key}\": {value}, \"controls.fullscreen\": 6, \"FtueDone\": 1}}";
        File.WriteAllText(f.PathOf("prefs.json"), original);
        var errors = new StringWriter();
        var store = Open(f, errors);
        // Opening the store accepts this save, since every value is a whole number; the fault is
        // found here, when the numbers are read as bindings. For example 8008 splits into 8 and 8,
        // H twice, and 7000018 into R and pad X.
        Controls.Repair(store);

        Assert.Equal($"{f.PathOf("prefs.json")}: {fault}; kept the original as {Aside}", Assert.Single(Lines.Of(errors)));
        Assert.Equal(original, File.ReadAllText(f.PathOf(Aside)));
        // The player's money, progress and the good binding stay; the broken entry is gone from the save on disk.
        var again = new StringWriter();
        // Opening and repairing a second time must be silent, which holds only if the first repair
        // also wrote the save without the broken entry.
        var reopened = Open(f, again);
        Controls.Repair(reopened);
        Assert.Equal("", again.ToString());
        Assert.Equal(1500, reopened.GetInt("money"));
        Assert.Equal(1, reopened.GetInt("FtueDone"));
        Assert.False(reopened.HasKey(key));
        World(reopened);
        // Finds the action from its save key; Single throws unless exactly one action uses that
        // key.
        var action = Controls.Actions.Single(a => Controls.SaveKey(a) == key);
        Assert.True(Controls.Of(action).Same(Controls.Default(action)));
        Assert.Equal(new[] { new KeyChord(Key.F) }, Controls.Of(GameAction.Fullscreen).Keys);
    }

    [Fact]
    public void Two_changed_actions_on_one_key_give_the_later_one_its_defaults()
    {
        // No file or host is needed here, because Read works on the store it is given.
        var prefs = new MemoryPreferenceStore();
        // Drop on D and Hint on D: Hint gives way, and Drop's D stands.
        prefs.SetInt(Controls.SaveKey(GameAction.Drop), (int)Key.D);
        // D clashes with no default in this test, just with Drop's changed binding, so the clash
        // is between two saved entries.
        prefs.SetInt(Controls.SaveKey(GameAction.Hint), (int)Key.D);
        // The bindings are indexed by the action's number, and each fault carries the action that
        // lost its binding.
        var (bindings, faults) = Controls.Read(prefs);
        Assert.Equal(new[] { new KeyChord(Key.D) }, bindings[(int)GameAction.Drop].Keys);
        Assert.True(bindings[(int)GameAction.Hint].Same(Controls.Default(GameAction.Hint)));
        Assert.Equal(GameAction.Hint, Assert.Single(faults).action);
    }
}
