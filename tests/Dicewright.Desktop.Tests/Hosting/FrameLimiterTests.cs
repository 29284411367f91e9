/*
 * Runs FrameLimiter on made-up time, so frame pacing is checked without real waiting. Loop hands
 * the limiter its own clock and sleep function, then repeats wait, note the start, add the work.
 * The tests read the recorded starts afterwards, as an average rate or as gaps between frames.
 * Each test has its own Loop, and clearing frameStarts between runs drops the record but keeps the
 * clock and the limiter's state.
 */
using Dicewright.Desktop.Hosting;

namespace Dicewright.Desktop.Tests.Hosting;

public class FrameLimiterTests
{
    /// <summary>A clock that moves only by the work the test says a frame takes and by the limiter's sleeps.</summary>
    private sealed class Loop
    {
        public TimeSpan now;
        public readonly List<TimeSpan> frameStarts = [];
        public readonly FrameLimiter limiter;

        /// <summary>
        /// A sleep adds exactly its own length to now, so the limiter sees the time it asked for as
        /// passed.
        /// </summary>
        public Loop() => limiter = new FrameLimiter(() => now, d => now += d);

        public void run(int frames, WindowActivity activity, TimeSpan work)
        {
            for (var i = 0; i < frames; i++)
            {
                limiter.wait(activity);
                frameStarts.Add(now);
                now += work;
            }
        }

        /// <summary>
        /// The first start is skipped by default. With n starts left there are n - 1 gaps, so at
        /// least two must remain.
        /// </summary>
        public double rate(int skip = 1)
        {
            var starts = frameStarts.Skip(skip).ToList();
            return (starts.Count - 1) / (starts[^1] - starts[0]).TotalSeconds;
        }
    }

    [Theory]
    [InlineData("Focused", 0.0, 60)]
    [InlineData("Focused", 3.0, 60)]
    [InlineData("Background", 3.0, 15)]
    [InlineData("Minimised", 0.5, 10)]
    public void a_fast_loop_is_held_to_the_rate_of_its_window(string activity, double workMs, double fps)
    {
        var loop = new Loop();
        loop.run(240, Enum.Parse<WindowActivity>(activity), TimeSpan.FromMilliseconds(workMs));
        // Sleeps are whole milliseconds; the deadlines keep the average on the target all the same.
        Assert.InRange(loop.rate(), fps * 0.99, fps * 1.01);
    }

    [Fact]
    public void slow_frames_are_not_slowed_further_nor_followed_by_a_burst()
    {
        var loop = new Loop();
        loop.run(30, WindowActivity.Focused, TimeSpan.FromMilliseconds(40));
        // From start 1 to start 29 there are 28 gaps, each the 40 ms of work with no sleep added.
        var slowSpan = loop.frameStarts[^1] - loop.frameStarts[1];
        Assert.Equal(TimeSpan.FromMilliseconds(40 * 28), slowSpan);

        loop.frameStarts.Clear();
        loop.run(10, WindowActivity.Focused, TimeSpan.FromMilliseconds(1));
        var gaps = loop.frameStarts.Zip(loop.frameStarts.Skip(1), (a, b) => (b - a).TotalMilliseconds).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, 16.0, 18.0));
    }

    [Fact]
    public void a_window_coming_back_from_the_background_draws_its_next_frame_at_the_focused_rate()
    {
        var loop = new Loop();
        loop.run(5, WindowActivity.Background, TimeSpan.FromMilliseconds(1));
        loop.run(1, WindowActivity.Focused, TimeSpan.FromMilliseconds(1));
        // The first focused frame is dropped from the record; the two gaps between the next three
        // should come to about 33.3 ms.
        loop.frameStarts.Clear();
        loop.run(3, WindowActivity.Focused, TimeSpan.FromMilliseconds(1));
        Assert.InRange((loop.frameStarts[2] - loop.frameStarts[0]).TotalMilliseconds, 32.0, 35.0);
    }
}
