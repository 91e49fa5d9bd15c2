using GearSort.Desktop;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Tests.Desktop;

public class OptionsTests
{
    [Theory]
    [InlineData("--level 0", "--level: expected a whole number of at least 1, got \"0\"")]
    [InlineData("--level x", "--level: expected a whole number of at least 1, got \"x\"")]
    [InlineData("--seed -1", "--seed: expected a whole number of at least 0, got \"-1\"")]
    [InlineData("--size 99x500", "--size: expected WIDTHxHEIGHT in pixels (at least 100x100), got \"99x500\"")]
    [InlineData("--size 540", "--size: expected WIDTHxHEIGHT in pixels (at least 100x100), got \"540\"")]
    [InlineData("--exit-after -2", "--exit-after: expected a number of seconds, got \"-2\"")]
    [InlineData("--screenshot a.jpg", "--screenshot: the file name must end in .png, got \"a.jpg\"")]
    [InlineData("--after 2", "--after needs a --screenshot PATH before it")]
    [InlineData("--fps 5", "--fps: expected frames a second from 10 to 1000, got \"5\"")]
    [InlineData("--fps 60.5", "--fps: expected frames a second from 10 to 1000, got \"60.5\"")]
    [InlineData("--screenshot a.png --after 1 --after 2", "--after needs a --screenshot PATH before it")]
    public void A_wrong_command_line_is_one_line(string line, string message)
    {
        var e = Assert.Throws<OptionException>(() => Options.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Pictures_pair_with_the_after_that_follows_them_in_order()
    {
        var o = Options.Parse(new[] { "--screenshot", "a.png", "--after", "1.5", "--screenshot", "b.png", "--size", "400x700", "--screenshot", "c.PNG", "--after", "4" });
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
        Assert.Null(o.Level);
        Assert.Null(o.Seed);
        Assert.True(o.RemembersWindow);
    }

    [Fact]
    public void A_picture_due_after_the_game_closes_is_refused_before_the_window_opens()
    {
        var o = Options.Parse(new[] { "--screenshot", "late.png", "--after", "5", "--exit-after", "2" });
        var e = Assert.Throws<OptionException>(o.CheckShots);
        Assert.Equal("--screenshot late.png: due at 5 s, but --exit-after 2 closes the game first", e.Message);
    }
}

public class KeyTableTests
{
    [Fact]
    public void Every_key_the_game_knows_comes_from_the_window_and_no_window_key_means_two()
    {
        var table = WindowInput.KeyTable;
        var mapped = table.Select(e => e.key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        var twice = table.GroupBy(e => e.rl).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
        // The keypad's Enter answers as Enter does.
        Assert.Contains((Key.Enter, KeyboardKey.KpEnter), table);
    }
}
