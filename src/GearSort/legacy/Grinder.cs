/*
 * Slides a blade between the two ends of a shaft and spins up to two gears in opposite directions.
 * Start works out the ends once from the shaft's position, length and angle, then begins an
 * endless tween on movable. Update turns the gears separately, so Stop halts the blade but not
 * them.
 */
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Legacy;

/// <summary>A grinder: its blade slides back and forth along the shaft while two gears spin.</summary>
public class Grinder : Component, IAnimating
{
    public float speed = 1f;
    public Transform movable;
    public List<Transform> gears = new();
    public Transform shaft;
    public GameObject particle;

    public Vector3 StartPoint { get; private set; }
    public Vector3 EndPoint { get; private set; }
    public bool Horizontal { get; private set; }

    protected internal override void Start()
    {
        var p = shaft.position;
        float length = shaft.localScale.Y;
        // Whole degrees about the depth axis; only a quarter turn lays the shaft down.
        float angle = MathF.Round(shaft.eulerAngles.Z, MidpointRounding.ToEven);
        Horizontal = MathF.Abs(angle) == 90f;
        // Each end stops half a unit short of the shaft's tip: a length of 4 gives a reach of 1.5,
        // so the blade travels 3.
        float reach = length / 2f - 0.5f;
        if (Horizontal)
        {
            StartPoint = new Vector3(p.X + reach, p.Y, p.Z);
            EndPoint = new Vector3(p.X - reach, p.Y, p.Z);
        }
        else
        {
            StartPoint = new Vector3(p.X, p.Y + reach, p.Z);
            EndPoint = new Vector3(p.X, p.Y - reach, p.Z);
        }
        movable.position = StartPoint;
        // Speed based, so a longer shaft takes longer to cross rather than moving the blade
        // faster.
        movable.TweenMove(EndPoint, speed).SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Its gears turn all the time.</summary>
    public bool Animating => gears.Count > 0;

    protected internal override void Update()
    {
        float step = 100f * Time.deltaTime;
        if (gears.Count > 0 && gears[0] != null) gears[0].Rotate(step, 0f, 0f);
        if (gears.Count > 1 && gears[1] != null) gears[1].Rotate(-step, 0f, 0f);
    }

    public void Stop()
    {
        if (particle != null) particle.SetActive(true);
        Tweens.Kill(movable);
    }

    protected internal override void OnDestroy()
    {
        // The tween loops without end, so it has to be killed here.
        if (movable != null) Tweens.Kill(movable);
    }
}
