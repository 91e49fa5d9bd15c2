// Temporary: stands in for the content loader and the save file until they land on main.
using System.Numerics;
using System.Text.Json;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort.Content
{
    public sealed class ContentException : Exception
    {
        public ContentException(string message) : base(message) { }
    }

    public static class ContentLoader
    {
        /// <summary>
        /// Resolved from the program's own folder, so it does not change with the working
        /// directory.
        /// </summary>
        public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

        /// <summary>
        /// Builds the content in memory: three levels written by hand, nine generated from their
        /// index and one nearly full board, 13 in all.
        /// </summary>
        public static GameContent Load(string directory)
        {
            var c = new GlobalConfig
            {
                gearBoxSpawnMoveSpeed = 0.25f, traverseTime = 0.3f, gearDelay = 0.05f, riseTime = 0.1f, hangTime = 0.1f,
                mainDestroyDelay = 0.1f, dissappearDuration = 0.6f, traverseEase = Ease.OutQuad, captureRiseEase = Ease.OutCubic,
                flyEase = Ease.InOutCubic, FallingEase = AnimationCurve.Linear01(),
            };
            string[] hex = { "#E69F00", "#56B4E9", "#009E73", "#F5C710", "#0072B2", "#D55E00", "#CC79A7", "#7B6FA8", "#2BB5A3" };
            // Sprite, material and trail material of a colour are added in the same pass, so index
            // i means the same colour in all three lists. The colour numbers on the plates below,
            // 0 to 8, rely on this order and on there being nine entries.
            for (int i = 0; i < hex.Length; i++)
            {
                Color.TryParseHex(hex[i], out var col);
                c.colors.Add(new Sprite("gear", col, i));
                c.materials.Add(new Material("colour " + i, col, i));
                c.materialsTrail.Add(new Material("trail " + i, col, i));
            }
            // Names run from "combo 2" to "combo 6", so index i belongs to a combo of i + 2.
            for (int i = 0; i < 5; i++) c.FloatingTextmat.Add(new Material("combo " + (i + 2), Color.White));
            var levels = new List<LevelConf>
            {
                Level(15, new() { new(0, 2) }, new() { 0, 1 }, Placed((1, 0, P((0, 3))), (3, 0, P((1, 2), (0, 1))))),
                Level(20, new() { new(0, 2), new(1, 2) }, new() { 0, 1, 2 },
                    Placed((0, 0, P((0, 2), (1, 2))), (2, 0, P((2, 3))), (4, 0, P((1, 3), (0, 1))), (2, 1, P((0, 2))))),
                Level(-1, new() { new(2, 3), new(-1, 3) }, new() { 0, 1, 2, 3 },
                    Placed((0, 0, P((3, 2), (2, 2))), (1, 0, P((2, 3))), (3, 0, P((0, 4))), (4, 0, P((1, 2), (3, 2))), (0, 1, P((5, 1), (2, 1))))),
            };
            // Fills indices 3 to 11. For i = 7: 27 moves, colours 0 to 5 available, a plate at (2,
            // 0) with two each of colours 3 and 0, and one at (4, 0) with three of colour 1. The
            // column offset of 2, modulo 5, keeps the two plates off the same cell.
            for (int i = levels.Count; i < 12; i++)
                levels.Add(Level(20 + i, new() { new(i % 5, 3), new((i + 2) % 5, 2) }, new List<int> { 0, 1, 2, 3, 4, 5, 6, 7, 8 }.Take(4 + i % 5).ToList(),
                    Placed((i % 5, 0, P((i % 4, 2), ((i + 1) % 4, 2))), ((i + 2) % 5, 0, P(((i + 3) % 9, 3))))));
            // A full board, for measuring the renderer.
            var full = new List<(int, int, PresetPlate)>();
            // Cells are numbered x + y * 5, so the test leaves only (4, 5) empty out of 30. The
            // differing multipliers of x and y vary the colours between neighbours: (1, 2) gets
            // colours 3, 6 and 6.
            for (int y = 0; y < 6; y++) for (int x = 0; x < 5; x++) if (x + y * 5 < 29) full.Add((x, y, P(((x + y) % 9, 2), ((x + 2 * y + 1) % 9, 2), ((2 * x + y + 2) % 9, 1))));
            levels.Add(Level(20, new() { new(0, 3) }, new() { 0, 1, 2 }, Placed(full.ToArray())));
            // The 5 by 6 grid has to cover the coordinates used above, x from 0 to 4 and y from 0
            // to 5.
            return new GameContent { Levels = levels, GridLevels = new Vector2(5, 6), Config = c, TutorialColumns = new() { 2, 1, 3 } };
        }

        static PresetPlate P(params (int colour, int amount)[] runs) => new(runs.Select(r => new JellyPreset(r.colour, r.amount)).ToList());

        static List<PrePlacedPlate> Placed(params (int x, int y, PresetPlate plate)[] p) =>
            p.Select(e => new PrePlacedPlate((e.x, e.y), e.plate)).ToList();

        /// <summary>
        /// Holds the settings the levels have in common; each call makes its own empty preset list,
        /// so levels do not share one.
        /// </summary>
        static LevelConf Level(int moves, List<GoalConf> goals, List<int> colours, List<PrePlacedPlate> placed) => new()
        {
            MoveCount = moves, Goals = goals, MaxCakeCountPerPlate = 4, UniqueColorProb = 30, AvailableColors = colours,
            PrePlacedPlates = placed, PresettedPlates = new List<PresetPlate>(),
        };
    }
}

namespace GearSort.Platform
{
    public static class DataFolder
    {
        /// <summary>
        /// The first non-empty source wins: the option, GEARSORT_DATA, XDG_DATA_HOME, then the home
        /// folder. The first two name the folder itself; the last two get "gearsort" appended.
        /// </summary>
        public static string Resolve(string dataDirOption)
        {
            if (!string.IsNullOrEmpty(dataDirOption)) return dataDirOption;
            var env = Environment.GetEnvironmentVariable("GEARSORT_DATA");
            if (!string.IsNullOrEmpty(env)) return env;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "gearsort");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "gearsort");
        }
    }

    public sealed class FilePreferenceStore : IPreferenceStore
    {
        readonly string path;
        readonly Dictionary<string, int> values = new();

        /// <summary>
        /// A missing file simply leaves the store empty. Failures are reported to the writer
        /// instead of thrown, so the game still starts. The file is parsed whole before any value
        /// is copied, so malformed JSON adds nothing.
        /// </summary>
        public FilePreferenceStore(string dir, TextWriter errors)
        {
            path = Path.Combine(dir, "prefs.json");
            try
            {
                Directory.CreateDirectory(dir);
                if (File.Exists(path))
                    foreach (var kv in JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))) values[kv.Key] = kv.Value;
            }
            catch (Exception e) { errors.WriteLine($"{path}: cannot be read ({e.Message}); starting on the defaults"); }
        }

        /// <summary>
        /// A missing key yields the default without storing it, so HasKey stays false.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
        /// <summary>
        /// Each change rewrites the whole file at once; there is no separate flush to call.
        /// </summary>
        public void SetInt(string key, int value) { values[key] = value; Save(); }
        public bool HasKey(string key) => values.ContainsKey(key);
        public void DeleteKey(string key) { values.Remove(key); Save(); }

        void Save()
        {
            // Writing to a neighbouring file and then moving it over the old one keeps a failed
            // write from leaving prefs.json half written. On failure the new value still holds in
            // memory for this run.
            try { var tmp = path + ".tmp"; File.WriteAllText(tmp, JsonSerializer.Serialize(values)); File.Move(tmp, path, true); }
            catch { }
        }
    }

    public sealed class JsonLinesAnalytics : IAnalyticsClient
    {
        readonly string path;
        public JsonLinesAnalytics(string dir, TextWriter errors) { path = Path.Combine(dir, "analytics.jsonl"); }
        /// <summary>
        /// Appends one JSON object per line. The event name goes in unescaped, so it must stay a
        /// plain literal as in the callers below; the type comes from outside and is therefore
        /// serialised, quotes included. A null type leaves the field out.
        /// </summary>
        void Write(string evt, int level, string type = null)
        {
            try
            {
                // Repeated on each write because the constructor only builds the path. An event
                // that cannot be written is dropped, and the game carries on.
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                var t = type == null ? "" : $",\"type\":{JsonSerializer.Serialize(type)}";
                File.AppendAllText(path, $"{{\"event\":\"{evt}\"{t},\"level\":{level},\"time\":\"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}\"}}\n");
            }
            catch { }
        }
        public void LevelStarted(int level) => Write("level_started", level);
        public void LevelCompleted(int level) => Write("level_completed", level);
        public void LevelFailed(int level) => Write("level_failed", level);
        public void CustomEvent(string type, int level) => Write("custom", level, type);
    }
}
