/*
 * Checks which server may finish a room match when several share one database: while a lease
 * holds, only its owner; after it lapses, is released, or its owner is declared dead, one other
 * server. Each test builds a Nodes fixture, makes RoomLedger instances through nodeAsync, has one
 * take the fees through startedAsync, then moves the shared fake clock and calls settleAsync or a
 * recovery method. The outcome is read back from the database with rowAsync and booksAsync, so the
 * tests judge stored state as well as return values. No background timer is used here: renewals,
 * recoveries and releases happen when a test calls them.
 */
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Dicewright.Server.Tests.Storage;
using Dicewright.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicewright.Server.Tests.Rooms;

/// <summary>Several servers' ledgers on one database, as separate processes would have them: each its own store and node id, one clock.</summary>
public sealed class MatchLeaseTests
{
    private static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);
    /// <summary>
    /// With two players a settled match leaves 1000 - 100 + 180 = 1080 and 1000 - 100 = 900, and a
    /// refunded one leaves 1000 and 1000. Settled and refunded books can therefore be told apart by
    /// the balances alone.
    /// </summary>
    private const long Start = 1000, Fee = 100, Prize = 180;

    /// <summary>
    /// Owns the database, the clock and each store opened on it. The ledgers made by nodeAsync
    /// share the clock, so advancing it ages the leases of all of them together.
    /// </summary>
    private sealed class Nodes : IAsyncDisposable
    {
        private readonly StoreBackend db;
        /// <summary>
        /// The first entry is the store that startAsync opens to create the players. No ledger uses
        /// it, so the helpers can read and edit rows through stores[0] independently of the servers
        /// under test.
        /// </summary>
        private readonly List<GameStore> stores = [];

        private Nodes(StoreBackend db) => this.db = db;

        public FakeClock clock { get; } = new();
        /// <summary>
        /// Ids in creation order. match, finish and booksAsync rely on this order: the first id is
        /// the winner and the first number in the coins string.
        /// </summary>
        public List<long> players { get; } = [];

        public static async Task<Nodes> startAsync(string backend, int playerCount = 2)
        {
            var nodes = new Nodes(await StoreBackend.createAsync(backend));
            var store = await nodes.storeAsync();
            for (var i = 0; i < playerCount; i++)
            {
                var row = new PlayerRow { name = "Leased" + (char)('A' + i), authKey = new byte[16], createdAt = 1 };
                // One transaction for each player, and row.id is read only after insertPlayer has
                // run.
                await using var tx = await store.beginAsync();
                await tx.insertPlayer(row);
                // The starting coins go through the ledger under a key of their own, such as
                // "start:LeasedA", rather than being set on the row. booksAsync compares each
                // balance with its ledger total, and that would fail if the coins had no ledger
                // entry.
                await tx.book(row, "start:" + row.name, Start, 0, "start", 1);
                await tx.commitAsync();
                nodes.players.Add(row.id);
            }
            return nodes;
        }

        /// <summary>
        /// Opens a further store on the same database with the same wrap key, and records it so
        /// that DisposeAsync releases it. Calling it once per node is what keeps the servers from
        /// sharing a store.
        /// </summary>
        private async Task<GameStore> storeAsync()
        {
            var dialect = db.dialect.name == "sqlite" ? SqlDialect.sqlite(db.connectionDescription) : SqlDialect.postgres(db.connectionDescription);
            var store = await GameStore.openAsync(dialect, db.wrapKey);
            stores.Add(store);
            return store;
        }

        /// <summary>A server process of its own on the database.</summary>
        public async Task<RoomLedger> nodeAsync(string id)
            => new(await storeAsync(), clock, NullLogger.Instance, new MatchLease(id, Lease, TimeSpan.FromSeconds(10)));

        /// <summary>
        /// Builds the journal only in memory; nothing reaches the database until takeFeesAsync gets
        /// it. The code is the id up to its first dash, so "LIVE01-1-1000" gives "LIVE01".
        /// </summary>
        public MatchJournal match(string id)
        {
            var journal = new MatchJournal { matchId = id, code = id.Split('-')[0] };
            foreach (var p in players)
                journal.fees.Add((p, Fee));
            return journal;
        }

        /// <summary>The first player wins the prize, the others take last places.</summary>
        public static void finish(MatchJournal journal)
        {
            // Cleared first so that finishing the same journal twice does not list the players
            // twice.
            journal.results.Clear();
            // Places follow the order of the fees: index 0 gives place 1 and 180 coins, index 1
            // gives place 2 and 0 coins.
            journal.results.AddRange(journal.fees.Select((f, i) => new MatchResult(f.playerId, i + 1, i == 0 ? Prize : 0)));
        }

        /// <summary>
        /// Reads the committed row through the fixture's own store. The owner is null when no lease
        /// is found as well as when the lease names nobody.
        /// </summary>
        public async Task<(string? state, string? owner)> rowAsync(string matchId)
        {
            await using var tx = await stores[0].beginAsync();
            return (await tx.roomMatchState(matchId), (await tx.roomMatchLease(matchId))?.owner);
        }

        /// <summary>What a server from before leases left: the row with no owner and no lease.</summary>
        public async Task forgetOwnerAsync(string matchId)
        {
            await using var tx = await stores[0].beginAsync();
            await tx.executeAsync($"UPDATE room_matches SET owner = NULL, lease_until_ms = NULL WHERE match_id = '{matchId}'", default);
            await tx.commitAsync();
        }

        /// <summary>Every balance agrees with its ledger rows; the balances in player order, and how many refund and result rows the matches booked.</summary>
        public async Task<(string coins, int refunds, int results)> booksAsync(params string[] matchIds)
        {
            await using var tx = await stores[0].beginAsync();
            var coins = new List<long>();
            int refunds = 0, results = 0;
            foreach (var p in players)
            {
                var row = (await tx.findPlayerById(p))!;
                // Asserted inside the helper, so a test that reads the books also proves that no
                // balance moved without a ledger row.
                Assert.Equal(row.coins, (await tx.ledgerTotals(p)).coins);
                coins.Add(row.coins);
                foreach (var m in matchIds)
                {
                    // A key counts once at most, since isBooked only says yes or no. A payment
                    // made twice would not raise these counts; it would show in the coins instead.
                    refunds += await tx.isBooked(RoomLedger.refundKey(m, p)) ? 1 : 0;
                    results += await tx.isBooked(RoomLedger.resultKey(m, p)) ? 1 : 0;
                }
            }
            return (string.Join(" ", coins), refunds, results);
        }

        public async ValueTask DisposeAsync()
        {
            // The stores are let go before the database they are open on is disposed.
            foreach (var store in stores)
                store.release();
            await db.DisposeAsync();
        }
    }

    /// <summary>
    /// Makes owner the holder of a new running match. The empty answer is required because the
    /// balances expected later assume that both fees were taken.
    /// </summary>
    private static async Task<MatchJournal> startedAsync(Nodes nodes, RoomLedger owner, string id)
    {
        var journal = nodes.match(id);
        Assert.Empty(await owner.takeFeesAsync(journal));
        return journal;
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_servers_start_leaves_the_live_match_of_another_alone_and_its_owner_settles_it_once(string backend)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        var journal = await startedAsync(nodes, a, "LIVE01-1-1000");

        // 5 of the lease's 30 seconds have passed, so node-b starts while node-a's claim still
        // holds.
        nodes.clock.advance(TimeSpan.FromSeconds(5));
        var b = await nodes.nodeAsync("node-b");
        var recoveredByB = await b.recoverAsync(atStart: true);
        var whileLive = await nodes.rowAsync(journal.matchId);
        Nodes.finish(journal);
        var ended = await a.settleAsync(journal);

        Assert.Empty(recoveredByB);
        Assert.Equal((RoomLedger.Running, "node-a"), whileLive);
        Assert.Equal(RoomLedger.Settled, ended);
        Assert.Equal(($"{Start - Fee + Prize} {Start - Fee}", 0, 2), await nodes.booksAsync(journal.matchId));
    }

    /// <summary>
    /// With whilePaying false the match dies while running and must be refunded; with true it dies
    /// after its results are recorded but before the payouts, and the survivor must pay them out.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", false)]
    [InlineData("sqlite", true)]
    [InlineData("postgres", false)]
    [InlineData("postgres", true)]
    public async Task a_match_whose_server_stopped_renewing_is_finished_once_by_a_survivor_and_not_before(string backend, bool whilePaying)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        var b = await nodes.nodeAsync("node-b");
        var c = await nodes.nodeAsync("node-c");
        var journal = await startedAsync(nodes, a, "DEAD01-1-1000");
        if (whilePaying)
        {
            Nodes.finish(journal);
            // The hook runs inside settleAsync ahead of the payouts, so throwing there leaves the
            // settlement half done, as a crash at that point would.
            a.beforePayouts = () => throw new IOException("killed");
            await Assert.ThrowsAsync<IOException>(() => a.settleAsync(journal));
        }

        // Renewed while it lives: a survivor looking after the first lease would have run out finds nothing.
        nodes.clock.advance(TimeSpan.FromSeconds(20));
        // Renewed at 20 s, the lease now runs to 50 s. The count is 1 in both cases, so a match
        // stuck in its payouts is renewed like a running one.
        Assert.Equal(1, await a.renewLeasesAsync());
        // Now at 35 s: past the first end at 30 s but before the renewed one at 50 s.
        nodes.clock.advance(TimeSpan.FromSeconds(15));
        var whileRenewed = await b.recoverAsync(atStart: false);
        // Then node-a dies: no more renewals.
        nodes.clock.advance(Lease);
        var byB = await b.recoverAsync(atStart: false);
        // Awaited one after another, so these look strictly after node-b's recovery. They cover
        // the same server again, another server, and another server's start.
        var again = (await b.recoverAsync(atStart: false)).Concat(await c.recoverAsync(atStart: false)).Concat(await c.recoverAsync(atStart: true));

        Assert.Empty(whileRenewed);
        // The flag is the reverse of whilePaying: a running match comes back as refunded, a
        // half-paid one as not refunded.
        Assert.Equal([(journal.matchId, !whilePaying)], byB.Select(r => (r.journal.matchId, r.refunded)));
        Assert.Empty(again);
        Assert.Equal(whilePaying ? (RoomLedger.Settled, "node-b") : (RoomLedger.Refunded, "node-b"), await nodes.rowAsync(journal.matchId));
        Assert.Equal(whilePaying ? ($"{Start - Fee + Prize} {Start - Fee}", 0, 2) : ($"{Start} {Start}", 2, 0), await nodes.booksAsync(journal.matchId));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_clean_stop_hands_a_settlement_it_could_not_finish_to_another_server_at_once(string backend)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        var b = await nodes.nodeAsync("node-b");
        var journal = await startedAsync(nodes, a, "STOP01-1-1000");
        Nodes.finish(journal);
        a.beforePayouts = () => throw new IOException("disk full");
        await Assert.ThrowsAsync<IOException>(() => a.settleAsync(journal));

        // The clock is not moved in this test, so the lease cannot lapse. Only the release on the
        // next line can make the match available to node-b.
        var beforeTheStop = await b.recoverAsync(atStart: false);
        Assert.Equal(1, await a.releaseLeasesAsync());
        var afterIt = await b.recoverAsync(atStart: false);

        Assert.Empty(beforeTheStop);
        Assert.Equal([(journal.matchId, false)], afterIt.Select(r => (r.journal.matchId, r.refunded)));
        Assert.Equal(($"{Start - Fee + Prize} {Start - Fee}", 0, 2), await nodes.booksAsync(journal.matchId));
    }

    // The cluster declared node-a dead long before its leases run out; both survivors heard it.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task the_matches_of_a_node_declared_dead_go_each_to_one_survivor_at_once_and_its_late_writes_go_nowhere(string backend)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        var b = await nodes.nodeAsync("node-b");
        var c = await nodes.nodeAsync("node-c");
        var d = await nodes.nodeAsync("node-d");
        var running = await startedAsync(nodes, a, "DEADR1-1-1000");
        var settling = await startedAsync(nodes, a, "DEADS1-1-1000");
        Nodes.finish(settling);
        a.beforePayouts = () => throw new IOException("killed");
        await Assert.ThrowsAsync<IOException>(() => a.settleAsync(settling));
        // Removed so that the late settleAsync below is answered from the match's state and cannot
        // end in the hook's exception.
        a.beforePayouts = null;
        var live = await startedAsync(nodes, d, "LIVE01-1-1000");

        // The clock has not moved, so node-a's leases are still valid; the takeover rests on the
        // node's name alone. Both survivors run at once to compete for the same two matches.
        var taken = await Task.WhenAll(Task.Run(() => b.recoverFromDeadAsync("node-a")), Task.Run(() => c.recoverFromDeadAsync("node-a")));
        // A server told that it is dead itself must take nothing, although node-b may by now own
        // matches it has just recovered.
        var ownName = await b.recoverFromDeadAsync("node-b");
        // node-a still acts as the owner here. The journal write must be refused with false, and
        // the settlement must report the refund that already happened instead of paying.
        var zombieJournal = await a.journalAsync(running.matchId, [(0, "[\"r\",6]")]);
        Nodes.finish(running);
        var zombieSettles = await a.settleAsync(running);

        // Either survivor may have taken either match, so the two lists are joined and sorted.
        // Ordinal order puts DEADR1 before DEADS1.
        Assert.Equal([(running.matchId, true), (settling.matchId, false)],
            taken.SelectMany(t => t).Select(r => (r.journal.matchId, r.refunded)).OrderBy(r => r.matchId, StringComparer.Ordinal));
        Assert.Empty(ownName);
        Assert.False(zombieJournal);
        Assert.Equal(RoomLedger.Refunded, zombieSettles);
        Assert.Equal((RoomLedger.Running, "node-d"), await nodes.rowAsync(live.matchId));
        Assert.Equal(RoomLedger.Refunded, (await nodes.rowAsync(running.matchId)).state);
        Assert.Equal(RoomLedger.Settled, (await nodes.rowAsync(settling.matchId)).state);
        // The refunded match gave both fees back, the settled one paid its places; the live one holds its fees.
        Assert.Equal(($"{Start - Fee + Prize - Fee} {Start - Fee - Fee}", 2, 2), await nodes.booksAsync(running.matchId, settling.matchId));
    }

    public enum Race { RefundFirst, SettleFirst, SettleBetweenItsSteps, Together }

    /// <summary>
    /// Pairs each backend with each race, giving 2 x 4 = 8 cases. A value added to Race is picked
    /// up here by itself, but runs as Together until the switch gets a case for it.
    /// </summary>
    public static TheoryData<string, Race> races()
    {
        var data = new TheoryData<string, Race>();
        foreach (var backend in new[] { "sqlite", "postgres" })
        {
            foreach (var race in Enum.GetValues<Race>())
                data.Add(backend, race);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(races))]
    public async Task of_a_settlement_and_a_refund_racing_on_two_servers_exactly_one_happens(string backend, Race race)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        var b = await nodes.nodeAsync("node-b");
        var journal = await startedAsync(nodes, a, "RACE01-1-1000");
        Nodes.finish(journal);
        // node-a stalled past its lease (a long pause, a lost database link) and goes on as if nothing happened.
        nodes.clock.advance(Lease + TimeSpan.FromSeconds(1));

        string ended;
        List<RecoveredMatch> byB;
        switch (race)
        {
            case Race.RefundFirst:
                byB = await b.recoverAsync(atStart: false);
                ended = await a.settleAsync(journal);
                break;
            case Race.SettleFirst:
                ended = await a.settleAsync(journal);
                byB = await b.recoverAsync(atStart: false);
                break;
            case Race.SettleBetweenItsSteps:
                byB = [];
                // node-b looks while node-a is between recording the results and paying them. It
                // must find nothing although the first lease has lapsed, so the settlement's first
                // step has to shut it out.
                a.beforePayouts = async () => byB = await b.recoverAsync(atStart: false);
                ended = await a.settleAsync(journal);
                break;
            default:
                // Task.Run starts both on the thread pool, so neither has to wait for the other's
                // synchronous part. The order is left open, and either outcome is accepted below.
                var settling = Task.Run(() => a.settleAsync(journal));
                var recovering = Task.Run(() => b.recoverAsync(atStart: false));
                ended = await settling;
                byB = await recovering;
                break;
        }

        var (state, _) = await nodes.rowAsync(journal.matchId);
        var books = await nodes.booksAsync(journal.matchId);
        // settleAsync must report the state the row really ended in, also when the other server
        // decided it.
        Assert.Equal(state, ended);
        if (state == RoomLedger.Refunded)
        {
            Assert.Equal([(journal.matchId, true)], byB.Select(r => (r.journal.matchId, r.refunded)));
            Assert.Equal(($"{Start} {Start}", 2, 0), books);
        }
        else
        {
            Assert.Equal(RoomLedger.Settled, state);
            Assert.Empty(byB);
            Assert.Equal(($"{Start - Fee + Prize} {Start - Fee}", 0, 2), books);
        }
        // Where the order was forced, the winner is known and is checked too. Together has no such
        // check.
        if (race == Race.RefundFirst)
            Assert.Equal(RoomLedger.Refunded, state);
        if (race is Race.SettleFirst or Race.SettleBetweenItsSteps)
            Assert.Equal(RoomLedger.Settled, state);
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task two_servers_recovering_at_the_same_moment_take_each_match_once(string backend)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        // Gives ids from GONE01-1-1001 to GONE06-1-1006, each with a code of its own.
        var ids = Enumerable.Range(1, 6).Select(i => $"GONE0{i}-1-100{i}").ToArray();
        foreach (var id in ids)
            await startedAsync(nodes, a, id);
        var b = await nodes.nodeAsync("node-b");
        var c = await nodes.nodeAsync("node-c");
        nodes.clock.advance(Lease + TimeSpan.FromSeconds(1));

        // One server recovers as at a start and the other as in its regular check, so the two
        // modes compete as well.
        var both = await Task.WhenAll(Task.Run(() => b.recoverAsync(atStart: false)), Task.Run(() => c.recoverAsync(atStart: true)));

        // The joined lists must equal the ids exactly: a match taken twice would appear twice, and
        // a missed one would be absent.
        Assert.Equal(ids.Order(), both.SelectMany(r => r).Select(r => r.journal.matchId).Order());
        // Six fees of 100 went out and came back for each player, which makes 2 x 6 = 12 refund
        // rows.
        Assert.Equal(($"{Start} {Start}", 2 * ids.Length, 0), await nodes.booksAsync(ids));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_row_left_without_an_owner_by_an_older_server_is_refunded_at_a_start_and_only_there(string backend)
    {
        await using var nodes = await Nodes.startAsync(backend);
        var a = await nodes.nodeAsync("node-a");
        var journal = await startedAsync(nodes, a, "OLD001-1-1000");
        // Without an owner or an end of lease, the row has nothing that could lapse. That is why
        // the clock stays still and only the atStart argument differs between the two recoveries.
        await nodes.forgetOwnerAsync(journal.matchId);
        var b = await nodes.nodeAsync("node-b");

        var later = await b.recoverAsync(atStart: false);
        var atStart = await b.recoverAsync(atStart: true);

        Assert.Empty(later);
        Assert.Equal([journal.matchId], atStart.Select(r => r.journal.matchId));
        Assert.Equal(($"{Start} {Start}", 2, 0), await nodes.booksAsync(journal.matchId));
    }
}
