/*
 * Tests the rate limits of the gateway: a single token bucket, a set of buckets by player and a
 * count of takes per time window. The time of each take is passed in as Stopwatch ticks, so an
 * hour of quiet costs no waiting. Each test spends an allowance first and then checks what a
 * later, earlier or concurrent take gets.
 */
using System.Diagnostics;
using Dicewright.Server.Gateway;

namespace Dicewright.Server.Tests.Gateway;

public sealed class TokenBucketTests
{
    /// <summary>
    /// One second in Stopwatch ticks, whose length depends on the machine.
    /// </summary>
    private static readonly long second = Stopwatch.Frequency;

    [Theory]
    // burst, per second, seconds quiet after emptying it, takes that then succeed
    [InlineData(5, 1, 0.0, 0)]
    [InlineData(5, 1, 0.5, 0)]
    [InlineData(5, 1, 2.0, 2)]
    [InlineData(5, 1, 60.0, 5)]   // never above the burst, however long the quiet
    [InlineData(60, 20, 1.0, 20)]
    [InlineData(3, 0, 3600.0, 0)] // no rate: what was spent is gone
    public void an_emptied_bucket_refills_with_the_time_that_passed_up_to_its_burst(int burst, double perSecond, double quiet, int expected)
    {
        var start = 1_000 * second;
        var bucket = new TokenBucket(burst, perSecond, start);
        for (var i = 0; i < burst; i++)
            Assert.True(bucket.tryTake(start), $"take {i} of a full bucket of {burst} was refused");
        Assert.False(bucket.tryTake(start));

        // The refill is quiet times perSecond: half a second at 1 gives half a token, too little
        // for a take, while one second at 20 gives 20.
        var later = start + (long)(quiet * second);
        var taken = 0;
        // Stops at burst + 1, so a bucket that overfills fails the assertion below and cannot loop
        // forever.
        while (taken <= burst && bucket.tryTake(later))
            taken++;

        Assert.Equal(expected, taken);
    }

    [Fact]
    public void a_clock_read_out_of_order_neither_adds_nor_takes_away_tokens()
    {
        var start = 1_000 * second;
        var bucket = new TokenBucket(2, 1, start);
        // The bucket was already full, so the second that passed adds nothing and one token is
        // left. The take at the earlier time uses it up.
        Assert.True(bucket.tryTake(start + second));
        Assert.True(bucket.tryTake(start));
        // An earlier reading from another thread does not refill; the tokens stay spent.
        Assert.False(bucket.tryTake(start - 10 * second));
        // One second after the latest reading seen, start + second, which earns exactly one token.
        Assert.True(bucket.tryTake(start + 2 * second));
    }

    [Fact]
    public void takes_from_many_threads_at_once_never_pass_the_burst()
    {
        var now = 5 * second;
        // With no refill, 1000 is all there is for the 4000 attempts of the 8 loops below. A lost
        // update in tryTake would show as a larger count.
        var bucket = new TokenBucket(1000, 0, now);
        var granted = 0;
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 500; i++)
            {
                if (bucket.tryTake(now))
                    Interlocked.Increment(ref granted);
            }
        });
        Assert.Equal(1000, granted);
    }

    [Fact]
    public void buckets_per_player_are_separate_and_a_refilled_one_is_forgotten()
    {
        var buckets = new PlayerBuckets<long>(2, 1);
        var now = Stopwatch.GetTimestamp();
        Assert.True(buckets.tryTake(1, now));
        Assert.True(buckets.tryTake(1, now));
        Assert.False(buckets.tryTake(1, now));
        // Player 1 is out of tokens, and player 2 is not affected.
        Assert.True(buckets.tryTake(2, now));

        // Long after, the sweep drops the full buckets and a take starts a fresh one.
        Assert.True(buckets.tryTake(3, now + 60 * second));
        // After a minute at one token a second, players 1 and 2 were full again, so forgetting
        // them loses nothing. The one left is player 3.
        Assert.Equal(1, buckets.count);
    }

    [Fact]
    public void a_window_per_key_takes_its_limit_and_opens_again_once_it_has_passed()
    {
        var windows = new WindowCounts<string>(3, TimeSpan.FromMinutes(1));
        var now = 100 * second;
        for (var i = 0; i < 3; i++)
            Assert.True(windows.tryTake("10.0.0.1", now + i * second));
        // The takes at 0, 1 and 2 seconds filled the limit of 3. At 59 seconds the minute has not
        // passed, at 61 it has.
        Assert.False(windows.tryTake("10.0.0.1", now + 59 * second));
        Assert.True(windows.tryTake("10.0.0.2", now + 59 * second));
        Assert.True(windows.tryTake("10.0.0.1", now + 61 * second));
    }
}
