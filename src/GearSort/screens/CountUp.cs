using GearSort.Platform;

namespace GearSort;

/// <summary>Counts a label from one whole number to another over a time, in real time (popups run while the game stands still).</summary>
public sealed class CountUp : Component, IAnimating
{
    public Text label;
    public int from;
    public int target;
    public float duration = 0.6f;
    float elapsed;

    public int Shown { get; private set; }
    public bool Done => elapsed >= duration;
    public bool Animating => !Done;

    public static CountUp Run(Text label, int target, float duration) => Run(label, 0, target, duration);

    public static CountUp Run(Text label, int from, int target, float duration)
    {
        if (label == null) return null;
        var old = label.gameObject.GetComponent<CountUp>();
        if (old != null) GameObject.Destroy(old);
        var c = label.gameObject.AddComponent<CountUp>();
        c.label = label; c.from = from; c.target = target; c.duration = duration;
        c.Show(from);
        return c;
    }

    protected internal override void Update()
    {
        if (Done) return;
        elapsed += Time.unscaledDeltaTime;
        float u = Math.Clamp(elapsed / Math.Max(1e-4f, duration), 0f, 1f);
        // Quick at first, easing into the final figure.
        Show((int)Math.Round(from + ((double)target - from) * (1f - (1f - u) * (1f - u))));
    }

    void Show(int value)
    {
        Shown = value;
        if (label != null) label.text = value.ToString();
    }
}
