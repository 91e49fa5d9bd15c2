using System.Globalization;
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort;

/// <summary>
/// One level a day, the same for every player on that date: its seed and its layout follow from the date alone (in
/// UTC). Playing it leaves the journey where it is.
/// </summary>
public static class DailyLevel
{
    sealed class State { public DateOnly? Playing; public Func<DateOnly> Today; }
    static State World => Engine.Shared<State>();

    /// <summary>The day whose level this world plays now; null on the journey.</summary>
    public static DateOnly? Playing { get => World.Playing; set => World.Playing = value; }
    public static bool IsPlaying => World.Playing != null;

    /// <summary>Today in UTC, from the world's calendar: the system's clock unless a test or a tool sets another.</summary>
    public static DateOnly Today => World.Today?.Invoke() ?? DateOnly.FromDateTime(DateTime.UtcNow);
    public static void SetCalendar(Func<DateOnly> today) => World.Today = today;

    public const string DateFormat = "yyyy-MM-dd";

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>"Daily · 25 Dec": what the top band shows instead of the level's number.</summary>
    public static string Label(DateOnly date) => Texts.Format("daily.label", Texts.Date(date, longForm: false));

    /// <summary>The date as one number, 20261225: its seed, and its key in the save.</summary>
    public static int Number(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The seed of the day's level: the date's number, well mixed.</summary>
    public static ulong Seed(DateOnly date) => SplitMix.Mix((ulong)Number(date) * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL);

    /// <summary>
    /// The day's level: with a level generator (its version given), a generated level of a number drawn from the date,
    /// in colours drawn from it too; without one, a mix of the shipped levels' parameters (<see cref="Mixed"/>).
    /// </summary>
    public static LevelConf Build(DateOnly date, IReadOnlyList<LevelConf> shipped, int generator = 0) =>
        generator > 0 ? Generated(date, shipped?.Count ?? 0, generator) : Mixed(date, shipped);

    /// <summary>Numbers of generated levels the days draw from: past the shipped ones, before the hardest stretches.</summary>
    public const int GeneratedSpan = 200;

    /// <summary>The generated level of the day: the generator's level of a number past the shipped ones, recoloured.</summary>
    public static LevelConf Generated(DateOnly date, int shipped, int generator)
    {
        var rng = new SplitMix(Seed(date));
        int first = Math.Max(shipped + 1, LevelGenerator.IntroLarge);
        var l = LevelGenerator.Generate(first + rng.Next(GeneratedSpan), generator);
        // Every colour moved to another by one shuffle of the table, set plates and goals alike, so the level stays
        // the level it was, in the day's colours.
        var map = Enumerable.Range(0, LevelGenerator.ColoursNeeded).ToArray();
        for (int i = map.Length - 1; i > 0; i--) { int j = rng.Next(i + 1); (map[i], map[j]) = (map[j], map[i]); }
        int M(int c) => c >= 0 && c < map.Length ? map[c] : c;
        PresetPlate P(PresetPlate p) => new((p.Entry ?? new List<JellyPreset>()).Select(e => new JellyPreset(M(e.ColorID), e.ColorAmount)).ToList());
        l.Goals = (l.Goals ?? new List<GoalConf>()).Select(g => new GoalConf(M(g.ColorId), g.ColorAmount)).ToList();
        l.AvailableColors = (l.AvailableColors ?? new List<int>()).Select(M).ToList();
        l.PrePlacedPlates = (l.PrePlacedPlates ?? new List<PrePlacedPlate>()).Select(p => new PrePlacedPlate(p.GridPosition, P(p.Plate))).ToList();
        l.PresettedPlates = (l.PresettedPlates ?? new List<PresetPlate>()).Select(P).ToList();
        // Nothing on the daily level is new: the journey's cards belong to the journey.
        l.Introduces = null;
        return l;
    }

    /// <summary>The level a scene plays: the day's while a daily level is played, else the stored level's.</summary>
    public static LevelConf ForScene(IReadOnlyList<LevelConf> levels, int generator = 0) =>
        Playing is { } day ? Build(day, levels, generator) : LevelFor(selectedIndex, levels, generator);

    /// <summary>
    /// A shipped level's shape with fresh colours: the goals, budget and board of one level from the later ones
    /// (past the first colours' introductions), its colours swapped for others drawn by the seed, and the odds of a
    /// plate of one colour taken from a second level. Set plates are left out: they were placed for the old colours.
    /// </summary>
    public static LevelConf Mixed(DateOnly date, IReadOnlyList<LevelConf> shipped)
    {
        if (shipped == null || shipped.Count == 0) throw new ArgumentException("the daily level needs at least one shipped level", nameof(shipped));
        var rng = new SplitMix(Seed(date));
        int skip = shipped.Count > 12 ? 11 : 0;
        int pool = shipped.Count - skip;
        var a = shipped[skip + rng.Next(pool)];
        var b = shipped[skip + rng.Next(pool)];

        // Every colour the shipped levels know, and the ones the base level uses, in order of first use.
        int palette = 1 + shipped.SelectMany(Colours).DefaultIfEmpty(0).Max();
        var used = Colours(a).Distinct().ToList();
        var fresh = Enumerable.Range(0, palette).ToList();
        for (int i = fresh.Count - 1; i > 0; i--) { int j = rng.Next(i + 1); (fresh[i], fresh[j]) = (fresh[j], fresh[i]); }
        var map = new Dictionary<int, int>();
        for (int i = 0; i < used.Count; i++) map[used[i]] = fresh[i % fresh.Count];

        var goals = (a.Goals ?? new List<GoalConf>()).Select(g => new GoalConf(g.ColorId < 0 ? -1 : map[g.ColorId], g.ColorAmount)).ToList();
        var offered = (a.AvailableColors ?? new List<int>()).Select(c => map[c]).ToList();
        // A goal's colour must come to the board, and its plates came from the set plates left out.
        foreach (var g in goals) if (g.ColorId >= 0 && !offered.Contains(g.ColorId)) offered.Add(g.ColorId);
        if (offered.Count == 0) offered.Add(fresh[0]);
        int presets = a.PresettedPlates?.Count ?? 0;
        return new LevelConf
        {
            MoveCount = a.MoveCount < 0 ? -1 : a.MoveCount + presets / 2,
            Goals = goals,
            MaxCakeCountPerPlate = a.MaxCakeCountPerPlate,
            UniqueColorProb = b.UniqueColorProb,
            AvailableColors = offered,
            PrePlacedPlates = new List<PrePlacedPlate>(),
            PresettedPlates = new List<PresetPlate>(),
            UndoCount = a.UndoCount,
            HintCount = a.HintCount,
            Grid = a.Grid,
            Blocked = a.Blocked,
        };
    }

    static IEnumerable<int> Colours(LevelConf l) =>
        (l.AvailableColors ?? new List<int>())
        .Concat(l.Goals?.Where(g => g.ColorId >= 0).Select(g => g.ColorId) ?? Enumerable.Empty<int>())
        .Concat(l.PrePlacedPlates?.SelectMany(p => p.Plate.Entry ?? new List<JellyPreset>()).Select(e => e.ColorID) ?? Enumerable.Empty<int>())
        .Concat(l.PresettedPlates?.SelectMany(p => p.Entry ?? new List<JellyPreset>()).Select(e => e.ColorID) ?? Enumerable.Empty<int>());

    /// <summary>A small generator of its own, so the day's level is the same on every machine and every runtime.</summary>
    public struct SplitMix
    {
        ulong state;
        public SplitMix(ulong seed) { state = seed; }

        public static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public ulong NextUlong() { state += 0x9E3779B97F4A7C15UL; return Mix(state); }

        /// <summary>A whole number from 0 to below n.</summary>
        public int Next(int n) => n <= 1 ? 0 : (int)(NextUlong() % (ulong)n);
    }
}
