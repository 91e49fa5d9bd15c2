using System.Text;
using System.Text.Json;
using CsCheck;
using GearSort.Content;
using GearSort.Platform;
using GearSort.Tests.Content;
using GearSort.Tests.Saves;

namespace GearSort.Tests.Properties;

/// <summary>
/// The save reader and the content reader against valid files changed at random: they never crash and never hang,
/// and either load the file or give one line that names it. Failures print the mutations and CsCheck's seed.
/// </summary>
public class ReaderProperties
{
    static readonly byte[] GoodSave = "{\n  \"FtueDone\": 1,\n  \"SelectedLevelIndex\": 12,\n  \"SoundFx\": 0,\n  \"money\": 1500\n}\n"u8.ToArray();

    [Fact]
    public void A_save_changed_at_random_is_read_as_it_stands_or_kept_aside_whole_with_one_line()
    {
        Mutation.Some.Sample(ms =>
        {
            var bytes = Mutation.ApplyAll(ms, GoodSave);
            using var f = new TempFolder();
            File.WriteAllBytes(f.PathOf(FilePreferenceStore.FileName), bytes);
            var errors = new StringWriter();
            var store = Bounded.Within(() => new FilePreferenceStore(f.Dir, errors), "opening the save");
            var lines = Lines.Of(errors);
            Assert.True(store.Saving);
            if (lines.Length == 0)
            {
                // Taken as it is: nothing moved or rewritten, and every value read is in the file.
                Assert.Equal(new[] { FilePreferenceStore.FileName }, f.Files());
                Assert.Equal(bytes, File.ReadAllBytes(f.PathOf(FilePreferenceStore.FileName)));
                using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length >= 3 && bytes[0] == 0xEF ? 3 : 0));
                foreach (var p in doc.RootElement.EnumerateObject()) Assert.Equal(p.Value.GetInt32(), store.GetInt(p.Name, int.MinValue));
            }
            else
            {
                var line = Assert.Single(lines);
                Assert.StartsWith(f.PathOf(FilePreferenceStore.FileName) + ": ", line);
                var aside = Assert.Single(f.Files());
                Assert.StartsWith(FilePreferenceStore.FileName + FilePreferenceStore.CorruptInfix, aside);
                Assert.Equal(bytes, File.ReadAllBytes(f.PathOf(aside)));
                Assert.False(store.HasKey("money"));
            }
        }, iter: 400, threads: 1, print: ms => string.Join(" ", ms));
    }

    /// <summary>Names of any text, values of the whole int range: what the game writes, it reads back the same.</summary>
    [Fact]
    public void Any_save_the_game_writes_is_read_back_the_same()
    {
        var key = Gen.String[Gen.Char.Where(c => !char.IsSurrogate(c)), 1, 20];
        Gen.Dictionary(key, Gen.Int)[0, 12].Sample(values =>
        {
            using var f = new TempFolder();
            var first = new FilePreferenceStore(f.Dir, TextWriter.Null);
            foreach (var (k, v) in values) first.SetInt(k, v);
            var errors = new StringWriter();
            var second = Bounded.Within(() => new FilePreferenceStore(f.Dir, errors), "opening the save");
            Assert.Equal("", errors.ToString());
            foreach (var (k, v) in values) Assert.Equal(v, second.GetInt(k, v == 0 ? 1 : 0));
        }, iter: 200, threads: 1);
    }

    [Theory]
    [InlineData(ContentLoader.LevelsFile)]
    [InlineData(ContentLoader.ConfigFile)]
    public void Content_changed_at_random_loads_or_is_refused_in_one_line_naming_the_file(string file)
    {
        byte[] original = File.ReadAllBytes(Path.Combine(ContentLoader.DefaultDirectory, file));
        using var folder = new ContentFolder();
        Mutation.Some.Sample(ms =>
        {
            File.WriteAllBytes(folder.PathOf(file), Mutation.ApplyAll(ms, original));
            var faults = Bounded.Within(() => ContentLoader.Validate(folder.Dir), "validate");
            string refused = Bounded.Within(() =>
            {
                try { ContentLoader.Load(folder.Dir); return null; }
                catch (ContentException e) { return e.Message; }
            }, "load");
            Assert.Equal(faults.Count > 0 ? faults[0] : null, refused);
            foreach (var line in faults)
            {
                // A changed tuning file can leave the levels naming colours it no longer has: levels.json is at fault then.
                if (file == ContentLoader.ConfigFile && line.StartsWith(ContentLoader.LevelsFile + ": ", StringComparison.Ordinal)) continue;
                Assert.StartsWith(file + ": ", line);
                Assert.DoesNotContain('\n', line);
                Assert.DoesNotContain('\r', line);
                Assert.True(line.Length < 300, line);
            }
        }, iter: 300, threads: 1, print: ms => string.Join(" ", ms));
    }
}
