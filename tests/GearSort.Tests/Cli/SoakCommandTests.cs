/*
 * Checks the soak command by its status and text: 0 with a summary, 1 when a rule breaks during
 * play, 2 when arguments or content are refused. A broken rule is a result and goes to the output,
 * whereas a refusal leaves the output empty and writes one error line. One test sets the static
 * hook SoakCommand.Sabotage and has to clear it again. A separate class samples memory over a
 * longer run.
 */
using System.Text.Json.Nodes;
using GearSort.Cli;
using GearSort.Content;
using GearSort.Tests.Content;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

public class SoakCommandTests
{
    [Fact]
    public void A_soak_prints_what_it_played_and_checked()
    {
        var (status, output, errors) = Run("soak", "--minutes", "1.5", "--seed", "5");
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        Assert.StartsWith("soak: seed 5, 1.5 game minutes", output);
        foreach (var line in new[] { "game time ", "turns ", "levels ended ", "scene changes ", "restarts", "invariant checks " })
            Assert.Contains(line, output);
        Assert.EndsWith("soak: every check held" + Environment.NewLine, output);
    }

    [Fact]
    public void A_broken_rule_is_printed_with_the_seed_and_frame_and_exits_1()
    {
        // The hook makes IsMoving negative once 200 frames are counted, and the report must name
        // that same frame, so the rules have to be checked after AfterFrame has run, not a frame
        // later.
        SoakCommand.Sabotage = m => m.AfterFrame = mk => { if (mk.Stats.Frames == 200) GameManager.Instance.IsMoving = -1; };
        // The hook is static, so without the finally a later soak in this process would break at
        // frame 200 as well.
        try
        {
            var (status, output, errors) = Run("soak", "--minutes", "5", "--seed", "3");
            Assert.Equal(1, status);
            Assert.Equal("", errors);
            var last = output.TrimEnd().Split('\n')[^1];
            Assert.StartsWith("soak: broken: IsMoving is -1 (seed 3, frame 200, game time ", last);
            Assert.Contains("last actions: ", last);
        }
        finally { SoakCommand.Sabotage = null; }
    }

    /// <summary>
    /// The message comes first because a params array must be last. NaN parses as a double and so
    /// needs refusing by itself, and the newline in the last row must come out as a space to keep
    /// the error on one line.
    /// </summary>
    [Theory]
    [InlineData("--minutes: a value is missing", "--minutes")]
    [InlineData("--minutes: \"ten\" is not a number", "--minutes", "ten")]
    [InlineData("--minutes: \"NaN\" is not a number", "--minutes", "NaN")]
    [InlineData("--minutes: \"0\" is out of range (0.001 to 1000000)", "--minutes", "0")]
    [InlineData("--seed: \"1.5\" is not a whole number", "--seed", "1.5")]
    [InlineData("--seed: \"99999999999\" is out of range (-2147483648 to 2147483647)", "--seed", "99999999999")]
    [InlineData("--seed: \"9223372036854775807\" is out of range (-2147483648 to 2147483647)", "--seed", "9223372036854775807")]
    [InlineData("--turns: \"0\" is out of range (1 to 2147483647)", "--turns", "0")]
    [InlineData("unknown option \"--fast\" (try --help)", "--fast")]
    [InlineData("--minutes: \"5 rm -rf\" is not a number", "--minutes", "5\nrm -rf")]
    public void A_wrong_argument_gives_one_line_and_status_2(string message, params string[] args)
    {
        var (status, output, errors) = Run(new[] { "soak" }.Concat(args).ToArray());
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Equal("gearsort-cli soak: " + message + Environment.NewLine, errors);
    }

    static JsonNode J(string json) => JsonNode.Parse(json);

    /// <summary>
    /// Names only, since delegates do not serialise as theory data; each name must be a key of
    /// Breaks or the lookup throws.
    /// </summary>
    public static TheoryData<string> BrokenContent() => new()
    {
        "missing field", "wrong type", "out of range", "unknown colour", "huge number", "many megabytes", "deep nesting", "not JSON",
    };

    /// <summary>
    /// The oversized file is 9 × 1024 × 1024 spaces plus two braces, 9437186 bytes. The nested text
    /// is 50,000 × 5 = 250,000 bytes, under the 4 MiB limit, so its depth is what stops it, before
    /// its missing end is reached.
    /// </summary>
    static readonly Dictionary<string, (Action<ContentFolder> breakIt, string line)> Breaks = new()
    {
        ["missing field"] = (f => f.EditLevel(4, l => l.Remove("Goals")), "levels.json: level 4: Goals: missing"),
        ["wrong type"] = (f => f.EditLevel(2, l => l["AvailableColors"] = "all"), "levels.json: level 2: AvailableColors: expected a list, found the text \"all\""),
        ["out of range"] = (f => f.EditLevel(3, l => l["MaxCakeCountPerPlate"] = 9), "levels.json: level 3: MaxCakeCountPerPlate: 9 is out of range (1 to 6)"),
        ["unknown colour"] = (f => f.EditLevel(2, l => l["AvailableColors"] = J("[0, 42]")), "levels.json: level 2: AvailableColors[1]: 42 is not a colour (0 to 8)"),
        ["huge number"] = (f => f.Edit(ContentLoader.ConfigFile, c => c["traverseTime"] = J("1e300")), "config.json: traverseTime: 1e300 is too large for a number"),
        ["many megabytes"] = (f => f.Write(ContentLoader.ConfigFile, "{" + new string(' ', 9 * 1024 * 1024) + "}"), "config.json: 9437186 bytes is too large for a content file (at most 4194304 bytes, 4 MiB)"),
        ["deep nesting"] = (f => f.Write(ContentLoader.LevelsFile, string.Concat(Enumerable.Repeat("{\"a\":", 50_000))), "levels.json: line 1: nested deeper than 32 levels"),
        ["not JSON"] = (f => f.Write(ContentLoader.LevelsFile, "<levels/>"), "levels.json: line 1: not valid JSON ('<' is an invalid start of a value)"),
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_gives_its_one_line_and_status_2_before_anything_is_played(string name)
    {
        using var folder = new ContentFolder();
        var (breakIt, line) = Breaks[name];
        breakIt(folder);
        var (status, output, errors) = Run("soak", "--content", folder.Dir, "--minutes", "1");
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Equal(line + Environment.NewLine, errors);
    }
}

/// <summary>The long sampled run, a class of its own so it goes beside the other soak tests.</summary>
[Trait("Length", "long")]
public class SoakMemoryTests
{
    [Fact]
    public void With_memory_it_samples_every_hundred_turns()
    {
        // The run must end on the 200 turns, well before 600 game minutes are played.
        var (status, output, _) = CliRun.Run("soak", "--minutes", "600", "--turns", "200", "--memory", "--seed", "2");
        Assert.Equal(0, status);
        Assert.Contains("turns           200", output);
        // Takes the rows under the managed heap heading up to the first without MiB. The first
        // word of each is its turn, so samples are due at the start, at turn 100 and at the end.
        var samples = output.Split('\n').SkipWhile(l => !l.Contains("managed heap")).Skip(1).TakeWhile(l => l.Contains("MiB")).ToList();
        Assert.Equal(new[] { "0", "100", "200" }, samples.Select(l => l.Trim().Split(' ')[0]));
    }
}
