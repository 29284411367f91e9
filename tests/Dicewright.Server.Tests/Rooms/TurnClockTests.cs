/*
 * Checks that TurnClock runs the latest armed action, once and on time, by way of a RoomLoop.
 * Firings pass through the loop's queue, so one can still be waiting there when the clock is armed
 * again or disposed. The tests build such moments by keeping the loop busy or by acting within one
 * item. An empty ask at the end of a wait flushes firings already queued before the result is
 * read. The last test swaps in a fake alarm to drive the clock's hand-over from a grain to its own
 * timer.
 */
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Tests.Rooms;

public sealed class TurnClockTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task a_clock_armed_again_runs_only_the_latest_action_once()
    {
        var loop = new RoomLoop(e => throw e);
        using var clock = new TurnClock(TimeProvider.System, loop);
        var ran = new List<string>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        loop.post(() =>
        {
            clock.arm(0.05, () => ran.Add("first turn"));
            clock.arm(0.1, () =>
            {
                ran.Add("second turn");
                done.SetResult();
            });
        });
        await done.Task.WaitAsync(patience);
        // Runs well past both delays, so a stray or repeated firing would have had time to show up
        // in the list.
        await Task.Delay(300);
        await loop.ask(() => Task.FromResult(0));

        Assert.Equal(["second turn"], ran);
    }

    [Fact]
    public async Task a_firing_already_on_its_way_when_the_clock_was_armed_again_waits_for_the_new_time()
    {
        var loop = new RoomLoop(e => throw e);
        using var clock = new TurnClock(TimeProvider.System, loop);
        var ranAt = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stale = false;

        // The loop stays busy while the first arming fires, so its firing waits in the loop's queue.
        loop.post(async () =>
        {
            // Fires after 10 ms, while this item still waits on hold, so the firing cannot be
            // handled yet.
            clock.arm(0.01, () => stale = true);
            await hold.Task;
        });
        await Task.Delay(100);
        var armed = System.Diagnostics.Stopwatch.GetTimestamp();
        // Armed before hold is released, so the queued firing meets the new arming and has to wait
        // out its 400 ms.
        clock.arm(0.4, () => ranAt.SetResult(System.Diagnostics.Stopwatch.GetTimestamp()));
        hold.SetResult();

        var at = await ranAt.Task.WaitAsync(patience);

        Assert.False(stale, "the replaced action ran");
        // The 20 ms below the armed 400 allow for timer and clock granularity.
        Assert.True(System.Diagnostics.Stopwatch.GetElapsedTime(armed, at) >= TimeSpan.FromMilliseconds(380),
            $"the new turn ran after {System.Diagnostics.Stopwatch.GetElapsedTime(armed, at).TotalMilliseconds} ms instead of its 400");
    }

    [Fact]
    public async Task a_disposed_clock_runs_nothing()
    {
        var loop = new RoomLoop(e => throw e);
        var clock = new TurnClock(TimeProvider.System, loop);
        var ran = false;
        await loop.ask(() =>
        {
            // Arming and disposing in one item leaves no gap in which the loop could run the
            // action.
            clock.arm(0.02, () => ran = true);
            clock.Dispose();
            return Task.FromResult(0);
        });
        await Task.Delay(200);
        await loop.ask(() => Task.FromResult(0));
        Assert.False(ran);
    }

    /// <summary>A grain's alarm as the clock sees it: rings when told, refuses once its grain is gone.</summary>
    private sealed class FakeAlarm(Action ring) : ITurnAlarm
    {
        public bool gone;
        public List<TimeSpan> sets { get; } = [];

        /// <summary>
        /// Returning false tells the clock the grain is gone; refused waits are not recorded, so
        /// sets counts accepted ones.
        /// </summary>
        public bool set(TimeSpan wait)
        {
            if (gone)
                return false;
            sets.Add(wait);
            return true;
        }

        public void ringNow() => ring();

        public void Dispose() => gone = true;
    }

    // The grain rings early (an earlier arming's timer), then its activation goes: the clock sets
    // the rest on the grain first, then on its own timer, and the turn runs once, on time.
    [Fact]
    public async Task a_clock_on_its_rooms_grain_goes_on_by_its_own_timer_once_the_grain_is_gone()
    {
        var loop = new RoomLoop(e => throw e);
        FakeAlarm? alarm = null;
        // The factory keeps the first alarm it makes, so the test and the clock share one
        // instance.
        using var clock = new TurnClock(TimeProvider.System, loop, ring => alarm ??= new FakeAlarm(ring));
        var ranAt = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        long armed = 0;

        await loop.ask(() =>
        {
            armed = System.Diagnostics.Stopwatch.GetTimestamp();
            clock.arm(0.3, () => ranAt.SetResult(System.Diagnostics.Stopwatch.GetTimestamp()));
            return Task.FromResult(0);
        });
        // Read before the alarm is marked gone, since the flag is expected to turn false after
        // that.
        var onGrain = clock.onGrain;
        alarm!.ringNow();
        // Lets the loop handle the early ring before the sets are counted: one from arming, one
        // for the rest of the 300 ms.
        await loop.ask(() => Task.FromResult(0));
        var setsBeforeItWent = alarm.sets.Count;
        alarm.gone = true;
        // This ring makes the clock ask for the remaining time again; the refusal sends it to its
        // own timer.
        alarm.ringNow();
        var at = await ranAt.Task.WaitAsync(patience);

        Assert.True(onGrain);
        Assert.Equal(2, setsBeforeItWent);
        Assert.False(clock.onGrain);
        // The lower bound shows the early rings did not start the turn; the wide upper one
        // tolerates a slow machine.
        Assert.InRange(System.Diagnostics.Stopwatch.GetElapsedTime(armed, at).TotalMilliseconds, 280, 5000);
    }
}
