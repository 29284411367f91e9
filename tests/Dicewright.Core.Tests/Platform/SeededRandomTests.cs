/*
 * Holds SeededRandom to the number sequence of the runtime's own Random for the same seed.
 * drawMixed turns a long run of interleaved draws into strings, and equal lists mean both sources
 * agree on the values and on how much state each call uses up. The remaining tests compare the
 * plain draw by itself and check that refused arguments throw without advancing the sequence.
 */
using Dicewright.Core.Platform;

namespace Dicewright.Core.Tests.Platform;

public class SeededRandomTests
{
    // Every kind of draw, interleaved, as a record of what came out: two sources that agree on it
    // are one sequence.
    private static List<string> drawMixed(Random random, int rounds)
    {
        var seen = new List<string>();
        var bytes = new byte[7];
        // Shuffled in place and carried from round to round, so one differing swap also shows in
        // later rounds.
        var cards = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        for (var i = 0; i < rounds; i++)
        {
            seen.Add(random.Next().ToString());
            seen.Add(random.Next(6).ToString());
            seen.Add(random.Next(10).ToString());
            seen.Add(random.Next(-3, 9).ToString());
            // This range spans 4,294,967,295 values, more than an int can count, so it cannot be
            // computed like the narrow ones.
            seen.Add(random.Next(int.MinValue, int.MaxValue).ToString());
            // The round-trip format keeps differences in the lowest bits visible.
            seen.Add(random.NextDouble().ToString("R"));
            seen.Add(random.NextSingle().ToString("R"));
            seen.Add(random.NextInt64().ToString());
            seen.Add(random.NextInt64(1000).ToString());
            seen.Add(random.NextInt64(-5, 1L << 40).ToString());
            random.NextBytes(bytes);
            seen.Add(Convert.ToHexString(bytes));
            random.Shuffle(cards);
            seen.Add(string.Join(",", cards));
            seen.Add(string.Join(",", random.GetItems<int>(cards, 3)));
        }
        return seen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void it_draws_what_the_runtimes_seeded_random_draws(int seed)
    {
        // 400 rounds give 5,200 entries per seed. Among the seeds, int.MinValue is the edge case,
        // because it has no positive counterpart in an int.
        Assert.Equal(drawMixed(new Random(seed), 400), drawMixed(new SeededRandom(seed), 400));
    }

    [Fact]
    public void the_die_draw_is_the_plain_next()
    {
        var reference = new Random(2024);
        var own = new SeededRandom(2024);
        for (var i = 0; i < 10_000; i++)
            Assert.Equal(reference.Next(), own.nextSample());
    }

    [Fact]
    public void bad_ranges_are_refused_as_the_runtime_refuses_them()
    {
        // One instance takes all the refused calls, so a draw used up by any of them would shift
        // the final comparison.
        var own = new SeededRandom(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => own.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => own.Next(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => own.NextInt64(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => own.NextInt64(5, 4));
        Assert.Throws<ArgumentNullException>(() => own.NextBytes(null!));
        // A refused call draws nothing.
        Assert.Equal(new Random(1).Next(), own.Next());
    }
}
