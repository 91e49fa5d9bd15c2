namespace GearSort.Desktop;

/// <summary>Frame times kept without allocating while the game runs; summarised at exit.</summary>
public sealed class FrameStats
{
    readonly float[] frame, work, update;
    int n;
    public int Count => n;

    public FrameStats(int capacity = 60 * 60 * 30) { frame = new float[capacity]; work = new float[capacity]; update = new float[capacity]; }

    int maxDraws, maxVertices;

    /// <summary>The lit batch of a frame: its draw calls and vertices; the most of any frame is reported.</summary>
    public void Geometry(int draws, int vertices)
    {
        maxDraws = Math.Max(maxDraws, draws);
        maxVertices = Math.Max(maxVertices, vertices);
    }

    public void Add(double frameMs, double workMs, double updateMs)
    {
        if (n >= frame.Length) return;
        frame[n] = (float)frameMs; work[n] = (float)workMs; update[n] = (float)updateMs; n++;
    }

    static (double median, double p99) Summary(float[] a, int n, int skip)
    {
        int m = n - skip;
        if (m <= 0) return (0, 0);
        var s = new float[m];
        Array.Copy(a, skip, s, 0, m);
        Array.Sort(s);
        return (s[m / 2], s[Math.Min(m - 1, (int)Math.Ceiling(m * 0.99) - 1)]);
    }

    public string Report()
    {
        // The first frames load the scene and warm up the shaders; they are not play.
        int skip = Math.Min(n / 10, 30);
        var f = Summary(frame, n, skip); var w = Summary(work, n, skip); var u = Summary(update, n, skip);
        return FormattableString.Invariant(
            $"frames drawn: {n}; frame time median {f.median:0.00} ms, 99th percentile {f.p99:0.00} ms; work per frame (update and drawing) median {w.median:0.00} ms, 99th percentile {w.p99:0.00} ms; game update median {u.median:0.000} ms, 99th percentile {u.p99:0.000} ms; garbage collections {GC.CollectionCount(0)} (gen 0), {GC.CollectionCount(2)} (gen 2); at most {maxDraws} lit draw calls and {maxVertices} vertices in a frame");
    }
}
