/*
 * Turns the parsed root of levels.json into the grid, generator version, tutorial columns and
 * levels of a GameContent, and reports broken rules to a ContentReader as it goes on, so one run
 * can list many faults. Read takes the grid first, since its width bounds the tutorial columns and
 * its size is the default board of a level; ReadLevel then runs one level's readers in a fixed
 * order, because later checks rely on the board, stones and colours found before. A width or
 * height of 0 stands for a board that is not known, and position checks are then skipped.
 * Comparing the reader's fault count before and after a step tells whether it went cleanly. A
 * level with a fault is left out of the list, so the content is whole only when no fault was
 * reported.
 */
using System.Numerics;
using System.Text.Json;
using static GearSort.Content.ContentJson;
using static GearSort.Content.ContentLoader;
using static GearSort.GameManager;

namespace GearSort.Content;

/// <summary>Checks levels.json: the grid, the tutorial's columns and each level, whose faults name the level.</summary>
internal static class LevelReader
{
    /// <summary>
    /// The generator is the one field here that may be absent; the other three are asked for with
    /// Required.
    /// </summary>
    static readonly string[] TopFields = { "gridLevels", "tutorialColumns", "levels", "generator" };
    /// <summary>
    /// The names come from the members of LevelConf, so renaming a member there also changes the
    /// file format. MoveCount, Goals, MaxCakeCountPerPlate, UniqueColorProb and AvailableColors are
    /// required; the others are read only when present.
    /// </summary>
    static readonly string[] LevelFields =
    {
        nameof(LevelConf.MoveCount), nameof(LevelConf.Goals), nameof(LevelConf.MaxCakeCountPerPlate), nameof(LevelConf.UniqueColorProb),
        nameof(LevelConf.AvailableColors), nameof(LevelConf.PrePlacedPlates), nameof(LevelConf.PresettedPlates),
        nameof(LevelConf.UndoCount), nameof(LevelConf.HintCount), nameof(LevelConf.Stars), nameof(LevelConf.Grid), nameof(LevelConf.Blocked), MeasuredField,
    };
    /// <summary>What <c>gearsort-cli generate</c> measured of a level; the game does not read it.</summary>
    const string MeasuredField = "Measured";
    /// <summary>
    /// ReadMeasured walks this array and picks the range by name, so a name added here becomes
    /// required and, without a case of its own, must be a whole number of 0 or more.
    /// </summary>
    static readonly string[] MeasuredFields = { "Target", "Greedy", "Games", "Seed" };
    /// <summary>The smallest and the largest board a level may bring (columns, rows).</summary>
    public const int MinColumns = 4, MaxColumns = 7, MinRows = 5, MaxRows = 8;
    static readonly string[] GoalFields = { nameof(GoalConf.ColorId), nameof(GoalConf.ColorAmount) };
    static readonly string[] PlateFields = { nameof(PresetPlate.Entry) };
    /// <summary>
    /// Spelled ColorID in plates but ColorId in goals; the writer keeps the same difference.
    /// </summary>
    static readonly string[] EntryFields = { nameof(JellyPreset.ColorID), nameof(JellyPreset.ColorAmount) };
    static readonly string[] PlacedFields = { nameof(PrePlacedPlate.GridPosition), nameof(PrePlacedPlate.Plate) };

    /// <summary>
    /// The colours argument is the number of colours in config.json, so valid ids run from 0 to
    /// colours - 1. Results are stored on content part by part, each only after its own checks,
    /// except the levels, which are stored even when some were dropped.
    /// </summary>
    public static void Read(ContentReader r, JsonElement root, int colours, GameContent content)
    {
        var f = r.Object(root, "", TopFields);
        if (f == null) return;

        // Both stay 0 until gridLevels gives a good value. With a good x of 5 and a faulty y, w is
        // 5 and h is 0: tutorial columns are still checked against the width, but positions in
        // levels that bring no board of their own are not.
        int w = 0, h = 0;
        if (r.Required(f, "gridLevels", out var ge))
        {
            var g = r.Object(ge, "gridLevels", new[] { "x", "y" });
            if (g != null)
            {
                // Both fields are looked up before either is read, so a grid that lacks x and y
                // gets both faults at once.
                bool hx = r.Required(g, "x", out var xe, "gridLevels"), hy = r.Required(g, "y", out var ye, "gridLevels");
                if (hx && r.Int(xe, "gridLevels.x", out int x) && r.InRange(x, 1, MaxGridSide, "gridLevels.x")) w = x;
                if (hy && r.Int(ye, "gridLevels.y", out int y) && r.InRange(y, 1, MaxGridSide, "gridLevels.y")) h = y;
                if (w > 0 && h > 0) content.GridLevels = new Vector2(w, h);
            }
        }

        if (f.TryGetValue("generator", out var gen) && r.Int(gen, "generator", out int version))
        {
            // The version is stored only when it is supported and the colours suffice. The colour
            // test is skipped when the colour count is not above 0.
            if (!LevelGenerator.Supports(version)) r.Fault("generator", $"{version} is not a generator version this game knows (1 or 2)");
            else if (colours > 0 && colours < LevelGenerator.ColoursNeeded)
                r.Fault("generator", $"the generated levels use {LevelGenerator.ColoursNeeded} colours, config.json has {colours}");
            else content.Generator = version;
        }

        if (r.Required(f, "tutorialColumns", out var te) && r.List(te, "tutorialColumns"))
        {
            var cols = new List<int>();
            int i = 0;
            // Cleared by a bad entry, while the loop goes on to report the rest.
            bool ok = true;
            foreach (var e in te.EnumerateArray())
            {
                string p = $"tutorialColumns[{i++}]";
                if (!r.Int(e, p, out int col)) { ok = false; continue; }
                // With a width of 5 the columns 0 to 4 pass and 5 is a fault. Without a known
                // width nothing is compared.
                if (w > 0 && (col < 0 || col >= w)) { r.Fault(p, $"column {col} is outside the grid (0 to {w - 1})"); ok = false; continue; }
                cols.Add(col);
            }
            // The number of columns is judged only when each entry was good, since skipped entries
            // would make the list look too short and add a misleading second fault.
            if (ok && cols.Count < TutorialSteps)
                r.Fault("tutorialColumns", $"holds {cols.Count} columns, the tutorial needs at least {TutorialSteps}");
            else if (ok) content.TutorialColumns = cols;
        }

        if (r.Required(f, "levels", out var le) && r.List(le, "levels"))
        {
            int n = le.GetArrayLength();
            // Too few levels is a fault but not the end: the levels that are there are still read,
            // so their own faults show in the same run.
            if (n < MinLevels) r.Fault("levels", $"holds {n} levels, the game needs at least {MinLevels}");
            var levels = new List<LevelConf>();
            // Counts entries of the file, not accepted levels, so a level after a dropped one is
            // still named by its place in the file.
            int number = 1;
            foreach (var e in le.EnumerateArray())
            {
                // The reader made here puts the level's number in front of its faults, so the
                // paths inside ReadLevel start at the level itself.
                var lr = r.For($"level {number}: ");
                var level = ReadLevel(lr, e, colours, w, h, number);
                if (level.HasValue) levels.Add(level.Value);
                number++;
            }
            content.Levels = levels;
            MarkNovelties(levels, w, h);
            // Level 1's board, when it brings its own, is the one the tutorial's columns must fit.
            if (levels.Count > 0 && number > 1 && levels[0].Grid is { } first && content.TutorialColumns != null)
                for (int i = 0; i < content.TutorialColumns.Count; i++)
                    if (content.TutorialColumns[i] >= first.x)
                        r.Fault($"tutorialColumns[{i}]", $"column {content.TutorialColumns[i]} is outside level 1's board (0 to {first.x - 1})");
        }
    }

    /// <summary>The first level with stone, and the first on a larger or a smaller board, say so for the card that explains it.</summary>
    internal static void MarkNovelties(List<LevelConf> levels, int w, int h)
    {
        // Each flag goes up with the first level marked for its kind, so one call marks at most
        // one level per kind.
        bool stone = false, larger = false, smaller = false;
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // A level that already introduces something keeps it and raises no flag.
            if (l.Introduces != null) continue;
            // Boards are compared by their number of cells, not by their sides: against a 5 x 6
            // grid, a 6 x 5 board is neither larger nor smaller, while 6 x 6 (36 against 30) is
            // larger. A level without its own board counts as equal to the grid.
            int cells = l.Grid is { } g ? g.x * g.y : w * h;
            // A level gets one novelty at most, stone before size. If the first level with stone
            // is also the first on a larger board, it is marked Stone, and LargerBoard goes to the
            // next larger one that has no mark yet.
            if (!stone && l.Blocked is { Count: > 0 }) { stone = true; l.Introduces = Novelty.Stone; }
            else if (!larger && cells > w * h) { larger = true; l.Introduces = Novelty.LargerBoard; }
            else if (!smaller && cells < w * h) { smaller = true; l.Introduces = Novelty.SmallerBoard; }
            // LevelConf is a value type, so l is a copy and the mark is lost unless it is written
            // back.
            levels[i] = l;
        }
    }

    /// <summary>
    /// Returns the level only when none of its readers reported a fault, otherwise null. The board
    /// size comes in by value, so a board of the level's own replaces w and h for this level and
    /// leaves the next one with the file's grid.
    /// </summary>
    static LevelConf? ReadLevel(ContentReader r, JsonElement e, int colours, int w, int h, int number)
    {
        int before = r.Count;
        var f = r.Object(e, "", LevelFields);
        if (f == null) return null;
        // The lists must exist before the readers run, since these add to them. It is also why
        // ReadColours, ReadPrePlaced, ReadPresets and ReadGoals can take the struct by value:
        // their copy shares these lists. The readers that assign fields of the struct need it by
        // ref.
        var level = new LevelConf
        {
            Goals = new List<GoalConf>(),
            AvailableColors = new List<int>(),
            PrePlacedPlates = new List<PrePlacedPlate>(),
            PresettedPlates = new List<PresetPlate>(),
        };

        ReadNumbers(r, f, ref level);
        ReadPlayAids(r, f, ref level);
        // The level's own board, when it has one, is what its positions are checked against.
        ReadBoard(r, f, ref w, ref h, ref level);
        ReadMeasured(r, f);
        // Whether a goal can be met is judged only when the level's colours are known for sure.
        bool coloursKnown = ReadColours(r, f, colours, level);
        // The &= operator still calls the reader when coloursKnown is already false, so the faults
        // of the plates are reported in the same run.
        coloursKnown &= ReadPrePlaced(r, f, colours, w, h, level);
        coloursKnown &= ReadPresets(r, f, colours, level);
        // Goals last: whether a goal can be met depends on the colours the level brings to the board.
        ReadGoals(r, f, colours, coloursKnown, level);
        // Any fault drops the level, even one in Measured, which sets nothing on it.
        return r.Count == before ? level : null;
    }

    /// <summary>
    /// A number that fails its check leaves its field at the default. That value never reaches the
    /// game content, because the same fault makes ReadLevel return null.
    /// </summary>
    static void ReadNumbers(ContentReader r, Dictionary<string, JsonElement> f, ref LevelConf level)
    {
        if (r.Required(f, nameof(LevelConf.MoveCount), out var me) && r.Int(me, nameof(LevelConf.MoveCount), out int moves))
        {
            // The allowed values have a gap, so a single range check would not do: -1 and 1 pass,
            // 0 and -2 are faults.
            if (moves == 0 || moves < -1) r.Fault(nameof(LevelConf.MoveCount), $"{moves} is out of range (-1 for unlimited, or 1 and more)");
            else level.MoveCount = moves;
        }
        // The tests stop at the first that fails, so one field gives one fault: missing, not a
        // whole number, or out of range.
        if (r.Required(f, nameof(LevelConf.MaxCakeCountPerPlate), out var ce) && r.Int(ce, nameof(LevelConf.MaxCakeCountPerPlate), out int cakes)
            && r.InRange(cakes, 1, PlateCapacity, nameof(LevelConf.MaxCakeCountPerPlate)))
            level.MaxCakeCountPerPlate = cakes;
        if (r.Required(f, nameof(LevelConf.UniqueColorProb), out var ue) && r.Int(ue, nameof(LevelConf.UniqueColorProb), out int prob)
            && r.InRange(prob, 0, 100, nameof(LevelConf.UniqueColorProb)))
            level.UniqueColorProb = prob;
    }

    /// <summary>The level's colours; false when a fault leaves them unknown.</summary>
    static bool ReadColours(ContentReader r, Dictionary<string, JsonElement> f, int colours, LevelConf level)
    {
        // Taken before the field is looked up, so that faults from other fields do not count
        // against the colours.
        int beforeColours = r.Count;
        bool coloursKnown = false;
        if (r.Required(f, nameof(LevelConf.AvailableColors), out var ae) && r.List(ae, nameof(LevelConf.AvailableColors)))
        {
            // This fault also raises the count, so an empty list leaves the colours unknown and
            // spares the goals a fault that only follows from it.
            if (ae.GetArrayLength() == 0) r.Fault(nameof(LevelConf.AvailableColors), "empty, a level needs at least one colour");
            int i = 0;
            foreach (var c in ae.EnumerateArray())
            {
                string p = $"{nameof(LevelConf.AvailableColors)}[{i++}]";
                if (r.Int(c, p, out int id) && r.Colour(id, colours, p)) level.AvailableColors.Add(id);
            }
            coloursKnown = r.Count == beforeColours;
        }
        return coloursKnown;
    }

    /// <summary>The plates on the board at the start; false when a fault leaves their colours unknown.</summary>
    static bool ReadPrePlaced(ContentReader r, Dictionary<string, JsonElement> f, int colours, int w, int h, LevelConf level)
    {
        // The field is optional, and a level without placed plates has no unknown colours from
        // them, so the answer starts as true.
        bool known = true;
        if (f.TryGetValue(nameof(LevelConf.PrePlacedPlates), out var pe) && r.List(pe, nameof(LevelConf.PrePlacedPlates)))
        {
            int beforePlaced = r.Count;
            // Maps a cell to the index of the plate that took it, so a second plate on the cell
            // can name the first in its fault.
            var taken = new Dictionary<(int, int), int>();
            int i = 0;
            foreach (var item in pe.EnumerateArray())
            {
                string p = $"{nameof(LevelConf.PrePlacedPlates)}[{i}]";
                var pf = r.Object(item, p, PlacedFields);
                if (pf != null)
                {
                    (int x, int y) pos = (-1, -1);
                    // The position passes through the checks below only while posOk holds, so it
                    // gets one fault at most.
                    bool posOk = r.Required(pf, nameof(PrePlacedPlate.GridPosition), out var gp, p)
                                 && r.GridPosition(gp, p + "." + nameof(PrePlacedPlate.GridPosition), out pos);
                    // On a 4 x 5 board (3, 4) is the last cell that passes and (4, 0) is outside.
                    if (posOk && w > 0 && h > 0 && (pos.x < 0 || pos.x >= w || pos.y < 0 || pos.y >= h))
                    {
                        r.Fault(p + "." + nameof(PrePlacedPlate.GridPosition), $"({pos.x}, {pos.y}) is outside the {w} x {h} grid");
                        posOk = false;
                    }
                    // Relies on ReadBoard having put the stones on the level already.
                    if (posOk && IsBlocked(level, pos.x, pos.y))
                    {
                        r.Fault(p + "." + nameof(PrePlacedPlate.GridPosition), $"({pos.x}, {pos.y}) is a stone, which holds no plate");
                        posOk = false;
                    }
                    if (posOk && taken.TryGetValue(pos, out int first))
                    {
                        r.Fault(p + "." + nameof(PrePlacedPlate.GridPosition), $"({pos.x}, {pos.y}) already holds {nameof(LevelConf.PrePlacedPlates)}[{first}]");
                        posOk = false;
                    }
                    // The cell is taken even if the plate turns out to be faulty below, so a
                    // second plate on it is still reported.
                    if (posOk) taken[pos] = i;
                    // The plate is read even when the position was bad, so both sorts of fault
                    // show together.
                    PresetPlate? plate = null;
                    if (r.Required(pf, nameof(PrePlacedPlate.Plate), out var plateE, p))
                        plate = ReadPlate(r, plateE, p + "." + nameof(PrePlacedPlate.Plate), colours, inTray: false);
                    if (posOk && plate.HasValue) level.PrePlacedPlates.Add(new PrePlacedPlate(pos, plate.Value));
                }
                i++;
            }
            // A bad position counts as well: its plate was not added, so its colours would be
            // missing from those ReadGoals gathers.
            known = r.Count == beforePlaced;
        }
        return known;
    }

    /// <summary>The plates the tray deals first; false when a fault leaves their colours unknown.</summary>
    static bool ReadPresets(ContentReader r, Dictionary<string, JsonElement> f, int colours, LevelConf level)
    {
        // True when the field is absent, since then the tray brings no colours beyond the
        // available ones.
        bool known = true;
        if (f.TryGetValue(nameof(LevelConf.PresettedPlates), out var se) && r.List(se, nameof(LevelConf.PresettedPlates)))
        {
            int beforePresets = r.Count;
            int i = 0;
            foreach (var item in se.EnumerateArray())
            {
                // The tray flag makes ReadPlate refuse a full plate of one colour, which it
                // accepts for the board.
                var plate = ReadPlate(r, item, $"{nameof(LevelConf.PresettedPlates)}[{i++}]", colours, inTray: true);
                if (plate.HasValue) level.PresettedPlates.Add(plate.Value);
            }
            known = r.Count == beforePresets;
        }
        return known;
    }

    /// <summary>
    /// Checks each goal on its own, then all of them together. It must run after the colours and
    /// both sorts of plates were read, because it takes the colours on offer from the level's
    /// lists.
    /// </summary>
    static void ReadGoals(ContentReader r, Dictionary<string, JsonElement> f, int colours, bool coloursKnown, LevelConf level)
    {
        if (r.Required(f, nameof(LevelConf.Goals), out var goalsE) && r.List(goalsE, nameof(LevelConf.Goals)))
        {
            if (goalsE.GetArrayLength() == 0) r.Fault(nameof(LevelConf.Goals), "empty, a level without goals can never be won");
            // The colours that can come to the board: with AvailableColors [0, 1] and a tray plate
            // holding colour 4, the set is 0, 1 and 4, so a goal for 4 passes and one for 3 is a
            // fault.
            var offered = new HashSet<int>(level.AvailableColors);
            foreach (var pp in level.PresettedPlates) foreach (var en in pp.Entry) offered.Add(en.ColorID);
            foreach (var pp in level.PrePlacedPlates) foreach (var en in pp.Plate.Entry) offered.Add(en.ColorID);
            // Maps a goal's colour, -1 included, to the index of the first goal that has it.
            var owners = new Dictionary<int, int>();
            int anyAt = -1;
            int i = 0;
            foreach (var g in goalsE.EnumerateArray())
            {
                string p = $"{nameof(LevelConf.Goals)}[{i}]";
                var gf = r.Object(g, p, GoalFields);
                // Raised here so that no continue below can skip it; from here on the current goal
                // is i - 1.
                i++;
                if (gf == null) continue;
                // The single & runs both lookups, so a goal without either field gets both faults.
                bool has = r.Required(gf, nameof(GoalConf.ColorId), out var ide, p) & r.Required(gf, nameof(GoalConf.ColorAmount), out var ame, p);
                if (!has) continue;
                string idPath = p + "." + nameof(GoalConf.ColorId);
                bool idOk = r.Int(ide, idPath, out int id);
                if (idOk && id != -1 && !(id >= 0 && id < colours))
                {
                    r.Fault(idPath, $"{id} is not a colour (-1 for any, or 0 to {colours - 1})");
                    idOk = false;
                }
                // Read before a bad colour ends the round, so both faults of one goal are
                // reported.
                bool amountOk = r.Int(ame, p + "." + nameof(GoalConf.ColorAmount), out int amount)
                                && r.AtLeast(amount, 1, p + "." + nameof(GoalConf.ColorAmount));
                if (!idOk) continue;
                if (owners.TryGetValue(id, out int firstGoal))
                {
                    r.Fault(idPath, $"colour {id} already has a goal ({nameof(LevelConf.Goals)}[{firstGoal}]); only the first one would count");
                    continue;
                }
                // Recorded even when the amount was bad, so a later goal for the same colour is
                // still found to be a duplicate.
                owners[id] = i - 1;
                // The -1 goal names no colour and is left out. When some colours are unknown the
                // test is skipped, because the missing one may be the very colour asked for.
                if (id >= 0 && coloursKnown && !offered.Contains(id))
                {
                    r.Fault(idPath, $"colour {id} never comes to the board (not in {nameof(LevelConf.AvailableColors)} or any preset plate)");
                    continue;
                }
                if (id == -1) anyAt = i - 1;
                if (amountOk) level.Goals.Add(new GoalConf(id, amount));
            }
            // With colours 0 and 1 on offer and goals for 0, 1 and -1, nothing is left for -1 to
            // count; with colour 2 on offer too, the goals pass. The set is not empty here, since
            // known colours mean at least one available colour.
            if (anyAt >= 0 && coloursKnown && offered.All(owners.ContainsKey))
                r.Fault($"{nameof(LevelConf.Goals)}[{anyAt}].{nameof(GoalConf.ColorId)}",
                    "-1 counts colours without a goal of their own, but every colour of this level has one");
        }
    }

    /// <summary>
    /// The optional board of the level (<c>Grid: [W, H]</c>, which replaces w and h for the rest of the level) and
    /// its stone cells (<c>Blocked: [[x, y], ...]</c>), each inside that board and given once.
    /// </summary>
    static void ReadBoard(ContentReader r, Dictionary<string, JsonElement> f, ref int w, ref int h, ref LevelConf level)
    {
        const string gridAt = nameof(LevelConf.Grid), blockedAt = nameof(LevelConf.Blocked);
        if (f.TryGetValue(gridAt, out var ge))
        {
            // Without a Grid field this is not reached, and the level keeps the size of the file's
            // grid.
            if (ge.ValueKind != JsonValueKind.Array || ge.GetArrayLength() != 2)
            {
                r.Fault(gridAt, $"expected [columns, rows], two whole numbers, found {ContentReader.Describe(ge)}");
                w = h = 0;
            }
            else
            {
                // Each side is checked in its own statement so that both can be faulted. [4, 8]
                // passes; [8, 5] fails on the columns only.
                bool okX = r.Int(ge[0], gridAt + "[0]", out int x) && r.InRange(x, MinColumns, MaxColumns, gridAt + "[0]");
                bool okY = r.Int(ge[1], gridAt + "[1]", out int y) && r.InRange(y, MinRows, MaxRows, gridAt + "[1]");
                if (okX && okY) { level.Grid = (x, y); w = x; h = y; }
                // Positions cannot be judged against a board that is not known.
                else w = h = 0;
            }
        }
        if (!f.TryGetValue(blockedAt, out var be) || !r.List(be, blockedAt)) return;
        var stones = new List<(int x, int y)>();
        // Maps each accepted stone to its index in the list, for the duplicate's fault and for the
        // top row test.
        var seen = new Dictionary<(int, int), int>();
        int i = 0;
        foreach (var e in be.EnumerateArray())
        {
            string p = $"{blockedAt}[{i}]";
            if (r.GridPosition(e, p, out var pos))
            {
                // A stone outside the board is not recorded, so giving it twice reports it as
                // outside twice, not as a duplicate.
                if (w > 0 && h > 0 && (pos.x < 0 || pos.x >= w || pos.y < 0 || pos.y >= h))
                    r.Fault(p, $"({pos.x}, {pos.y}) is outside the {w} x {h} grid");
                else if (seen.TryGetValue(pos, out int first))
                    r.Fault(p, $"({pos.x}, {pos.y}) is already a stone ({blockedAt}[{first}])");
                else { seen[pos] = i; stones.Add(pos); }
            }
            i++;
        }
        // Rows count from 0, so on a 4 x 5 board the top row is 4. Stones on (0, 4) to (3, 4) are
        // a fault; with one of those cells open the level passes.
        int top = h - 1;
        if (w > 0 && h > 0 && Enumerable.Range(0, w).All(x => seen.ContainsKey((x, top))))
            r.Fault(blockedAt, $"stones fill the top row (row {top}): no drop could ever land");
        // An empty list leaves Blocked as it was. Accepted stones are stored even if others were
        // faulty, so the placed plates can still be checked against them.
        if (stones.Count > 0) level.Blocked = stones;
    }

    /// <summary>The calibration's note on a level, checked for its shape only.</summary>
    static void ReadMeasured(ContentReader r, Dictionary<string, JsonElement> f)
    {
        if (!f.TryGetValue(MeasuredField, out var me)) return;
        var m = r.Object(me, MeasuredField, MeasuredFields);
        if (m == null) return;
        // Measured may be absent, but once it is there it needs each of these fields. The values
        // are not kept on the level, so writing the levels out again carries them only if the
        // caller hands them to LevelWriter.File.
        foreach (var name in MeasuredFields)
        {
            string p = MeasuredField + "." + name;
            if (!r.Required(m, name, out var e, MeasuredField)) continue;
            // Greedy may be a fraction from 0 to 100. Of the whole numbers, Target runs from 0 to
            // 100, Games starts at 1 and Seed may be any int, negative too.
            if (name == "Greedy") { if (r.Float(e, p, out float g)) r.InRange(g, 0f, 100f, p, "0 to 100"); }
            else if (r.Int(e, p, out int v)) r.InRange(v, name == "Seed" ? int.MinValue : name == "Games" ? 1 : 0, name == "Target" ? 100 : int.MaxValue, p);
        }
    }

    /// <summary>The optional undo and hint allowances and the star thresholds of one level.</summary>
    static void ReadPlayAids(ContentReader r, Dictionary<string, JsonElement> f, ref LevelConf level)
    {
        // An absent field leaves UndoCount unset, which is not the same as 0: the writer puts out
        // a 0 and omits an unset count. HintCount works alike.
        if (f.TryGetValue(nameof(LevelConf.UndoCount), out var ue) && r.Int(ue, nameof(LevelConf.UndoCount), out int undos)
            && r.InRange(undos, 0, 99, nameof(LevelConf.UndoCount)))
            level.UndoCount = undos;
        if (f.TryGetValue(nameof(LevelConf.HintCount), out var he) && r.Int(he, nameof(LevelConf.HintCount), out int hints)
            && r.InRange(hints, 0, 99, nameof(LevelConf.HintCount)))
            level.HintCount = hints;
        if (!f.TryGetValue(nameof(LevelConf.Stars), out var se) || !r.List(se, nameof(LevelConf.Stars))) return;
        const string at = nameof(LevelConf.Stars);
        if (se.GetArrayLength() != 2) { r.Fault(at, $"holds {se.GetArrayLength()} numbers, expected 2 (moves left for two stars, then for three)"); return; }
        var values = new List<int>();
        int i = 0;
        foreach (var e in se.EnumerateArray())
        {
            if (r.Int(e, $"{at}[{i}]", out int v) && r.AtLeast(v, 0, $"{at}[{i}]")) values.Add(v);
            i++;
        }
        // Fewer than two values means that one was refused above and has its fault already.
        if (values.Count != 2) return;
        // Equal thresholds pass, so [3, 3] is accepted and [5, 2] is a fault.
        if (values[1] < values[0]) { r.Fault(at, $"three stars ({values[1]} moves left) must ask at least as much as two ({values[0]})"); return; }
        level.Stars = values;
    }

    /// <summary>
    /// Reads one plate, from the board or the tray, and returns null when something is wrong with
    /// it. The at argument is the plate's path in the level and begins the path of each fault.
    /// </summary>
    static PresetPlate? ReadPlate(ContentReader r, JsonElement e, string at, int colours, bool inTray)
    {
        var f = r.Object(e, at, PlateFields);
        if (f == null) return null;
        if (!r.Required(f, nameof(PresetPlate.Entry), out var le, at)) return null;
        string listAt = at + "." + nameof(PresetPlate.Entry);
        if (!r.List(le, listAt)) return null;
        var entries = new List<JellyPreset>();
        bool ok = true;
        int i = 0;
        foreach (var item in le.EnumerateArray())
        {
            string p = $"{listAt}[{i++}]";
            var ef = r.Object(item, p, EntryFields);
            if (ef == null) { ok = false; continue; }
            // As with goals, the single & lets both missing fields be reported.
            bool has = r.Required(ef, nameof(JellyPreset.ColorID), out var ide, p) & r.Required(ef, nameof(JellyPreset.ColorAmount), out var ame, p);
            if (!has) { ok = false; continue; }
            bool good = r.Int(ide, p + "." + nameof(JellyPreset.ColorID), out int id) && r.Colour(id, colours, p + "." + nameof(JellyPreset.ColorID));
            // The &= operator checks the amount even after a bad colour, so one entry can give
            // both faults.
            good &= r.Int(ame, p + "." + nameof(JellyPreset.ColorAmount), out int amount) && r.AtLeast(amount, 1, p + "." + nameof(JellyPreset.ColorAmount));
            if (good) entries.Add(new JellyPreset(id, amount));
            else ok = false;
        }
        // The total is not judged when an entry was refused, since it would be wrong.
        if (!ok) return null;
        // Summed as long because amounts have no upper limit of their own: two of 2147483647 would
        // overflow an int sum and throw, while here they give 4294967294 and an ordinary fault
        // below.
        long total = entries.Sum(x => (long)x.ColorAmount);
        // Only an empty Entry list gets here with 0, as each accepted amount is at least 1.
        if (total == 0) { r.Fault(at, "holds no gears"); return null; }
        if (total > PlateCapacity) { r.Fault(at, $"holds {total} gears, a plate holds at most {PlateCapacity}"); return null; }
        // Six of one colour completes at once, and in the tray there is no cell to complete from.
        if (inTray && total == PlateCapacity && entries.Select(x => x.ColorID).Distinct().Count() == 1)
        {
            // Entries are added up, so amounts 4 and 2 of colour 2 are refused here just like a
            // single entry of 6.
            r.Fault(at, $"six gears of one colour would complete in the tray");
            return null;
        }
        return new PresetPlate(entries);
    }
}
