using GearSort.Platform;

namespace GearSort;

public partial class PlayAids
{
    /// <summary>The column the hint lights, or -1.</summary>
    public int HintColumn { get; private set; } = -1;

    /// <summary>A hint being worked out off the frame, or a lit hint's pulse: the world is not at rest.</summary>
    public bool Animating => pending != null || HintColumn >= 0;
    /// <summary>What the lit column leads to, as the turn model played it.</summary>
    public TurnOutcome? HintOutcome { get; private set; }
    /// <summary>True while a hint is being worked out, off the frame.</summary>
    public bool HintPending => pending != null;

    /// <summary>Waits (up to the time given) for a hint being worked out to be ready for the next frame; tools and tests use it.</summary>
    public bool WaitForHintWork(TimeSpan timeout) => pending == null || pending.Work.Wait(timeout);

    // The hint under way: the plate it is for, and the columns being played ahead off the frame.
    sealed class PendingHint
    {
        public GearBox Offered;
        public Task<TurnOutcome?> Work;
    }

    PendingHint pending;
    GearBox hintFor;
    float pulse;

    /// <summary>How bright the landing cell of a lit hint is at its dimmest and brightest; two beats a second.</summary>
    const float PulseLow = 0.45f, PulseHigh = 1f, PulseHz = 1.5f, HintColumnAlpha = 0.8f;

    public bool CanHint => HintsLeft > 0 && !HintPending && HintColumn < 0 && CanAct(GM);

    /// <summary>The best column for the plate on offer, played ahead on the turn model; null when no column takes it.</summary>
    public static TurnOutcome? Best(GameManager gm, IReadOnlyList<int> colours) => Best(TurnModel.Capture(gm), colours);

    /// <summary>The best of every open column of the model for a plate of these colours.</summary>
    public static TurnOutcome? Best(TurnModel model, IReadOnlyList<int> colours)
    {
        TurnOutcome? best = null;
        for (int x = 0; x < model.Columns; x++)
        {
            if (model.LandingCell(x) < 0) continue;
            var o = model.Play(colours, x);
            if (best == null || o.Beats(best.Value)) best = o;
        }
        return best;
    }

    /// <summary>Whether a hint could be asked for now, whether or not one is left.</summary>
    bool HintPossible => !HintPending && HintColumn < 0 && CanAct(GM);

    /// <summary>The control and its keys: once the level's hints are spent, it buys one when it can be used at once.</summary>
    public void OnHintClick()
    {
        if (HintsLeft == 0 && HintPossible && !BuyOrSay(CoinShop.Current?.BuyHint() ?? false, CoinShop.HintPrice, hintImage)) return;
        if (!CanHint) return;
        var gm = GM;
        var offered = gm.gearTable.CurrentGearBox;
        // The model is a copy of the board taken here; playing it ahead touches nothing live, so it runs off the frame.
        var model = TurnModel.Capture(gm);
        var colours = offered.currentGears.Select(g => g.id).ToList();
        // A thread of its own: a pool kept busy elsewhere (a simulator's workers) must not hold the hint back.
        var work = Task.Factory.StartNew(() => Best(model, colours), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        pending = new PendingHint { Offered = offered, Work = work };
    }

    /// <summary>
    /// Spends a hint and shows it at once, worked out within the call (the scripted player's step, whose games must
    /// come out the same whatever the machine's speed); null when no hint can be given now.
    /// </summary>
    public TurnOutcome? HintNow()
    {
        if (!CanHint) return null;
        var gm = GM;
        var offered = gm.gearTable.CurrentGearBox;
        if (Best(gm, offered.currentGears.Select(g => g.id).ToList()) is not { } best) return null;
        Show(offered, best);
        return best;
    }

    void Show(GearBox offered, TurnOutcome best)
    {
        hintFor = offered;
        HintsLeft--;
        ShowCounts();
        ShowHint(best);
        PlixAnalytics.Event("hint", GameManager.selectedIndex);
    }

    /// <summary>Lights the hint once it has been worked out, and pulses it while the plate waits.</summary>
    void UpdateHint()
    {
        var gm = GM;
        if (pending != null)
        {
            var take = World.TakeOffFrameWork;
            if (!(take != null ? take(pending.Work) : pending.Work.IsCompleted)) return;
            var work = pending;
            pending = null;
            // The plate or the board changed under the hint (an undo, a new level): it no longer applies.
            if (work.Work.IsFaulted)
            {
                World.Errors?.WriteLine($"hint: the columns could not be played ahead ({work.Work.Exception?.GetBaseException().Message}); no hint was spent");
                return;
            }
            if (!Alive(gm) || gm.gearTable == null || gm.gearTable.CurrentGearBox != work.Offered) return;
            if (work.Work.Result is { } best) Show(work.Offered, best);
            return;
        }
        if (HintColumn < 0) return;
        if (!Alive(gm) || gm.gearTable == null || gm.gearTable.CurrentGearBox != hintFor || GameManager.GameFinished) { ClearHint(); return; }
        pulse += Time.unscaledDeltaTime;
        float k = 0.5f + 0.5f * MathF.Cos(pulse * MathF.Tau * PulseHz);
        var landing = LandingNode(gm, HintColumn);
        // While the player holds the plate, the lights are theirs: the hint waits, unlit, until they let go.
        bool held = Alive(gm._GearPlayer) && gm._GearPlayer.State == GearPlayer.PlayerState.Item;
        foreach (var cell in gm.gridNodes)
        {
            if ((int)cell.gridPos.X != HintColumn || cell.highlight == null) continue;
            if (held)
            {
                cell.highlight.color = cell.highlight.color.WithAlpha(HighlightAlpha);
                cell.highlight.enabled = cell.IsSelected;
                continue;
            }
            cell.highlight.enabled = true;
            cell.highlight.color = cell.highlight.color.WithAlpha(cell == landing ? PulseLow + (PulseHigh - PulseLow) * k : HintColumnAlpha);
        }
    }

    static GridNode LandingNode(GameManager gm, int column) => gm.LandingCell(column);

    void ShowHint(TurnOutcome best)
    {
        HintColumn = best.Column;
        HintOutcome = best;
        pulse = 0f;
    }

    void ClearHint()
    {
        pending = null;
        var gm = GM;
        if (HintColumn >= 0 && Alive(gm))
        {
            foreach (var cell in gm.gridNodes)
            {
                if ((int)cell.gridPos.X != HintColumn || cell.highlight == null) continue;
                cell.highlight.color = cell.highlight.color.WithAlpha(HighlightAlpha);
                // A cell the player has lit stays lit.
                cell.highlight.enabled = cell.IsSelected;
            }
        }
        HintColumn = -1;
        HintOutcome = null;
        hintFor = null;
    }

    /// <summary>The lit column's alpha as the scene builds it.</summary>
    const float HighlightAlpha = 0.8f;
}
