using System.Collections;
using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

public partial class GearBox : IDrawnOverInterface, IFlashing, ITrailTint
{
    bool leaving;
    bool completing;
    bool goalCounted;

    /// <summary>Completed and on its way, its goal not counted yet.</summary>
    public bool CountPending => completing && !goalCounted;

    /// <summary>Popped by a bought hammer, whatever it held.</summary>
    public bool Smashed { get; private set; }

    /// <summary>True once the plate has started its removal: it gives and takes no more gears.</summary>
    public bool IsLeaving => leaving;

    /// <summary>The cell this plate stands on, or null (in the tray, or not yet placed).</summary>
    public GridNode Cell => GetComponentInParent<GridNode>();

    /// <summary>Starts the removal of a plate that is empty or holds six gears of one colour.</summary>
    public void CheckGearBoxEmptyOrFull()
    {
        // A plate leaves once, however often its content is checked.
        if (leaving) return;
        if (currentGears.Count == 0)
        {
            leaving = true;
            StartCoroutine(DestroyBoxCR(false, -1, false));
            return;
        }
        foreach (var (colour, count) in GetColorIDs())
        {
            if (count != Capacity) continue;
            // A plate that comes out full in the tray is completed once it stands on a cell: the cell's
            // arrival checks it again. Completing it in the tray would hand out a goal without a move.
            if (Cell == null) return;
            leaving = true;
            completing = true;
            StartCoroutine(DestroyBoxCR(true, colour, true));
            return;
        }
    }

    /// <summary>
    /// A bought hammer: the plate pops where it stands as an emptied plate does, gears and all, and counts for no
    /// goal; the plate above falls into its cell and the board resolves from there.
    /// </summary>
    public bool Smash()
    {
        if (leaving || Cell == null) return false;
        leaving = true;
        Smashed = true;
        StartCoroutine(DestroyBoxCR(false, -1, false));
        return true;
    }

    /// <summary>The removal: a full plate pays, rises spinning, frees its cell and flies to its goal; an empty one pops.</summary>
    IEnumerator DestroyBoxCR(bool turn, int finishedColor, bool isBlasted)
    {
        var cfg = Config;
        var gm = GameManager.Instance;
        float flyDuration = Vector3.Distance(transform.position, cfg.flyPosition) / 5f;
        float wait = cfg.riseTime + cfg.hangTime + cfg.traverseTime + cfg.mainDestroyDelay;
        gm.SetMoving(wait + (turn ? flyDuration * 0.25f + cfg.dissappearDuration : 0.08f));
        yield return new WaitForSeconds(wait);

        if (!turn)
        {
            transform.TweenScale(1.2f, 0.04f).SetEase(Ease.OutBack);
            yield return new WaitForSeconds(0.04f);
            transform.TweenScale(0f, 0.04f);
            yield return new WaitForSeconds(0.04f);
            // A puff of pale dust where it stood.
            Effects.Burst(ParticleKinds.Puff, transform.position, null, PuffCount, 0.45f);
            Haptics.Light();
            // Destroying the plate frees its cell.
            HandOverGears();
            GameObject.Destroy(gameObject);
            yield break;
        }

        gm.PopMoney(transform.position);
        Haptics.Success();
        Sounds.Play(SoundType.Match);
        Completed(finishedColor);
        isActivated = true;
        transform.TweenMoveY(transform.position.Y + 1f, cfg.dissappearDuration).SetEase(cfg.captureRiseEase);
        var cell = Cell;
        if (cell != null && cell.assignedGearBox == this) cell.assignedGearBox = null;
        yield return new WaitForSeconds(cfg.dissappearDuration);

        if (isBlasted && Alive(gm._comboManager)) gm._comboManager.ComboCalculation(false, transform.position);
        var goals = gm._goalManager;
        var target = Alive(goals) ? goals.FindFinishedGoalPos(finishedColor) : cfg.flyPosition;
        transform.TweenMove(target, flyDuration).SetEase(cfg.flyEase).OnComplete(() =>
        {
            // A very short flight can land before the count below; the plate still counts, once.
            CountGoal(finishedColor);
            HandOverGears();
            GameObject.Destroy(gameObject);
        });
        // With reduced motion the plate sets off and is gone within a moment instead of crossing the screen;
        // the flight's time, and the goal's count at its end, stay as they are (the rules do not wait on a picture).
        if (CurrentGame.ReduceMotion) transform.TweenScale(0f, Math.Min(flyDuration, ReducedFlightTime)).SetEase(Ease.InQuad);
        yield return new WaitForSeconds(flyDuration - 0.05f);
        CountGoal(finishedColor);
    }

    /// <summary>
    /// Before the plate is destroyed with everything under it: a gear stays under the plate that gave it until
    /// its flight begins, so gears given away and still waiting go to the slots of the plates that hold them,
    /// and gears this plate holds that have not flown in yet come along with it.
    /// </summary>
    void HandOverGears()
    {
        foreach (var g in currentGears)
            if (Alive(g) && g.GetComponentInParent<GearBox>() != this) g.transform.SetParent(transform, true);
        foreach (var g in gameObject.GetComponentsInChildren<Gear>())
        {
            if (currentGears.Contains(g)) continue;
            foreach (var other in World.FindAll<GearBox>())
            {
                int i = other.currentGears.IndexOf(g);
                if (i < 0) continue;
                g.transform.SetParent(other.gearTransform[i].transform, true);
                break;
            }
        }
    }

    /// <summary>A completed plate rises off the board and flies over the interface to its goal.</summary>
    public bool OverInterface => isActivated;

    /// <summary>A trail without a material of its own takes the colour of the plate's first gear.</summary>
    public Material TrailTint => currentGears.Count > 0 && Alive(currentGears[0]) ? currentGears[0].mesh?.material : null;

    /// <summary>Particles in a completion's ring, and in an emptied plate's puff.</summary>
    public const int BurstCount = 16, PuffCount = 8;
    /// <summary>How long a completed plate shows on its way to its goal with reduced motion.</summary>
    public const float ReducedFlightTime = 0.25f;

    /// <summary>How long the white flash of a completion lasts, and how big its scale punch grows the plate.</summary>
    public const float FlashTime = 0.1f, PunchScale = 1.15f, PunchTime = 0.15f;

    /// <summary>When the plate was completed, in game seconds; it flashes white for a moment after.</summary>
    public double CompletedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>How white the plate shows now: 1 at its completion, fading to 0 over the flash.</summary>
    public float Flash
    {
        get
        {
            double t = World.Clock.timeExact - CompletedAt;
            // With reduced motion the completion shows by its punch and burst alone.
            if (CurrentGame.ReduceMotion) return 0f;
            return t < 0 || t >= FlashTime ? 0f : 1f - (float)(t / FlashTime);
        }
    }

    /// <summary>The payoff where the plate completes: a burst in its colour, a white flash and a short scale punch.</summary>
    void Completed(int colour)
    {
        CompletedAt = World.Clock.timeExact;
        Effects.Burst(ParticleKinds.Ring, transform.position, Config.GetColorById(colour), BurstCount, 0.4f);
        var t = transform;
        var rest = t.localScale;
        Tweens.To(() => 0f, u => t.localScale = rest * (1f + (PunchScale - 1f) * MathF.Sin(MathF.PI * u)), 1f, PunchTime, t)
            .SetEase(Ease.Linear);
    }

    void CountGoal(int finishedColor)
    {
        if (goalCounted) return;
        goalCounted = true;
        var goals = GameManager.Instance._goalManager;
        if (Alive(goals)) goals.GoalFinished(finishedColor);
    }
}
