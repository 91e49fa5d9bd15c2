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

    double firstFrameMs = -1;
    double restedSeconds;

    /// <summary>Real time spent at rest, neither stepping nor drawing.</summary>
    public void Rested(double seconds) => restedSeconds += seconds;

    /// <summary>Notes the time from the process's start to the end of the first drawn frame.</summary>
    public void FirstFrameDrawn()
    {
        if (firstFrameMs < 0)
            firstFrameMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// The longest frame of the first <paramref name="seconds"/> of play, leaving out the very first, and the most
    /// work (update and drawing) of any of those frames: what the frame waited on besides our work is the
    /// presentation of the drawn picture.
    /// </summary>
    public (double frame, double work) WorstEarlyFrame(double seconds = 5)
    {
        // A frame's time is taken when the next one starts: entry i holds the length of frame i - 1.
        double worst = 0, mostWork = 0, elapsed = 0;
        for (int i = 1; i < n && elapsed < seconds * 1000; i++)
        {
            if (i >= 2) worst = Math.Max(worst, frame[i]);
            mostWork = Math.Max(mostWork, work[i]);
            elapsed += frame[i];
        }
        return (worst, mostWork);
    }

    public string Report()
    {
        // The first frames load the scene and warm up the shaders; they are not play.
        int skip = Math.Min(n / 10, 30);
        var f = Summary(frame, n, skip); var w = Summary(work, n, skip); var u = Summary(update, n, skip);
        var early = WorstEarlyFrame();
        return FormattableString.Invariant(
            $"first frame {firstFrameMs:0} ms after start; in the first 5 s after it, longest frame {early.frame:0.00} ms, most work in a frame {early.work:0.00} ms; frames drawn: {n}; frame time median {f.median:0.00} ms, 99th percentile {f.p99:0.00} ms; work per frame (update and drawing) median {w.median:0.00} ms, 99th percentile {w.p99:0.00} ms; game update median {u.median:0.000} ms, 99th percentile {u.p99:0.000} ms; garbage collections {GC.CollectionCount(0)} (gen 0), {GC.CollectionCount(2)} (gen 2); at most {maxDraws} lit draw calls and {maxVertices} vertices in a frame; at rest (nothing drawn) {restedSeconds:0.0} s");
    }
}
