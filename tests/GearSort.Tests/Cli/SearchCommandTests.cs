using GearSort.Cli;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

public class SearchCommandTests
{
    static string Temp(string text)
    {
        var p = Path.Combine(Path.GetTempPath(), "gearsort-" + Guid.NewGuid() + ".json");
        File.WriteAllText(p, text);
        return p;
    }

    const string First = """{"w":5,"h":6,"input":[1,0],"cells":[[0,0,[[1,3]]],[1,0,[[1,2],[2,1]]]]}""";
    const string Second = """{"w":5,"h":6,"input":[1,0],"cells":[[0,0,[[1,4]]],[1,0,[[1,2],[3,1]]]]}""";
    const string Nothing = """{"w":3,"h":4,"input":[0,0],"cells":[[0,0,[[1,4]]],[1,0,[[2,2]]]]}""";

    [Fact]
    public void A_board_prints_the_chain_the_game_plays()
    {
        var (status, output, _) = Run("search", Temp(First));
        Assert.Equal(0, status);
        Assert.Equal("score 24002611 chain 1,0>0,0:1" + Environment.NewLine, output);
    }

    [Fact]
    public void A_batch_prints_a_line_a_board_and_the_total()
    {
        var path = Temp(string.Join("\n", First, Second, "", Nothing));
        var (status, output, _) = Run("search", "--batch", path, "--times");
        Assert.Equal(0, status);
        var lines = output.TrimEnd().Split(Environment.NewLine);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("score 24002611 chain 1,0>0,0:1 in ", lines[0]);
        Assert.StartsWith("score 23001511 chain 1,0>0,0:1 in ", lines[1]);
        Assert.StartsWith("none in ", lines[2]);
        Assert.Matches(@"^searched 3 boards in [0-9.]+ ms$", lines[3]);
    }

    public static TheoryData<string, string> MalformedBoards() => new()
    {
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[7,0,[[1,3]]]]}", "outside the 5 x 6 grid" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[1,4],[2,3]]]]}", "more than 6 gears" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[1,0]]]]}", "amount 0 is below 1" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[-2,1]]]]}", "colour -2 is below 0" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,", "not valid JSON" },
        { "[1,2]", "a board is a JSON object" },
        // Amounts that would wrap round to a small sum.
        { "{\"w\":5,\"h\":6,\"input\":[0,0],\"cells\":[[0,0,[[0,3],[0,2147483647]]]]}", "cells[0]: more than 6 gears in one cell" },
        { "{\"w\":5,\"h\":6,\"input\":[0,0],\"cells\":[[0,0,[[0,2147483647],[1,2147483647]]]]}", "cells[0]: more than 6 gears in one cell" },
        { ManyColours(65), "cells[64]: more than 64 colours on one board" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[1,3]]]]}", "input (1, 0) is an empty cell, it must hold the plate just placed" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[1,0,[]]]}", "input (1, 0) is an empty cell" },
        { "{\"w\":5,\"w\":4,\"h\":6,\"input\":[1,0],\"cells\":[[1,0,[[1,3]]]]}", "\"w\" is given twice" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[1,0,[[1,3]]]],\"colours\":9}", "unknown key \"colours\" (a board has w, h, input and cells)" },
        { "{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[1,0,[[1,3]]]," + new string('[', 30) + new string(']', 30) + "]}", "nested deeper than 16 levels" },
    };

    static string ManyColours(int n) =>
        "{\"w\":64,\"h\":2,\"input\":[0,0],\"cells\":[" + string.Join(",", Enumerable.Range(0, n).Select(c => $"[{c % 64},{c / 64},[[{c},1]]]")) + "]}";

    [Theory]
    [MemberData(nameof(MalformedBoards))]
    public void A_malformed_board_names_its_line_and_fault_and_the_lines_before_it_stay(string bad, string fault)
    {
        var path = Temp(First + "\n" + bad + "\n" + First);
        var (status, output, errors) = Run("search", "--batch", path);
        Assert.Equal(2, status);
        Assert.Equal("score 24002611 chain 1,0>0,0:1" + Environment.NewLine, output);
        var line = Assert.Single(errors.TrimEnd().Split(Environment.NewLine));
        Assert.Contains("line 2: ", line);
        Assert.Contains(fault, line);
    }

    [Fact]
    public void Wrong_arguments_are_one_line_and_status_two()
    {
        var (status, _, errors) = Run("search", "--bogus");
        Assert.Equal(2, status);
        Assert.Single(errors.TrimEnd().Split(Environment.NewLine));
        Assert.Equal(2, Run("nosuchcommand").status);
    }

    [Fact]
    public void Sixty_four_colours_are_searched()
    {
        var (status, output, errors) = Run("search", Temp(ManyColours(64)));
        Assert.Equal("", errors);
        Assert.Equal(0, status);
        Assert.Equal("none" + Environment.NewLine, output);
    }

    [Theory]
    [InlineData("{\n\"w\": 5,\n\"h\": 0,\n\"input\": [1, 0],\n\"cells\": []\n}", "line 3: \"h\" must lie between 1 and 64, not 0")]
    [InlineData("{\n\"w\": 5, \"h\": 6, \"input\": [0, 0],\n\"cells\": [\n  [0, 0, [[1, 3]]],\n  [0, 9, [[1, 3]]]\n]\n}", "line 5: cells[1]: (0, 9) lies outside the 5 x 6 grid")]
    [InlineData("{\n\"w\": 5, \"h\": 6, \"input\": [4, 5],\n\"cells\": [\n  [0, 0, [[1, 3]]]\n]\n}", "line 2: input (4, 5) is an empty cell")]
    [InlineData("{\n\"w\": 5, \"h\": 6,\n\n\"input\": [0, 0], \"h\": 6, \"cells\": []}", "line 4: \"h\" is given twice")]
    public void A_fault_in_a_board_file_of_many_lines_names_the_line_it_is_on(string board, string fault)
    {
        var path = Temp(board);
        var (status, output, errors) = Run("search", path);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.StartsWith($"search: {path}: {fault}", errors.TrimEnd());
    }

    [Fact]
    public void Input_past_the_size_of_a_board_is_refused_without_being_held_whole()
    {
        var one = Temp("{\"w\":5," + new string(' ', 2 << 20) + "}");
        var (status, output, errors) = Run("search", one);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Equal($"search: {one}: larger than 1 MiB, a board is at most that", errors.TrimEnd());

        var batch = Temp(First + "\n{\"w\":5," + new string(' ', 3 << 20) + "}\n" + First);
        (status, output, errors) = Run("search", "--batch", batch);
        Assert.Equal(2, status);
        Assert.Equal("score 24002611 chain 1,0>0,0:1" + Environment.NewLine, output);
        Assert.Equal($"search: {batch}: line 2: longer than 1 MiB, a board is at most that", errors.TrimEnd());
    }

    [Fact]
    public void A_path_that_is_no_board_file_is_one_line_and_status_two()
    {
        var dir = Path.GetTempPath().TrimEnd('/');
        var (status, _, errors) = Run("search", dir);
        Assert.Equal(2, status);
        Assert.Equal($"search: {dir}: a folder, not a board file", errors.TrimEnd());
        (status, _, errors) = Run("search", "/dev/zero");
        Assert.Equal(2, status);
        Assert.Equal("search: /dev/zero: larger than 1 MiB, a board is at most that", errors.TrimEnd());
    }
}
