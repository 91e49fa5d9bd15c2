/*
 * Draws repeatable pseudo-random numbers from a 56-entry table, whose slot 0 goes unused, and two
 * indexes into it. The constructor fills and mixes the table from the seed; after that the number
 * methods all come down to InternalSample, which overwrites one entry per draw. Since each draw
 * moves the shared state, a change in how many draws a method takes shifts every later result.
 * Save and Restore copy the table and both indexes together.
 */
#nullable enable
namespace GearSort.Platform;

/// <summary>
/// The shared generator, with a state that can be copied and put back, so that an undone drop is followed by
/// the same plates as before. Seeded, it draws exactly what <see cref="System.Random"/> draws from the same seed
/// (the subtractive generator .NET uses for seeded instances), so seeded games, tests and the simulator keep
/// their sequences.
/// </summary>
public sealed class GameRandom : Random
{
    readonly int[] seedArray = new int[56];
    int inext, inextp;

    public GameRandom(int seed)
    {
        // Math.Abs throws on int.MinValue, which has no positive counterpart.
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            // Steps of 21 modulo 55 reach each slot from 1 to 54 once: 21, 42, then 63 - 55 = 8.
            if ((ii += 21) >= 55) ii -= 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                seedArray[i] -= seedArray[1 + n];
                if (seedArray[i] < 0) seedArray[i] += int.MaxValue;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>A copy of the generator's whole state.</summary>
    public readonly record struct State(int[] Seeds, int Next, int NextP)
    {
        /// <summary>
        /// Generated record equality would compare the arrays by reference, so two saves of the
        /// same state would differ.
        /// </summary>
        public bool Equals(State other) => Next == other.Next && NextP == other.NextP && Seeds.AsSpan().SequenceEqual(other.Seeds);
        public override int GetHashCode() => HashCode.Combine(Next, NextP, Seeds.Length > 1 ? Seeds[1] : 0);
    }

    /// <summary>
    /// Cloned because later draws write into seedArray in place.
    /// </summary>
    public State Save() => new((int[])seedArray.Clone(), inext, inextp);

    public void Restore(State s)
    {
        s.Seeds.CopyTo(seedArray, 0);
        inext = s.Next;
        inextp = s.NextP;
    }

    /// <summary>
    /// Returns 0 to int.MaxValue - 1, so Sample stays below 1. A negative difference wraps: 5 - 9 =
    /// -4 becomes 2147483643.
    /// </summary>
    int InternalSample()
    {
        int a = inext, b = inextp;
        if (++a >= 56) a = 1;
        if (++b >= 56) b = 1;
        int v = seedArray[a] - seedArray[b];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        seedArray[a] = v;
        inext = a;
        inextp = b;
        return v;
    }

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    /// <summary>
    /// Takes two draws: the second's parity picks the first's sign, and the shift and division
    /// bring the result into 0 up to, not including, 1.
    /// </summary>
    double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        // Widened to long because int.MinValue to int.MaxValue spans 4294967295. An empty range
        // returns minValue but still uses a draw.
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue ? (int)(Sample() * range) + minValue : (int)((long)(LargeRangeSample() * range) + minValue);
    }

    public override double NextDouble() => Sample();

    public override float NextSingle() => (float)Sample();

    public override void NextBytes(byte[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)InternalSample();
    }

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)InternalSample();
    }

    public override long NextInt64() => ((long)InternalSample() << 32 | (uint)InternalSample()) & long.MaxValue;

    public override long NextInt64(long maxValue) => NextInt64(0, maxValue);

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        // The subtraction may wrap as a long; the cast to ulong recovers the true width.
        ulong range = (ulong)(maxValue - minValue);
        if (range <= int.MaxValue) return Next(0, (int)range) + minValue;
        return minValue + (long)(LargeRangeSample() * range);
    }
}
