using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GearSort.Desktop;

/// <summary>
/// Where the start-up's time goes, from the process's start to the first frame drawn: the runtime before our
/// first line, then each part on the window's thread (the command line, the save, the window, the renderer, the
/// first frame...), and beside them the parts made on the set-up thread while the window opens (the content,
/// the world, the level's scene). <c>--stats</c> prints it.
/// </summary>
public sealed class StartupTimes
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double runtimeMs;
    readonly List<(string name, double atMs)> marks = new();
    readonly List<(string name, double ms)> beside = new();
    readonly Lock gate = new();
    double besideFrom = -1, besideLast;

    public StartupTimes()
    {
        // The process's start as the system counts it; our own clock begins at our first line.
        using var self = Process.GetCurrentProcess();
        runtimeMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Marks the end of a part of the start-up on the window's thread; a part marked again keeps its first time.</summary>
    public void Mark(string part)
    {
        lock (gate)
        {
            foreach (var (name, _) in marks) if (name == part) return;
            marks.Add((part, clock.Elapsed.TotalMilliseconds));
        }
    }

    /// <summary>Marks the end of a part done on another thread, timed by that thread's own watch from its start.</summary>
    public void Beside(string part, Stopwatch since)
    {
        double now = since.Elapsed.TotalMilliseconds;
        lock (gate)
        {
            if (besideFrom < 0) besideFrom = clock.Elapsed.TotalMilliseconds - now;
            beside.Add((part, now - besideLast));
            besideLast = now;
        }
    }

    /// <summary>From the process's start to the end of the last part marked on the window's thread.</summary>
    public double TotalMs
    {
        get { lock (gate) return runtimeMs + (marks.Count > 0 ? marks[^1].atMs : 0); }
    }

    public string Report()
    {
        var sb = new StringBuilder();
        lock (gate)
        {
            sb.Append(CultureInfo.InvariantCulture, $"start-up {runtimeMs + (marks.Count > 0 ? marks[^1].atMs : 0):0} ms: runtime {runtimeMs:0}");
            double last = 0;
            foreach (var (name, at) in marks)
            {
                sb.Append(CultureInfo.InvariantCulture, $", {name} {at - last:0}");
                last = at;
            }
            sb.Append(" ms");
            if (beside.Count > 0)
            {
                sb.Append(CultureInfo.InvariantCulture, $"; beside them from {besideFrom:0} ms on: ");
                sb.Append(string.Join(", ", beside.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.name} {b.ms:0}"))));
                sb.Append(" ms");
            }
        }
        return sb.ToString();
    }
}
