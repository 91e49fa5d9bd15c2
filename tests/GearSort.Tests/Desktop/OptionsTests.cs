/*
 * Tests how the command line becomes settings, in two stages. Options.Parse judges the words alone
 * and throws an OptionException with a one-line message; CheckShots, called afterwards on the
 * parsed result, compares the output paths with what is on disk and the picture times with the
 * closing time. A separate class checks that the table from window keys to game keys is complete
 * and unambiguous.
 */
using GearSort.Desktop;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Tests.Desktop;

public class OptionsTests
{
    /// <summary>
    /// Numbers fail in two ways. Text that is no whole number, or one below the minimum, is quoted
    /// back as given; a number too big for an int gets the allowed range instead, as 10000000000
    /// does for --level. An --after belongs to the one --screenshot before it, so a second --after
    /// has nothing left to attach to.
    /// </summary>
    [Theory]
    [InlineData("--level 0", "--level: expected a whole number of at least 1, got \"0\"")]
    [InlineData("--level x", "--level: expected a whole number of at least 1, got \"x\"")]
    [InlineData("--seed -1", "--seed: expected a whole number of at least 0, got \"-1\"")]
    [InlineData("--seed 9223372036854775807", "--seed: 9223372036854775807 is out of range (0 to 2147483647)")]
    [InlineData("--level 10000000000", "--level: 10000000000 is out of range (1 to 2147483647)")]
    [InlineData("--size 99x500", "--size: expected WIDTHxHEIGHT in pixels (at least 100x100), got \"99x500\"")]
    [InlineData("--size 540", "--size: expected WIDTHxHEIGHT in pixels (at least 100x100), got \"540\"")]
    [InlineData("--exit-after -2", "--exit-after: expected a number of seconds, got \"-2\"")]
    [InlineData("--screenshot a.jpg", "--screenshot: the file name must end in .png, got \"a.jpg\"")]
    [InlineData("--after 2", "--after needs a --screenshot PATH before it")]
    [InlineData("--fps 5", "--fps: expected frames a second from 10 to 1000, got \"5\"")]
    [InlineData("--fps 60.5", "--fps: expected frames a second from 10 to 1000, got \"60.5\"")]
    [InlineData("--screenshot a.png --after 1 --after 2", "--after needs a --screenshot PATH before it")]
    [InlineData("--lang ja", "--lang: no language \"ja\" (known: en, de, fr, es, pt-BR, zh-Hans)")]
    public void A_wrong_command_line_is_one_line(string line, string message)
    {
        // Splitting at each space means that no row can hold an argument with a space inside.
        var e = Assert.Throws<OptionException>(() => Options.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Pictures and the icon only ever replace regular files: anything else is said before the window opens.</summary>
    [Theory]
    [InlineData("--write-icon", "a regular file", "--write-icon {0}: cannot be written (a regular file has that name, not a folder)")]
    [InlineData("--write-icon", "a named pipe", "--write-icon {0}: cannot be written (a named pipe has that name, not a folder)")]
    [InlineData("--write-icon", "a folder holding a pipe", "--write-icon {0}: gearsort.png cannot be written (a named pipe has that name)")]
    [InlineData("--screenshot", "a named pipe", "--screenshot {0}: cannot be written (a named pipe has that name)")]
    [InlineData("--screenshot", "a dangling link", "--screenshot {0}: cannot be written (a symbolic link has that name)")]
    public void An_output_that_is_not_a_regular_file_is_refused_before_the_window_opens(string option, string what, string message)
    {
        using var f = new GearSort.Tests.Saves.TempFolder();
        // --screenshot names the picture itself, while --write-icon names a folder that
        // gearsort.png goes into. That is why a regular file blocks the icon's path, and why a
        // pipe inside the folder is a separate case.
        string path = f.PathOf(option == "--screenshot" ? "shot.png" : "icon");
        if (what == "a regular file") File.WriteAllText(path, "a player's file");
        else if (what == "a folder holding a pipe") { Directory.CreateDirectory(path); SpecialFiles.Fifo(Path.Combine(path, "gearsort.png")); }
        else SpecialFiles.Make(what, path);
        // Parse stays outside the Throws: it must accept the path, and only CheckShots refuses it.
        var o = Options.Parse(new[] { option, path });
        var e = Assert.Throws<OptionException>(() => o.CheckShots());
        Assert.Equal(string.Format(message, path), e.Message);
        // The refusal must also leave the file that was in the way as it was.
        if (what == "a regular file") Assert.Equal("a player's file", File.ReadAllText(path));
    }

    /// <summary>
    /// Case does not matter, an underscore does for a hyphen, and zh_CN leads to zh-Hans. Language
    /// holds an index into Texts.Codes, not the code.
    /// </summary>
    [Theory]
    [InlineData("--lang de", "de")]
    [InlineData("--lang zh_CN", "zh-Hans")]
    [InlineData("--lang pt-br", "pt-BR")]
    public void A_language_is_named_by_its_code_in_any_of_the_usual_spellings(string line, string code) =>
        Assert.Equal(code, GearSort.Texts.Codes[Options.Parse(line.Split(' ')).Language!.Value]);

    [Fact]
    public void Pictures_pair_with_the_after_that_follows_them_in_order()
    {
        var o = Options.Parse(new[] { "--screenshot", "a.png", "--after", "1.5", "--screenshot", "b.png", "--size", "400x700", "--screenshot", "c.PNG", "--after", "4" });
        // b.png has no --after of its own and falls back to 3 seconds; the --size that follows it
        // does not disturb the pairing. The ending .PNG is accepted in capitals.
        Assert.Equal(new[] { ("a.png", 1.5), ("b.png", 3.0), ("c.PNG", 4.0) }, o.Shots);
        Assert.Equal((400, 700), (o.Width, o.Height));
        // A run for pictures leaves the player's remembered window alone.
        Assert.False(o.RemembersWindow);
    }

    [Fact]
    public void A_plain_start_opens_at_the_design_size_and_remembers_the_window()
    {
        var o = Options.Parse(Array.Empty<string>());
        Assert.Equal((Design.Width, Design.Height), (o.Width, o.Height));
        // Null means that the option was not given, which keeps it distinct from a seed of 0.
        Assert.Null(o.Level);
        Assert.Null(o.Seed);
        Assert.True(o.RemembersWindow);
    }

    [Fact]
    public void A_picture_due_after_the_game_closes_is_refused_before_the_window_opens()
    {
        var o = Options.Parse(new[] { "--screenshot", "late.png", "--after", "5", "--exit-after", "2" });
        // Each option is valid alone, so Parse accepts them; the clash, 5 s against 2 s, shows
        // only when CheckShots compares the two.
        var e = Assert.Throws<OptionException>(o.CheckShots);
        Assert.Equal("--screenshot late.png: due at 5 s, but --exit-after 2 closes the game first", e.Message);
    }
}

/// <summary>
/// Guards the key table in both directions: a Key value added without a row fails the first check,
/// and a window key listed twice fails the second. Several window keys may still lead to one game
/// key.
/// </summary>
public class KeyTableTests
{
    [Fact]
    public void Every_key_the_game_knows_comes_from_the_window_and_no_window_key_means_two()
    {
        var table = WindowInput.KeyTable;
        var mapped = table.Select(e => e.key).ToHashSet();
        // None is left out because no window key has to produce it.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        // Grouped by the window's key, so a repeated row is caught even when both rows name the
        // same game key.
        var twice = table.GroupBy(e => e.rl).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
        // The keypad's Enter answers as Enter does.
        Assert.Contains((Key.Enter, KeyboardKey.KpEnter), table);
    }
}
