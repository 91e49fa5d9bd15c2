/*
 * Holds GameRandom to two promises: it draws the same numbers as a seeded System.Random, and its
 * state can be saved and put back to repeat a sequence.
 */
using GearSort.Platform;

namespace GearSort.Tests.Aids;

public class GameRandomTests
{
    /// <summary>
    /// The seeds include zero, a negative and both ends of int; int.MinValue matters because its
    /// absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-77)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_seeded_generator_draws_what_the_standard_one_draws_from_the_same_seed(int seed)
    {
        var ours = new GameRandom(seed);
        var theirs = new Random(seed);
        for (int i = 0; i < 5000; i++)
        {
            // The kinds of draw are interleaved on one generator, so a call that used up too many
            // or too few steps would upset the later ones.
            switch (i % 5)
            {
                case 0: Assert.Equal(theirs.Next(0, 100), ours.Next(0, 100)); break;
                case 1: Assert.Equal(theirs.NextDouble(), ours.NextDouble()); break;
                case 2: Assert.Equal(theirs.Next(), ours.Next()); break;
                case 3: Assert.Equal(theirs.Next(7), ours.Next(7)); break;
                default: Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue)); break;
            }
        }
    }

    [Fact]
    public void A_saved_state_put_back_replays_the_same_draws()
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 100; i++) r.Next();
        var saved = r.Save();
        // ToList makes the draws happen here; a lazy sequence would draw only when compared, after
        // the restore.
        var first = Enumerable.Range(0, 200).Select(_ => r.Next(0, 1000)).ToList();
        Assert.NotEqual(saved, r.Save());
        r.Restore(saved);
        Assert.Equal(saved, r.Save());
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => r.Next(0, 1000)).ToList());
        // The saved copy does not change with the generator.
        r.Restore(saved);
        Assert.Equal(first[0], r.Next(0, 1000));
    }
}
