using System.Text;
using System.Text.Json.Nodes;
using GearSort.Content;

namespace GearSort.Tests.Content;

/// <summary>
/// The shipped content broken at random, by value and by byte: the loader either takes it or gives one line
/// naming the file, never anything else. A game that meets a broken file must say what is wrong, not crash.
/// </summary>
public class ContentFuzzTests
{
    static readonly JsonNode[] Odd =
    {
        null, JsonValue.Create(true), JsonValue.Create("text"), JsonValue.Create(-1), JsonValue.Create(0), JsonValue.Create(1e40),
        JsonValue.Create(2147483648L), JsonValue.Create(-2147483649L), JsonValue.Create(0.5), JsonValue.Create(""), JsonValue.Create(new string('x', 100_000)),
    };

    internal static JsonNode OddValue(Random rng) => rng.Next(5) switch
    {
        0 => new JsonArray(),
        1 => new JsonObject(),
        2 => JsonNode.Parse(string.Concat(Enumerable.Repeat("[", 20)) + string.Concat(Enumerable.Repeat("]", 20))),
        _ => Odd[rng.Next(Odd.Length)]?.DeepClone(),
    };

    /// <summary>Every node under root with the way to put a value in its place or take it out.</summary>
    internal static List<(Action<JsonNode> replace, Action remove)> Places(JsonNode root)
    {
        var places = new List<(Action<JsonNode>, Action)>();
        void Walk(JsonNode n)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var (key, child) in o.ToList())
                    {
                        places.Add((v => o[key] = v, () => o.Remove(key)));
                        if (child != null) Walk(child);
                    }
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                    {
                        int at = i;
                        places.Add((v => a[at] = v, () => a.RemoveAt(at)));
                        if (a[i] != null) Walk(a[i]);
                    }
                    break;
            }
        }
        Walk(root);
        return places;
    }

    static string Mutate(string text, Random rng)
    {
        if (rng.Next(4) == 0)
        {
            // By byte: cut short, or a few bytes changed.
            var bytes = Encoding.UTF8.GetBytes(text);
            if (rng.Next(2) == 0) return Encoding.UTF8.GetString(bytes, 0, rng.Next(bytes.Length));
            for (int k = 1 + rng.Next(4); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            return Encoding.Latin1.GetString(bytes);
        }
        var root = JsonNode.Parse(text);
        for (int k = 1 + rng.Next(3); k > 0; k--)
        {
            var places = Places(root);
            var (replace, remove) = places[rng.Next(places.Count)];
            if (rng.Next(4) == 0) remove();
            else replace(OddValue(rng));
        }
        return root.ToJsonString();
    }

    [Theory]
    [InlineData(ContentLoader.LevelsFile, 1)]
    [InlineData(ContentLoader.LevelsFile, 2)]
    [InlineData(ContentLoader.ConfigFile, 3)]
    [InlineData(ContentLoader.ConfigFile, 4)]
    public void Content_broken_at_random_is_loaded_or_refused_in_one_line(string file, int seed)
    {
        var rng = new Random(seed);
        using var folder = new ContentFolder();
        string original = File.ReadAllText(folder.PathOf(file));
        int refused = 0;
        for (int round = 0; round < 150; round++)
        {
            folder.Write(file, Mutate(original, rng));
            try
            {
                ContentLoader.Load(folder.Dir);
            }
            catch (ContentException e)
            {
                refused++;
                // A colour table cut short is sound in itself, and the levels that use the lost colours say so.
                Assert.True(e.Message.StartsWith(file + ": ") || (file == ContentLoader.ConfigFile && e.Message.StartsWith(ContentLoader.LevelsFile + ": ")), e.Message);
                Assert.DoesNotContain('\n', e.Message);
                Assert.True(e.Message.Length < 300, e.Message);
            }
        }
        Assert.True(refused > 100, $"only {refused} of 150 broken files were refused");
    }

    [Fact]
    public void A_misspelt_word_is_quoted_by_its_start_not_with_the_rest_of_the_file()
    {
        using var folder = new ContentFolder();
        folder.ReplaceOnce(ContentLoader.ConfigFile, "\"alwaysTurn\": false,", "\"alwaysTurn\": faXse,");
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir));
        // Ours: the file and line, the reader's reason in brackets, and the word quoted by its first characters only.
        Assert.StartsWith("config.json: line 23: not valid JSON (", e.Message);
        Assert.EndsWith(")", e.Message);
        Assert.Contains("'faXse,   \"textRiseAmount...'", e.Message);
        Assert.DoesNotContain("textLifetime", e.Message);
    }
}
