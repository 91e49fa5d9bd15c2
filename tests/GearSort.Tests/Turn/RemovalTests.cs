/*
 * Checks how plates leave the board: a plate holding six gears of one colour is counted and paid
 * for, while an emptied plate pops without pay. Tests set up a board through TurnKit, start the
 * change with TransferGearsById, a Drop or a full preset plate, then step game time and look at
 * plates, cells, money, sounds and goals. Expected moments are sums of config durations, with a
 * few frames of tolerance because conditions are sampled frame by frame. A local that still holds
 * a plate compares equal to null once that plate is destroyed, so the tests can watch destruction
 * through it.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

public class RemovalTests
{
    /// <summary>
    /// The runs are flat pairs of colour and count. { 1, 5, 2, 1 } means five gears of colour 1 and
    /// one of colour 2: six gears, but two colours, so nothing completes. { 1, 4 } has a single
    /// colour but only four gears.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 6 }, true)]
    [InlineData(new[] { 1, 5, 2, 1 }, false)]
    [InlineData(new[] { 1, 3, 2, 3 }, false)]
    [InlineData(new[] { 1, 4 }, false)]
    public void Only_six_gears_of_one_colour_complete_a_plate(int[] runs, bool completes)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < runs.Length; i += 2) list.Add((runs[i], runs[i + 1]));
        // Board steps 1.6 seconds before it returns, so a completing plate may already be leaving
        // or gone when it is looked up here.
        var game = Board(((1, 0), Plate(list.ToArray())));
        var plate = At(game, 1, 0);
        if (completes)
        {
            // It was cleared from its cell and counted, once.
            Assert.True(plate == null || plate.IsLeaving);
            game.Host.Seconds(4);
            Assert.True(plate == null);
            Assert.Equal(2, game.GM.PoppedMoneyAmount);
            Assert.Single(Played(game, SoundType.Match));
        }
        else
        {
            Assert.False(plate.IsLeaving);
            // The extra time would expose a removal that starts late, not just one that is already
            // under way.
            game.Host.Seconds(2);
            Assert.True(plate != null);
            Assert.Equal(0, game.GM.PoppedMoneyAmount);
        }
    }

    [Fact]
    public void A_completion_pays_rises_frees_its_cell_and_flies_for_a_fifth_of_its_distance()
    {
        // The receiver needs one more gear of colour 1. The giver keeps its gear of colour 2, so
        // it is not emptied and only one removal runs. The empty column between them keeps the
        // plates from being neighbours.
        var game = Board(((0, 0), Plate((1, 5))), ((2, 0), Plate((1, 1), (2, 1))));
        var gm = game.GM;
        var cfg = gm.config;
        var receiver = At(game, 0, 0);
        var cell = game.Cell(0, 0);
        var start = receiver.transform.position;
        // The offset (6, 8, 0) is 10 units long, and a fifth of that gives the 2.0 seconds used
        // below. The length counts from the resting position: taken after the one-unit rise it
        // would be about 9.2 units, or 1.84 seconds, and miss the ranges.
        cfg.flyPosition = start + new Vector3(6, 8, 0);
        int success = Pulses(game, HapticPulse.Success);
        double t0 = game.Host.Time;
        Assert.True(At(game, 2, 0).TransferGearsById(1, receiver));
        Assert.True(receiver.IsLeaving);
        // A leaving plate keeps its cell during the wait, so nothing can fall into the cell yet.
        Assert.Same(receiver, cell.assignedGearBox);

        // The wait: riseTime + hangTime + traverseTime + mainDestroyDelay.
        double wait = cfg.riseTime + cfg.hangTime + cfg.traverseTime + cfg.mainDestroyDelay;
        // TimeWhen steps the game forward and returns absolute game time, hence the subtraction of
        // t0. The awaited events must stay in the order they happen: cell freed, board at rest,
        // goal counted, plate destroyed. Waiting for a later one first would make the earlier ones
        // measure too late.
        double freed = TimeWhen(game, () => cell.assignedGearBox == null) - t0;
        Assert.InRange(freed, wait, wait + 2 * Frame);
        Assert.Equal(2, gm.PoppedMoneyAmount);
        Assert.Equal(success + 1, Pulses(game, HapticPulse.Success));
        Assert.Single(Played(game, SoundType.Match));
        // Agreement to six decimals, far finer than a frame, ties the match sound to the very
        // frame that frees the cell.
        Assert.Equal(freed, Played(game, SoundType.Match)[0] - t0, 6);
        Assert.True(receiver.isActivated);

        // Busy for the wait, the rise and a quarter of the two-second flight.
        double rest = TimeWhen(game, () => !gm.IsBoardActive) - t0;
        Assert.InRange(rest, wait + cfg.dissappearDuration + 0.5, wait + cfg.dissappearDuration + 0.5 + 2 * Frame);
        // The board is released while the plate is still in flight, so a resting board does not
        // mean that the plate is gone.
        Assert.True(receiver.CurrentSpinSpeed > 0f);

        double flight = wait + cfg.dissappearDuration;
        double counted = TimeWhen(game, () => gm._goalManager.GoalsDone.ContainsKey(1)) - t0;
        // The goal is counted 0.05 seconds before the flight ends, so the plate must still exist
        // at this point.
        Assert.InRange(counted, flight + 1.95, flight + 1.95 + 2 * Frame);
        Assert.True(receiver != null);
        double gone = TimeWhen(game, () => receiver == null) - t0;
        Assert.InRange(gone, flight + 2.0, flight + 2.0 + 2 * Frame);
        Assert.Equal(1, gm._goalManager.GoalsDone[1]);
    }

    [Fact]
    public void The_rise_lifts_the_plate_one_unit_before_it_flies()
    {
        var game = Board(((0, 0), Plate((1, 5))), ((2, 0), Plate((1, 1), (2, 1))));
        var cfg = game.GM.config;
        var receiver = At(game, 0, 0);
        float y = receiver.transform.position.Y;
        At(game, 2, 0).TransferGearsById(1, receiver);
        // Stops 0.01 seconds after the rise should end, when the flight has hardly moved the
        // plate. Waiting longer would mix flight movement into the height.
        game.Host.Seconds(cfg.riseTime + cfg.hangTime + cfg.traverseTime + cfg.mainDestroyDelay + cfg.dissappearDuration + 0.01);
        Assert.Equal(y + 1f, receiver.transform.position.Y, 2);
    }

    [Fact]
    public void An_emptied_plate_pops_after_the_wait_and_frees_its_cell_only_when_destroyed()
    {
        // The giver has a single gear, so one transfer empties it. The receiver ends with three
        // gears of colour 1 and one of colour 3, which completes nothing, so all that follows
        // comes from the emptied plate.
        var game = Board(((0, 0), Plate((1, 2), (3, 1))), ((2, 0), Plate((1, 1))), ((2, 1), Plate((5, 1))));
        var gm = game.GM;
        var cfg = gm.config;
        var giver = At(game, 2, 0);
        var above = At(game, 2, 1);
        var cell = game.Cell(2, 0);
        int light = Pulses(game, HapticPulse.Light);
        double t0 = game.Host.Time;
        Assert.True(giver.TransferGearsById(1, At(game, 0, 0)));
        Assert.True(giver.IsLeaving);

        double wait = cfg.riseTime + cfg.hangTime + cfg.traverseTime + cfg.mainDestroyDelay;
        // Samples on both sides of the end of the wait: 0.02 seconds before it the scale is still
        // one, and 0.05 seconds later, about 0.03 past it, the plate has begun to swell.
        game.Host.Seconds(wait - 0.02);
        Assert.Equal(Vector3.One, giver.transform.localScale, new Vector3Comparer(1e-4f));
        game.Host.Seconds(0.05);
        Assert.True(giver.transform.localScale.X > 1.01f);
        // Unlike a completed plate, which frees its cell when the wait ends, an emptied one holds
        // it through the pop.
        Assert.Same(giver, cell.assignedGearBox);

        double gone = TimeWhen(game, () => giver == null) - t0;
        Assert.InRange(gone, wait + 0.08, wait + 0.08 + 3 * Frame);
        // The transfer's landing pulsed once, the pop once more.
        Assert.Equal(light + 2, Pulses(game, HapticPulse.Light));
        // The plate above is assigned to the cell within two frames, but its movement takes
        // longer, so its position is checked only after another half second.
        game.Host.Frames(2);
        Assert.Same(above, cell.assignedGearBox);
        game.Host.Seconds(0.5);
        // A plate rests 0.3 units above its cell's own position.
        Assert.True(Vector3.Distance(cell.transform.position + new Vector3(0, 0.3f, 0), above.transform.position) < 1e-3f);
        Assert.True(game.Cell(2, 1).assignedGearBox == null);
        Assert.Equal(0, gm.PoppedMoneyAmount);
    }

    [Fact]
    public void A_column_whose_bottom_plate_completes_falls_one_row_and_each_arrival_searches()
    {
        // The sixth gear of colour 0 comes from column 3, whose plate keeps a gear of colour 4 and
        // stays. The plates above have colours of their own, so no search finds a match that would
        // disturb the fall.
        var game = Board(((1, 0), Plate((0, 5))), ((1, 1), Plate((1, 1))), ((1, 2), Plate((2, 1))), ((3, 0), Plate((0, 1), (4, 1))));
        var middle = At(game, 1, 1);
        var top = At(game, 1, 2);
        var searched = new List<Vector2>();
        // Subscribed after Board has settled, so searches from the opening turn are not in the
        // list.
        game.GM.Searched += at => searched.Add(at);
        At(game, 3, 0).TransferGearsById(0, At(game, 1, 0));
        game.Host.Seconds(3);

        Assert.Same(middle, At(game, 1, 0));
        Assert.Same(top, At(game, 1, 1));
        Assert.True(At(game, 1, 2) == null);
        // The comparison covers order and number: one search per fallen plate, the lower one
        // first, and none for the plate that completed.
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 1) }, searched);
        foreach (var (plate, row) in new[] { (middle, 0), (top, 1) })
        {
            Assert.Same(game.Cell(1, row).transform, plate.transform.parent);
            Assert.True(Vector3.Distance(game.Cell(1, row).transform.position + new Vector3(0, 0.3f, 0), plate.transform.position) < 1e-3f);
        }
    }

    [Fact]
    public void A_completing_plate_that_falls_a_row_before_it_leaves_its_cell_completes_once()
    {
        // Two removals overlap in column 1. The bottom plate gives away its only gear and empties,
        // while the plate above lacks one gear of colour 0. Both plates in column 3 keep a gear,
        // so neither of them leaves.
        var game = Board(((1, 0), Plate((3, 1))), ((1, 1), Plate((0, 5))), ((3, 0), Plate((3, 1), (5, 1))), ((3, 1), Plate((0, 1), (4, 1))));
        var gm = game.GM;
        var falling = At(game, 1, 1);
        // The bottom plate empties and pops; just before that the plate above fills up and starts its completion.
        At(game, 1, 0).TransferGearsById(3, At(game, 3, 0));
        game.Host.Seconds(0.55);
        At(game, 3, 1).TransferGearsById(0, falling);
        // The fall happens while the completing plate is still waiting, so it changes cells in the
        // middle of its removal.
        Assert.True(game.Host.Until(() => At(game, 1, 0) == falling, 1));
        game.Host.Seconds(5);
        Assert.True(falling == null);
        Assert.Single(Played(game, SoundType.Match));
        Assert.Equal(2, gm.PoppedMoneyAmount);
        Assert.Equal(1, gm._goalManager.GoalsDone[0]);
        // The removal has to free the cell the plate stands on at the end, not the one where its
        // completion began.
        Assert.True(At(game, 1, 0) == null);
    }

    [Fact]
    public void A_plate_that_comes_out_full_in_the_tray_completes_once_it_stands_on_a_cell()
    {
        // Colour 2 is the only colour in the level, so a plate that comes out with six gears is
        // sure to be complete.
        var game = Board(TestContent.Level(goals: new() { new(2, 1) }, maxCakes: 6, uniqueProb: 100, colours: new() { 2 }));
        var gm = game.GM;
        GearBox plate = null;
        // Init does not give six gears each time, so plates are made until one has six and the
        // others are destroyed. The cap of 100 turns bad luck into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 100 && plate == null; i++)
        {
            var p = GameObject.Instantiate(gm.GearBoxPrefab, new Vector3(2, 0.3f, 12), Quaternion.Identity);
            p.Init();
            if (p.currentGears.Count == 6) plate = p; else GameObject.Destroy(p.gameObject);
        }
        Assert.NotNull(plate);

        // In the tray it waits: no removal, no busy board, nothing paid.
        game.Host.Seconds(2);
        Assert.False(plate.IsLeaving);
        Assert.False(gm.IsBoardActive);
        Assert.Equal(0, gm.PoppedMoneyAmount);
        Assert.Equal(6, plate.currentGears.Count);

        // The count is static and may include popups from other tests, so only its increase is
        // compared.
        int shown = ResultPopup.ShownCount;
        var cell = Drop(game, 3, plate);
        game.Host.Seconds(0.3);
        // Completion waits for the landing, about 0.4 seconds after the drop: not yet at 0.3, but
        // under way at 0.45.
        Assert.False(plate.IsLeaving);
        game.Host.Seconds(0.15);
        Assert.True(plate.IsLeaving);
        game.Host.Seconds(4);
        Assert.True(plate == null);
        Assert.True(cell.assignedGearBox == null);
        Assert.Equal(1, gm._goalManager.GoalsDone[2]);
        Assert.Equal(2, gm.PoppedMoneyAmount);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.True(ResultPopup.LastResult);
    }

    [Fact]
    public void A_full_preset_plate_completes_when_it_lands_and_counts_once()
    {
        // The five-second settle lets the whole removal run inside Board, so the test sees only
        // its result. The goal asks for two plates, so this one does not finish the level.
        var game = Board(TestContent.Level(goals: new() { new(4, 2) }, placed: new() { new((1, 0), Plate((4, 6))) }), settle: 5);
        Assert.True(game.Cell(1, 0).assignedGearBox == null);
        Assert.Equal(1, game.GM._goalManager.GoalsDone[4]);
        Assert.Equal("1", game.GM._goalManager._goals[0].amountText.text);
        Assert.Single(Played(game, SoundType.Match));
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        readonly float eps;
        public Vector3Comparer(float eps) { this.eps = eps; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps of each other count as equal, so they must share a hash code, and a
        /// constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
