using System.Text;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>
/// Made-up players' analytics logs, in the game's own form, built from simulated games: each player plays the
/// levels in order with one of the bots, replays a lost level, takes breaks (each a new start of the game) and
/// at some point stops. The games are the simulated ones, so lengths and results are the game's own; only the
/// players' patience is invented. The logs are the fixture and the load of <c>report</c>.
/// </summary>
public static class PlayerLogs
{
    public static readonly DateTime Epoch = new(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Writes the logs of <paramref name="players"/> players: one data folder per player (an install id file and
    /// analytics.jsonl, as the game leaves them), or with <paramref name="pooled"/> files of many players each.
    /// Returns the number of lines written.
    /// </summary>
    public static long Write(string dir, int players, int seed, IReadOnlyList<int> levels, IReadOnlyList<string> bots,
        IReadOnlyDictionary<(int level, string bot), GameOutcome[]> results, bool pooled)
    {
        // Into a folder of ours or a new one: a link there would carry the logs elsewhere.
        FileReplace.CheckFolder(dir);
        Directory.CreateDirectory(dir);
        long lines = 0;
        const int PlayersPerPooledFile = 10000;
        TextWriter pool = null;
        // One generator hands out the install ids, so no two players share one however many there are.
        var ids = new Random(seed);
        try
        {
            for (int p = 0; p < players; p++)
            {
                var sb = new StringBuilder();
                var install = Play(sb, p, seed, JsonLinesAnalytics.NewId(ids), levels, bots, results, out long written);
                lines += written;
                if (pooled)
                {
                    if (p % PlayersPerPooledFile == 0)
                    {
                        pool?.Dispose();
                        var name = Path.Combine(dir, $"players-{p / PlayersPerPooledFile:00000}.jsonl");
                        var fs = FileReplace.OpenRegular(name, FileAccess.Write, FileShare.None);
                        fs.SetLength(0);
                        pool = new StreamWriter(fs, new UTF8Encoding(false), 1 << 20);
                    }
                    pool.Write(sb);
                }
                else
                {
                    var folder = Path.Combine(dir, $"player-{p:000000}");
                    FileReplace.CheckFolder(folder);
                    Directory.CreateDirectory(folder);
                    FileReplace.Write(Path.Combine(folder, JsonLinesAnalytics.InstallIdFile), Encoding.ASCII.GetBytes(install + "\n"));
                    FileReplace.Write(Path.Combine(folder, JsonLinesAnalytics.FileName), Encoding.UTF8.GetBytes(sb.ToString()));
                }
            }
        }
        finally { pool?.Dispose(); }
        return lines;
    }

    static string Play(StringBuilder sb, int p, int seed, string install, IReadOnlyList<int> levels, IReadOnlyList<string> bots,
        IReadOnlyDictionary<(int level, string bot), GameOutcome[]> results, out long written)
    {
        long lines = 0;
        var rng = new Random(Simulator.GameSeed(seed, 0x1065, p));
        string start = JsonLinesAnalytics.NewId(rng);
        // Most players play about as well as the greedy bot; some as the random one.
        string bot = bots.Count == 1 || rng.NextDouble() < 0.75 ? bots[^1] : bots[0];
        var t = Epoch.AddSeconds(rng.Next(0, 14 * 24 * 3600));
        int losses = 0, tries = 0;
        void Line(string evt, int level)
        {
            sb.Append(Encoding.UTF8.GetString(JsonLinesAnalytics.Line(evt, null, level, t, install, start)));
            lines++;
        }
        for (int i = 0; i < levels.Count;)
        {
            int level = levels[i];
            var games = results[(level, bot)];
            var g = games[(p * 7 + tries * 13) % games.Length];
            tries++;
            Line("level_started", level);
            t = t.AddSeconds(g.GameSeconds);
            // Some close the game in the middle of a level, and some of those never come back.
            if (!g.Finished || rng.NextDouble() < 0.03)
            {
                if (rng.NextDouble() < 0.5) break;
                t = t.AddHours(1 + rng.NextDouble() * 20);
                start = JsonLinesAnalytics.NewId(rng);
                continue;
            }
            // The result is logged when the player presses the popup's button.
            t = t.AddSeconds(1 + rng.NextDouble() * 4);
            Line(g.Won ? "level_completed" : "level_failed", level);
            t = t.AddSeconds(0.8);
            if (g.Won) { i++; losses = 0; tries = 0; if (rng.NextDouble() < 0.03) break; }
            else if (rng.NextDouble() < 0.12 + 0.06 * losses++) break;
            if (rng.NextDouble() < 0.1)
            {
                t = t.AddHours(1 + rng.NextDouble() * 20);
                start = JsonLinesAnalytics.NewId(rng);
            }
        }
        written = lines;
        return install;
    }
}
