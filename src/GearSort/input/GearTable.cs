using System.Collections;
using GearSort.Platform;

namespace GearSort;

/// <summary>
/// The tray: offers one plate at a time whenever it is empty and the board is at rest, the level's preset plates
/// first and random ones after. A new plate slides from the spawn point to the serve point before it is offered.
/// </summary>
public partial class GearTable : Component
{
    [Serializable]
    public sealed class GearboxConf
    {
        public List<int> ColorID = new();
        public List<int> Amount = new();
        public (int color, int amount) GetGear(int i) => (ColorID[i], Amount[i]);
    }

    public Prefab<GearBox> gearBoxPrefab;
    public Transform spawn;
    public Transform ServePoint;
    public GearBox CurrentGearBox;
    public int indexCount;
    public List<GameManager.PresetPlate> _plates = new();
    /// <summary>Set by the goals' intro once the goal panel has been shown; the tray waits for it.</summary>
    public bool UıFinished;

    const float RepositionTime = 0.2f;
    GlobalConfig config;
    Tween reposition;
    // A plate sliding in; the loop must not start another before it is offered.
    bool making;

    /// <summary>True while a new plate slides in and is not yet on offer.</summary>
    public bool IsMaking => making;

    /// <summary>How many plates the tray has made (tests read it).</summary>
    public int MadeCount { get; private set; }

    protected internal override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        var gm = GameManager.Instance;
        gm.gearTable = this;
        // The deal is worked out while the intro plays; the first plate is drawn from it.
        BeginDeal(gm);
        yield return new WaitUntil(() => UıFinished);
        yield return new WaitForEndOfFrame();
        TakeDeal(gm);
        config = gm.config;
        indexCount = 0;
        _plates = gm.CurrentLevelConf.PresettedPlates ?? new List<GameManager.PresetPlate>();
        while (true)
        {
            yield return new WaitUntil(() => CurrentGearBox == null && !making && !gm.IsSorting && gm.IsMoving == 0
                && gm.MoveCount != 0 && !GameManager.GameFinished && !Time.isPaused && !GoalsMetOnArrival(gm));
            if (GameManager.GameFinished) yield break;
            if (withheld != null)
            {
                // A continue after the board filled up: the plate the loss took away is offered again.
                var colours = withheld;
                withheld = null;
                StartCoroutine(Spawn(config, box => box.FillWith(colours)));
            }
            else if (_plates.Count > 0 && indexCount < _plates.Count)
            {
                StartCoroutine(GeneratePresettedGear(config, _plates[indexCount]));
                indexCount++;
            }
            else
            {
                StartCoroutine(GenerateGear(config));
            }
            yield return new WaitForSeconds(config.gearBoxSpawnMoveSpeed);
        }
    }

    /// <summary>Makes a plate with random contents and brings it to the serve point.</summary>
    public IEnumerator GenerateGear(GlobalConfig config) => Spawn(config, plate => plate.Init());

    /// <summary>Makes a plate from a preset and brings it to the serve point.</summary>
    public IEnumerator GeneratePresettedGear(GlobalConfig config, GameManager.PresetPlate plate) =>
        Spawn(config, box => box.GeneratPresettedPlate(plate));

    IEnumerator Spawn(GlobalConfig config, Action<GearBox> fill)
    {
        making = true;
        MadeCount++;
        var plate = GameObject.Instantiate(gearBoxPrefab, spawn.position, System.Numerics.Quaternion.Identity, ServePoint);
        fill(plate);
        // A plate that holds nothing cannot be brought in (its sparks take the first gear's colour).
        if (plate != null && plate.currentGears.Count > 0)
            plate.MoveTo(ServePoint.position, config.gearBoxSpawnMoveSpeed, Ease.Linear);
        yield return new WaitForSeconds(config.gearBoxSpawnMoveSpeed);
        making = false;
        CurrentGearBox = plate;
    }

    bool cleared;
    // The plate a loss took from the tray, offered again if the loss is taken back by a continue.
    List<int> withheld;

    /// <summary>The undo puts its own plate on offer: the one a loss took away is not offered after it.</summary>
    public void ForgetWithheld() => withheld = null;

    /// <summary>
    /// The last goal is met once the completed plates still on their way count: the level is won, so no plate
    /// is offered in the moment before the win shows.
    /// </summary>
    static bool GoalsMetOnArrival(GameManager gm)
    {
        var goals = gm._goalManager;
        if (!Alive(goals) || goals._goals.Count == 0 || !gm.CompletionPending) return false;
        var done = TurnSnapshot.Capture(gm).GoalsDone;
        return goals.CurrentGoals.All(g => done.GetValueOrDefault(g.ColorId) >= g.ColorAmount);
    }

    /// <summary>Once the level has its result, the plate on offer (or on its way in) leaves the tray.</summary>
    protected internal override void Update()
    {
        // A loss taken back (an undo, a continue) plays on: the next result clears the tray again.
        if (!GameManager.GameFinished) { cleared = false; return; }
        if (cleared) return;
        var plate = CurrentGearBox;
        if (plate == null && making) return;
        cleared = true;
        if (plate == null) return;
        if (!ResultPopup.LastResult) withheld = plate.currentGears.Select(g => g.id).ToList();
        CurrentGearBox = null;
        StopReposition();
        // Shrinks away on real time: the result may have stopped game time.
        plate.transform.TweenScale(0f, 0.2f).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => { if (Alive(plate)) GameObject.Destroy(plate.gameObject); });
    }

    /// <summary>Hands the plate on offer to the caller; the tray is empty afterwards.</summary>
    public GearBox TakeGearBox()
    {
        var plate = CurrentGearBox;
        CurrentGearBox = null;
        StopReposition();
        return plate;
    }

    /// <summary>Sends the plate on offer back to the serve point.</summary>
    public void RepositionGear()
    {
        var plate = CurrentGearBox;
        if (plate == null) return;
        // Asked again every physics step while a release cannot place the plate: let the first return finish.
        if (reposition != null && reposition.IsActive && reposition.Target == plate.transform) return;
        reposition = plate.transform.TweenLocalMove(System.Numerics.Vector3.Zero, RepositionTime);
    }

    /// <summary>Time of the refused plate's way back, with its shake.</summary>
    public const float RefuseTime = 0.25f;
    /// <summary>Sideways reach of the shake, in the tray's units.</summary>
    public const float RefuseShake = 0.22f;

    /// <summary>
    /// Sends back a plate the board could not take (a full column, or the wrong one in the tutorial), shaking
    /// it from side to side on the way (three swings that die out), so the player sees it was refused.
    /// </summary>
    public void RefuseGear()
    {
        var plate = CurrentGearBox;
        if (plate == null) return;
        if (reposition != null && reposition.IsActive && reposition.Target == plate.transform) return;
        var t = plate.transform;
        // Already home (asked again after the way back): nothing to show.
        if (t.localPosition.LengthSquared() < 1e-8f) return;
        var from = t.localPosition;
        // With reduced motion it only goes home; the column's "no" sign says why.
        float shake = CurrentGame.ReduceMotion ? 0f : RefuseShake;
        reposition = Tweens.To(() => 0f, u =>
        {
            // Home quickly, then the swings round it.
            float v = MathF.Min(1f, u / 0.4f), back = 1f - (1f - v) * (1f - v);
            float swing = shake * MathF.Sin(u * 3f * MathF.Tau) * (1f - u);
            t.localPosition = from * (1f - back) + new System.Numerics.Vector3(swing, 0f, 0f);
        }, 1f, RefuseTime, t).SetEase(Ease.Linear);
        RefusedCount++;
    }

    /// <summary>How many plates were sent back refused (tests read it).</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Stops a return under way, so that the plate follows the player's hand instead.</summary>
    public void StopReposition()
    {
        reposition?.Kill();
        reposition = null;
    }
}
