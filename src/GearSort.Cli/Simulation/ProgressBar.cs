using System.Diagnostics;

namespace GearSort.Cli.Simulation;

/// <summary>
/// A progress bar on standard error for runs that take a while. On a terminal it redraws one line;
/// written to a file or a pipe it prints a line every tenth of the way, so logs stay readable.
/// Nothing is drawn for runs that end within the first second.
/// </summary>
public sealed class ProgressBar
{
    readonly TextWriter writer;
    readonly int total;
    readonly bool redraw;
    readonly Stopwatch clock = Stopwatch.StartNew();
    const int Width = 30;
    const double FirstAfterSeconds = 1, RedrawSeconds = 0.2;
    double lastDrawn = double.NegativeInfinity;
    int lastTenth;
    bool drawn;
    int done;

    public ProgressBar(TextWriter writer, int total, bool redraw)
    {
        this.writer = writer;
        this.total = Math.Max(1, total);
        this.redraw = redraw;
    }

    public void Advance(int n = 1)
    {
        done += n;
        double now = clock.Elapsed.TotalSeconds;
        if (now < FirstAfterSeconds) return;
        if (redraw)
        {
            if (now - lastDrawn < RedrawSeconds && done < total) return;
            lastDrawn = now;
            writer.Write("\r" + Line(now));
            writer.Flush();
            drawn = true;
        }
        else
        {
            int tenth = done * 10 / total;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            writer.WriteLine(Line(now));
            drawn = true;
        }
    }

    public void Finish()
    {
        if (drawn && redraw) { writer.WriteLine(); writer.Flush(); }
    }

    string Line(double seconds)
    {
        int filled = (int)((long)done * Width / total);
        string left = done >= total || done == 0 ? "" : $", about {Duration(seconds * (total - done) / done)} left";
        return $"[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} games, {Duration(seconds)}{left}  ";
    }

    static string Duration(double s) => s >= 60 ? $"{(int)(s / 60)}m{(int)(s % 60):00}s" : $"{s:0}s";
}
