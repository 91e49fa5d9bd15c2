using GearSort.Cli;

namespace GearSort.Tests.Cli;

public class SearchCommandTests
{
    static (int status, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int status = Program.Run(args, o, e);
        return (status, o.ToString(), e.ToString());
    }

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

    [Theory]
    [InlineData("{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[7,0,[[1,3]]]]}", "outside the 5 x 6 grid")]
    [InlineData("{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[1,4],[2,3]]]]}", "more than 6 gears")]
    [InlineData("{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[1,0]]]]}", "amount 0 is below 1")]
    [InlineData("{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,[[-2,1]]]]}", "colour -2 is below 0")]
    [InlineData("{\"w\":5,\"h\":6,\"input\":[1,0],\"cells\":[[0,0,", "not valid JSON")]
    [InlineData("[1,2]", "a board is a JSON object")]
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
}
