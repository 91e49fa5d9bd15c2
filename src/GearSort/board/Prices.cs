#nullable enable
namespace GearSort;

/// <summary>
/// What coins buy, priced by the content: a continue after a loss (its price rising with each one bought in the
/// same attempt), and an extra undo or hint once the level's own are spent.
/// </summary>
public sealed class Prices
{
    /// <summary>The first continue of an attempt costs the first price, the second the second, and so on.</summary>
    public List<int> Continue = new() { 20, 40, 80 };
    /// <summary>Moves an "Out of moves" continue adds.</summary>
    public int ContinueMoves = 5;
    public int Undo = 10;
    public int Hint = 10;

    /// <summary>
    /// The price of the continue after <paramref name="bought"/> were bought in this attempt. Past the end of the
    /// list each one costs the last step more again, so a continue never gets cheaper or stays flat.
    /// </summary>
    public int ContinuePrice(int bought)
    {
        if (Continue.Count == 0) return 0;
        if (bought < Continue.Count) return Continue[Math.Max(0, bought)];
        long last = Continue[^1];
        long step = Continue.Count > 1 ? last - Continue[^2] : last;
        long price = last + Math.Max(1, step) * (bought - Continue.Count + 1L);
        return (int)Math.Min(price, int.MaxValue);
    }
}
