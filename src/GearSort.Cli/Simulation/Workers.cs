using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GearSort.Cli.Simulation;

/// <summary>A run of consecutive games of one level with one bot.</summary>
public readonly record struct SimJob(int Level, string Bot, int RunSeed, int FirstGame, int Count)
{
    public string ToLine() => string.Join(' ', "job", Level, Bot, RunSeed, FirstGame, Count);

    public static SimJob Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 6 || p[0] != "job") throw new FormatException($"not a job: {line}");
        return new SimJob(int.Parse(p[1], CultureInfo.InvariantCulture), p[2], int.Parse(p[3], CultureInfo.InvariantCulture),
            int.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture));
    }

    /// <summary>Plays the job's games one after another in this process.</summary>
    public IEnumerable<GameOutcome> Play(Simulator sim)
    {
        var bot = Bots.ByName(Bot) ?? throw new FormatException($"no bot named {Bot}");
        for (int g = FirstGame; g < FirstGame + Count; g++)
            yield return PlayOne(sim, Level, bot, Simulator.GameSeed(RunSeed, Level, g), g);
    }

    /// <summary>One game; a failure of the game's code becomes the game's fault instead of ending the run.</summary>
    public static GameOutcome PlayOne(Simulator sim, int level, IBot bot, int seed, int game)
    {
        GameOutcome o;
        try { o = sim.Play(level, bot, seed); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            o = new GameOutcome { Level = level, Bot = bot.Name, Fault = $"the game failed: {e.GetType().Name}: {OneLine(e.Message)}" };
        }
        o.Game = game;
        return o;
    }

    internal static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');
}

/// <summary>The line a worker prints for each game it played, and its reading back.</summary>
public static class GameLine
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Format(GameOutcome o)
    {
        var sb = new StringBuilder("game");
        foreach (var f in new object[] { o.Level, o.Bot, o.Game, o.Won ? 1 : 0, o.Finished ? 1 : 0, o.MovesLeft, o.Drops, o.Completions })
            sb.Append('\t').Append(Convert.ToString(f, Inv));
        sb.Append('\t').Append(o.GameSeconds.ToString("R", Inv));
        sb.Append('\t').Append(o.Fault == null ? "" : SimJob.OneLine(o.Fault));
        sb.Append('\t');
        for (int i = 0; i < o.SearchMs.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(o.SearchMs[i].ToString("0.####", Inv));
        }
        return sb.ToString();
    }

    public static GameOutcome Parse(string line)
    {
        var p = line.Split('\t');
        if (p.Length != 12 || p[0] != "game") throw new FormatException($"not a game line: {line}");
        var o = new GameOutcome
        {
            Level = int.Parse(p[1], Inv),
            Bot = p[2],
            Game = int.Parse(p[3], Inv),
            Won = p[4] == "1",
            Finished = p[5] == "1",
            MovesLeft = int.Parse(p[6], Inv),
            Drops = int.Parse(p[7], Inv),
            Completions = int.Parse(p[8], Inv),
            GameSeconds = double.Parse(p[9], Inv),
            Fault = p[10].Length == 0 ? null : p[10],
        };
        if (p[11].Length > 0)
            foreach (var t in p[11].Split(',')) o.SearchMs.Add(double.Parse(t, Inv));
        return o;
    }
}

/// <summary>
/// Child processes of this tool that play jobs handed to them one at a time over their standard input
/// and answer with one line per game, then "done". The engine keeps its world in static state, so one
/// process plays one game at a time; processes are how the run uses the machine's cores. A worker
/// that is free takes the next job, so long levels do not leave the others idle.
/// </summary>
public static class WorkerPool
{
    public const string ServeFlag = "--serve";

    /// <summary>How to start this tool again: the program and the arguments before the command's own.</summary>
    public static (string file, List<string> args) SelfCommand()
    {
        var self = typeof(WorkerPool).Assembly;
        string dll = self.Location;
        string process = Environment.ProcessPath ?? "dotnet";
        bool isHost = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        // Started as its own executable: start that again. Otherwise (under "dotnet" or inside a test
        // host) start our assembly through the dotnet host.
        if (!isHost && System.Reflection.Assembly.GetEntryAssembly() == self) return (process, new List<string>());
        string host = isHost ? process : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return (host, new List<string> { dll });
    }

    /// <summary>
    /// Plays the jobs in <paramref name="workers"/> child processes, handing each finished game to
    /// <paramref name="onGame"/> (called on one thread at a time). Throws <see cref="WorkerException"/>
    /// when a worker fails.
    /// </summary>
    public static void Run(IReadOnlyList<SimJob> jobs, int workers, IReadOnlyList<string> workerArgs, Action<GameOutcome> onGame)
    {
        var queue = new Queue<SimJob>(jobs);
        var gate = new object();
        var failures = new List<string>();
        var threads = new List<Thread>();
        var (file, prefix) = SelfCommand();
        for (int w = 0; w < Math.Min(workers, jobs.Count); w++)
        {
            var t = new Thread(() =>
            {
                try { Serve(file, prefix, workerArgs, queue, gate, onGame, failures); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    lock (gate) { failures.Add(SimJob.OneLine(e.Message)); queue.Clear(); }
                }
            }) { IsBackground = true };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        if (failures.Count > 0) throw new WorkerException(failures[0]);
    }

    static void Serve(string file, List<string> prefix, IReadOnlyList<string> workerArgs, Queue<SimJob> queue, object gate,
        Action<GameOutcome> onGame, List<string> failures)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("simulate");
        psi.ArgumentList.Add(ServeFlag);
        foreach (var a in workerArgs) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new WorkerException($"cannot start {file}");
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            while (true)
            {
                SimJob job;
                lock (gate)
                {
                    if (queue.Count == 0) break;
                    job = queue.Dequeue();
                }
                p.StandardInput.WriteLine(job.ToLine());
                p.StandardInput.Flush();
                while (true)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line == null)
                    {
                        p.WaitForExit();
                        string why;
                        lock (errors) why = errors.ToString().Trim().Split('\n').LastOrDefault()?.Trim();
                        throw new WorkerException($"a worker stopped during level {job.Level} ({job.Bot}): " +
                            (string.IsNullOrEmpty(why) ? $"exit status {p.ExitCode}" : why));
                    }
                    if (line == "done") break;
                    var outcome = GameLine.Parse(line);
                    lock (gate)
                    {
                        if (failures.Count > 0) return;
                        onGame(outcome);
                    }
                }
            }
        }
        finally
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
        }
    }

    /// <summary>The worker's side: plays the jobs read from <paramref name="input"/> until it ends.</summary>
    public static int ServeJobs(Simulator sim, TextReader input, TextWriter output)
    {
        string line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var job = SimJob.Parse(line);
            foreach (var o in job.Play(sim)) output.WriteLine(GameLine.Format(o));
            output.WriteLine("done");
            output.Flush();
        }
        return 0;
    }
}

public sealed class WorkerException : Exception
{
    public WorkerException(string message) : base(message) { }
}
