/*
 * Checks how a Level picks its text from the stored level number, exposes the parsed JSON and
 * reports a text it cannot use. World registers generated texts and the stored number first, and
 * its Start then creates the Level and runs a frame in which the loading happens. Later tests skip
 * World and register real directories, to check the shipped files and to show that pipes and
 * devices are refused at reading time, not at registration.
 */
using System.Text.Json.Nodes;
using GearSort.Content;
using GearSort.Legacy;
using GearSort.Platform;

namespace GearSort.Tests.Legacy;

public class LevelLoaderTests
{
    /// <summary>
    /// Call Start once after construction; until then Level, Label and Moves are null.
    /// </summary>
    sealed class World
    {
        public readonly HeadlessHost Host = new();
        public readonly StringWriter Errors = new();
        public Level Level;
        public Text Label, Moves;

        public World(int stored, int files, Func<int, string> text = null)
        {
            Host.Engine.Errors = Errors;
            Host.Engine.Prefs.SetInt("SelectedLevelIndex", stored);
            // The default text carries its own number in "file", so a test can tell which text was
            // read. Items 1 and 3 exist and 2 is left out, to give the lookup a gap.
            text ??= n => $"{{\"board\":{{\"rows\":[\".\"]}},\"file\":{n},\"1\":{{\"mesh\":\"cube\"}},\"3\":[1,2]}}";
            for (int n = 1; n <= files; n++)
            {
                // A for loop shares one variable among its lambdas. Without this copy, a text read
                // after the loop would be built for files + 1.
                int k = n;
                Host.Engine.Resources.AddText(Level.ResourceName(k), () => text(k));
            }
            // A text elsewhere must not count as a level.
            Host.Engine.Resources.AddText("Other/Level 99", () => "{}");
        }

        /// <summary>
        /// The labels are attached before the frame runs, because the level writes to them when it
        /// starts.
        /// </summary>
        public World Start()
        {
            var go = new GameObject("Level");
            Level = go.AddComponent<Level>();
            Label = new GameObject("LevelText").AddComponent<Text>();
            var pill = new GameObject("MovesPill");
            // The text needs a parent of its own, since hiding the move count switches off the
            // parent object and not the text.
            Moves = new GameObject("MoveCountText", pill.transform).AddComponent<Text>();
            Level.levelNoText = Label;
            Level.moveCountText = Moves;
            Host.Frame();
            return this;
        }

        /// <summary>
        /// Gives 0 when no JSON was loaded or it has no "file", a value that no generated text
        /// uses.
        /// </summary>
        public int File => Level.json?["file"]?.GetValue<int>() ?? 0;
    }

    /// <summary>
    /// Past file 50 the choice cycles through files 20 to 50, which are 31 files. Level 81 is 30
    /// steps after 51 and gives 50; level 82 completes the cycle and gives 20 again.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(19, 19)]
    [InlineData(20, 20)]
    [InlineData(50, 50)]
    [InlineData(51, 20)]
    [InlineData(52, 21)]
    [InlineData(81, 50)]
    [InlineData(82, 20)]
    [InlineData(112, 50)]
    [InlineData(113, 20)]
    public void Level_numbers_past_the_last_file_wrap_round_the_later_files(int stored, int file)
    {
        var w = new World(stored, files: 50).Start();
        // The expected files in the rows hold only while this value is 20, so a changed setting
        // fails here first.
        Assert.Equal(20, RemoteValues.FirstLevelsCount);
        Assert.Equal(file, w.File);
        Assert.Equal(file, w.Level.LoadedFile);
        Assert.Equal("Level " + stored, w.Label.text);
        Assert.Equal(new[] { ("level_started", stored) }, ((RecordingAnalytics)w.Host.Engine.Analytics).Events);
        Assert.Same(w.Level, Level.Instance);
        // Despite their names, both values are bit masks, 64 and 128, and not layer numbers.
        Assert.Equal(1 << 6, Level.CellLayerIndex);
        Assert.Equal(1 << 7, Level.DoorLayerIndex);
        Assert.Equal("", w.Errors.ToString());
    }

    /// <summary>
    /// With fewer than 20 files the cycle covers all of them: level 12 of 5 files gives (12 - 1) %
    /// 5 + 1 = 2. With exactly 20, the later range holds file 20 alone, so 21 and 22 both give it.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(6, 5, 1)]
    [InlineData(12, 5, 2)]
    [InlineData(21, 20, 20)]
    [InlineData(22, 20, 20)]
    public void With_few_files_every_file_takes_its_turn(int stored, int files, int file)
    {
        var w = new World(stored, files).Start();
        Assert.Equal(file, w.File);
    }

    [Fact]
    public void Members_by_number_and_the_board()
    {
        var w = new World(3, files: 5).Start();
        Assert.Equal("cube", w.Level.GetItem(1)["mesh"].GetValue<string>());
        Assert.IsType<JsonArray>(w.Level.GetItem(3));
        // A number without a member, even a negative one, gives null and does not throw.
        Assert.Null(w.Level.GetItem(2));
        Assert.Null(w.Level.GetItem(-1));
        Assert.IsType<JsonArray>(w.Level.boardJson["rows"]);
    }

    [Fact]
    public void The_move_label_shows_the_budget_and_minus_one_hides_its_pill()
    {
        var w = new World(1, files: 1).Start();
        w.Level.MoveCount = 0;
        Assert.Equal("0 Moves", w.Moves.text);
        Assert.Equal(0, w.Level.MoveCount);
        w.Level.MoveCount = 17;
        Assert.Equal("17 Moves", w.Moves.text);
        Assert.True(w.Moves.transform.parent.gameObject.activeSelf);
        // Minus one is stored and hides the pill but leaves the text alone, so "17 Moves" stays
        // behind. Zero is an ordinary count and is shown.
        w.Level.MoveCount = -1;
        Assert.Equal(-1, w.Level.MoveCount);
        Assert.False(w.Moves.transform.parent.gameObject.activeSelf);
        Assert.Equal("17 Moves", w.Moves.text);
    }

    /// <summary>
    /// Line and byte are counted from one: in the first row, the stray 3 is the fifth byte of the
    /// third line. The null row stands for a read that throws.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"board\": [1,\n  2 3", "Levels/Level 4: not valid JSON at line 3, byte 5 (")]
    [InlineData("", "Levels/Level 4: not valid JSON")]
    [InlineData("[1, 2]", "Levels/Level 4: is not a JSON object")]
    [InlineData("{\"a\": 1, \"a\": 2}", "Levels/Level 4: not valid JSON")]
    [InlineData(null, "Levels/Level 4: cannot be read (disk gone)")]
    public void A_broken_text_is_one_line_naming_it_and_the_scene_goes_on(string text, string message)
    {
        // Only level 4 gets the bad text. A null makes its reader throw, so the failure comes at
        // reading time, after registration has succeeded.
        var w = new World(4, files: 6, n => n == 4 ? text ?? throw new IOException("disk gone") : "{}").Start();
        var lines = w.Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(message, lines[0]);
        Assert.Null(w.Level.json);
        Assert.Null(w.Level.GetItem(1));
        Assert.Null(w.Level.boardJson);
        Assert.Equal("Level 4", w.Label.text);
        // More frames must run without an exception while the level has no JSON.
        w.Host.Frames(3);
    }

    [Fact]
    public void No_level_texts_at_all_is_one_line_too()
    {
        // With no files to wrap over, the message names the stored level itself.
        var w = new World(1, files: 0).Start();
        Assert.Equal("Levels/Level 1: no such level text", w.Errors.ToString().Trim());
    }

    [Fact]
    public void The_shipped_texts_are_fifty_objects_with_a_board_and_numbered_items()
    {
        var host = new HeadlessHost();
        Assert.Equal(50, LegacyScene.RegisterLevels(host.Engine, LegacyScene.LevelsDirectory));
        Assert.Equal(50, Resources.CountTexts("Levels"));
        for (int n = 1; n <= 50; n++)
        {
            var json = JsonNode.Parse(Resources.LoadText(Level.ResourceName(n))) as JsonObject;
            Assert.NotNull(json);
            Assert.IsType<JsonArray>(json["board"]["rows"]);
            Assert.IsType<JsonObject>(json["1"]);
        }
    }

    [Fact]
    public async Task A_level_text_that_is_not_a_regular_file_is_refused_without_waiting_on_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gearsort-legacy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Opening a pipe that has no writer can block, and /dev/zero never ends, so a plain
            // read of either would hang.
            SpecialFiles.Fifo(Path.Combine(dir, "Level 1.json"));
            File.CreateSymbolicLink(Path.Combine(dir, "Level 2.json"), "/dev/zero");
            var host = new HeadlessHost();
            // Both entries count as levels, because registration does not judge what kind of file
            // they are.
            Assert.Equal(2, LegacyScene.RegisterLevels(host.Engine, dir));
            foreach (var (n, kind) in new[] { (1, "a named pipe"), (2, "a character device") })
            {
                // The read runs on a pool thread so that a hang cannot block the test. Resources
                // is static, so that thread must first make this host's engine current.
                var reading = Task.Run(() => { host.Engine.MakeCurrent(); return Resources.LoadText(Level.ResourceName(n)); });
                // A hang ends in a TimeoutException, which is not an IOException, so it fails the
                // test.
                var e = await Assert.ThrowsAnyAsync<IOException>(() => reading.WaitAsync(TimeSpan.FromSeconds(20)));
                Assert.Equal($"{kind}, not a regular file", e.Message);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
