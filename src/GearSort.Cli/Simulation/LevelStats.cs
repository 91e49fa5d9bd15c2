using System.Globalization;

namespace GearSort.Cli.Simulation;

/// <summary>What the games of one level with one bot add up to.</summary>
public sealed class LevelStats
{
    public int Level;
    public string Bot;
    public int Games;
    public int Wins;
    /// <summary>Games that hit the time limit without a result.</summary>
    public int Unfinished;
    /// <summary>Mean moves left over the won games; NaN without wins or with an unlimited budget.</summary>
    public double MeanMovesLeftOnWins = double.NaN;
    public double MeanCompletions;
    public double MeanDrops;
    public int Searches;
    public double SearchMedianMs = double.NaN;
    public double SearchWorstMs = double.NaN;
    /// <summary>Median game time of all games, won or lost, in game seconds.</summary>
    public double MedianGameSeconds = double.NaN;
    /// <summary>Games won with the moves left for at least two, and for three stars; zero without stars.</summary>
    public int TwoStarWins, ThreeStarWins;
    /// <summary>Suggested star thresholds (moves left for two and for three stars) from the wins; null without them.</summary>
    public (int two, int three)? SuggestedStars;
    /// <summary>One line per game whose board broke a rule or whose code failed.</summary>
    public readonly List<string> Faults = new();

    public double WinRate => Games == 0 ? 0 : Wins / (double)Games;
    public double TwoStarRate => Games == 0 ? 0 : TwoStarWins / (double)Games;
    public double ThreeStarRate => Games == 0 ? 0 : ThreeStarWins / (double)Games;

    public static LevelStats Of(int level, string bot, IReadOnlyList<GameOutcome> games, bool unlimitedMoves,
        (int two, int three)? stars = null)
    {
        var s = new LevelStats { Level = level, Bot = bot, Games = games.Count };
        if (games.Count == 0) return s;
        var times = new List<double>();
        double movesLeft = 0, completions = 0, drops = 0;
        foreach (var g in games)
        {
            if (g.Won)
            {
                s.Wins++;
                movesLeft += g.MovesLeft;
                // Without a budget there is nothing to count, and every win earns all three.
                if (stars is { } t && (unlimitedMoves || g.MovesLeft >= t.two)) s.TwoStarWins++;
                if (stars is { } u && (unlimitedMoves || g.MovesLeft >= u.three)) s.ThreeStarWins++;
            }
            if (!g.Finished) s.Unfinished++;
            completions += g.Completions;
            drops += g.Drops;
            times.AddRange(g.SearchMs);
            if (g.Fault != null) s.Faults.Add($"level {level} {bot} game {g.Game}: {g.Fault}");
        }
        if (s.Wins > 0 && !unlimitedMoves) s.MeanMovesLeftOnWins = movesLeft / s.Wins;
        if (!unlimitedMoves) s.SuggestedStars = SuggestStars(games.Where(g => g.Won).Select(g => g.MovesLeft).ToList());
        s.MeanCompletions = completions / games.Count;
        s.MeanDrops = drops / games.Count;
        s.MedianGameSeconds = Median(games.Select(g => g.GameSeconds).ToList());
        s.Searches = times.Count;
        if (times.Count > 0)
        {
            times.Sort();
            int n = times.Count;
            s.SearchMedianMs = n % 2 == 1 ? times[n / 2] : (times[n / 2 - 1] + times[n / 2]) / 2;
            s.SearchWorstMs = times[n - 1];
        }
        return s;
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        v.Sort();
        int n = v.Count;
        return n % 2 == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) / 2;
    }

    /// <summary>
    /// Two stars for what half the bot's wins keep in hand, three for what its best fifth keeps: a player who plays
    /// as well as the bot gets two about half the time, and three asks for better than its usual.
    /// </summary>
    public static (int two, int three)? SuggestStars(List<int> movesLeftOfWins)
    {
        if (movesLeftOfWins.Count == 0) return null;
        var m = movesLeftOfWins.OrderBy(x => x).ToList();
        int At(double q) => m[Math.Clamp((int)Math.Ceiling(q * m.Count) - 1, 0, m.Count - 1)];
        int two = Math.Max(1, At(0.5));
        // When the bot's wins all keep about the same, the two are equal and a win that good earns three.
        int three = Math.Max(two, At(0.8));
        return (two, three);
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public const string Header =
        "level  bot     games   win %  moves left  completions   drops  unfinished  stars 2/3";

    /// <summary>The header with the search's wall-clock columns (<c>--times</c>): measured, so not the same from run to run.</summary>
    public const string HeaderWithTimes =
        "level  bot     games   win %  moves left  completions   drops  search median  search worst  unfinished  stars 2/3";

    /// <summary>One row under <see cref="Header"/>, or with the search times under <see cref="HeaderWithTimes"/>.</summary>
    public string Row(bool times = false)
    {
        var played = string.Format(Inv, "{0,5}  {1,-6} {2,6}  {3,6:0.0}  {4,10}  {5,11:0.00}  {6,6:0.0}",
            Level, Bot, Games, WinRate * 100, Num(MeanMovesLeftOnWins, "0.0"), MeanCompletions, MeanDrops);
        var measured = times ? string.Format(Inv, "  {0,13}  {1,12}", Ms(SearchMedianMs), Ms(SearchWorstMs)) : "";
        return played + measured + string.Format(Inv, "  {0,10}  {1,9}", Unfinished, SuggestedStars is { } st ? $"{st.two}/{st.three}" : "-");
    }

    static string Num(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, Inv);
    static string Ms(double v) => double.IsNaN(v) ? "-" : v.ToString("0.000", Inv) + " ms";
}
