using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GearSort.Desktop;

/// <summary>
/// Where the start-up's time goes, from the process's start to the first frame drawn: the runtime before our
/// first line, the command line, the content, the rest of the setting up, the window, the level's scene and the
/// first frame. <c>--stats</c> prints it.
/// </summary>
public sealed class StartupTimes
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double runtimeMs;
    readonly List<(string name, double atMs)> marks = new();

    public StartupTimes()
    {
        // The process's start as the system counts it; our own clock begins at our first line.
        using var self = Process.GetCurrentProcess();
        runtimeMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Marks the end of a part of the start-up; a part marked again keeps its first time.</summary>
    public void Mark(string part)
    {
        foreach (var (name, _) in marks) if (name == part) return;
        marks.Add((part, clock.Elapsed.TotalMilliseconds));
    }

    /// <summary>From the process's start to the end of the last part marked.</summary>
    public double TotalMs => runtimeMs + (marks.Count > 0 ? marks[^1].atMs : 0);

    public string Report()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"start-up {TotalMs:0} ms: runtime {runtimeMs:0}");
        double last = 0;
        foreach (var (name, at) in marks)
        {
            sb.Append(CultureInfo.InvariantCulture, $", {name} {at - last:0}");
            last = at;
        }
        return sb.Append(" ms").ToString();
    }
}
