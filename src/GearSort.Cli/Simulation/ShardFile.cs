using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GearSort.Cli.Simulation;

/// <summary>What a simulation run was asked to play: the same for every shard of one run.</summary>
public sealed class RunInfo
{
    public int Seed { get; set; }
    public int Games { get; set; }
    public List<int> Levels { get; set; } = new();
    public List<string> Bots { get; set; } = new();
    public bool Check { get; set; }
    /// <summary>The content folder as the run named it (printed in the report's first line).</summary>
    public string Content { get; set; }
    /// <summary>A digest of the content files, so shards of other content are not merged.</summary>
    public string ContentDigest { get; set; }

    /// <summary>SHA-256 of levels.json and config.json as they are on disk.</summary>
    public static string Digest(string contentDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in new[] { GearSort.Content.ContentLoader.LevelsFile, GearSort.Content.ContentLoader.ConfigFile })
        {
            var path = Path.Combine(contentDir, name);
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            if (File.Exists(path)) sha.AppendData(File.ReadAllBytes(path));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The first difference from another run's description, or null when both ask for the same games.</summary>
    public string Difference(RunInfo other)
    {
        if (Seed != other.Seed) return $"seed {other.Seed}, not {Seed}";
        if (Games != other.Games) return $"{other.Games} games per level and bot, not {Games}";
        if (!Levels.SequenceEqual(other.Levels)) return $"levels {string.Join(",", other.Levels)}, not {string.Join(",", Levels)}";
        if (!Bots.SequenceEqual(other.Bots)) return $"bots {string.Join(",", other.Bots)}, not {string.Join(",", Bots)}";
        if (Check != other.Check) return other.Check ? "--check, which the others lack" : "no --check, which the others have";
        if (ContentDigest != other.ContentDigest) return "other content (levels.json or config.json differ)";
        return null;
    }
}

/// <summary>One game of a shard file.</summary>
public sealed class GameRecord
{
    public int Level { get; set; }
    public string Bot { get; set; }
    public int Game { get; set; }
    public bool Won { get; set; }
    public bool Finished { get; set; }
    public int MovesLeft { get; set; }
    public int Drops { get; set; }
    public int Completions { get; set; }
    public double GameSeconds { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string Fault { get; set; }
    public List<double> SearchMs { get; set; } = new();

    public static GameRecord Of(GameOutcome o) => new()
    {
        Level = o.Level, Bot = o.Bot, Game = o.Game, Won = o.Won, Finished = o.Finished, MovesLeft = o.MovesLeft,
        Drops = o.Drops, Completions = o.Completions, GameSeconds = o.GameSeconds, Fault = o.Fault, SearchMs = new(o.SearchMs),
    };

    /// <summary>The most a game may take, in seconds: the simulator stops far sooner.</summary>
    const double MaxSeconds = 86400;

    /// <summary>What this record holds that no game can give, or null.</summary>
    public string Impossible()
    {
        if (Bot == null) return "no \"bot\"";
        if (Game < 0) return $"game {Game} is negative";
        if (Drops < 0) return $"drops {Drops} is negative";
        if (Completions < 0) return $"completions {Completions} is negative";
        // Every plate completed was brought by a drop or stood on the board from the start.
        if (Completions > Drops + 1000) return $"completions {Completions} from {Drops} drops";
        // An unlimited budget counts down from -1 with each drop; any other never goes below 0.
        if (MovesLeft < -1 - (long)Drops) return $"movesLeft {MovesLeft} after {Drops} drops";
        if (Won && !Finished) return "won but not finished";
        if (!double.IsFinite(GameSeconds) || GameSeconds < 0 || GameSeconds > MaxSeconds)
            return $"gameSeconds {Shown(GameSeconds)} is out of range (0 to {MaxSeconds})";
        if (SearchMs == null) return "no \"searchMs\"";
        foreach (var ms in SearchMs)
            if (!double.IsFinite(ms) || ms < 0 || ms > MaxSeconds * 1000)
                return $"searchMs {Shown(ms)} is out of range (0 to {MaxSeconds * 1000})";
        return null;
    }

    static string Shown(double v)
    {
        var text = v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return text.Length > 24 ? text[..24] + "..." : text;
    }

    public GameOutcome ToOutcome()
    {
        var o = new GameOutcome
        {
            Level = Level, Bot = Bot, Game = Game, Won = Won, Finished = Finished, MovesLeft = MovesLeft,
            Drops = Drops, Completions = Completions, GameSeconds = GameSeconds, Fault = Fault,
        };
        o.SearchMs.AddRange(SearchMs ?? new());
        return o;
    }
}

/// <summary>
/// The per-game results of one shard, written by <c>simulate --shard K/N --out FILE.json</c> and read back by
/// <c>simulate merge</c>. Every game keeps all it played, so the merge computes the report from the same
/// numbers as an unsharded run.
/// </summary>
public sealed class ShardFile
{
    public const string FormatName = "gearsort-simulate-shard";
    public const int CurrentVersion = 1;

    // No defaults: a file without them is not one of ours.
    public string Format { get; set; }
    public int Version { get; set; }
    public string Shard { get; set; }
    public RunInfo Run { get; set; }
    public List<GameRecord> Results { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
    };

    /// <summary>Written to a temporary name first, so a shard killed while writing leaves no half file behind.</summary>
    public void Write(string path)
    {
        Format = FormatName;
        Version = CurrentVersion;
        GearSort.Platform.FileReplace.Write(path, fs => JsonSerializer.Serialize(fs, this, Json));
    }

    /// <summary>The largest shard file read: a million games and more, within memory.</summary>
    public const long MaxBytes = 1L << 30;

    static readonly JsonSerializerOptions Strict = new(Json) { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    /// <summary>Reads a shard file; a missing or broken one is a one-line <see cref="ShardException"/> naming it.</summary>
    public static ShardFile Read(string path)
    {
        byte[] bytes;
        try
        {
            switch (GearSort.Platform.BoundedFile.Read(path, MaxBytes, out bytes, out var what))
            {
                case GearSort.Platform.BoundedFile.Outcome.NotFound: throw new ShardException($"{path}: no such file");
                case GearSort.Platform.BoundedFile.Outcome.NotRegular: throw new ShardException($"{path}: {what}, not a regular file");
                case GearSort.Platform.BoundedFile.Outcome.TooLarge: throw new ShardException($"{path}: {what}, larger than a shard file may be");
            }
        }
        catch (UnauthorizedAccessException) { throw new ShardException($"{path}: cannot be read"); }
        catch (IOException e) { throw new ShardException($"{path}: cannot be read ({e.Message})"); }

        // The syntax first, so that a value of the wrong type is never called broken JSON.
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            string where = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}" : "";
            throw new ShardException($"{path}: not a shard file: broken JSON{where}");
        }
        // Someone else's file is named as that, before any of its fields is judged.
        using (var doc = JsonDocument.Parse(bytes))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new ShardException($"{path}: not a shard file of simulate (no \"format\": \"{FormatName}\")");
        }
        ShardFile f;
        try { f = JsonSerializer.Deserialize<ShardFile>(bytes, Strict); }
        catch (JsonException e) { throw new ShardException($"{path}: {TypeFault(e)}"); }
        if (f == null || f.Format != FormatName) throw new ShardException($"{path}: not a shard file of simulate (no \"format\": \"{FormatName}\")");
        if (f.Version != CurrentVersion) throw new ShardException($"{path}: shard file version {f.Version}, this tool reads version {CurrentVersion}");
        if (f.Run == null || f.Run.Levels == null || f.Run.Bots == null || f.Results == null)
            throw new ShardException($"{path}: the shard file lacks its run or its results");
        if (Simulation.Shard.Parse(f.Shard, out var fault) == null) throw new ShardException($"{path}: \"shard\": {fault}");
        if (f.Run.Games < 1 || f.Run.Games > Commands.SimulateCommand.MaxGames)
            throw new ShardException($"{path}: run.games: {f.Run.Games} is out of range (1 to {Commands.SimulateCommand.MaxGames})");
        for (int i = 0; i < f.Results.Count; i++)
            if (f.Results[i] is { } g && g.Impossible() is { } why)
                throw new ShardException($"{path}: results[{i}] (level {g.Level} {g.Bot} game {g.Game}): {why}");
        return f;
    }

    /// <summary>A value the records cannot hold, worded by its place and what belongs there.</summary>
    static string TypeFault(JsonException e)
    {
        string at = (e.Path ?? "$").TrimStart('$').TrimStart('.');
        var m = e.Message ?? "";
        int q = m.IndexOf("The JSON property '", StringComparison.Ordinal);
        if (q >= 0)
        {
            int from = q + "The JSON property '".Length, to = m.IndexOf('\'', from);
            string name = to > from ? m[from..to] : "?";
            if (at == name) at = "";
            else if (at.EndsWith("." + name, StringComparison.Ordinal)) at = at[..^(name.Length + 1)];
            return $"{(at.Length > 0 ? at + ": " : "")}unknown field \"{name}\"";
        }
        string wanted = m.Contains("System.Boolean") ? "true or false"
            : m.Contains("System.Int32") ? "a whole number"
            : m.Contains("System.Double") ? "a number"
            : m.Contains("System.String") ? "a text"
            : m.Contains("List") ? "a list"
            : "an object";
        return $"{(at.Length > 0 ? at : "the file")}: of the wrong type ({wanted} is needed)";
    }
}

public sealed class ShardException : Exception
{
    public ShardException(string message) : base(message) { }
}

/// <summary>Puts the shards of one run back together, checking that together they are the whole run, once.</summary>
public static class ShardMerge
{
    public sealed record Merged(RunInfo Run, Dictionary<(int level, string bot), GameOutcome[]> Results);

    public static Merged Merge(IReadOnlyList<(string path, ShardFile file)> shards)
    {
        if (shards.Count == 0) throw new ShardException("give the shard files to merge");
        var (firstPath, first) = shards[0];
        var run = first.Run;
        int count = Shard.Parse(first.Shard, out _).Value.Count;
        var seen = new Dictionary<int, string>();
        foreach (var (path, f) in shards)
        {
            var s = Shard.Parse(f.Shard, out _).Value;
            if (s.Count != count) throw new ShardException($"{path}: shard {s} of a run cut in {s.Count}, but {firstPath} is one of {count}");
            var diff = run.Difference(f.Run);
            if (diff != null) throw new ShardException($"{path}: not the run of {firstPath}: {diff}");
            if (seen.TryGetValue(s.Index, out var other)) throw new ShardException($"{path}: shard {s} is also in {other}");
            seen[s.Index] = path;
        }
        var missing = Enumerable.Range(0, count).Where(k => !seen.ContainsKey(k)).ToList();
        if (missing.Count > 0)
            throw new ShardException($"shard{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing.Select(k => $"{k}/{count}"))} missing: give every shard of the run");

        var results = new Dictionary<(int, string), GameOutcome[]>();
        foreach (int l in run.Levels) foreach (var b in run.Bots) results[(l, b)] = new GameOutcome[run.Games];
        foreach (var (path, f) in shards)
        {
            var s = Shard.Parse(f.Shard, out _).Value;
            foreach (var g in f.Results)
            {
                if (g == null || !results.TryGetValue((g.Level, g.Bot), out var games) || g.Game < 0 || g.Game >= run.Games)
                    throw new ShardException($"{path}: a game outside the run (level {g?.Level}, bot {g?.Bot}, game {g?.Game})");
                int pair = PairIndex(run, g.Level, g.Bot);
                var (firstGame, n) = s.Games(pair, run.Games);
                if (g.Game < firstGame || g.Game >= firstGame + n)
                    throw new ShardException($"{path}: level {g.Level} {g.Bot} game {g.Game} is not a game of shard {s}");
                if (games[g.Game] != null) throw new ShardException($"{path}: level {g.Level} {g.Bot} game {g.Game} appears twice");
                games[g.Game] = g.ToOutcome();
            }
        }
        foreach (var ((l, b), games) in results)
            for (int i = 0; i < games.Length; i++)
                if (games[i] == null)
                    throw new ShardException($"{seen[ShardOf(run, count, l, b, i)]}: level {l} {b} game {i} is missing (the shard did not finish?)");
        return new Merged(run, results);
    }

    /// <summary>The position of a (level, bot) pair in the run: levels in the order given, bots within each.</summary>
    public static int PairIndex(RunInfo run, int level, string bot) => run.Levels.IndexOf(level) * run.Bots.Count + run.Bots.IndexOf(bot);

    static int ShardOf(RunInfo run, int count, int level, string bot, int game)
    {
        int pair = PairIndex(run, level, bot);
        for (int k = 0; k < count; k++)
        {
            var (first, n) = new Shard(k, count).Games(pair, run.Games);
            if (game >= first && game < first + n) return k;
        }
        return 0;
    }
}
