/*
 * Checks the settings and the sounds they govern: how money is shortened, how the sound and
 * vibration switches are stored and applied, how the settings popup blocks play, and which clip a
 * sound kind plays. The switches live in Prefs and take effect through AudioListener and Haptics,
 * so a test compares the stored value, the value read back and the effect. Popup tests go through
 * the real button or Escape, and run frames after closing because placement returns only when the
 * popup is gone.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Play;

public class SettingsTests
{
    /// <summary>
    /// The amount is divided by the step for its suffix and rounded to one decimal, with a zero
    /// decimal dropped: 12345 gives 12.3K and 1049 gives 1K. The suffix is chosen before rounding,
    /// so 999999 reads 1000K and not 1M, and 999.96 reads 1000. Negative amounts read 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1049, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2147483647, "2.1B")]
    [InlineData(999.96, "1000")]
    [InlineData(1e15, "1aa")]
    [InlineData(-1, "0")]
    [InlineData(-2147483648, "0")]
    public void Money_reads_in_short_form(double amount, string shown)
    {
        _ = new HeadlessHost();   // a fresh world, current on this thread
        Assert.Equal(shown, CurrentGame.ShortMoney(amount));
    }

    [Fact]
    public void An_empty_save_reads_no_money_and_both_switches_on()
    {
        _ = new HeadlessHost();   // a fresh world, current on this thread
        Assert.Equal(0, CurrentGame.money);
        Assert.True(CurrentGame.vibrate);
        Assert.True(CurrentGame.SoundFx);
    }

    /// <summary>
    /// Returns the popup right after the tap, while its panel is still growing.
    /// </summary>
    static SettingsPopup OpenSettings(TestGame g)
    {
        g.Tap(g.Control("SettingsButton"));
        return g.Host.Engine.Find<SettingsPopup>();
    }

    /// <summary>
    /// A null row leaves the key out of the save, which reads as on. Of the stored values only 1 is
    /// on; 2 and -1 count as off.
    /// </summary>
    [Theory]
    [InlineData("SoundFx", null, true)]
    [InlineData("SoundFx", 1, true)]
    [InlineData("SoundFx", 0, false)]
    [InlineData("SoundFx", 2, false)]
    [InlineData("SoundFx", -1, false)]
    [InlineData("vibrate", null, true)]
    [InlineData("vibrate", 0, false)]
    [InlineData("vibrate", 2, false)]
    [InlineData("vibrate", -1, false)]
    public void A_switch_is_on_only_when_stored_as_1_and_each_flip_in_the_settings_stores_1_or_0(string key, int? stored, bool on)
    {
        var game = new TestGame(With(Level(), Level()), level: LevelNo);
        // Stored before Start, so the checks below also prove that starting applies the saved
        // switch.
        if (stored.HasValue) game.Host.Engine.Prefs.SetInt(key, stored.Value);
        game.Start();
        game.Host.Frame();
        bool sound = key == "SoundFx";
        bool Reads() => sound ? CurrentGame.SoundFx : CurrentGame.vibrate;
        // Reads looks at the saved switch and Applied at its effect, since one could change
        // without the other.
        bool Applied() => sound ? AudioListener.volume == 1f : Haptics.Enabled;
        Assert.Equal(on, Reads());
        Assert.Equal(on, Applied());

        var popup = OpenSettings(game);
        var image = sound ? popup.soundImage : popup.vibrateImage;
        Assert.Equal(on ? "toggle_on" : "toggle_off", image.sprite.name);

        game.Tap(image.GetComponent<Button>());
        // A flip goes by the on or off reading, not by the stored number: a stored 2 is off, so
        // the first tap stores 1 and the second stores 0, never 2 again.
        Assert.Equal(on ? 0 : 1, game.Host.Engine.Prefs.GetInt(key));
        Assert.Equal(!on, Reads());
        Assert.Equal(!on, Applied());
        Assert.Equal(on ? "toggle_off" : "toggle_on", image.sprite.name);

        game.Tap(image.GetComponent<Button>());
        Assert.Equal(on ? 1 : 0, game.Host.Engine.Prefs.GetInt(key));
        Assert.Equal(on, Applied());
    }

    [Fact]
    public void Sound_off_silences_what_plays_and_vibration_off_stops_the_pulses()
    {
        var game = PlayKit.Start(Level(tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        game.Ready();
        var popup = OpenSettings(game);
        game.Tap(popup.soundImage.GetComponent<Button>());
        game.Tap(popup.vibrateImage.GetComponent<Button>());
        Assert.Equal(0f, AudioListener.volume);
        game.Tap(game.Control("CloseButton"));
        // Lets the popup finish closing; while it is there the drop below would not reach the
        // board.
        game.Host.Frames(30);

        game.DropInto(1);
        // The effects still play, at no volume; no pulse is felt.
        Assert.All(game.Host.Audio.Played, p => Assert.Equal(0f, p.volume));
        Assert.Contains(game.Host.Audio.Played, p => p.clip == "drop");
        Assert.Empty(game.Host.Engine.HapticsLog);
    }

    [Fact]
    public void The_settings_popup_shows_the_version_stops_placement_while_open_and_always_restores_it_when_closed()
    {
        var game = PlayKit.Start(Level(moves: 10, tray: new() { Plate((2, 1)) }));
        var plate = game.Ready();
        // Switched off beforehand (say by a development key): closing the popup switches it on all the same.
        game.Player().canPlay = false;

        var popup = OpenSettings(game);
        Assert.Equal("SettingsPopup", popup.name);
        Assert.Equal(Application.version, popup.versionText.text);
        // It grows from 0.9.
        Assert.InRange(popup.insideBgr.transform.localScale.X, 0.9f, 0.99f);
        Assert.False(game.Player().canPlay);
        game.Host.Frames(20);
        Assert.Equal(Vector3.One, popup.insideBgr.transform.localScale);

        // The backdrop takes the press: nothing behind the popup is used.
        game.DropInto(1);
        // The plate is still the tray's current one, so the attempted drop did nothing.
        Assert.Same(plate, game.Tray().CurrentGearBox);
        Assert.Single(game.Host.Engine.FindAll<SettingsPopup>());

        game.Tap(game.Control("CloseButton"));
        // Closing has only begun: placement stays off until the panel has shrunk and the popup is
        // destroyed.
        Assert.False(game.Player().canPlay);
        // Game time is stopped during the closing to prove that it runs on real time.
        Time.timeScale = 0f;
        game.Host.Frames(20);
        Time.timeScale = 1f;
        Assert.True(popup.IsDestroyed);
        Assert.True(game.Player().canPlay);

        game.DropInto(1);
        Assert.Same(plate, game.Cell(1, 0).assignedGearBox);
    }

    [Fact]
    public void Escape_opens_and_closes_the_settings_but_not_once_the_level_is_decided()
    {
        var game = PlayKit.Start(Level(tray: new() { Plate((2, 1)) }));
        game.Ready();
        game.Press(Key.Escape);
        var popup = SettingsPopup.Open;
        Assert.NotNull(popup);
        Assert.False(game.Player().canPlay);
        game.Press(Key.Escape);
        // The second Escape only starts the closing, so the popup still exists here and needs the
        // frames below to go.
        Assert.True(popup.IsClosing);
        game.Host.Frames(20);
        Assert.Empty(game.Host.Engine.FindAll<SettingsPopup>());
        Assert.True(game.Player().canPlay);

        // Sets placement off as in a decided level, so the last check also shows that Escape did
        // not switch it back on.
        game.Player().canPlay = false;
        ResultPopup.Show(false);
        game.Press(Key.Escape);
        Assert.Empty(game.Host.Engine.FindAll<SettingsPopup>());
        Assert.False(game.Player().canPlay);
    }

    [Fact]
    public void Every_sound_kind_plays_its_clip_and_two_plays_overlap()
    {
        var game = PlayKit.Start(Level());
        game.Host.Frame();
        foreach (var type in Enum.GetValues<SoundType>()) Sounds.Play(type);
        // The clips are expected in the order of the enum's values, so a new or moved sound kind
        // changes this list.
        Assert.Equal(new[] { "click", "drop", "transfer", "fail", "complete", "confetti", "match" },
            game.Host.Audio.Played.Select(p => p.clip));

        game.Host.Audio.Played.Clear();
        Sounds.Play(SoundType.Drop);
        Sounds.Play(SoundType.Drop);
        Assert.Equal(2, game.Played("drop"));
        // Both plays carry the same time because no frame runs between them, and both are
        // recorded, so the second does not replace the first.
        Assert.Single(game.Host.Audio.Played.Select(p => p.time).Distinct());
    }

    [Fact]
    public void The_first_definition_of_a_kind_wins_and_a_kind_or_name_without_a_clip_plays_nothing()
    {
        var game = PlayKit.Start(Level());
        game.Host.Frame();
        var sounds = game.Host.Engine.Find<Sounds>();
        // Added behind the scene's own Drop entry, which is found first and keeps winning.
        sounds.definitions.Add(new Sounds.SoundDefinition(SoundType.Drop, new AudioClip("late")));
        sounds.definitions.RemoveAll(d => d.type == SoundType.Match);
        Sounds.Play(SoundType.Drop);
        Sounds.Play(SoundType.Match);
        Assert.Equal(new[] { "drop" }, game.Host.Audio.Played.Select(p => p.clip));

        // Each insert goes to the front, so the list now begins with null, then Transfer without a
        // clip, then Drop with "early". The null entry has to be skipped, the empty Transfer hides
        // the working one behind it and stays silent, and "early" now beats "drop".
        sounds.definitions.Insert(0, new Sounds.SoundDefinition(SoundType.Drop, new AudioClip("early")));
        sounds.definitions.Insert(0, new Sounds.SoundDefinition(SoundType.Transfer, null));
        sounds.definitions.Insert(0, null);
        Sounds.Play(SoundType.Drop);
        Sounds.Play(SoundType.Transfer);
        Assert.Equal(new[] { "drop", "early" }, game.Host.Audio.Played.Select(p => p.clip));

        // By name, through the clips the scene holds.
        game.GM.PlaySound("complete");
        // An unknown name and null must both pass without a sound or an exception.
        game.GM.PlaySound("no such clip");
        game.GM.PlaySound(null);
        Assert.Equal(new[] { "drop", "early", "complete" }, game.Host.Audio.Played.Select(p => p.clip));
    }
}
