namespace GearSort.Cli.Simulation;

/// <summary>A run of consecutive games of one level with one bot.</summary>
public readonly record struct SimJob(int Level, string Bot, int RunSeed, int FirstGame, int Count, bool Model = false)
{
    /// <summary>Plays the job's games one after another on this thread.</summary>
    public IEnumerable<GameOutcome> Play(Simulator sim)
    {
        var bot = Bots.ByName(Bot) ?? throw new FormatException($"no bot named {Bot}");
        for (int g = FirstGame; g < FirstGame + Count; g++)
            yield return PlayOne(sim, Level, bot, Simulator.GameSeed(RunSeed, Level, g), g, Model);
    }

    /// <summary>One game; a failure of the game's code becomes the game's fault instead of ending the run.</summary>
    public static GameOutcome PlayOne(Simulator sim, int level, IBot bot, int seed, int game, bool model = false)
    {
        GameOutcome o;
        try { o = model ? sim.PlayModel(level, (IBoardBot)bot, seed) : sim.Play(level, bot, seed); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            o = new GameOutcome { Level = level, Bot = bot.Name, Fault = $"the game failed: {e.GetType().Name}: {OneLine(e.Message)}" };
        }
        o.Game = game;
        return o;
    }

    internal static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');
}

/// <summary>
/// Threads that play jobs side by side, each game in a world of its own. A worker that is free takes the next
/// job, so long levels do not leave the others idle. Every game follows from its own seed alone, so the
/// results do not depend on the number of workers or on which one played what.
/// </summary>
public static class WorkerPool
{
    /// <summary>
    /// Plays the jobs on <paramref name="workers"/> threads, handing each finished game to
    /// <paramref name="onGame"/> (called on one thread at a time). Throws <see cref="WorkerException"/>
    /// when a worker fails outside a game.
    /// </summary>
    public static void Run(IReadOnlyList<SimJob> jobs, int workers, Simulator sim, Action<GameOutcome> onGame)
    {
        var queue = new Queue<SimJob>(jobs);
        var gate = new object();
        var failures = new List<string>();
        var threads = new List<Thread>();
        for (int w = 0; w < Math.Min(workers, jobs.Count); w++)
        {
            var t = new Thread(() =>
            {
                try { Serve(sim, queue, gate, onGame, failures); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    lock (gate) { failures.Add(SimJob.OneLine(e.Message)); queue.Clear(); }
                }
            }) { IsBackground = true, Name = $"simulate worker {w + 1}" };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        if (failures.Count > 0) throw new WorkerException(failures[0]);
    }

    static void Serve(Simulator sim, Queue<SimJob> queue, object gate, Action<GameOutcome> onGame, List<string> failures)
    {
        while (true)
        {
            SimJob job;
            lock (gate)
            {
                if (queue.Count == 0 || failures.Count > 0) return;
                job = queue.Dequeue();
            }
            foreach (var outcome in job.Play(sim))
                lock (gate)
                {
                    if (failures.Count > 0) return;
                    onGame(outcome);
                }
        }
    }
}

public sealed class WorkerException : Exception
{
    public WorkerException(string message) : base(message) { }
}
