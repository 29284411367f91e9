using System.Text.Json.Nodes;
using Dicewright.Server.Hosting;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Dicewright.Server.Tests.Storage;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

/// <summary>
/// A running match outlives its server: its journal is written as it goes, and a server that takes
/// it over (the same one started again, or a survivor on the database) plays it on from there.
/// </summary>
public sealed class MatchResumeTests
{
    internal const long Start = 1000, Fee = 100, Prize = 180;

    /// <summary>Servers on one database of their own, each a process as far as the matches can tell.</summary>
    private sealed class SharedDatabase : IAsyncDisposable
    {
        private readonly StoreBackend db;
        private readonly List<TestGameServer> servers = [];

        private SharedDatabase(StoreBackend db) => this.db = db;

        // Few connections a server: several run at once here, and the database serves other tests too.
        public static async Task<SharedDatabase> createAsync(string backend) => new(await StoreBackend.createAsync(backend, b => b.MaxPoolSize = 8));

        public async Task<TestGameServer> serverAsync(string node, Action<GameServerOptions>? configure = null)
        {
            var server = await RoomServers.startAsync(o =>
            {
                o.Storage.Provider = db.dialect.name;
                o.Storage.SqlitePath = db.connectionDescription;
                o.Storage.PostgresConnectionString = db.connectionDescription;
                o.Storage.AccountKeyHex = Convert.ToHexString(db.wrapKey);
                o.NodeId = node;
                // Servers on one database without a cluster between them: a server abandoned here
                // would keep its silo alive, which a crash takes with it, and answer for its rooms.
                o.Cluster.Membership = "localhost";
                o.Rooms.MatchLeaseSeconds = 1.5;
                o.Rooms.MatchLeaseRenewSeconds = 0.25;
                o.Rooms.JournalFlushSeconds = 0.05;
                configure?.Invoke(o);
            });
            servers.Add(server);
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var server in servers)
                await server.DisposeAsync();
            await db.DisposeAsync();
        }
    }

    private static RoomService roomsOf(TestGameServer server) => (RoomService)server.server.service.roomService;

    // A step of one player, as both hear it.
    internal static async Task stepAsync(RoomTestPlayer me, RoomTestPlayer other, RequestFunction function, JsonObject parameters)
    {
        await me.sendAsync(function, parameters);
        await me.expectAsync(function, m => (string?)m["uuid"] == me.name);
        await other.expectAsync(function, m => (string?)m["uuid"] == me.name);
    }

    internal static Task rollAsync(RoomTestPlayer me, RoomTestPlayer other, int number) => stepAsync(me, other, RequestFunction.RolledDie, new JsonObject { ["number"] = number });

    internal static Task moveAsync(RoomTestPlayer me, RoomTestPlayer other, int pawn) => stepAsync(me, other, RequestFunction.MovedPawn, new JsonObject { ["index"] = pawn });

    private static Task<string> matchIdAsync(TestGameServer server) => matchIdAsync(server.store);

    private static async Task<string> matchIdAsync(GameStore store)
    {
        await using var tx = await store.beginAsync();
        return (await tx.roomMatchesIn(RoomLedger.Running)).Single().matchId;
    }

    private static Task<int> entriesAsync(TestGameServer server, string matchId) => entriesAsync(server.store, matchId);

    private static async Task<int> entriesAsync(GameStore store, string matchId)
    {
        await using var tx = await store.beginAsync();
        return (await tx.matchEntries(matchId)).Count;
    }

    internal static async Task waitForAsync(Func<Task<bool>> condition, string what)
    {
        for (var i = 0; i < 400; i++)
        {
            if (await condition())
                return;
            await Task.Delay(25);
        }
        Assert.Fail("still not so: " + what);
    }

    // Asks for the room state as a device does after a reconnect, until the room answers with one.
    internal static async Task<JsonObject> syncAsync(RoomTestPlayer player, int attempts = 200)
    {
        for (var i = 0; ; i++)
        {
            await player.sendAsync(RequestFunction.RoomSync);
            var answer = await player.expectAsync(RequestFunction.RoomSync);
            if (answer["error"] is null || i == attempts)
                return answer;
            await Task.Delay(25);
        }
    }

    /// <summary>
    /// Alice and Bobby play some turns, Bobby shields a pawn (paid in gems), Alice rolls a 5 and the
    /// server dies before her move: the journal holds all of it.
    /// </summary>
    private static Task<(string matchId, JsonObject before)> playUntilTheCrashAsync(TestGameServer server, RoomTestPlayer a, RoomTestPlayer b)
        => playUntilTheCrashAsync(server.store, a, b, () =>
        {
            roomsOf(server).dieForTests();
            return Task.CompletedTask;
        });

    internal static async Task<(string matchId, JsonObject before)> playUntilTheCrashAsync(GameStore store, RoomTestPlayer a, RoomTestPlayer b, Func<Task> crash)
    {
        await rollAsync(a, b, 6);
        await moveAsync(a, b, 0);
        await rollAsync(a, b, 4);
        await moveAsync(a, b, 0);
        await rollAsync(b, a, 6);
        await moveAsync(b, a, 2);
        await stepAsync(b, a, RequestFunction.ActivateShield, new JsonObject { ["index"] = 2 });
        await rollAsync(b, a, 3);
        await moveAsync(b, a, 2);
        await rollAsync(a, b, 5);
        var matchId = await matchIdAsync(store);
        await waitForAsync(async () => await entriesAsync(store, matchId) == 10, "the ten steps are in the journal");
        await a.sendAsync(RequestFunction.RoomSync);
        var before = await a.expectAsync(RequestFunction.RoomSync);
        await crash();
        return (matchId, before);
    }

    /// <summary>A database whose first server died mid-match (<see cref="playUntilTheCrashAsync"/>), and the match's two players.</summary>
    private sealed record Crashed(SharedDatabase db, RoomTestPlayer a, RoomTestPlayer b, string matchId, JsonObject before) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
            await db.DisposeAsync();
        }
    }

    private static async Task<Crashed> crashedAsync(string backend, Action<GameServerOptions>? configure = null)
    {
        var db = await SharedDatabase.createAsync(backend);
        var first = await db.serverAsync("node-a", configure);
        var (a, b) = await AuthorityTests.pairInAsync(first, powerups: 1);
        var (matchId, before) = await playUntilTheCrashAsync(first, a, b);
        return new Crashed(db, a, b, matchId, before);
    }

    /// <summary>The match is settled with its journal entries gone, each fee and result booked once and nothing refunded; the players' coins together.</summary>
    private static Task<long> settledOnceAsync(TestGameServer server, string matchId) => settledOnceAsync(server.store, matchId);

    internal static async Task<long> settledOnceAsync(GameStore store, string matchId)
    {
        await using var tx = await store.beginAsync();
        Assert.Equal(RoomLedger.Settled, await tx.roomMatchState(matchId));
        Assert.Empty(await tx.matchEntries(matchId));
        long coins = 0;
        foreach (var name in new[] { "AliceA", "BobbyB" })
        {
            var row = (await tx.findPlayerByName(name))!;
            var totals = await tx.ledgerTotals(row.id);
            Assert.Equal((row.coins, row.gems), (totals.coins, totals.gems));
            Assert.True(await tx.isBooked(RoomLedger.feeKey(matchId, row.id)));
            Assert.True(await tx.isBooked(RoomLedger.resultKey(matchId, row.id)));
            Assert.False(await tx.isBooked(RoomLedger.refundKey(matchId, row.id)));
            coins += row.coins;
        }
        return coins;
    }

    public static TheoryData<string, bool> backendsAndNodes() => new()
    {
        { "sqlite", true },
        { "sqlite", false },
        { "postgres", true },
        { "postgres", false },
    };

    [SkippableTheory]
    [MemberData(nameof(backendsAndNodes))]
    public async Task a_match_whose_server_died_is_played_on_by_the_next_one_and_settled_once(string backend, bool sameNode)
    {
        await using var crashed = await crashedAsync(backend);
        var (db, a, b, matchId, before) = crashed;

        var next = await db.serverAsync(sameNode ? "node-a" : "node-b");
        await a.reconnectAsync(next);
        await b.reconnectAsync(next);
        a.drain();
        b.drain();
        var after = await syncAsync(a);
        var afterOfB = await syncAsync(b);
        var places = await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        await MatchmakingTests.waitForSettlement(next, 1);

        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        Assert.Equal(before.ToJsonString(), afterOfB.ToJsonString());
        // Her roll had no move: her turn begins again, and her new roll was taken.
        Assert.Equal("AliceA", (string?)after["current"]);
        Assert.Equal([1, 2], places[0].Values.Select(p => p.place).Order());
        Assert.Equal(places[0], places[1]);
        Assert.Equal(2 * (Start - Fee) + Prize, await settledOnceAsync(next, matchId));
        // The shield was paid once, before the crash, and not again.
        Assert.Equal(20 - (long)roomsOf(next).economy.shieldCost, (await next.playerAsync("BobbyB"))!.gems);
    }

    // The room's grain, activated anew on a node by a player's request after the room's node was
    // lost, plays the match on there: not while that node may live (its lease runs for ten minutes
    // here), at once when the cluster has declared it dead.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_room_asked_for_by_its_code_is_played_on_where_asked_once_its_server_is_declared_dead(string backend)
    {
        Action<GameServerOptions> longLease = o => o.Rooms.MatchLeaseSeconds = 600;
        await using var crashed = await crashedAsync(backend, longLease);
        var (db, a, b, matchId, before) = crashed;

        var next = await db.serverAsync("node-b", longLease);
        var whileItMayLive = await roomsOf(next).resumeCodeAsync(a.room.ToLowerInvariant(), _ => false);
        string? ownerThen;
        await using (var tx = await next.store.beginAsync())
            ownerThen = (await tx.roomMatchLease(matchId))?.owner;
        var resumed = await roomsOf(next).resumeCodeAsync(a.room, id => id == "node-a");
        await a.reconnectAsync(next);
        await b.reconnectAsync(next);
        a.drain();
        b.drain();
        var after = await syncAsync(a);
        await syncAsync(b);
        await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        await MatchmakingTests.waitForSettlement(next, 1);

        Assert.False(whileItMayLive);
        Assert.Equal("node-a", ownerThen);
        Assert.True(resumed);
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        Assert.Equal(2 * (Start - Fee) + Prize, await settledOnceAsync(next, matchId));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_resumed_match_nobody_comes_back_to_is_refunded_once_and_its_players_hear_it_later(string backend)
    {
        await using var crashed = await crashedAsync(backend);
        var (db, a, _, matchId, _) = crashed;

        var next = await db.serverAsync("node-b", o => o.Rooms.ResumeWaitSeconds = 1);
        var resumedBeforeTheRefund = false;
        await waitForAsync(async () =>
        {
            resumedBeforeTheRefund |= roomsOf(next).roomOf((await next.playerAsync("AliceA"))!.id) is { isPaused: true };
            await using var tx = await next.store.beginAsync();
            return await tx.roomMatchState(matchId) == RoomLedger.Refunded;
        }, "the match is refunded");
        await a.reconnectAsync(next);
        a.drain();
        var told = await syncAsync(a);

        Assert.True(resumedBeforeTheRefund);
        Assert.Equal(Fee, (long?)told["refunded"]);
        await using var tx = await next.store.beginAsync();
        foreach (var name in new[] { "AliceA", "BobbyB" })
        {
            var row = (await tx.findPlayerByName(name))!;
            Assert.Equal(Start, row.coins);
            Assert.Equal(row.coins, (await tx.ledgerTotals(row.id)).coins);
            Assert.True(await tx.isBooked(RoomLedger.refundKey(matchId, row.id)));
            Assert.False(await tx.isBooked(RoomLedger.resultKey(matchId, row.id)));
        }
    }

    // The places were decided but the server died before it wrote them: the journal has the
    // whole match, and the next start plays it to its end and pays it, instead of refunding it.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_match_played_to_its_end_whose_results_were_never_written_is_paid_by_the_next_start(string backend)
    {
        await using var db = await SharedDatabase.createAsync(backend);
        var first = await db.serverAsync("node-a");
        var (a, b) = await AuthorityTests.pairInAsync(first);
        await using var _ = a;
        await using var __ = b;
        var matchId = await matchIdAsync(first);
        roomsOf(first).matchLedger!.beforeResults = () => throw new IOException("power cut");
        var places = await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        string? left;
        await using (var tx = await first.store.beginAsync())
            left = await tx.roomMatchState(matchId);
        roomsOf(first).dieForTests();

        var next = await db.serverAsync("node-a");
        await MatchmakingTests.waitForSettlement(next, 1);
        await a.reconnectAsync(next);
        a.drain();
        var ending = await syncAsync(a);
        var finished = await a.expectAsync(RequestFunction.PlayerFinished);

        Assert.Equal(RoomLedger.Running, left);
        Assert.Equal(2 * (Start - Fee) + Prize, await settledOnceAsync(next, matchId));
        Assert.Contains(ending, kv => kv.Value is JsonArray state && state.Take(4).All(n => (int)n! == 56));
        var winner = places[0].Single(p => p.Value.place == 1).Key;
        Assert.Equal(Start - Fee + Prize, (await next.playerAsync(winner))!.coins);
        Assert.Contains((string?)finished["uuid"], places[0].Keys);
    }

    // The roll the first resume dropped stays dropped in the second: the room played on without it.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_match_resumed_twice_plays_on_from_both_journals_and_is_settled_once(string backend)
    {
        await using var crashed = await crashedAsync(backend);
        var (db, a, b, matchId, _) = crashed;

        var second = await db.serverAsync("node-a");
        await a.reconnectAsync(second);
        await b.reconnectAsync(second);
        a.drain();
        b.drain();
        await syncAsync(a);
        await syncAsync(b);
        await rollAsync(a, b, 5);
        await moveAsync(a, b, 0);
        await rollAsync(b, a, 2);
        // Ten steps, the resume's own entry, and three more.
        await waitForAsync(async () => await entriesAsync(second, matchId) == 14, "the steps after the resume are in the journal");
        await a.sendAsync(RequestFunction.RoomSync);
        var before = await a.expectAsync(RequestFunction.RoomSync);
        roomsOf(second).dieForTests();

        var third = await db.serverAsync("node-a");
        await a.reconnectAsync(third);
        await b.reconnectAsync(third);
        a.drain();
        b.drain();
        var after = await syncAsync(a);
        await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        await MatchmakingTests.waitForSettlement(third, 1);

        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        Assert.Equal([9, -1, -1, -1, 5], after["AliceA"]!.AsArray().Select(n => (int)n!));
        Assert.Equal("BobbyB", (string?)after["current"]);
        Assert.Equal(2 * (Start - Fee) + Prize, await settledOnceAsync(third, matchId));
    }

    // Nothing runs out while nobody is back; the seat on turn has a whole turn from its own return,
    // also when another player came back first and started the clock.
    [Fact]
    public async Task the_turn_on_a_resume_runs_a_whole_turn_from_the_return_of_the_player_on_turn()
    {
        const double Turn = 0.4;
        await using var crashed = await crashedAsync("sqlite");
        var (db, a, b, _, _) = crashed;

        var next = await db.serverAsync("node-a", o => o.Rooms.TurnSeconds = Turn);
        await Task.Delay(TimeSpan.FromSeconds(3 * Turn));
        await b.reconnectAsync(next);
        b.drain();
        var whileAway = await syncAsync(b);
        await Task.Delay(TimeSpan.FromSeconds(Turn / 2));
        await a.reconnectAsync(next);
        a.drain();
        await syncAsync(a);
        var back = System.Diagnostics.Stopwatch.StartNew();
        var missed = await a.expectAsync(RequestFunction.PlayerChanceRefresh);
        var waited = back.Elapsed.TotalSeconds;

        Assert.Equal(5, (int)whileAway["AliceA"]![4]!);
        Assert.Equal(("AliceA", 4), ((string?)missed["uuid"], (int)missed["chances"]!));
        Assert.True(waited >= Turn * 0.95, "the turn ran out " + waited + " s after Alice was back");
    }

    public static TheoryData<int> seeds() => [.. Enumerable.Range(1, 8)];

    // Two people and two computers, with power-ups in every other match; Alice lets two of her
    // turns run out. At random moments the room is built again from
    // what its journal holds then, and must stand exactly as the live room does.
    [Theory]
    [MemberData(nameof(seeds))]
    public async Task a_room_built_again_from_its_journal_at_any_moment_stands_as_the_live_one(int seed)
    {
        await using var server = await RoomServers.startAsync(o =>
        {
            o.Rooms.MatchmakingWaitSeconds = 0.05;
            o.Rooms.TurnSeconds = 0.3;
            o.Rooms.JournalFlushSeconds = 0.05;
        });
        var rooms = roomsOf(server);
        rooms.reseed(seed * 7919);
        var a = await RoomTestPlayer.registerAsync(server, "AliceA");
        var b = await RoomTestPlayer.registerAsync(server, "BobbyB");
        await using var _ = a;
        await using var __ = b;
        var match = new JsonObject { ["players"] = 4, ["bettier"] = 0, ["allow_powerups"] = seed % 2 };
        await a.enterAsync(RequestFunction.MakeMatch, match);
        await b.enterAsync(RequestFunction.MakeMatch, (JsonObject)match.DeepClone());
        await a.expectAsync(RequestFunction.StartMatch);
        await b.expectAsync(RequestFunction.StartMatch);
        var room = rooms.roomOf((await server.playerAsync("AliceA"))!.id)!;
        var playing = Task.WhenAll(
            a.playToTheEndAsync(4, (_, turn) => Task.FromResult(turn != 2 && turn != 4 + (seed % 3))),
            b.playToTheEndAsync(4));
        var pause = new Random(seed);
        var probes = 0;
        while (!playing.IsCompleted)
        {
            (JsonObject sync, string state, long journaledUpTo) live;
            try
            {
                live = await room.probeAsync();
            }
            catch (RoomClosedException)
            {
                break;
            }
            // Once the places are decided the settlement, not the journal, carries the match.
            if (!live.state.StartsWith("current", StringComparison.Ordinal) || !live.state.Contains("phase Playing", StringComparison.Ordinal))
                break;
            MatchJournal journal;
            List<(long seq, string data)> entries;
            await using (var tx = await server.store.beginAsync())
            {
                journal = MatchJournal.fromJson(room.matchId, (await tx.roomMatch(room.matchId))!.Value.data);
                // The room goes on meanwhile: what it journaled after the probe is not in that picture.
                entries = [.. (await tx.matchEntries(room.matchId)).Where(e => e.seq < live.journaledUpTo)];
            }
            var exact = RoomRestore.rebuild(rooms, journal, entries, dropPendingRoll: false).room.describe();
            var afresh = RoomRestore.rebuild(rooms, journal, entries).room.describe();

            Assert.Equal(live.state, exact.state);
            Assert.Equal(live.sync.ToJsonString(), exact.sync.ToJsonString());
            Assert.Equal(live.sync.ToJsonString(), afresh.sync.ToJsonString());
            probes++;
            await Task.Delay(pause.Next(0, 30));
        }
        await playing;
        Assert.True(probes >= 3, "the match was compared " + probes + " times");
    }

    [Fact]
    public async Task the_journal_takes_many_steps_in_few_transactions()
    {
        const int Rolls = 40;
        await using var server = await RoomServers.startAsync(o => o.Rooms.JournalFlushSeconds = 2);
        var (a, b) = await AuthorityTests.pairInAsync(server);
        await using var _ = a;
        await using var __ = b;
        var matchId = await matchIdAsync(server);
        var ledger = roomsOf(server).matchLedger!;
        var before = ledger.transactions;

        // No pawn out and no six: every roll passes the turn.
        for (var i = 0; i < Rolls; i++)
        {
            var (me, other) = i % 2 == 0 ? (a, b) : (b, a);
            await rollAsync(me, other, 1 + (i % 5));
        }
        await waitForAsync(async () => await entriesAsync(server, matchId) == Rolls, "every roll is in the journal");

        Assert.InRange(ledger.transactions - before, 1, 2);
    }

    // A node that dies loses what it had not written yet; nothing of it reaches the journal later.
    [Fact]
    public async Task a_node_that_died_writes_nothing_more_of_its_journal()
    {
        await using var server = await RoomServers.startAsync(o => o.Rooms.JournalFlushSeconds = 0.5);
        var (a, b) = await AuthorityTests.pairInAsync(server);
        await using var _ = a;
        await using var __ = b;
        var matchId = await matchIdAsync(server);

        await rollAsync(a, b, 1);
        roomsOf(server).dieForTests();
        await Task.Delay(1200);

        Assert.Equal(0, await entriesAsync(server, matchId));
    }

    [Fact]
    public async Task the_journals_of_many_rooms_share_their_writes()
    {
        const int Rooms = 4;
        await using var server = await RoomServers.startAsync(o => o.Rooms.JournalFlushSeconds = 5);
        var pairs = new List<(RoomTestPlayer a, RoomTestPlayer b)>();
        try
        {
            var match = new JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = 0 };
            for (var i = 0; i < Rooms; i++)
            {
                var a = await RoomTestPlayer.registerAsync(server, "Alice" + (char)('A' + i));
                var b = await RoomTestPlayer.registerAsync(server, "Bobby" + (char)('A' + i));
                pairs.Add((a, b));
                await a.enterAsync(RequestFunction.MakeMatch, (JsonObject)match.DeepClone());
                await b.enterAsync(RequestFunction.MakeMatch, (JsonObject)match.DeepClone());
                await a.expectAsync(RequestFunction.StartMatch);
                await b.expectAsync(RequestFunction.StartMatch);
            }
            var ledger = roomsOf(server).matchLedger!;
            var before = ledger.transactions;

            // Each room's first step a while after the one before, all within a tenth of the flush
            // period: a write per room would be a transaction each.
            var first = System.Diagnostics.Stopwatch.StartNew();
            foreach (var (a, b) in pairs)
            {
                await rollAsync(a, b, 1);
                await rollAsync(b, a, 2);
                await Task.Delay(40);
            }
            Assert.True(first.Elapsed < TimeSpan.FromSeconds(0.5), "the rolls took " + first.Elapsed);
            List<string> matches;
            await using (var tx = await server.store.beginAsync())
                matches = [.. (await tx.roomMatchesIn(RoomLedger.Running)).Select(m => m.matchId)];
            Assert.Equal(Rooms, matches.Count);
            foreach (var matchId in matches)
            {
                for (var i = 0; i < 400 && await entriesAsync(server, matchId) < 2; i++)
                    await Task.Delay(50);
                Assert.Equal(2, await entriesAsync(server, matchId));
            }

            Assert.InRange(ledger.transactions - before, 1, 2);
        }
        finally
        {
            foreach (var (a, b) in pairs)
            {
                await a.DisposeAsync();
                await b.DisposeAsync();
            }
        }
    }
}
