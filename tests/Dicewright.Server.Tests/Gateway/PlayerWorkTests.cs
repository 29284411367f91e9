/*
 * Checks how PlayerWork schedules asynchronous items per player: one at a time and in posting
 * order for one player, independently for different players. Each test posts items through run and
 * awaits the returned tasks, which carry an item's result or its exception. Gates built on
 * TaskCompletionSource hold chosen items back, so the order is forced rather than left to timing.
 */
using Dicewright.Server.Logic;

namespace Dicewright.Server.Tests.Gateway;

public sealed class PlayerWorkTests
{
    /// <summary>
    /// Bounds the waits, so that a lane that stalls fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task items_of_one_player_run_one_at_a_time_in_the_order_they_were_posted()
    {
        var work = new PlayerWork();
        var order = new List<int>();
        var running = 0;
        var overlapped = false;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList posts all 50 items before the gate opens. Item 0 holds the lane meanwhile, so the
        // others have to queue behind it.
        var items = Enumerable.Range(0, 50).Select(i => work.run(7, async () =>
        {
            // Counts items inside the body at the same moment; a value above 1 means that two of
            // them overlapped.
            if (Interlocked.Increment(ref running) > 1)
                overlapped = true;
            // The first waits until all are posted; each waits on something, as storage would.
            if (i == 0)
                await gate.Task;
            // Gives up the thread in the middle of an item, so a lane that did not await its items
            // would let the next one in here.
            await Task.Yield();
            lock (order)
                order.Add(i);
            Interlocked.Decrement(ref running);
            return i;
        })).ToList();
        gate.SetResult();

        var results = await Task.WhenAll(items).WaitAsync(patience);

        Assert.False(overlapped, "two items of one player ran at once");
        Assert.Equal(Enumerable.Range(0, 50), order);
        Assert.Equal(Enumerable.Range(0, 50), results);
        // Read without any wait, so the lane must already be released when the last caller sees
        // its result.
        Assert.Equal(0, work.busyLanes);
    }

    [Fact]
    public async Task a_player_whose_work_waits_holds_up_nobody_else()
    {
        var work = new PlayerWork();
        var stuck = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = work.run(1, async () =>
        {
            await stuck.Task;
            return "first";
        });
        var queuedBehind = work.run(1, () => Task.FromResult("behind"));

        // Player 2 finishes while player 1 is still held by the gate, which shows that lanes do
        // not share a queue.
        var other = await work.run(2, () => Task.FromResult("other")).WaitAsync(patience);

        Assert.Equal("other", other);
        Assert.False(queuedBehind.IsCompleted, "an item ran before the one posted ahead of it for the same player");
        stuck.SetResult();
        Assert.Equal(["first", "behind"], await Task.WhenAll(first, queuedBehind).WaitAsync(patience));
    }

    [Fact]
    public async Task a_failing_item_fails_its_own_caller_and_the_lane_goes_on()
    {
        var work = new PlayerWork();
        // Throws before any task exists. The exception must end up in the returned task; if run
        // let it out, the test would stop here. The type is written out because the lambda gives
        // none to infer.
        var failing = work.run<int>(3, () => throw new InvalidOperationException("storage down"));
        var next = work.run(3, () => Task.FromResult(42));

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(patience));
        Assert.Equal("storage down", e.Message);
        Assert.Equal(42, await next.WaitAsync(patience));
    }

    [Fact]
    public async Task posts_from_many_threads_for_a_few_players_all_run_and_each_player_stays_in_order()
    {
        var work = new PlayerWork();
        var seen = new Dictionary<long, List<int>>();
        var posts = new List<Task>();
        var posting = Enumerable.Range(0, 4).Select(thread => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                var player = (long)(i % 5);
                // Encodes who posted it and when: thread 2 at i = 37 gives 2037 for player 2, and
                // dividing by 1000 gives the thread back.
                var n = thread * 1000 + i;
                var t = work.run(player, async () =>
                {
                    // One item in seven suspends and the rest finish at once, so lanes meet both
                    // kinds in a mixed order.
                    if (n % 7 == 0)
                        await Task.Yield();
                    // Items of different players run in parallel and share the dictionary, so the
                    // lanes alone do not protect it.
                    lock (seen)
                    {
                        if (!seen.TryGetValue(player, out var list))
                            seen[player] = list = [];
                        list.Add(n);
                    }
                });
                lock (posts)
                    posts.Add(t);
            }
        })).ToArray();
        // All posting must be over before the list of posts is read, or items added later would
        // not be awaited.
        await Task.WhenAll(posting);
        await Task.WhenAll(posts).WaitAsync(patience);

        // Four threads with 500 items each: none lost and none run twice.
        Assert.Equal(2000, seen.Values.Sum(l => l.Count));
        // Each posting thread's items for one player keep the order that thread posted them in.
        foreach (var (player, list) in seen)
        {
            foreach (var thread in Enumerable.Range(0, 4))
            {
                var mine = list.Where(n => n / 1000 == thread).ToList();
                Assert.Equal(mine.Order(), mine);
            }
        }
        Assert.Equal(0, work.busyLanes);
    }
}
