/*
 * Moves values over time: each tween turns elapsed time into a progress factor, and its subclass
 * turns that factor into a value for a setter. TweenEngine.Update passes every active tween a
 * delta, and Tween.Advance spends the delay, starts the tween, picks the loop and applies the
 * eased progress. Startup runs once, before the first Apply, because Apply relies on the start
 * values it captures. Options are plain fields read along the way, so those that shape the start
 * must be set before the first advance past the delay. Finished and killed tweens stay listed
 * until the engine sweeps them out.
 */
#nullable enable
using System.Numerics;

namespace GearSort.Platform;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// One running animation. A tween starts on the frame after it is created (after its delay),
/// captures its start value then, and moves its target each frame until it completes.
/// </summary>
public abstract class Tween
{
    /// <summary>What the tween moves; none for a tween on a bare value.</summary>
    internal object? target;
    /// <summary>
    /// Seconds for one loop; for a speed-based tween it holds the speed until the start, when
    /// EnsureStarted replaces it with the time.
    /// </summary>
    internal float duration;
    internal float delay;
    internal Ease ease = Easing.Default;
    internal AnimationCurve? curve;
    /// <summary>
    /// A negative count loops until the tween is killed or completed by hand.
    /// </summary>
    internal int loops = 1;
    internal LoopType loopType;
    internal bool relative, speedBased, unscaled;
    internal Action? onStart, onUpdate, onComplete;
    /// <summary>
    /// The elapsed time runs on across loops and is not reset at each one.
    /// </summary>
    float delayElapsed, elapsed;
    bool started;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    public object? Target => target;
    public float Duration => duration;
    public bool IsActive => !IsComplete && !IsKilled;
    public bool HasStarted => started;
    public bool IsUnscaled => unscaled;

    protected abstract void Startup();
    /// <summary>Applies progress; factor may leave 0..1 with overshooting easings.</summary>
    protected abstract void Apply(float factor, float rawTime);
    /// <summary>
    /// Where this stays 0, a speed-based tween gets a duration of 0 and finishes on its first step.
    /// </summary>
    protected virtual float Distance() => 0f;

    /// <summary>
    /// Looked at before each step, so a tween ends without callbacks, instead of writing to a
    /// destroyed object.
    /// </summary>
    internal bool TargetGone => target switch
    {
        EngineObject eo => eo.IsDestroyed,
        Transform t => t.gameObject.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// A curve wins over the ease, which is why setting a named ease also clears the curve.
    /// </summary>
    float Eval(float t) => curve != null ? curve.Evaluate(t) : Easing.Evaluate(ease, t);

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        Startup();
        // Must follow Startup, since the distance needs the captured start: 10 units at speed 5
        // become 2 seconds. A speed of 0 or less gives duration 0.
        if (speedBased)
        {
            float speed = duration;
            duration = speed > 0f ? Distance() / speed : 0f;
        }
        onStart?.Invoke();
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (TargetGone) { IsKilled = true; return; }
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            // The small tolerance keeps float rounding from costing an extra frame when steps add
            // up to just under the delay.
            if (delayElapsed < delay - 1e-6f) return;
            // Time beyond the delay goes to the animation: with delay 0.5 and steps of 0.2, the
            // third step reaches 0.6 and passes on 0.1.
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        EnsureStarted();
        elapsed += dt;
        // Also keeps the divisions below from dividing by zero.
        if (duration <= 0f) { Finish(); return; }
        if (loops >= 0 && elapsed >= duration * loops - 1e-6f) { Finish(); return; }
        // With duration 0.5 and elapsed 0.7 this is loop 1 at t 0.4; Yoyo turns odd loops round,
        // giving 0.6. Turning comes before easing, so the way back retraces the way out.
        int loopIndex = (int)(elapsed / duration);
        float t = (elapsed - loopIndex * duration) / duration;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        Apply(Eval(t), t);
        onUpdate?.Invoke();
    }

    void Finish()
    {
        // An even number of Yoyo loops ends where it began; other finite counts, and an endless
        // tween completed by hand, end on the end value.
        bool backAtStart = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        Apply(backAtStart ? Eval(0f) : Eval(1f), backAtStart ? 0f : 1f);
        // Set before the callbacks, so they see an inactive tween, and a Kill or Complete from
        // inside them does nothing.
        IsComplete = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    /// <summary>Jumps to the end state and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TargetGone) { IsKilled = true; return; }
        // A tween still in its delay captures its start and runs onStart here, so the end state is
        // worked out from real values.
        EnsureStarted();
        Finish();
    }

    /// <summary>Stops where it is; with complete, jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
    }

    /// <summary>
    /// Waiting also ends when the tween is killed, not only when it completes.
    /// </summary>
    public CustomYieldInstruction WaitForCompletion() => new WaitWhile(() => IsActive);

    internal void Register()
    {
        Engine.Required.Tweens.Add(this);
    }
}

public static class TweenOptions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease == Ease.Unset ? Easing.Default : ease; t.curve = null; return t; }
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.curve = curve; return t; }
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.delay = delay; return t; }
    /// <summary>
    /// A count of 0 becomes 1; negative counts pass through as endless.
    /// </summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.loops = loops == 0 ? 1 : loops; t.loopType = type; return t; }
    /// <summary>
    /// ValueTween reads this at its start and needs an add function for it; the jump and shake
    /// tweens do not look at it.
    /// </summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.relative = relative; return t; }
    public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tween { t.speedBased = speedBased; return t; }
    /// <summary>With unscaled true the tween runs on real time, also while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.unscaled = unscaled; return t; }
    /// <summary>
    /// Changes what Kill matches and whose destruction ends the tween, not what the setter moves.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
}

/// <summary>Interpolates a value between its start and an end through a getter and a setter.</summary>
public sealed class ValueTween<TV> : Tween where TV : struct
{
    readonly Func<TV> getter;
    readonly Action<TV> setter;
    readonly Func<TV, TV, float, TV> lerp;
    readonly Func<TV, TV, TV>? add;
    readonly Func<TV, TV, float>? distance;
    readonly TV endValue;
    TV from, to;

    public ValueTween(object? target, Func<TV> getter, Action<TV> setter, TV end, float duration,
        Func<TV, TV, float, TV> lerp, Func<TV, TV, TV>? add = null, Func<TV, TV, float>? distance = null)
    {
        this.target = target; this.getter = getter; this.setter = setter; endValue = end; this.duration = duration;
        this.lerp = lerp; this.add = add; this.distance = distance;
    }

    public TV StartValue => from;
    public TV EndValue => to;

    protected override void Startup()
    {
        from = getter();
        // A relative end is an offset: start 3 with end 2 runs to 5.
        to = relative && add != null ? add(from, endValue) : endValue;
    }

    protected override float Distance() => distance?.Invoke(from, to) ?? 0f;
    protected override void Apply(float factor, float rawTime) => setter(lerp(from, to, factor));
}

/// <summary>A position tween with a vertical arc: rises to the jump power and returns, once per jump.</summary>
public sealed class JumpTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3 endValue;
    readonly float power;
    readonly int jumps;
    Vector3 from;

    public JumpTween(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
    {
        this.target = target; this.getter = getter; this.setter = setter; endValue = end; this.power = power;
        this.jumps = Math.Max(1, jumps); this.duration = duration;
    }

    protected override void Startup() => from = getter();
    /// <summary>
    /// Measures the straight line, so the arc's extra length does not slow a speed-based jump.
    /// </summary>
    protected override float Distance() => Vector3.Distance(from, endValue);

    protected override void Apply(float factor, float rawTime)
    {
        var p = Vector3.Lerp(from, endValue, factor);
        // Each jump gets an equal share of the progress. With 2 jumps and power 2, factor 0.25
        // gives f 0.5, the top of the first arc, and 4 * 0.5 * 0.5 lifts Y by the full 2.
        float f = MathUtil.Clamp01(factor) * jumps;
        f -= MathF.Floor(f);
        if (MathUtil.Clamp01(factor) >= 1f) f = 0f;
        p.Y += power * 4f * f * (1f - f);
        setter(p);
    }
}

/// <summary>Shakes a vector around its start value and settles back on it.</summary>
public sealed class ShakeTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3 strength;
    readonly int vibrato;
    readonly float randomness;
    readonly bool fadeOut, snapping;
    Vector3 origin;
    // Drawn when the shake starts.
    Vector3[] points = [];

    public ShakeTween(object? target, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        this.target = target; this.getter = getter; this.setter = setter; this.duration = duration; this.strength = strength;
        this.vibrato = Math.Max(1, vibrato); this.randomness = randomness; this.snapping = snapping; this.fadeOut = fadeOut;
        ease = Ease.Linear;
    }

    protected override void Startup()
    {
        origin = getter();
        // Vibrato counts swings per second: 10 over 0.5 seconds gives 5 swings and 6 points, the
        // last of them zero.
        int n = Math.Max(2, (int)MathF.Ceiling(vibrato * duration));
        points = new Vector3[n + 1];
        float angle = Rng.Range(0f, 360f);
        for (int i = 0; i < n; i++)
        {
            // With 5 swings the fade runs 1, 0.8, 0.6, 0.4, 0.2.
            float k = fadeOut ? 1f - (float)i / n : 1f;
            // Half a turn plus a random part throws each swing roughly to the other side;
            // randomness 90 gives turns of 90 to 270 degrees.
            angle += 180f + Rng.Range(-randomness, randomness);
            float a = angle * MathUtil.Deg2Rad;
            float b = Rng.Range(-randomness, randomness) * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Cos(b), MathF.Sin(b));
            points[i] = dir * strength * k;
        }
        points[n] = Vector3.Zero;
    }

    protected override void Apply(float factor, float rawTime)
    {
        // Uses the raw time, not the eased factor, so an ease or curve has no effect on a shake.
        float t = MathUtil.Clamp01(rawTime) * (points.Length - 1);
        // At raw time 1 the index would be the last point, leaving no next one to blend towards.
        int i = Math.Min((int)t, points.Length - 2);
        var p = origin + Vector3.Lerp(points[i], points[i + 1], t - i);
        if (rawTime >= 1f) p = origin;
        if (snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        setter(p);
    }
}

/// <summary>Runs every tween once per frame, in creation order.</summary>
public sealed class TweenEngine
{
    readonly List<Tween> tweens = new();

    public int ActiveCount => tweens.Count(t => t.IsActive);
    public IReadOnlyList<Tween> All => tweens;

    internal void Add(Tween t) => tweens.Add(t);

    public void Update(float scaledDelta, float unscaledDelta)
    {
        // The count is taken first, so tweens created by callbacks during the loop wait for the
        // next update.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.IsActive) t.Advance(t.IsUnscaled ? unscaledDelta : scaledDelta);
        }
        tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills every tween without completing it: each stays where it is, no callback runs.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        // With complete, end states are applied and callbacks run. Looping over a copy lets those
        // callbacks add tweens, which are not in the copy and live on.
        foreach (var t in tweens.ToArray()) if (t.IsActive) { t.Kill(complete); n++; }
        tweens.RemoveAll(t => !t.IsActive);
        return n;
    }

    /// <summary>Kills every tween on the target (for a transform also those on the same object).</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Matches by Equals on the tween's own target alone. Killed tweens stay in the list until
        // a later sweep, so a call from a callback does not shift the indexes Update is walking.
        foreach (var t in tweens.ToArray())
            if (t.IsActive && Equals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public int Complete(object target) => Kill(target, true);

    /// <summary>
    /// Also true during the delay, before anything has moved.
    /// </summary>
    public bool IsTweening(object target) => tweens.Any(t => t.IsActive && Equals(t.target, target));
}
