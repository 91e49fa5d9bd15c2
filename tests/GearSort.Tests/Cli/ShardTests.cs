using System.Text.Json.Nodes;
using GearSort.Cli;
using GearSort.Cli.Simulation;
using static GearSort.Tests.Cli.CliRun;

namespace GearSort.Tests.Cli;

public sealed class ShardTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "gearsort-shards-" + Guid.NewGuid().ToString("N"));

    public ShardTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static readonly string[] RunArgs = { "simulate", "--level", "2-3", "--games", "4", "--seed", "11", "--workers", "1", "--quiet" };

    List<string> Shards(int n)
    {
        var files = new List<string>();
        for (int k = 0; k < n; k++)
        {
            var file = Path.Combine(dir, $"n{n}-shard{k}.json");
            var r = Run(RunArgs.Concat(new[] { "--shard", $"{k}/{n}", "--out", file }).ToArray());
            Assert.True(r.status == 0, r.errors);
            Assert.StartsWith($"simulate: shard {k}/{n} of levels 2-3, ", r.output);
            files.Add(file);
        }
        return files;
    }

    [Fact]
    public void The_merge_of_1_3_and_7_shards_prints_what_the_single_run_prints()
    {
        var perGame = Run(RunArgs.Append("--per-game").ToArray());
        var markdown = Run(RunArgs.Append("--markdown").ToArray());
        var report = Run(RunArgs);
        Assert.True(report.status == 0, report.errors);

        foreach (int n in new[] { 1, 3, 7 })
        {
            var files = Shards(n);
            // Any order of the files: the merge puts the games back by level, bot and number.
            files.Reverse();
            var args = new[] { "simulate", "merge" }.Concat(files).ToArray();
            Assert.Equal(perGame, Run(args.Append("--per-game").ToArray()));
            Assert.Equal(markdown, Run(args.Append("--markdown").ToArray()));
            var merged = Run(args);
            Assert.Equal((0, ""), (merged.status, merged.errors));
            Assert.Equal(report.output, merged.output);
        }
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 200)]
    [InlineData(4, 200)]
    [InlineData(7, 4)]
    [InlineData(7, 1)]
    [InlineData(16, 1000)]
    public void Shards_take_every_game_once_and_an_even_share_of_every_level(int shards, int games)
    {
        const int pairs = 92;
        var perShard = new int[shards];
        for (int p = 0; p < pairs; p++)
        {
            var owner = new int[games];
            for (int k = 0; k < shards; k++)
            {
                var (first, count) = new Shard(k, shards).Games(p, games);
                Assert.InRange(count, games / shards, games / shards + 1);
                for (int g = first; g < first + count; g++) owner[g]++;
                perShard[k] += count;
            }
            Assert.All(owner, o => Assert.Equal(1, o));
        }
        // With fewer games than shards the slices turn from pair to pair, so no shard idles.
        Assert.True(perShard.Max() - perShard.Min() <= Math.Max(1, pairs / shards + 1), string.Join(",", perShard));
        if (games * pairs >= shards) Assert.All(perShard, c => Assert.True(c > 0));
    }

    [Fact]
    public void A_merge_that_is_not_one_whole_run_is_refused_in_one_line_naming_the_file()
    {
        var shards = Shards(3);
        var otherSeed = Path.Combine(dir, "seed12.json");
        Assert.Equal(0, Run("simulate", "--level", "2-3", "--games", "4", "--seed", "12", "--workers", "1", "--quiet", "--shard", "1/3", "--out", otherSeed).status);
        var truncated = Path.Combine(dir, "truncated.json");
        File.WriteAllText(truncated, File.ReadAllText(shards[1])[..100]);
        var foreign = Path.Combine(dir, "foreign.json");
        File.WriteAllText(foreign, "{\"hello\": 1}");
        var lostGame = Path.Combine(dir, "lost.json");
        var json = JsonNode.Parse(File.ReadAllText(shards[2]));
        json["results"].AsArray().RemoveAt(0);
        File.WriteAllText(lostGame, json.ToJsonString());
        var strayGame = Path.Combine(dir, "stray.json");
        json = JsonNode.Parse(File.ReadAllText(shards[2]));
        json["results"][0]["game"] = 3 - json["results"][0]["game"].GetValue<int>();
        File.WriteAllText(strayGame, json.ToJsonString());

        // A game record changed by hand: each value checked, and a value of the wrong type called that.
        string Edited(string name, Action<JsonNode> edit)
        {
            var file = Path.Combine(dir, name + ".json");
            var j = JsonNode.Parse(File.ReadAllText(shards[2]));
            edit(j["results"][0]);
            File.WriteAllText(file, j.ToJsonString());
            return file;
        }
        var game = JsonNode.Parse(File.ReadAllText(shards[2]))["results"][0];
        string first = $"results[0] (level {game["level"]} {game["bot"]} game {game["game"]}): ";
        var edits = new (string file, string message)[]
        {
            (Edited("negative", r => r["drops"] = -3), first + "drops -3 is negative"),
            (Edited("completions", r => r["completions"] = int.MaxValue), first + $"completions {int.MaxValue} from "),
            (Edited("unfinished", r => { r["won"] = true; r["finished"] = false; }), first + "won but not finished"),
            (Edited("searchms", r => r["searchMs"] = new JsonArray(1e308)), first + "searchMs 1E+308 is out of range (0 to 86400000)"),
            (Edited("seconds", r => r["gameSeconds"] = -1), first + "gameSeconds -1 is out of range (0 to 86400)"),
            (Edited("unknown", r => r["cheat"] = 1), "results[0]: unknown field \"cheat\""),
            (Edited("yes", r => r["won"] = "yes"), "results[0].won: of the wrong type (true or false is needed)"),
        };

        var cases = new (string[] files, string message)[]
        {
            (new[] { shards[0], shards[1] }, "shard 2/3 missing: give every shard of the run"),
            (new[] { shards[0], shards[1], shards[2], shards[1] }, $"{shards[1]}: shard 1/3 is also in {shards[1]}"),
            (new[] { shards[0], otherSeed, shards[2] }, $"{otherSeed}: not the run of {shards[0]}: seed 12, not 11"),
            (new[] { shards[0], truncated, shards[2] }, $"{truncated}: not a shard file: broken JSON"),
            (new[] { shards[0], foreign }, $"{foreign}: not a shard file of simulate"),
            (new[] { shards[0], Path.Combine(dir, "none.json") }, $"{Path.Combine(dir, "none.json")}: no such file"),
            (new[] { shards[0], shards[1], lostGame }, $"{lostGame}: level "),
            (new[] { shards[0], shards[1], strayGame }, $"{strayGame}: level "),
        }.Concat(edits.Select(e => (new[] { shards[0], shards[1], e.file }, $"{e.file}: {e.message}"))).ToArray();
        foreach (var (files, message) in cases)
        {
            var r = Run(new[] { "simulate", "merge" }.Concat(files).ToArray());
            Assert.Equal(2, r.status);
            Assert.Equal("", r.output);
            var line = Assert.Single(r.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.True(line.StartsWith("gearsort-cli simulate merge: " + message, StringComparison.Ordinal), $"expected {message}\n got {line}");
        }
    }

    [Fact]
    public void A_merge_against_other_content_is_refused()
    {
        var file = Path.Combine(dir, "whole.json");
        Assert.Equal(0, Run("simulate", "--level", "2", "--games", "1", "--bot", "greedy", "--workers", "1", "--quiet", "--out", file).status);
        using var folder = new GearSort.Tests.Content.ContentFolder();
        folder.EditLevel(2, l => l["MoveCount"] = 99);
        var r = Run("simulate", "merge", file, "--content", folder.Dir);
        Assert.Equal(2, r.status);
        Assert.StartsWith($"gearsort-cli simulate merge: the shards played other content than {folder.Dir}", r.errors);
    }
}

/// <summary>Changes the process's environment, so it runs while no other test does.</summary>
[Collection(nameof(GearSort.Tests.Saves.DataFolderTests))]
public class ShardEnvironmentTests
{
    [Fact]
    public void Shard_k_of_n_comes_from_the_environment_when_not_given()
    {
        var file = Path.Combine(Path.GetTempPath(), $"gearsort-shard-env-{Guid.NewGuid():N}.json");
        Environment.SetEnvironmentVariable(Shard.EnvironmentVariable, "2/3");
        try
        {
            var r = Run("simulate", "--level", "2", "--games", "3", "--bot", "greedy", "--workers", "1", "--quiet", "--out", file);
            Assert.True(r.status == 0, r.errors);
            var saved = ShardFile.Read(file);
            Assert.Equal("2/3", saved.Shard);
            Assert.Equal(new[] { 2 }, saved.Results.Select(g => g.Game));
            // Given on the command line, it wins over the environment.
            r = Run("simulate", "--level", "2", "--games", "3", "--bot", "greedy", "--workers", "1", "--quiet", "--shard", "0/3", "--out", file);
            Assert.Equal("0/3", ShardFile.Read(file).Shard);
            Environment.SetEnvironmentVariable(Shard.EnvironmentVariable, "three");
            r = Run("simulate", "--level", "2", "--games", "3", "--quiet", "--out", file);
            Assert.Equal(2, r.status);
            Assert.StartsWith("gearsort-cli simulate: GEARSORT_SHARD: \"three\" is not a shard", r.errors);
        }
        finally { Environment.SetEnvironmentVariable(Shard.EnvironmentVariable, null); File.Delete(file); }
    }
}
