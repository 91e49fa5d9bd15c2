using System.Numerics;
using GearSort.Platform;
using GearSort.Views;

namespace GearSort;

/// <summary>A plate: up to six gears, one per slot.</summary>
public partial class GearBox : Component, ISlotsView, IAnimating
{
    public const int Capacity = 6;

    public bool isMoving;
    public List<GearNode> gearTransform = new();
    public Prefab<Gear> gearPrefab;
    public List<Gear> currentGears = new();
    public bool isActivated;
    public bool frenzy;
    float spinSpeedY = 75f;
    float spinSpeedYFrenzy = 150f;
    public List<ParticleEffect> sparks = new();
    float currentSpinSpeed;
    public GameObject trail;
    public ParticleEffect Sparks;
    public bool first;
    Tween MoveTween;

    public float CurrentSpinSpeed => currentSpinSpeed;

    // Gears sit in slot order, so the first currentGears.Count slots are the filled ones.
    int ISlotsView.SlotCount => gearTransform.Count;
    int ISlotsView.FilledSlots => currentGears.Count;
    Transform ISlotsView.Slot(int index) => gearTransform[index].transform;

    static GlobalConfig Config => GameManager.Instance.config;

    /// <summary>Prepares a random plate for the tray.</summary>
    public void Init()
    {
        if (trail != null) trail.SetActive(false);
        first = true;
        GenerateGears();
        if (Config.alwaysTurn) ToggleTurning(true);
    }

    /// <summary>Fills the plate at random from the current level's rules.</summary>
    public void GenerateGears()
    {
        var conf = GameManager.Instance.CurrentLevelConf;
        int n = Rng.RangeInclusive(1, conf.MaxCakeCountPerPlate);
        bool single = Rng.RangeInclusive(0, 99) < conf.UniqueColorProb;
        int k = conf.AvailableColors.Count;
        int firstIndex = -1;
        for (int i = 0; i < n; i++)
        {
            int d = Rng.RangeInclusive(0, k - 1);
            if (firstIndex < 0) firstIndex = d;
            int index = single ? firstIndex : d;
            AddGear(conf.AvailableColors[index]);
        }
        PutAllGearsInPlace();
    }

    /// <summary>Fills the plate from preset colour runs, in list order.</summary>
    public void GeneratPresettedPlate(GameManager.PresetPlate plate)
    {
        if (plate.Entry != null)
            foreach (var e in plate.Entry)
            {
                if (e.ColorAmount <= 0) continue;
                for (int i = 0; i < e.ColorAmount; i++) AddGear(e.ColorID);
            }
        PutAllGearsInPlace();
    }

    void AddGear(int colorId)
    {
        var gear = GameObject.Instantiate(gearPrefab, transform.position, Quaternion.Identity);
        gear.Init(colorId);
        currentGears.Add(gear);
    }

    /// <summary>Moves every gear into its slot, then checks whether the plate is empty or complete.</summary>
    public void PutAllGearsInPlace()
    {
        for (int i = 0; i < currentGears.Count; i++)
        {
            var g = currentGears[i].transform;
            g.SetParent(gearTransform[i].transform, true);
            g.TweenLocalMove(Vector3.Zero, 0.3f);
            g.localRotation = Quaternion.Identity;
        }
        CheckGearBoxEmptyOrFull();
    }

    /// <summary>(colour, count) for every colour present, by ascending colour.</summary>
    public List<(int colorId, int count)> GetColorIDs()
    {
        var result = new List<(int, int)>();
        int colours = Config.colors.Count;
        for (int c = 0; c < colours; c++)
        {
            int count = 0;
            foreach (var g in currentGears) if (g.id == c) count++;
            if (count > 0) result.Add((c, count));
        }
        return result;
    }

    public int GetEmptySpaceCount() => Capacity - currentGears.Count;

    /// <summary>The drop move onto a cell; it ends by asking the board to resolve around the cell.</summary>
    public void Move(Vector3 pos, float time, Vector2 gridPos)
    {
        if (isMoving) MoveTween?.Kill();
        StartCoroutine(MoveSequence(pos, time, gridPos));
    }

    System.Collections.IEnumerator MoveSequence(Vector3 pos, float time, Vector2 gridPos)
    {
        var p = transform.position;
        transform.position = new Vector3(pos.X, p.Y, p.Z);
        // The ribbon behind a dropped plate is only a flourish: none with reduced motion.
        if (first && trail != null && !CurrentGame.ReduceMotion) trail.SetActive(true);
        first = false;
        isMoving = true;
        var wp = transform.position;
        MoveStart(new Vector3(0f, wp.Y - pos.Y, wp.Z - pos.Z), 0.000001f, 0.02f);
        MoveTween = transform.TweenMove(pos, time).SetEase(Config.FallingEase);
        GameManager.Instance.SetMoving(time + 0.01f);
        yield return new WaitForSeconds(time / 10f * 3f);
        if (trail != null) trail.SetActive(false);
        MoveEndAnimation();
        yield return new WaitForSeconds(time / 10f * 7f);
        isMoving = false;
        GameManager.Instance.Sort(gridPos);
    }

    /// <summary>A plain move, used by the tray to bring a plate to its serve point.</summary>
    public void MoveTo(Vector3 pos, float time, Ease ease)
    {
        if (Sparks != null && currentGears.Count > 0) Sparks.material = Config.GetColorById(currentGears[0].id);
        transform.TweenMove(pos, time).SetEase(ease);
    }

    public void MoveStart(Vector3 direction, float magnitude, float time)
    {
        foreach (var g in currentGears.ToArray()) g.Wiggler?.MoveStart(direction, magnitude, time);
    }

    public void MoveEnd()
    {
        foreach (var g in currentGears.ToArray()) g.Wiggler?.MoveEnd();
    }

    public void MoveEndAnimation()
    {
        foreach (var g in currentGears.ToArray()) g.Wiggler?.MoveEndAnimation();
    }

    public void WiggleAllJellies()
    {
        foreach (var g in currentGears.ToArray()) g.Wiggler?.Wiggle();
    }

    public void ToggleTurning(bool toggle)
    {
        foreach (var n in gearTransform) n.isActivated = Config.alwaysTurn || toggle;
    }

    /// <summary>A plate spinning on its way out turns every step.</summary>
    public bool Animating => isActivated && (currentSpinSpeed != 0f || (frenzy ? spinSpeedYFrenzy : spinSpeedY) != 0f);

    /// <summary>Spin about the plate's own vertical axis while activated; the speed eases in frame by frame.</summary>
    protected internal override void Update()
    {
        if (!isActivated) return;
        float target = frenzy ? spinSpeedYFrenzy : spinSpeedY;
        currentSpinSpeed += (target - currentSpinSpeed) * Math.Clamp(Config.spinLerpTime, 0f, 1f);
        transform.Rotate(0f, currentSpinSpeed * Time.deltaTime, 0f);
    }
}
