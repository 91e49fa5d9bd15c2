/*
 * Plays complete turns: a plate is dropped with TurnKit.Drop, lands about 0.4 seconds later, and
 * its arrival starts the search whose best chain is played back. The boards are laid out so that
 * the chain is known beforehand, and the tests compare the search result, the times of the
 * transfers and the final colours with it. The last test follows the turn on through completion,
 * fall, result popup and loss check.
 */
using System.Numerics;
using GearSort.Platform;
using static GearSort.GameManager;
using static GearSort.Tests.TestContent;
using static GearSort.Tests.TurnKit;

namespace GearSort.Tests.Turn;

/// <summary>Drops on boards whose chosen chain is known, played from the drop to the end of the turn.</summary>
public class WholeTurnTests
{
    [Fact]
    public void A_drop_beside_a_matching_plate_plays_the_searched_chain_on_arrival()
    {
        // Three gears here and two on the dropped plate make five, one short of completing, so no
        // removal mixes into the timing.
        var game = Board(((0, 0), Plate((1, 3))));
        var gm = game.GM;
        var dropped = NewPlate(game, Plate((1, 2), (2, 1)));
        double t0 = game.Host.Time;
        Drop(game, 1, dropped);
        // The dropped plate goes from three gears to one when its two of colour 1 leave, which
        // marks the moment the chain is played.
        double played = TimeWhen(game, () => game.Colours(dropped).Count == 1) - t0;
        Assert.InRange(played, 0.4, 0.4 + 2 * Frame);
        Assert.Equal("1,0>0,0:1", gm.LastSearch.Best.ToString());
        Assert.True(gm.IsSorting);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, game.Colours(At(game, 0, 0)));
        Assert.Equal(new[] { 2 }, game.Colours(dropped));
        double cleared = TimeWhen(game, () => !gm.IsSorting) - t0;
        // Sorting stays on for one traverseTime after the last transfer, not just until the gear
        // lists have changed.
        Assert.Equal(played + gm.config.traverseTime, cleared, 2);
    }

    [Fact]
    public void The_searched_three_move_chain_transfers_at_0_T_2T_after_the_arrival_and_ends_at_3T()
    {
        // Four plates round the cell (1, 1), none next to another: only the dropped plate links them.
        var game = Board(((1, 0), Plate((0, 1), (1, 2), (2, 1))), ((0, 1), Plate((0, 2), (2, 2))),
            ((2, 1), Plate((0, 1), (2, 2))), ((1, 2), Plate((1, 1), (2, 2))));
        var gm = game.GM;
        // Half a second is a whole number of frames (30 at 60 per second), so the steps can be
        // compared to three decimals.
        gm.config.traverseTime = 0.5f;
        var dropped = NewPlate(game, Plate((0, 1), (2, 1)));
        double t0 = game.Host.Time;
        Drop(game, 1, dropped);
        Assert.Same(dropped, At(game, 1, 1));

        // Records only changes in the gear count, starting from the two gears the plate is dropped
        // with.
        var counts = new List<(double time, int count)> { (0, 2) };
        double cleared = double.NaN;
        bool sorting = false;
        for (int i = 0; i < 60 * 3; i++)
        {
            game.Host.Frame();
            int n = dropped.currentGears.Count;
            if (n != counts[^1].count) counts.Add((game.Host.Time - t0, n));
            sorting |= gm.IsSorting;
            // IsSorting is also false before the plate arrives, so the end counts only after
            // sorting has been seen on, and only the first time.
            if (sorting && !gm.IsSorting && double.IsNaN(cleared)) cleared = game.Host.Time - t0;
        }
        var chain = MakeAllMovesFromLastMove(gm.LastSearch.Best).Select(m => m.ToString());
        Assert.Equal(new[] { "1,0>1,1:0", "0,1>1,1:0", "2,1>1,1:0" }, chain);
        // The moves bring one, two and one gears of colour 0. The plate ends with five of them and
        // one of colour 2: full, but not complete, so it stays on the board.
        Assert.Equal(new[] { 2, 3, 5, 6 }, counts.Select(c => c.count));
        double arrival = counts[1].time;
        Assert.InRange(arrival, 0.4, 0.4 + 2 * Frame);
        Assert.Equal(arrival + 0.5, counts[2].time, 3);
        Assert.Equal(arrival + 1.0, counts[3].time, 3);
        Assert.Equal(arrival + 1.5, cleared, 3);
        Assert.Equal(new[] { 1, 1, 2 }, game.Colours(At(game, 1, 0)));
        Assert.Equal(new[] { 2, 2 }, game.Colours(At(game, 0, 1)));
        Assert.Equal(new[] { 2, 2 }, game.Colours(At(game, 2, 1)));
    }

    [Fact]
    public void A_last_drop_that_completes_the_last_goal_wins_and_the_board_falls_and_settles()
    {
        // The dropped plate brings the two missing gears of colour 1 and keeps its 3, so only the
        // plate at (0, 0) leaves. With one move in the level, the drop also uses up the last move.
        var level = Level(moves: 1, goals: new() { new(1, 1) }, placed: new()
        {
            new((0, 0), Plate((1, 4))), new((0, 1), Plate((5, 1))),
        });
        var game = Board(level);
        var gm = game.GM;
        var full = At(game, 0, 0);
        var above = At(game, 0, 1);
        int shown = ResultPopup.ShownCount;
        int checks = gm.LossChecksRun;
        var searched = new List<Vector2>();
        gm.Searched += at => searched.Add(at);

        Drop(game, 1, NewPlate(game, Plate((1, 2), (3, 1))));
        Assert.Equal(0, gm.MoveCount);
        // Just past the landing at about 0.4 seconds, so the transfer is done and the completion
        // has begun.
        game.Host.Seconds(0.45);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, game.Colours(full));
        Assert.True(full.IsLeaving);

        game.Host.Seconds(6);
        Assert.True(full == null);
        Assert.Same(above, At(game, 0, 0));
        // The first search comes from the dropped plate's arrival, the second from the upper plate
        // landing in the freed cell.
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 0) }, searched);
        Assert.Equal(shown + 1, ResultPopup.ShownCount);
        Assert.True(ResultPopup.LastResult);
        // The turn still ended with its one loss check; the success stood.
        Assert.Equal(checks + 1, gm.LossChecksRun);
        Assert.Equal(2, gm.PoppedMoneyAmount);
    }
}
