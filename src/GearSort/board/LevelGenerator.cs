#nullable enable
using GearSort.Platform;
using static GearSort.GameManager;

namespace GearSort;

/// <summary>
/// Levels past the content's last, made from their number alone: the same number and generator version give the
/// same level on every machine (a generator of its own, whole-number arithmetic only). A level keeps the shipped
/// levels' staircase: blocks of five, a rest, three steps down and a hard level (<see cref="SlotOf"/>), each with a
/// target greedy win rate (<see cref="Target"/>). What it asks (colours, goals, plate sizes, set plates, the board)
/// is drawn from the number; the budget comes from a fit, per kind of level and board, of the moves the greedy bot
/// needs to win (the calibration in docs/levels.md), so that the measured rate lands near the target.
///
/// Board size and stone come one at a time from level 47 on (<see cref="IntroLarge"/> and after); before a thing is
/// introduced no level uses it, and the level that introduces it brings nothing else new and says so
/// (<see cref="LevelConf.Introduces"/>).
///
/// Changing what any number gives means a new <see cref="Version"/>: the save records the version its generated
/// levels came from, and a game that still has that version keeps giving the player the same levels.
/// </summary>
public static class LevelGenerator
{
    public const int Version = 2;

    /// <summary>
    /// The versions this game can still make. Version 1 drew each level once; version 2 draws again until the tray can
    /// deal every goal's gears on each of the check seeds (<see cref="Redraws"/>). A save that recorded version 1
    /// keeps its levels.
    /// </summary>
    public static bool Supports(int version) => version is 1 or 2;

    /// <summary>
    /// The attempts a generated level is checked on: the world's seeds 1 to 10, the seeds <c>validate --solve</c> has
    /// the solver play. The level must be won on <see cref="CheckWins"/> of them.
    /// </summary>
    public const int CheckSeeds = 10, CheckWins = 9;

    /// <summary>Draws a version-2 level may take before it settles for the one whose deals fell shortest least often.</summary>
    public const int Redraws = 256;

    /// <summary>
    /// Plates more than each goal needs that every check seed must deal: a deal with just the goal's gears asks for
    /// every one of them, which the solver seldom manages within the budget.
    /// </summary>
    public const int Spare = 1;

    /// <summary>Colours the generator draws on: identifiers 0 to 8, the shipped table.</summary>
    public const int ColoursNeeded = 9;

    /// <summary>The first level on a 6 x 7 board, on stone, on a 7 x 8 board and on a 4 x 5 board.</summary>
    public const int IntroLarge = 47, IntroStone = 52, IntroLarger = 57, IntroSmall = 62;

    public enum Slot { Rest, Step1, Step2, Step3, Hard }

    /// <summary>The kinds of board a generated level stands on; stone may come on any but the smallest.</summary>
    public enum Board { Default, Large, Larger, Small }

    public static (int x, int y) Size(Board b) => b switch
    {
        Board.Large => (6, 7),
        Board.Larger => (7, 8),
        Board.Small => (4, 5),
        _ => (5, 6),
    };

    /// <summary>The place of a level in its block: from level 11 on, 11 to 15 the first block, its rest first.</summary>
    public static Slot SlotOf(int number) =>
        number < 11 ? (number == 10 ? Slot.Hard : Slot.Step1) : (Slot)((number - 11) % 5);

    /// <summary>
    /// The greedy bot's win rate the staircase asks of a level, in percent: the first ten climb from 95 to the first
    /// wall at 45; then rests at 90, steps at about 80, 67 and 54, hard levels at 45 falling to 35 over the shipped
    /// blocks; past them the steps and hard levels ask a little more each block, the hard ones never below 32.
    /// </summary>
    public static int Target(int number)
    {
        if (number <= 9) return 95 - (Math.Max(1, number) - 1) * 35 / 8;
        if (number == 10) return 45;
        int block = (number - 11) / 5;
        int later = Math.Max(0, block - 7);
        return SlotOf(number) switch
        {
            Slot.Rest => 90,
            Slot.Step1 => Math.Max(70, 80 - later / 4),
            Slot.Step2 => Math.Max(58, 67 - later / 4),
            Slot.Step3 => Math.Max(45, 54 - later / 4),
            _ => block <= 7 ? (block == 0 ? 45 : block <= 3 ? 40 : 35) : Math.Max(32, 38 - later / 4),
        };
    }

    /// <summary>The level of this number, for numbers past the shipped ones (from 47).</summary>
    public static LevelConf Generate(int number, int version = Version)
    {
        if (!Supports(version)) throw new ArgumentOutOfRangeException(nameof(version), $"generator version {version} is not known to this game");
        if (version == 1) return Draw(number, 1, new Dice(1, (ulong)number));
        // A deal without its goals' gears is lost whatever is played, and one with just them asks for every gear: every
        // check seed must deal the goals' gears, and all but the seeds the check may lose a plate more for each goal.
        // The draws are whole numbers from the level's number, so the redraws land on the same level everywhere.
        LevelConf best = default;
        int bestShort = int.MaxValue;
        for (int k = 0; k < Redraws; k++)
        {
            var level = Draw(number, version, new Dice((ulong)version, (ulong)number, (ulong)k));
            int shortOn = ShortDeals(level, bestShort);
            if (shortOn <= CheckSeeds - CheckWins) return level;
            if (shortOn < bestShort) (best, bestShort) = (level, shortOn);
        }
        // None found: the budget grows until every check seed deals the goals' gears, a few moves at most.
        while (bestShort > CheckSeeds && best.MoveCount < MaxBudget)
        {
            best.MoveCount++;
            bestShort = ShortDeals(best, int.MaxValue);
        }
        return best;
    }

    /// <summary>
    /// Points of target a level aims lower from version 2: the redraws favour deals that bring more than the goals
    /// need, which the greedy bot won about six points more often on the second and third steps and the hard levels
    /// (these keep three of them, so that they stay near 38 %).
    /// </summary>
    static int RedrawEase(Slot slot) => slot switch { Slot.Step2 or Slot.Step3 => 6, Slot.Hard => 3, _ => 0 };

    /// <summary>A budget the growth above never passes; far beyond any level's.</summary>
    const int MaxBudget = 200;

    /// <summary>
    /// How short the check seeds' deals fall of the level's goals: each seed without a spare plate for every goal
    /// counts one, each without the goals' own gears counts more than all the seeds can; counting no further than
    /// <paramref name="enough"/>.
    /// </summary>
    static int ShortDeals(LevelConf level, int enough)
    {
        var (cols, rows) = level.Grid ?? Size(Board.Default);
        int count = 0;
        for (int seed = 1; seed <= CheckSeeds && count < enough; seed++)
        {
            if (ModelGame.SupplyShortfall(level, ColoursNeeded, cols, rows, new GameRandom(seed), Spare) == null) continue;
            count += ModelGame.SupplyShortfall(level, ColoursNeeded, cols, rows, new GameRandom(seed)) == null ? 1 : CheckSeeds + 1;
        }
        return count;
    }

    static LevelConf Draw(int number, int version, Dice d)
    {
        var slot = SlotOf(number);
        var (board, stone, introduces) = BoardFor(number, slot, version, ref d);
        var (cols, rows) = Size(board);

        // The working set: four colours on rests, six on hard levels, five between; one fewer on the small board.
        int setSize = slot switch { Slot.Rest => 4, Slot.Hard => 6, _ => 5 };
        if (board == Board.Small) setSize--;
        var colours = d.Pick(Enumerable.Range(0, ColoursNeeded).ToList(), setSize);
        colours.Sort();

        var goals = new List<GoalConf>();
        int maxCakes, unique;
        var own = d.Pick(colours, 3);
        switch (slot)
        {
            case Slot.Rest:
                goals.Add(new GoalConf(-1, 9 + d.Below(3)));
                maxCakes = 4; unique = 50 + d.Below(11);
                break;
            case Slot.Step1:
                goals.Add(new GoalConf(own[0], 3)); goals.Add(new GoalConf(own[1], 3));
                goals.Add(new GoalConf(-1, 3 + d.Below(2)));
                maxCakes = 3 + d.Below(2); unique = 55 + d.Below(8);
                break;
            case Slot.Step2:
                for (int i = 0; i < 3; i++) goals.Add(new GoalConf(own[i], 3 + d.Below(2)));
                maxCakes = 4; unique = 50;
                break;
            case Slot.Step3:
                // Version 1 asked four plates of each: later budgets could not deal the gears of twelve plates of
                // three colours on every seed.
                for (int i = 0; i < 3; i++) goals.Add(new GoalConf(own[i], version == 1 ? 4 : 3 + d.Below(2)));
                goals.Add(new GoalConf(-1, 2 + d.Below(2)));
                maxCakes = 4; unique = 50;
                break;
            default:
                for (int i = 0; i < 3; i++) goals.Add(new GoalConf(own[i], 3));
                goals.Add(new GoalConf(-1, 3 + d.Below(2)));
                maxCakes = 4; unique = 58 + d.Below(5);
                break;
        }

        var stones = new List<(int x, int y)>();
        if (stone)
        {
            // On the usual board one or two stones on the second row; on the larger ones more, on the second or third.
            int count = board switch { Board.Large => 3, Board.Larger => 4, _ => 1 } + d.Below(2);
            foreach (int x in d.Pick(Enumerable.Range(0, cols).ToList(), Math.Min(count, cols - 1)).OrderBy(x => x))
                stones.Add((x, board == Board.Default ? 1 : 1 + d.Below(2)));
        }

        var placed = new List<PrePlacedPlate>();
        // The cells under a stone are out of reach of drops: they start with plates, or they would only be dead room.
        foreach (var (sx, sy) in stones)
            for (int y = 0; y < sy; y++) placed.Add(new PrePlacedPlate((sx, y), SetPlate(colours, ref d)));
        // The set board of the second step: the far row filled, and two plates on the row before it.
        if (slot == Slot.Step2)
        {
            var taken = new HashSet<(int, int)>(placed.Select(p => p.GridPosition));
            foreach (var s in stones) taken.Add(s);
            for (int x = 0; x < cols; x++)
                if (!taken.Contains((x, 0))) { placed.Add(new PrePlacedPlate((x, 0), SetPlate(colours, ref d))); taken.Add((x, 0)); }
            int second = 0;
            foreach (int x in d.Pick(Enumerable.Range(0, cols).ToList(), cols))
                if (second < 2 && taken.Contains((x, 0)) && !taken.Contains((x, 1))) { placed.Add(new PrePlacedPlate((x, 1), SetPlate(colours, ref d))); second++; }
        }

        int plates = goals.Sum(g => g.ColorAmount);
        var level = new LevelConf
        {
            MoveCount = Budget(slot, board, stone, plates, maxCakes, Target(number) - (version == 1 ? 0 : RedrawEase(slot))),
            Goals = goals,
            MaxCakeCountPerPlate = maxCakes,
            UniqueColorProb = unique,
            AvailableColors = colours,
            PrePlacedPlates = placed,
            PresettedPlates = new List<PresetPlate>(),
            Grid = board == Board.Default ? null : (cols, rows),
            Blocked = stones.Count > 0 ? stones : null,
            Introduces = introduces,
        };
        return level;
    }

    /// <summary>A plate set on the board: two or three gears of one colour, or two and two of two.</summary>
    static PresetPlate SetPlate(List<int> colours, ref Dice d)
    {
        var two = d.Pick(colours, 2);
        return d.Below(2) == 0
            ? new PresetPlate(new List<JellyPreset> { new(two[0], 2 + d.Below(2)) })
            : new PresetPlate(new List<JellyPreset> { new(two[0], 2), new(two[1], 2) });
    }

    /// <summary>The board of a level: at an introducing level that thing alone, else any already introduced.</summary>
    static (Board board, bool stone, string? introduces) BoardFor(int number, Slot slot, int version, ref Dice d)
    {
        if (number == IntroLarge) return (Board.Large, false, Novelty.LargerBoard);
        if (number == IntroStone) return (Board.Default, true, Novelty.Stone);
        if (number == IntroLarger) return (Board.Larger, false, null);
        if (number == IntroSmall) return (Board.Small, false, Novelty.SmallerBoard);
        var boards = new List<Board> { Board.Default, Board.Default };
        if (number > IntroLarge) boards.Add(Board.Large);
        if (number > IntroLarger) boards.Add(Board.Larger);
        // The small board is the tight one: never for the hardest kinds.
        if (number > IntroSmall && slot is Slot.Rest or Slot.Step1 or Slot.Step2) boards.Add(Board.Small);
        var board = boards[d.Below(boards.Count)];
        // On the usual board stone takes room the harder kinds need: there it comes to rests and first steps only.
        // From version 2 on the larger boards too: a set board, larger goals or a tight budget, and the stone's dead
        // cells, left the solver no way to win some deals of the later kinds.
        bool roomy = (version == 1 && board is Board.Large or Board.Larger) || slot is Slot.Rest or Slot.Step1;
        bool stone = number > IntroStone && board != Board.Small && roomy && d.Below(3) == 0;
        return (board, stone, null);
    }

    /// <summary>
    /// The move budget for the target: the moves the greedy bot needs grow with the goal's plates and shrink with the
    /// plates' size. The fit gives, per kind of level and board, the budget per drop's worth of goal at the slot's
    /// target on the shipped staircase, and the moves each point of target below it takes away.
    /// </summary>
    internal static int Budget(Slot slot, Board board, bool stone, int plates, int maxCakes, int target)
    {
        var (perDrop, perPoint) = Fit(slot, board, stone);
        // Gears the goal needs over the gears a random plate brings on average: the goal's worth in drops.
        double drops = plates * 12.0 / (1 + maxCakes);
        // The least budget that reaches a target overshoots it by up to a drop: a first measurement found the
        // rests and steps three points easier than their targets on average, so they aim three points lower.
        int aim = slot == Slot.Hard ? target : target - 3;
        double budget = perDrop * drops - perPoint * (BaseTarget(slot) - aim);
        return Math.Max(5, (int)Math.Round(budget, MidpointRounding.AwayFromZero));
    }

    /// <summary>The target of each kind of level in the shipped blocks, which the fit is measured against.</summary>
    static int BaseTarget(Slot slot) => slot switch { Slot.Rest => 90, Slot.Step1 => 80, Slot.Step2 => 67, Slot.Step3 => 54, _ => 38 };

    /// <summary>
    /// The calibration: per kind of level and board, moves per drop's worth of goal at the base target, and moves per
    /// point of target. Measured on the greedy bot's games with an unlimited budget: a game won after d drops is won
    /// with any budget of d or more, so one run gives the win rate of every budget (docs/levels.md, "Generated levels").
    /// </summary>
    static (double perDrop, double perPoint) Fit(Slot slot, Board board, bool stone) => (slot, board, stone) switch
    {
        (Slot.Rest, Board.Small, false) => (1.342, 0.15),
        (Slot.Rest, Board.Default, false) => (1.474, 0.19),
        (Slot.Rest, Board.Default, true) => (1.560, 0.24),
        (Slot.Rest, Board.Large, false) => (1.439, 0.14),
        (Slot.Rest, Board.Large, true) => (1.582, 0.13),
        (Slot.Rest, Board.Larger, false) => (1.443, 0.15),
        (Slot.Rest, Board.Larger, true) => (1.520, 0.19),
        (Slot.Step1, Board.Small, false) => (2.136, 0.34),
        (Slot.Step1, Board.Default, false) => (2.905, 0.54),
        (Slot.Step1, Board.Default, true) => (3.105, 0.53),
        (Slot.Step1, Board.Large, false) => (2.686, 0.53),
        (Slot.Step1, Board.Large, true) => (2.758, 0.39),
        (Slot.Step1, Board.Larger, false) => (2.564, 0.34),
        (Slot.Step1, Board.Larger, true) => (2.695, 0.36),
        (Slot.Step2, Board.Small, false) => (1.903, 0.27),
        (Slot.Step2, Board.Default, false) => (2.714, 0.44),
        (Slot.Step2, Board.Large, false) => (2.510, 0.41),
        (Slot.Step2, Board.Large, true) => (2.778, 0.40),
        (Slot.Step2, Board.Larger, false) => (2.245, 0.30),
        (Slot.Step2, Board.Larger, true) => (2.809, 0.52),
        (Slot.Step3, Board.Default, false) => (2.237, 0.39),
        (Slot.Step3, Board.Large, false) => (2.066, 0.31),
        (Slot.Step3, Board.Large, true) => (2.218, 0.36),
        (Slot.Step3, Board.Larger, false) => (2.028, 0.36),
        (Slot.Step3, Board.Larger, true) => (2.187, 0.25),
        (Slot.Hard, Board.Default, false) => (2.563, 0.64),
        (Slot.Hard, Board.Large, false) => (2.299, 0.48),
        (Slot.Hard, Board.Large, true) => (2.384, 0.49),
        (Slot.Hard, Board.Larger, false) => (2.166, 0.47),
        (Slot.Hard, Board.Larger, true) => (2.170, 0.40),
        // Kinds the generator never makes; a middling guess keeps them playable should a version make them.
        _ => (2.5, 0.5),
    };

    /// <summary>A small generator of its own (SplitMix64), so a number gives the same level everywhere, always.</summary>
    struct Dice
    {
        ulong state;

        public Dice(ulong version, ulong number, ulong redraw = 0)
        {
            state = version * 0xD1B54A32D192ED03UL ^ number * 0x9E3779B97F4A7C15UL ^ redraw * 0x94D049BB133111EBUL;
        }

        ulong Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>A whole number from 0 to n - 1.</summary>
        public int Below(int n) => (int)(Next() % (ulong)n);

        /// <summary>k different items of the list, in the order drawn.</summary>
        public List<int> Pick(List<int> from, int k)
        {
            var pool = new List<int>(from);
            var picked = new List<int>(k);
            for (int i = 0; i < k && pool.Count > 0; i++)
            {
                int j = Below(pool.Count);
                picked.Add(pool[j]);
                pool.RemoveAt(j);
            }
            return picked;
        }
    }
}
