/*
 * Checks the order and lifetime rules of RoomLoop, the queue that runs a room's work one item at a
 * time. Tests hand it work with post, which does not wait for the item, or with ask, whose task
 * carries the item's result. Lists and counters filled inside items have no lock of their own, so
 * the tests lean on the serial running they check. Waits are bounded so that a stuck loop fails a
 * test instead of hanging it.
 */
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Tests.Rooms;

public sealed class RoomLoopTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task items_run_one_at_a_time_in_order_whoever_posts_them_and_wherever_they_wait()
    {
        var failures = new List<Exception>();
        var loop = new RoomLoop(failures.Add);
        var order = new List<int>();
        var running = 0;
        var overlapped = false;
        var posters = Enumerable.Range(0, 4).Select(t => Task.Run(async () =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Packs poster and sequence into one number: poster 2's sixth item is 2005, and
                // 2005 / 1000 gives back 2 when the order is checked.
                var n = t * 1000 + i;
                await loop.ask(async () =>
                {
                    if (Interlocked.Increment(ref running) > 1)
                        overlapped = true;
                    // Every third item gives up its thread halfway, so a loop that did not await
                    // its items would start another here and set overlapped.
                    if (n % 3 == 0)
                        await Task.Yield();
                    order.Add(n);
                    Interlocked.Decrement(ref running);
                    return n;
                });
            }
        })).ToArray();
        await Task.WhenAll(posters).WaitAsync(patience);

        Assert.False(overlapped, "two items of one room ran at once");
        Assert.Equal(800, order.Count);
        foreach (var t in Enumerable.Range(0, 4))
        {
            // Posters may interleave freely; what must hold is that each poster's own numbers come
            // out ascending.
            var mine = order.Where(n => n / 1000 == t).ToList();
            Assert.Equal(mine.Order(), mine);
        }
        Assert.Empty(failures);
    }

    [Fact]
    public async Task an_item_posted_from_inside_an_item_runs_after_it_and_a_failure_does_not_stop_the_loop()
    {
        var failures = new List<Exception>();
        var loop = new RoomLoop(failures.Add);
        var order = new List<string>();
        loop.post(() =>
        {
            // Running this inline would put it ahead of "outer" in the list, so the order shows
            // that a nested post is queued.
            loop.post(() => order.Add("posted from inside"));
            order.Add("outer");
        });
        // The exception must end up in the failures callback, and the ask queued behind it must
        // still be answered.
        loop.post(() => throw new InvalidOperationException("a bug in one step"));
        var last = await loop.ask(() => Task.FromResult("after the failure")).WaitAsync(patience);

        Assert.Equal(["outer", "posted from inside"], order);
        Assert.Equal("after the failure", last);
        Assert.Equal("a bug in one step", Assert.Single(failures).Message);
    }

    [Fact]
    public async Task what_a_step_sent_is_handed_over_before_its_asker_hears_the_answer()
    {
        var handedOver = 0;
        var loop = new RoomLoop(e => throw e, () => handedOver++);

        var duringStep = await loop.ask(async () =>
        {
            await Task.Yield();
            // Read after a real suspension: still 0, so the hand-over callback has not run while
            // the step is unfinished.
            return handedOver;
        }).WaitAsync(patience);
        var whenAnswered = handedOver;

        Assert.Equal(0, duringStep);
        // At least one, not exactly one, because the number of hand-overs is left open.
        Assert.True(whenAnswered >= 1, "the step's messages were still held when its answer arrived");
    }

    [Fact]
    public async Task a_closed_loop_runs_what_was_queued_then_completes_and_refuses_more()
    {
        var loop = new RoomLoop(e => throw e);
        // The gate holds the first item open, so close() comes while one item is unfinished and
        // another may still be queued. Asynchronous continuations keep SetResult from running that
        // item inline on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ran = new List<int>();
        loop.post(async () =>
        {
            await gate.Task;
            ran.Add(1);
        });
        loop.post(() => ran.Add(2));
        loop.close();

        // After close, post reports the refusal by returning false, while ask throws because it
        // has no result to give.
        Assert.False(loop.post(() => ran.Add(3)));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => loop.ask(() => Task.FromResult(0)));
        Assert.False(loop.completion.IsCompleted);
        gate.SetResult();
        await loop.completion.WaitAsync(patience);
        Assert.Equal([1, 2], ran);
    }
}
