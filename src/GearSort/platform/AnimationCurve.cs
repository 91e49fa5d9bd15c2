/*
 * Evaluates a keyframed curve by finding the two keys around a time and blending their values and
 * tangents. Times outside the keys give the nearest end value, and an empty curve gives 0.
 */
#nullable enable
namespace GearSort.Platform;

public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A curve of value over time through keyframes, joined by cubic Hermite segments.</summary>
public sealed class AnimationCurve
{
    public readonly List<Keyframe> keys = new();

    public AnimationCurve() { }
    /// <summary>
    /// Evaluate relies on ascending times; keys added to the list later are not sorted.
    /// </summary>
    public AnimationCurve(params Keyframe[] k) { keys.AddRange(k); keys.Sort((a, b) => a.time.CompareTo(b.time)); }

    public static AnimationCurve Linear01() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0f;
        if (keys.Count == 1 || t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;
        int i = 0;
        while (i < keys.Count - 2 && t > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt scales them to the segment. Linear01 at 0.25
        // sums 0.140625 + 0.15625 - 0.046875 = 0.25.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
