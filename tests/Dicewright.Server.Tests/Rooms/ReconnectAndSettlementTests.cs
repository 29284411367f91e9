/*
 * Tests what becomes of a two-player match when a client drops, a server stops or dies, or another
 * server takes the match over. Most tests get a running match of AliceA and BobbyB from
 * AuthorityTests.startedPairAsync, break something at a chosen point, then read the outcome from
 * RoomSync messages, account balances and the match's row in the store. That row is seen as
 * Running, Settling, Settled or Refunded, and the tests wait on it with waitForRow or on the
 * service's count with waitForSettlement. With a fee of 100 and a prize of 180, a paid match
 * leaves 1080 and 900 coins, and a refunded one 1000 each.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Requests;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

public sealed class ReconnectAndSettlementTests
{
    /// <summary>
    /// Plays one roll and, unless pawn is negative, one move. It waits for the room's echo carrying
    /// the player's own name before going on, so a following call cannot overtake this one.
    /// </summary>
    private static async Task playTurn(RoomTestPlayer me, int number, int pawn)
    {
        await me.sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = number });
        await me.expectAsync(RequestFunction.RolledDie, m => (string?)m["uuid"] == me.name);
        if (pawn >= 0)
        {
            await me.sendAsync(RequestFunction.MovedPawn, new JsonObject { ["index"] = pawn });
            await me.expectAsync(RequestFunction.MovedPawn, m => (string?)m["uuid"] == me.name);
        }
    }

    [Fact]
    public async Task a_player_whose_connection_died_mid_match_resumes_from_room_sync_and_finishes()
    {
        var (server, a, b) = await AuthorityTests.startedPairAsync();
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        // The six brings pawn 0 from -1 to 0 and lets the same player roll again. The four then
        // moves it to 4 and passes the turn.
        await playTurn(a, 6, 0);
        await playTurn(a, 4, 0);
        await b.expectAsync(RequestFunction.SetCurrentPlayer, m => (string?)m["uuid"] == "BobbyB");

        // The opponent plays on while this client has not yet asked for the state, so the RoomSync
        // answer has to contain moves it did not hear.
        await a.reconnectAsync(server);
        await b.sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = 6 });
        await b.sendAsync(RequestFunction.MovedPawn, new JsonObject { ["index"] = 2 });
        await b.expectAsync(RequestFunction.MovedPawn);
        await a.sendAsync(RequestFunction.RoomSync);
        var state = await a.expectAsync(RequestFunction.RoomSync);
        var heardWhileAway = b.drain().Select(m => m.function).ToList();

        Assert.Equal("BobbyB", (string?)state["current"]);
        // The first four numbers are pawn positions, -1 for a pawn not yet brought out. Alice's
        // pawn 0 stands at 0 + 4 = 4, and Bobby's six put his pawn 2 at 0, with the turn still
        // his.
        Assert.Equal([4, -1, -1, -1, 5], state["AliceA"]!.AsArray().Select(n => (int)n!));
        Assert.Equal([-1, -1, 0, -1, 5], state["BobbyB"]!.AsArray().Select(n => (int)n!));
        // A connection that comes back within the grace period is not announced to the opponent.
        Assert.DoesNotContain(RequestFunction.PlayerDisconnected, heardWhileAway);

        var places = await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        Assert.Equal(2, places[0].Count);
    }

    [Fact]
    public async Task a_player_who_missed_the_end_while_away_hears_the_last_state_and_the_places_on_room_sync()
    {
        var (server, a, b) = await AuthorityTests.startedPairAsync();
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;

        // The new connection sends no RoomSync until the match is over, so the end has to be told
        // to it afterwards.
        await a.reconnectAsync(server);
        await b.sendAsync(RequestFunction.QuitRoom);
        await b.expectAsync(RequestFunction.QuitRoom);
        // Bobby's quitting ends a match of two. Waiting for the settlement makes sure that
        // RoomSync meets a finished match and not one still closing.
        await MatchmakingTests.waitForSettlement(server, 1);
        await a.sendAsync(RequestFunction.RoomSync);
        var state = await a.expectAsync(RequestFunction.RoomSync);
        var finished = await a.expectAsync(RequestFunction.PlayerFinished);
        // A roll after the end is answered with an error under the same function, not ignored.
        await a.sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = 3 });
        var over = await a.expectAsync(RequestFunction.RolledDie);

        Assert.Equal([-1, -1, -1, -1, 5], state["AliceA"]!.AsArray().Select(n => (int)n!));
        // The player left over takes first place and the full prize without having moved a pawn.
        Assert.Equal(("AliceA", 1, 180UL), ((string?)finished["uuid"], (int)finished["position"]!, (ulong)finished["coins"]!));
        Assert.Equal("The match is over", (string?)over["error"]);
    }

    [Fact]
    public async Task a_player_who_stays_away_past_the_grace_period_is_put_out_and_the_other_wins()
    {
        // The short grace period runs out almost at once after the client is disposed, and nothing
        // reconnects it.
        var (server, a, b) = await AuthorityTests.startedPairAsync(o => o.Rooms.DisconnectGraceSeconds = 0.05);
        await using var _ = server;
        await using var __ = b;

        await a.DisposeAsync();
        var gone = await b.expectAsync(RequestFunction.PlayerDisconnected);
        var finished = await b.expectAsync(RequestFunction.PlayerFinished);
        await MatchmakingTests.waitForSettlement(server, 1);

        Assert.Equal("AliceA", (string?)gone["uuid"]);
        Assert.Equal(("BobbyB", 1), ((string?)finished["uuid"], (int)finished["position"]!));
        // Leaving costs the fee and brings no refund: 1000 - 100 = 900 for the one who left, 1000
        // - 100 + 180 = 1080 for the other.
        Assert.Equal(900L, (await server.playerAsync("AliceA"))!.coins);
        Assert.Equal(1080L, (await server.playerAsync("BobbyB"))!.coins);
    }

    /// <summary>
    /// Gathers an account's results and its ledger totals as named pairs. Callers pick them by
    /// position, wins at 1, the row count at 5 and the first four as a group, so the order must
    /// stay. The player must exist.
    /// </summary>
    private static async Task<List<(string key, long coins)>> resultRows(TestGameServer server, string name)
    {
        var row = await server.playerAsync(name);
        await using var tx = await server.store.beginAsync();
        var totals = await tx.ledgerTotals(row!.id);
        return [("coins", row.coins), ("wins", row.wins), ("losses", row.losses), ("coinsWon", row.coinsWon), ("ledger", totals.coins), ("rows", totals.rows)];
    }

    [Fact]
    public async Task a_restart_in_the_middle_of_settlement_pays_each_prize_exactly_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-rooms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "server.db");
        // Every server in this test opens the same database file, which is what makes the later
        // ones restarts of the first.
        void sameFile(Hosting.GameServerOptions o) => o.Storage = new Hosting.StorageOptions { Provider = "sqlite", SqlitePath = db };
        try
        {
            var (server, a, b) = await AuthorityTests.startedPairAsync(sameFile);
            var rooms = (RoomService)server.server.service.roomService;
            // The hook throws when play is over but no prize has been paid, which leaves the
            // settlement half done for the next start to finish.
            rooms.matchLedger!.beforePayouts = () => throw new IOException("power cut");
            await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
            await a.DisposeAsync();
            await b.DisposeAsync();
            await server.DisposeAsync();

            string? state;
            await using (var first = await RoomServers.startAsync(sameFile))
            {
                await using var tx = await first.store.beginAsync();
                // The first restart must leave exactly one settled match, otherwise state stays
                // null and the check below fails. That server is closed before the next one
                // starts, so the second restart meets a match already paid.
                state = (await tx.roomMatchesIn(RoomLedger.Settled)).Count == 1 ? RoomLedger.Settled : null;
            }
            await using var again = await RoomServers.startAsync(sameFile);
            var alice = await resultRows(again, "AliceA");
            var bobby = await resultRows(again, "BobbyB");

            Assert.Equal(RoomLedger.Settled, state);
            // The dice decide who wins, so the winner is found by the win count.
            var (winner, loser) = alice[1].coins == 1 ? (alice, bobby) : (bobby, alice);
            // A prize paid again by either restart would show here as 1260 coins and 360 won.
            Assert.Equal([("coins", 1080L), ("wins", 1L), ("losses", 0L), ("coinsWon", 180L)], winner.Take(4));
            Assert.Equal([("coins", 900L), ("wins", 0L), ("losses", 1L), ("coinsWon", 0L)], loser.Take(4));
            // Registration grant, fee and one result row each.
            Assert.Equal(3L, winner[5].coins);
            Assert.Equal(3L, loser[5].coins);
        }
        finally
        {
            // The last server belongs to the try block and is closed before this runs, so its
            // database is no longer open when the folder goes.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Stands in for a client connection when a request is handed straight to the room service. It
    /// reports every message as sent and drops it.
    /// </summary>
    private sealed class SilentLink(long id) : IClientLink
    {
        public long connectionId => id;

        public bool trySend(ServerMessage message) => true;
    }

    // The race behind a settlement test failing now and then: a shutdown that reached the room
    // between the last place and the start of the settlement found the match over, did nothing,
    // and the match was refunded at the next start instead of paid.
    [Fact]
    public async Task a_shutdown_arriving_between_the_last_place_and_the_settlement_settles_the_match_before_it_returns()
    {
        var (server, a, b) = await AuthorityTests.startedPairAsync();
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        var rooms = (RoomService)server.server.service.roomService;
        var alice = (await server.playerAsync("AliceA"))!;
        var bobby = (await server.playerAsync("BobbyB"))!;
        // The room is looked up while the match is running, so that shutdown can be called on it
        // directly even as the match ends.
        var room = rooms.roomOf(alice.id)!;
        Task<ServerMessage> chat, quit;
        Task shutdown;
        // Holding the store keeps the room busy with a paid chat line, so the quit that ends the
        // match and the shutdown queue up behind it in this order.
        await using (var hold = await server.store.beginAsync())
        {
            chat = rooms.handleAsync(new RoomRequest(alice.id, "AliceA", RequestFunction.TextMessage,
                new TextMessageParams(null, "gg", 10), new SilentLink(-1)));
            quit = rooms.handleAsync(new RoomRequest(bobby.id, "BobbyB", RequestFunction.QuitRoom, new InRoomParams(null), new SilentLink(-2)));
            shutdown = room.shutdownAsync();
        }
        // Awaited after the store is released, because the chat line needs the store and the other
        // two wait behind it. Awaiting inside the block would hang.
        await Task.WhenAll(chat, quit, shutdown);
        // Read before anything else is awaited, so it shows what had been settled when the
        // shutdown returned and not some time later.
        var settledWhenShutdownReturned = rooms.settled;
        await using var tx = await server.store.beginAsync();
        var settledRows = await tx.roomMatchesIn(RoomLedger.Settled);
        var refundedRows = await tx.roomMatchesIn(RoomLedger.Refunded);
        // Closed early because an open transaction holds the store, and the balance is still to be
        // read.
        await tx.DisposeAsync();

        Assert.Equal(1L, settledWhenShutdownReturned);
        Assert.Single(settledRows);
        Assert.Empty(refundedRows);
        // Fee, prize and the chat line's price of 10 leave 1070. A refund in place of the prize
        // would leave 990.
        Assert.Equal(1000L - 100 + 180 - 10, (await server.playerAsync("AliceA"))!.coins);
    }

    /// <summary>
    /// Covers a crash at two points: true stops the server between the end of play and the payouts,
    /// false in the middle of play. The first must end paid, the second refunded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task after_a_crash_a_device_of_the_match_hears_its_ending_once_on_room_sync(bool whilePaying)
    {
        var (server, a, b) = await AuthorityTests.startedPairAsync();
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        if (whilePaying)
        {
            var rooms = (RoomService)server.server.service.roomService;
            rooms.matchLedger!.beforePayouts = () => throw new IOException("power cut");
            await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
            // The row must have reached Settling before the crash, or the restart would find a
            // match still running and take the other path.
            await waitForRow(server, RoomLedger.Settling);
        }
        else
        {
            await playTurn(a, 6, 0);
        }

        // The process dies here: what is on disk is all the next start has. The running match is
        // resumed, and refunded when nobody is back within the wait.
        await using var again = await server.restartedAfterCrashAsync(o =>
        {
            RoomServers.configure(o);
            o.Rooms.ResumeWaitSeconds = 0.2;
        });
        // The refund comes after the resume wait, so it has to be awaited. A match caught while
        // paying is finished without waiting for its players.
        if (!whilePaying)
            await waitForRow(again, RoomLedger.Refunded);
        await a.reconnectAsync(again);
        await b.reconnectAsync(again);
        // Messages left over from before the crash are thrown away, so the answers read below come
        // from the new server.
        a.drain();
        b.drain();
        await a.sendAsync(RequestFunction.RoomSync);
        var ending = await a.expectAsync(RequestFunction.RoomSync);
        var places = new List<JsonObject>();
        if (whilePaying)
        {
            places.Add(await a.expectAsync(RequestFunction.PlayerFinished));
            places.Add(await a.expectAsync(RequestFunction.PlayerFinished));
        }
        await a.sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = 3 });
        var after = await a.expectAsync(RequestFunction.RolledDie);
        await b.sendAsync(RequestFunction.RoomSync);
        var endingOfB = await b.expectAsync(RequestFunction.RoomSync);

        Assert.Equal("The match is over", (string?)after["error"]);
        var alice = (await again.playerAsync("AliceA"))!;
        var bobby = (await again.playerAsync("BobbyB"))!;
        if (whilePaying)
        {
            Assert.Null(ending["refunded"]);
            // One of the two players must be shown with all four pawns at 56, the winner's final
            // position.
            Assert.Contains(ending, kv => kv.Value is JsonArray state && state.Take(4).All(n => (int)n! == 56));
            Assert.Equal([1, 2], places.Select(p => (int)p["position"]!).Order());
            Assert.Equal(180L, places.Sum(p => (long)p["coins"]!));
            // Two accounts of 1000 less two fees of 100 plus one prize of 180 make 1980, whoever
            // won.
            Assert.Equal(1980L, alice.coins + bobby.coins);
        }
        else
        {
            Assert.Equal(100L, (long)ending["refunded"]!);
            Assert.Equal(100L, (long)endingOfB["refunded"]!);
            Assert.Equal((1000L, 1000L), (alice.coins, bobby.coins));
        }
    }

    // Two servers on what is one database for this match: the first dies with it running; the other,
    // started meanwhile, leaves it alone while the lease lasts, takes it over when it runs out, and
    // refunds it when nobody comes back.
    [Fact]
    public async Task a_surviving_server_refunds_the_match_of_a_server_that_died_once_its_lease_runs_out_without_a_restart()
    {
        // Used for both servers, so that they agree on how long a lease lasts. Renewing every 0.25
        // seconds leaves several tries within the 3 seconds.
        static void shortLease(Hosting.GameServerOptions o)
        {
            o.Rooms.MatchLeaseSeconds = 3;
            o.Rooms.MatchLeaseRenewSeconds = 0.25;
        }
        var (server, a, b) = await AuthorityTests.startedPairAsync(shortLease);
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        var startedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Waits longer than one lease, so a lease still in force afterwards must have been
        // renewed.
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        string matchId;
        (string? owner, long? leaseUntilMs)? renewed;
        await using (var tx = await server.store.beginAsync())
        {
            matchId = (await tx.roomMatchesIn(RoomLedger.Running)).Single().matchId;
            renewed = await tx.roomMatchLease(matchId);
        }

        // Nobody reconnects within the survivor's wait for the players of a match it resumes.
        await using var survivor = await server.restartedAfterCrashAsync(o =>
        {
            RoomServers.configure(o);
            shortLease(o);
            // The survivor needs a name of its own, since the lease records which server owns the
            // match.
            o.NodeId = "survivor";
            o.Rooms.ResumeWaitSeconds = 0.2;
        });
        // Read straight after the start, while the dead server's lease still runs: the match must
        // be untouched at this point.
        string? stateAtItsStart;
        await using (var tx = await survivor.store.beginAsync())
            stateAtItsStart = await tx.roomMatchState(matchId);
        await waitForRow(survivor, RoomLedger.Refunded);
        await a.reconnectAsync(survivor);
        a.drain();
        await a.sendAsync(RequestFunction.RoomSync);
        var told = await a.expectAsync(RequestFunction.RoomSync);

        Assert.Equal(server.options.nodeIdInUse(), renewed?.owner);
        // A lease granted once at the start of the match would end no later than startedAt + 3000.
        // A later end proves a renewal.
        Assert.True(renewed?.leaseUntilMs > startedAt + 3000, "the first server renewed its lease while it lived");
        Assert.Equal(RoomLedger.Running, stateAtItsStart);
        Assert.Equal(100L, (long)told["refunded"]!);
        Assert.Equal((1000L, 1000L), ((await survivor.playerAsync("AliceA"))!.coins, (await survivor.playerAsync("BobbyB"))!.coins));
    }

    // The server was cut off from the database past its lease, and another one refunded the match
    // meanwhile: the end of play pays nothing on top, and the devices hear of the refund.
    [Fact]
    public async Task a_match_another_server_refunded_while_this_one_was_cut_off_ends_refunded_with_no_prize_on_top()
    {
        // Cut off, it writes no journal while the match is played: a write would find the match
        // taken over and close the room there and then, before the end this test is about.
        var (server, a, b) = await AuthorityTests.startedPairAsync(o => o.Rooms.JournalFlushSeconds = 600);
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        var storage = server.options.Storage;
        // A second store on the same file and with the same account key plays the part of the
        // other server's database access.
        var elsewhere = await GameStore.openAsync(SqlDialect.sqlite(storage.SqlitePath), AccountKeyWrap.load(storage.AccountKeyHex, storage.keyFilePath()));
        try
        {
            // By its clock the lease ran out long ago.
            var later = new TestSupport.FakeClock(DateTimeOffset.UtcNow.AddHours(1));
            var other = new RoomLedger(elsewhere, later, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, new MatchLease("other", TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(10)));
            // Another owner whose clock is an hour ahead sees the lease as expired and takes over
            // the one running match, while the first server goes on playing it.
            Assert.Single(await other.recoverAsync(atStart: false));

            await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
            JsonObject? told = null;
            // The end of play is handled in the background, so the state is asked for up to 200
            // times, 20 ms apart, until it mentions a refund. waitForSettlement would time out
            // here, as the settled count stays at 0.
            for (var i = 0; i < 200 && told?["refunded"] is null; i++)
            {
                await Task.Delay(20);
                await a.sendAsync(RequestFunction.RoomSync);
                told = await a.expectAsync(RequestFunction.RoomSync);
            }

            Assert.Equal(100L, (long?)told?["refunded"]);
            // Both fees are back and nothing is added: a prize paid on top would give the winner
            // 1180.
            Assert.Equal((1000L, 1000L), ((await server.playerAsync("AliceA"))!.coins, (await server.playerAsync("BobbyB"))!.coins));
            Assert.Equal(0L, ((RoomService)server.server.service.roomService).settled);
        }
        finally
        {
            elsewhere.release();
        }
    }

    /// <summary>
    /// Polls the store until some match is in the given state, and fails the test after 400 tries
    /// 25 ms apart, about 10 seconds. The transaction is closed before each pause, so the server
    /// can write the row being waited for.
    /// </summary>
    private static async Task waitForRow(TestGameServer server, string state)
    {
        for (var i = 0; i < 400; i++)
        {
            await using (var tx = await server.store.beginAsync())
            {
                if ((await tx.roomMatchesIn(state)).Count > 0)
                    return;
            }
            await Task.Delay(25);
        }
        Assert.Fail("no match was left " + state);
    }

    [Fact]
    public async Task a_maintenance_shutdown_cancels_a_running_match_and_refunds_every_fee_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-rooms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "server.db");
        void sameFile(Hosting.GameServerOptions o) => o.Storage = new Hosting.StorageOptions { Provider = "sqlite", SqlitePath = db };
        try
        {
            var (server, a, b) = await AuthorityTests.startedPairAsync(sameFile);
            // Shows that the fee was really taken, without which the 1000 at the end would prove
            // nothing.
            Assert.Equal(900L, (await server.playerAsync("AliceA"))!.coins);
            await server.server.StopAsync();
            // The notice is read before the clients are disposed, while their received messages
            // can still be taken.
            var notice = await a.expectAsync(RequestFunction.ServerBeingRestarted);
            await a.DisposeAsync();
            await b.DisposeAsync();
            await server.DisposeAsync();
            await using var again = await RoomServers.startAsync(sameFile);

            Assert.True(notice.ContainsKey("m"));
            // Balances are read after a restart on the same file, so a refund given both at the
            // stop and at the start would show as 1100.
            Assert.Equal(1000L, (await again.playerAsync("AliceA"))!.coins);
            Assert.Equal(1000L, (await again.playerAsync("BobbyB"))!.coins);
            await using var tx = await again.store.beginAsync();
            Assert.Single(await tx.roomMatchesIn(RoomLedger.Refunded));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
