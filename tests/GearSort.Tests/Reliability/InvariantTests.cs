/*
 * Runs a small level frame by frame and puts the board through BoardInvariants after each frame,
 * comparing the first broken rule's text with the text expected. Every test builds its own Rig,
 * which owns the game and its checks and returns only once a plate is offered and the board is at
 * rest, so a change made next is the one thing out of order. The checks carry counts and earlier
 * states from frame to frame, so frames must run through Rig's Run or Until wherever a state has
 * to be seen before the next step. Game state such as GameFinished, selectedIndex and
 * Time.timeScale is static and outlives a Rig.
 */
using System.Numerics;
using GearSort.Cli.Simulation;
using GearSort.Platform;
using GearSort.Tests.Play;
using static GearSort.GameManager;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Reliability;

/// <summary>
/// The checks the monkey relies on: a quiet game passes them, and each fault, made by hand, is named.
/// A check that cannot see its fault would let the monkey pass anything.
/// </summary>
public class InvariantTests
{
    sealed class Rig
    {
        public readonly TestGame Game;
        /// <summary>
        /// These limits decide how soon a stall is reported, and the messages in Faults quote them:
        /// 3 s busy, 3 s waiting, 1 s locked, and 121 stopped frames, the first count above 120.
        /// Changing one means changing its expected text, and a limit beyond the 8 s that a fault
        /// is given would never be reported.
        /// </summary>
        public readonly BoardInvariants Checks = new() { MaxBusySeconds = 3, MaxWaitSeconds = 3, MaxLockedSeconds = 1, MaxStoppedFrames = 120 };
        public GameManager GM => Game.GM;
        /// <summary>
        /// Null while the tray has nothing to offer, so wait for it with Until before using it.
        /// </summary>
        public GearBox Offered => Game.Tray().CurrentGearBox;

        public Rig()
        {
            // Plates apart on the bottom row, so nothing moves by itself: (0, 0) holds [1 1], (2, 0) [2 3], (4, 0) [4].
            var level = Level(moves: 20, placed: new()
            {
                new PrePlacedPlate((0, 0), Plate((1, 2))), new PrePlacedPlate((2, 0), Plate((2, 1), (3, 1))), new PrePlacedPlate((4, 0), Plate((4, 1))),
            }, tray: new() { Plate((5, 1)), Plate((6, 2)) });
            Game = Start(level);
            Run(1.1);
            if (!Game.Tray().UıFinished) Game.Tray().UıFinished = true;
            // Both arguments are evaluated before the call, so the checks run once more here even
            // when a plate was offered.
            Assert.True(Until(() => Offered != null && !GM.IsBoardActive, 3), Checks.Check(GM) ?? "no plate was offered");
        }

        /// <summary>
        /// Null for a cell without a plate.
        /// </summary>
        public GearBox At(int x, int y) => Game.Cell(x, y).assignedGearBox;

        /// <summary>Frames with the checks after each; the first broken rule, or null.</summary>
        public string Run(double seconds)
        {
            double end = Game.Host.Time + seconds;
            int frames = 0;
            // The frame count makes even a zero duration run one frame, so a fault just made is
            // looked at at least once. At time scale 0 the end is never reached: Run(8) then gives
            // up after 1081 frames, far beyond the 121 at which stopped time is reported.
            while (Game.Host.Time < end || frames == 0)
            {
                Game.Host.Frame();
                frames++;
                var rule = Checks.Check(GM);
                if (rule != null) return rule;
                // Game time stands still at time scale 0: count frames instead.
                if (frames > seconds * 60 + 600) break;
            }
            return null;
        }

        /// <summary>
        /// Counts frames at 60 to the second instead of reading game time, so 3 s is at most 180
        /// frames even if time stands still. The condition is tried before each frame, so one that
        /// already holds costs none, and once more after the last. Unlike Run, a broken rule fails
        /// the test here instead of being returned.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                Game.Host.Frame();
                Assert.Null(Checks.Check(GM));
            }
            return condition();
        }
    }

    /// <summary>
    /// Clones the prefab of the plate on (0, 0), so that plate must still stand there. No plate
    /// lists the new gear until the caller adds it; left alone, it is itself the fault of a gear
    /// lying about.
    /// </summary>
    static Gear NewGear(Rig r, int colour)
    {
        var g = GameObject.Instantiate(r.At(0, 0).gearPrefab, Vector3.Zero, Quaternion.Identity);
        g.Init(colour);
        return g;
    }

    /// <summary>
    /// Writes the required amounts straight into the counts, with no gear or move spent. Callers
    /// still have to show the result themselves; without this step a win is reported as having goal
    /// 0 at 0 of 3.
    /// </summary>
    static void MeetGoals(Rig r)
    {
        var goals = r.GM._goalManager;
        foreach (var g in goals.CurrentGoals) goals.GoalsDone[g.ColorId] = g.ColorAmount;
    }

    /// <summary>
    /// Goes round the player's drag, which is what lets the faults below place a plate on a busy
    /// board or under the settings.
    /// </summary>
    static void Place(Rig r, int column)
    {
        var plate = r.Game.Tray().TakeGearBox();
        Drop(r.Game, column, plate);
    }

    /// <summary>
    /// Each entry pairs a change with the exact text of the first rule it must break, so rewording
    /// a rule or changing Rig's level means changing it here too. Where an entry calls Run(0.05)
    /// before its drop, the checks see the busy board, open popup or ended level first and can then
    /// judge the drop against it. In "two moves in one drop" the drop spends one move and MakeMove
    /// another before any frame runs, so the checks see 20 become 18 at once.
    /// </summary>
    static readonly Dictionary<string, (Action<Rig> fault, string rule)> Faults = new()
    {
        ["busy count below zero"] = (r => r.GM.IsMoving = -1, "IsMoving is -1"),
        ["one plate on two cells"] = (r => r.Game.Cell(1, 0).assignedGearBox = r.At(0, 0), "one plate stands on cell (0, 0) and cell (1, 0)"),
        ["a cell's plate placed elsewhere"] = (r => r.Game.Cell(1, 0).assignedGearBox = r.Offered, "the plate of cell (1, 0) is not placed on it"),
        ["a cell letting go of a whole plate"] = (r => r.Game.Cell(4, 0).assignedGearBox = null, "cell (4, 0) has a plate on it that is not its own"),
        ["a seventh gear"] = (r => { var p = r.At(2, 0); while (p.currentGears.Count < 7) p.currentGears.Add(NewGear(r, 2)); }, "a plate holds 7 gears"),
        ["a gear destroyed on its plate"] = (r => GameObject.Destroy(r.At(0, 0).currentGears[0].gameObject), "a plate on cell (0, 0) holds a destroyed gear"),
        ["a gear held twice"] = (r => r.At(4, 0).currentGears.Add(r.At(0, 0).currentGears[0]), "one gear is held by two plates"),
        ["a gear dropped from its plate"] = (r => r.At(0, 0).currentGears.RemoveAt(0), "a gear left a plate of [1] and went nowhere"),
        ["a gear from nowhere"] = (r => r.At(4, 0).currentGears.Add(NewGear(r, 4)), "a gear appeared in a plate of [4 4]"),
        ["a gear from the tray to the board"] = (r => { var g = r.Offered.currentGears[0]; r.Offered.currentGears.Remove(g); r.At(4, 0).currentGears.Add(g); },
            "a gear passed between plates that are not both on the board"),
        ["a gear lying about"] = (r => NewGear(r, 3), "a gear lies about that no plate holds"),
        ["a plate destroyed on the board"] = (r => GameObject.Destroy(r.At(2, 0).gameObject), "a plate of [2 3] vanished without being removed"),
        ["a plate taken off the board"] = (r => { var p = r.At(4, 0); r.Game.Cell(4, 0).assignedGearBox = null; p.transform.SetParent(null, true); },
            "a plate is neither on a cell, in the tray nor on its way out"),
        ["two plates in the tray"] = (r => NewPlate(r.Game, Plate((7, 1))).transform.SetParent(r.Game.Tray().ServePoint, true), "the tray holds 2 plates"),
        ["the tray offering a board plate"] = (r => r.Game.Tray().CurrentGearBox = r.At(0, 0), "the tray offers the plate of cell (0, 0)"),
        ["two moves in one drop"] = (r => { Place(r, 1); r.GM.MakeMove(); }, "the moves went from 20 to 18 in one frame"),
        ["a drop on a busy board"] = (r => { r.GM.IsSorting = true; r.Run(0.05); Place(r, 1); }, "a plate was placed while the board was busy"),
        ["a drop under the settings"] = (r => { SettingsPopup.show(); r.Run(0.05); Place(r, 1); }, "a plate was placed while the settings popup was open"),
        ["a drop after the end"] = (r => { var plate = r.Game.Tray().TakeGearBox(); GameFinished = true; r.Run(0.05); Drop(r.Game, 1, plate); }, "a plate was placed after the level had ended"),
        ["a board that never rests"] = (r => r.GM.IsSorting = true, "the board has been busy for 3 s"),
        ["a tray that stops offering"] = (r => { r.Game.Tray().StopAllCoroutines(); Place(r, 1); }, "the board has rested 3 s with no plate offered and no result"),
        ["placement off for nothing"] = (r => r.Game.Player().canPlay = false, "placement has been off for 1 s with no popup open"),
        ["time that stops"] = (r => Time.timeScale = 0f, "game time has stood still for 121 frames"),
        ["a loss with room and moves"] = (r => ResultPopup.Show(false), "a loss with 20 moves left and a cell a drop can reach"),
        ["a win with goals open"] = (r => ResultPopup.Show(true), "a win with goal 0 at 0 of 3"),
        ["a win that stores no next level"] = (r => { MeetGoals(r); ResultPopup.Show(true); selectedIndex = LevelNo; }, $"a win of level {LevelNo} stored level {LevelNo} to play next"),
        ["two results"] = (r => { ResultPopup.Show(false); GameFinished = false; ResultPopup.Show(false); }, "2 results in one level"),
        ["a gear resting off its slot"] = (r => r.At(2, 0).currentGears[1].transform.localPosition = new Vector3(0, 0.01f, 0), "a gear of the plate on cell (2, 0) rests (0, 0.01, 0) off its slot"),
        ["a gear resting on another plate"] = (r => r.At(4, 0).currentGears[0].transform.SetParent(r.At(2, 0).gearTransform[4].transform, false),
            "a gear rests on a plate that does not hold it"),
    };

    /// <summary>
    /// Only the names go to the theory, which looks the delegates up again; an entry added to
    /// Faults becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> FaultNames()
    {
        var d = new TheoryData<string>();
        foreach (var k in Faults.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void Each_fault_is_named_by_the_checks(string name)
    {
        var r = new Rig();
        var (fault, rule) = Faults[name];
        // One fault sets the static time scale to 0, which would hold up the games of later tests
        // if it were not put back, even after a failed assertion.
        try
        {
            fault(r);
            // Eight seconds leaves room for the slowest limits, which are 3 s.
            Assert.Equal(rule, r.Run(8));
        }
        finally { Time.timeScale = 1f; }
    }

    public static TheoryData<string> WaysToClose() => new() { "Escape", "close button" };

    /// <summary>Found by the soak: the player opened the settings in the frame the last goal was met. The result waits
    /// behind the settings and the win is credited when it opens, so the checks must not judge it before.</summary>
    [Theory]
    [MemberData(nameof(WaysToClose))]
    public void A_win_waiting_behind_the_settings_stores_the_next_level_when_its_result_opens(string way)
    {
        var r = new Rig();
        MeetGoals(r);
        // The settings must be open before the result is asked for, or the result would not have
        // to wait.
        SettingsPopup.Toggle();
        ResultPopup.Show(true);
        // Null here shows that met goals with the next level not yet stored are no fault while the
        // result waits.
        Assert.Null(r.Run(1));
        Assert.Equal(LevelNo, selectedIndex);
        Assert.Empty(r.Game.Host.Engine.FindAll<ResultPopup>());

        if (way == "Escape") r.Game.Press(Key.Escape);
        else SettingsPopup.Open.hideClass();
        Assert.Null(r.Run(1));
        Assert.Empty(r.Game.Host.Engine.FindAll<SettingsPopup>());
        Assert.NotNull(r.Game.Host.Engine.Find<ResultPopup>());
        Assert.Equal(LevelNo + 1, selectedIndex);
        // Counted once, though the result was asked for before the settings closed.
        Assert.Equal(1, r.Checks.Wins);
        Assert.False(r.Game.Player().canPlay);
    }

    /// <summary>Found by the soak: the day's level is won without moving the journey, and its first win brings the day's reward.</summary>
    [Fact]
    public void A_win_of_the_daily_level_leaves_the_stored_level_and_passes_the_checks()
    {
        var r = new Rig();
        // Set once the level is running, so the same board and goals as elsewhere are now won as
        // the day's level. An ordinary win would have to store LevelNo + 1.
        DailyLevel.Playing = new DateOnly(2026, 12, 25);
        MeetGoals(r);
        ResultPopup.Show(true);
        Assert.Null(r.Run(1));
        Assert.Equal(LevelNo, selectedIndex);
        Assert.Equal(1, r.Checks.Wins);
    }

    [Fact]
    public void Every_rule_is_checked_while_the_board_is_busy()
    {
        var r = new Rig();
        // The drop sets off a turn, and the two seconds after it give the checks busy frames to
        // count.
        Place(r, 1);
        Assert.Null(r.Run(2));
        var names = BoardInvariants.RuleNames.ToList();
        // Evaluations are looked up by rule name, so two rules sharing one would hide whether both
        // had run.
        Assert.Equal(names.Count, names.Distinct().Count());
        // A rule behind an early way out of the frame's checks would never be reached.
        foreach (var rule in BoardInvariants.Rules)
            Assert.True(r.Checks.Evaluations(rule.Name, busyOnly: true) > 0, $"\"{rule.Name}\" was never checked on a busy board");
        // The first rule must have been evaluated once for each call of Check, so nothing may
        // leave the checks ahead of it.
        Assert.Equal(r.Checks.Checks, r.Checks.Evaluations(names[0]));
    }

    [Fact]
    public void A_plate_on_its_way_out_may_not_give_or_take()
    {
        var r = new Rig();
        // Six of one colour on the board: the plate starts its completion and keeps its gears until it has gone.
        r.At(0, 0).currentGears.AddRange(Enumerable.Range(0, 4).Select(_ => NewGear(r, 1)));
        r.At(0, 0).PutAllGearsInPlace();
        // The books start again from this board.
        r.Checks.Reset();
        // Lets the checks record the plate as leaving with six gears; the rule compares with that
        // record, so the gear must be taken only afterwards.
        Assert.Null(r.Run(0.05));
        // Confirms the premise: a gear lost from a standing plate is named by a different message.
        Assert.True(r.At(0, 0).IsLeaving);
        r.At(0, 0).currentGears.RemoveAt(5);
        Assert.Equal("a plate on its way out went from [1 1 1 1 1 1] to [1 1 1 1 1]", r.Run(1));
    }

    [Fact]
    public void A_played_level_passes_every_check_to_its_end()
    {
        var r = new Rig();
        // Serves both to pick the column and to compare with the checks' own count at the end. The
        // limit of 40 stops a level that never finishes, and the GameFinished assertion then
        // fails.
        int drops = 0;
        // Plates into the columns in turn until the board is full and the level is lost.
        while (!GameFinished && drops < 40)
        {
            if (!r.Until(() => GameFinished || r.Offered != null && !r.GM.IsBoardActive, 20)) break;
            // Until also returns true when the level ended, and then there is no plate to drop.
            if (GameFinished) break;
            var open = Simulator.OpenColumns(r.GM).ToList();
            // The remainder keeps the index inside a list that shrinks as columns fill: drop 7
            // takes index 2 of five open columns, but index 1 of three. At least one column must
            // be open.
            r.Game.DropInto(open[drops % open.Count]);
            drops++;
            Assert.Null(r.Run(0.05));
        }
        // Gives the result time to open and be counted before the totals are compared.
        Assert.Null(r.Run(3));
        Assert.True(GameFinished);
        Assert.Equal(drops, r.Checks.Drops);
        Assert.Equal(1, r.Checks.Wins + r.Checks.Losses);
        // Guards against a pass earned by hardly checking anything.
        Assert.True(r.Checks.Checks > 100);
    }
}
