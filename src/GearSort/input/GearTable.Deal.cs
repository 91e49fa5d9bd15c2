using GearSort.Platform;

namespace GearSort;

public partial class GearTable
{
    // The deal being worked out for this attempt (off the frame), its attempt number, and the switch that stops it.
    Task<Deal> dealWork;
    int dealAttempt;
    volatile bool dealStopped;

    /// <summary>The attempt's model for a candidate seed: the level as this scene plays it.</summary>
    static Func<int, ModelGame> Attempt(GameManager gm, Engine world)
    {
        var level = gm.CurrentLevelConf;
        var config = gm.config;
        int columns = (int)gm.gridLevels.X, rows = (int)gm.gridLevels.Y, number = DealKey(gm);
        // The daily level runs no tutorial, whatever the journey's level.
        var tutorial = DailyLevel.IsPlaying ? new List<int>() : world.Find<FTUE>()?.Column?.ToList() ?? new List<int>();
        float cell = gm.gridParent != null ? gm.gridParent.localScale.X : 1f;
        return seed => new ModelGame(level, config, columns, rows, seed, tutorial, number, cell);
    }

    /// <summary>
    /// What the deals of an attempt are made from: the level's number, or on the daily level its date (20261225), so
    /// that a day's deals are the same for every player and its attempts are not counted against the journey's level.
    /// </summary>
    static int DealKey(GameManager gm) => DailyLevel.Playing is { } day ? DailyLevel.Number(day) : gm.PlayedLevel;

    /// <summary>At the scene's start: numbers the attempt and, in the window, starts the solver on its candidates.</summary>
    void BeginDeal(GameManager gm)
    {
        if (Deals.Mode == DealMode.Seeded) return;
        Deals.Current = null;
        dealAttempt = Deals.NextAttempt(World.Prefs, DealKey(gm));
        if (Deals.Mode != DealMode.OffFrame) return;
        var attempt = Attempt(gm, World);
        int level = DealKey(gm), number = dealAttempt;
        // A thread of its own, as the hint's: a busy pool must not hold the deal back.
        dealWork = Task.Factory.StartNew(() => Deals.Pick(attempt, level, number, Deals.WorkPerCandidate, () => dealStopped),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// When the tray is about to draw its first plate: the deal found by then, or, when the solver has not won one
    /// yet, the last candidate, unproven. The world's generator then deals from its seed.
    /// </summary>
    void TakeDeal(GameManager gm)
    {
        if (Deals.Mode == DealMode.Seeded) return;
        int level = DealKey(gm);
        Deal deal;
        if (Deals.Mode == DealMode.InStep) deal = Deals.Pick(Attempt(gm, World), level, dealAttempt);
        else
        {
            var take = World.TakeOffFrameWork;
            bool ready = dealWork != null && (take != null ? take(dealWork) : dealWork.IsCompleted);
            if (ready && dealWork.Status == TaskStatus.RanToCompletion) deal = dealWork.Result;
            else
            {
                dealStopped = true;
                deal = new Deal(Deals.CandidateSeed(level, dealAttempt, Deals.Candidates - 1), false, Deals.Candidates - 1, 0);
            }
        }
        World.Random = new GameRandom(deal.Seed);
        Deals.Current = deal;
        PlixAnalytics.Event(deal.Proven ? "deal proven" : "deal unproven", level);
    }

    /// <summary>A scene left before its deal was taken stops the solver.</summary>
    protected internal override void OnDestroy() => dealStopped = true;
}
