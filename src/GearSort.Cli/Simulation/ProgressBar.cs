using System.Diagnostics;
using Spectre.Console;

namespace GearSort.Cli.Simulation;

/// <summary>
/// A progress bar on standard error for runs that take a while. On a terminal it is a live bar of the console
/// library (games done, elapsed and remaining time); written to a file or a pipe it prints a line every tenth
/// of the way, so logs stay readable, and nothing for runs that end within the first second.
/// </summary>
// Its two signals live as long as the drawing thread that waits on them; a run has one bar and ends with it.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the drawing thread owns the signals until the process ends")]
public sealed class ProgressBar
{
    readonly TextWriter writer;
    readonly int total;
    readonly bool redraw;
    readonly Stopwatch clock = Stopwatch.StartNew();
    const double FirstAfterSeconds = 1;
    int lastTenth;
    int done;

    // The live display runs on a thread of its own until Finish, as the console library's display wants the
    // whole work inside one call.
    Thread live;
    ProgressTask task;
    readonly ManualResetEventSlim started = new(), finished = new();

    public ProgressBar(TextWriter writer, int total, bool redraw)
    {
        this.writer = writer;
        this.total = Math.Max(1, total);
        this.redraw = redraw;
        if (redraw) StartLive();
    }

    void StartLive()
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Interactive = InteractionSupport.Yes,
        });
        live = new Thread(() =>
        {
            try
            {
                console.Progress()
                    .AutoClear(false)
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                        new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(ctx =>
                    {
                        task = ctx.AddTask(Describe(0), maxValue: total);
                        started.Set();
                        finished.Wait();
                        task.Value = Math.Min(done, total);
                        task.Description = Describe(done);
                        ctx.Refresh();
                    });
            }
            finally { started.Set(); }
        }) { IsBackground = true, Name = "progress" };
        live.Start();
        started.Wait();
    }

    string Describe(int n) => $"{n}/{total} games";

    public void Advance(int n = 1)
    {
        int now = Interlocked.Add(ref done, n);
        if (redraw)
        {
            var t = task;
            if (t == null) return;
            t.Increment(n);
            t.Description = Describe(now);
            return;
        }
        if (clock.Elapsed.TotalSeconds < FirstAfterSeconds) return;
        int tenth = now * 10 / total;
        if (tenth == lastTenth) return;
        lastTenth = tenth;
        writer.WriteLine(Line(clock.Elapsed.TotalSeconds, now));
    }

    public void Finish()
    {
        if (live == null) return;
        finished.Set();
        live.Join();
        live = null;
    }

    string Line(double seconds, int n)
    {
        const int Width = 30;
        int filled = (int)((long)n * Width / total);
        string left = n >= total || n == 0 ? "" : $", about {Duration(seconds * (total - n) / n)} left";
        return $"[{new string('#', filled)}{new string('.', Width - filled)}] {n}/{total} games, {Duration(seconds)}{left}  ";
    }

    static string Duration(double s) => s >= 60 ? $"{(int)(s / 60)}m{(int)(s % 60):00}s" : $"{s:0}s";
}
