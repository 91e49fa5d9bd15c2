/*
 * Builds the ready-made tweens: each method wraps a property in a getter and a setter, hands them
 * with the end value to a tween type, and registers the result with the running engine at once.
 * Because the start value is captured only when the tween first advances past its delay, options
 * can still be chained onto the returned tween. Three private builders supply the blend, add and
 * distance functions for vectors, floats and rotations, which is what makes relative and
 * speed-based options work for them. The static kill and query calls go to the same engine.
 */
#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>Tween constructors for transforms and widgets. Every tween's target is what it moves.</summary>
public static class Tweens
{
    static ValueTween<Vector3> V3(object target, Func<Vector3> g, Action<Vector3> s, Vector3 end, float d) =>
        Reg(new ValueTween<Vector3>(target, g, s, end, d, Vector3.Lerp, (a, b) => a + b, Vector3.Distance));

    /// <summary>
    /// The blend is not clamped, so overshooting eases can pass the end: from 0 to 10 at factor 1.1
    /// gives 11.
    /// </summary>
    static ValueTween<float> F(object? target, Func<float> g, Action<float> s, float end, float d) =>
        Reg(new ValueTween<float>(target, g, s, end, d, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => MathF.Abs(b - a)));

    /// <summary>
    /// A relative turn is b * a, which applies the start rotation first and then the added one,
    /// about the axes of the space the property is in. Distance is in degrees, so speeds are
    /// degrees per second.
    /// </summary>
    static ValueTween<Quaternion> Q(object target, Func<Quaternion> g, Action<Quaternion> s, Quaternion end, float d) =>
        Reg(new ValueTween<Quaternion>(target, g, s, end, d, SlerpUnclamped, (a, b) => b * a, QuatAngle));

    static T Reg<T>(T t) where T : Tween { t.Register(); return t; }

    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation; flipping the sign picks the shorter
        // arc, so a 270 degree turn becomes 90 degrees the other way.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
        // Overshooting easings extrapolate along the same arc.
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        // Delta is the turn from a to b, taken apart into axis and angle so the angle can be
        // scaled: 90 degrees at t 1.1 becomes 99.
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        // Equal rotations leave no axis to normalize.
        if (axis.LengthSquared() < 1e-12f) return a;
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
    }

    /// <summary>
    /// The absolute dot measures the shorter way, so the result lies in 0..180. For a 90 degree
    /// turn the dot is about 0.707, whose arc cosine of 45 degrees is doubled.
    /// </summary>
    static float QuatAngle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    // Positions
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        V3(t, () => t.position, v => t.position = v, end, duration);
    /// <summary>
    /// The setter reads the position afresh and replaces one component, so tweens on other axes, or
    /// other code moving them, can run at the same time.
    /// </summary>
    public static ValueTween<float> TweenMoveX(this Transform t, float end, float duration) =>
        F(t, () => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, end, duration);
    public static ValueTween<float> TweenMoveY(this Transform t, float end, float duration) =>
        F(t, () => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, end, duration);
    public static ValueTween<float> TweenMoveZ(this Transform t, float end, float duration) =>
        F(t, () => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, end, duration);
    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        V3(t, () => t.localPosition, v => t.localPosition = v, end, duration);
    public static ValueTween<float> TweenLocalMoveX(this Transform t, float end, float duration) =>
        F(t, () => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, end, duration);
    public static ValueTween<float> TweenLocalMoveY(this Transform t, float end, float duration) =>
        F(t, () => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, end, duration);

    // Scale
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        V3(t, () => t.localScale, v => t.localScale = v, end, duration);
    /// <summary>
    /// Scales all three axes to the same value.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float end, float duration) =>
        TweenScale(t, new Vector3(end), duration);

    // Rotation (shortest way)
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 endEuler, float duration) =>
        Q(t, () => t.rotation, v => t.rotation = v, MathUtil.FromEuler(endEuler), duration);
    /// <summary>
    /// The angles become a quaternion before the tween runs, so full turns are lost: an end of 360
    /// from zero does not turn at all.
    /// </summary>
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Q(t, () => t.localRotation, v => t.localRotation = v, MathUtil.FromEuler(endEuler), duration);
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Quaternion end, float duration) =>
        Q(t, () => t.localRotation, v => t.localRotation = v, end, duration);

    // Jumps
    public static JumpTween TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        Reg(new JumpTween(t, () => t.position, v => t.position = v, end, power, jumps, duration));
    /// <summary>The arc rises along the parent's local Y axis.</summary>
    public static JumpTween TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        Reg(new JumpTween(t, () => t.localPosition, v => t.localPosition = v, end, power, jumps, duration));

    // Shakes
    public static ShakeTween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Reg(new ShakeTween(t, () => t.localPosition, v => t.localPosition = v, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut));
    /// <summary>
    /// Shakes the local Euler angles, so strength is in degrees, with the same value for all three
    /// axes.
    /// </summary>
    public static ShakeTween TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Reg(new ShakeTween(t, () => t.localEulerAngles, v => t.localEulerAngles = v, duration, new Vector3(strength), vibrato, randomness, false, fadeOut));

    // Colour and opacity
    public static ValueTween<float> TweenFade(this IHasColor g, float alpha, float duration) =>
        F(g, () => g.color.a, v => g.color = g.color.WithAlpha(v), alpha, duration);
    /// <summary>
    /// Has no add or distance function, so a relative setting is ignored and a speed-based one
    /// finishes at once.
    /// </summary>
    public static ValueTween<Color> TweenColor(this IHasColor g, Color end, float duration) =>
        Reg(new ValueTween<Color>(g, () => g.color, v => g.color = v, end, duration, Color.Lerp));

    /// <summary>A float tween through any getter and setter.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        F(target, getter, setter, end, duration);

    public static int KillAll(bool complete = false) => Engine.Required.Tweens.KillAll(complete);
    /// <summary>
    /// A tween made through To without a target cannot be reached here; it has to be killed through
    /// its own reference or KillAll.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Engine.Required.Tweens.Kill(target, complete);
    public static bool IsTweening(object target) => Engine.Required.Tweens.IsTweening(target);
}

public interface IHasColor
{
    /// <summary>
    /// TweenFade reads this back each frame and changes only the alpha, so the getter has to return
    /// what was last set for other colour changes to survive a fade.
    /// </summary>
    Color color { get; set; }
}
