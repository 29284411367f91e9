/*
 * Compares the row copy held by a player's grain with the stored row after changes of many kinds,
 * on SQLite and, where available, PostgreSQL. A Scene registers players through one node and
 * returns clients on a second; copies are then read through a third. The writes table names the
 * ways a row can change, and one test runs them all on both backends. The other tests cover writes
 * that fail, writes that run at once, changes made outside the cluster and how often requests
 * start from the copy. Rows are compared whole, as JSON, so a stale field shows up whichever it
 * is.
 */
using System.Diagnostics.Metrics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Operations;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>
/// The players' grains' copies of their rows, on three silos: whatever changes a row, on whichever
/// node, the copy another node reads afterwards is the row as committed.
/// </summary>
public sealed class PlayerRowCacheTests(ThreeSilos sqlite, ThreeSilosOnPostgres postgres) : IClassFixture<ThreeSilos>, IClassFixture<ThreeSilosOnPostgres>
{
    /// <summary>
    /// A new object on each read, because a JsonObject is mutable and can have only one parent.
    /// </summary>
    private static JsonObject quietInfo => new() { ["needs_initdata"] = 0 };

    // The player's grain is placed on the node it registered through; writes come through another
    // node, and the copy is read through the third.
    private const int HomeNode = 0, ReadNode = 1, WriteNode = 2;

    /// <summary>
    /// Skip.If leaves the test by an exception, so the tests that call this must be
    /// SkippableTheory; a plain Theory would report a failure.
    /// </summary>
    private ThreeSilos silosFor(string backend)
    {
        if (backend == "sqlite")
            return sqlite;
        Skip.If(!postgres.running, Storage.StoreBackend.PostgresVariable + " is not set; PostgreSQL cases are skipped");
        return postgres;
    }

    /// <summary>One case of the table: its silos, the players it made, and a client of the player the write is about.</summary>
    private sealed class Scene(ThreeSilos silos) : IAsyncDisposable
    {
        public ThreeSilos silos { get; } = silos;
        /// <summary>
        /// Holds both connections made for each player, so the scene can close them at the end. The
        /// silos belong to the class fixture and stay up.
        /// </summary>
        public List<RawGameClient> clients { get; } = [];
        /// <summary>
        /// In order of registration: players[0] is the first player made, which the single-player
        /// writes rely on.
        /// </summary>
        public List<long> players { get; } = [];

        /// <summary>Each player's row version once registered.</summary>
        public Dictionary<long, long> registered { get; } = [];

        /// <summary>
        /// The node that makes the changes; it is neither the one players register through nor the
        /// one copies are read from.
        /// </summary>
        public GameServerNode writer => new(silos.servers[WriteNode]);

        /// <summary>A new player, registered through the home node, and a client of it on the writing node.</summary>
        public async Task<RawGameClient> playerAsync(string? socialToken = null)
        {
            var name = "Rc" + Guid.NewGuid().ToString("N")[..10];
            var home = await silos.connectAsync(HomeNode);
            // Added before registering, so that the connection is closed even if the registration
            // fails.
            clients.Add(home);
            Assert.False((await home.registerAsync(name, socialToken)).ContainsKey("error"));
            var row = await silos.playerAsync(name);
            players.Add(row.id);
            // Recorded before the write under test, so that a higher version later proves that the
            // write changed the row.
            registered[row.id] = row.version;
            // The copy is held from the start: a change that missed it would leave it behind.
            await assertCopyIsStoredAsync(silos, row.id, "registration");
            // A second connection with the same identity and key, so the player's requests reach
            // the writing node and not the home node.
            var there = await silos.connectAsync(WriteNode);
            clients.Add(there);
            (there.identity, there.key) = (home.identity, home.key);
            return there;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var c in clients)
                await c.DisposeAsync();
        }
    }

    /// <summary>
    /// Gives the writes direct access to a node's ledger and operator desk, for changes that no
    /// client request makes.
    /// </summary>
    private readonly record struct GameServerNode(Hosting.GameServerService server)
    {
        public RoomLedger ledger => server.ledger!;

        public OperatorDesk desk => new(server.store!, ledger, TimeProvider.System, NullLogger.Instance, live: null);

        /// <summary>
        /// Only builds the journal, with a fee of 10 for each player; no coins move until
        /// takeFeesAsync is called with it. The random id keeps matches apart on the shared store.
        /// </summary>
        public MatchJournal match(params long[] players)
        {
            var journal = new MatchJournal { matchId = "RC" + Guid.NewGuid().ToString("N")[..8] + "-1", code = "RC" };
            foreach (var p in players)
                journal.fees.Add((p, 10));
            return journal;
        }

        /// <summary>
        /// Ranks players in the order of their fees: the first gets place 1 and 15 coins, the
        /// others get 0. Two players give (1, 15) and (2, 0). It must run before settling, which
        /// pays by these results.
        /// </summary>
        public static void finish(MatchJournal journal)
            => journal.results.AddRange(journal.fees.Select((f, i) => new MatchResult(f.playerId, i + 1, i == 0 ? 15 : 0)));
    }

    /// <summary>
    /// Fails at the refused request itself, with the server's answer, instead of later at a row
    /// that didn't change.
    /// </summary>
    private static async Task ok(RawGameClient client, RequestFunction function, JsonObject parameters)
    {
        var answer = await client.requestAsync(function, parameters);
        Assert.False(answer.ContainsKey("error"), $"{function} was refused: {answer.ToJsonString()}");
    }

    /// <summary>
    /// Each entry makes its own players through the scene, so the test can check all rows involved
    /// without knowing the write. An entry must return only after its change was answered or
    /// awaited, since the check follows at once.
    /// </summary>
    private static readonly Dictionary<string, Func<Scene, Task>> writes = new()
    {
        ["registration"] = async s => await s.playerAsync(),
        ["profile"] = async s => await ok(await s.playerAsync(), RequestFunction.EditProfile,
            new JsonObject { ["new_uuid"] = "Rn" + Guid.NewGuid().ToString("N")[..10], ["pp_url"] = "ppIndex7" }),
        ["social account"] = async s => await ok(await s.playerAsync(), RequestFunction.ConnectAccountToFB, new JsonObject { ["fb_token"] = "token-of-lee" }),
        ["social account taken from another player"] = async s =>
        {
            // The first player holds the account and the second takes it with force_connect. Both
            // are in the scene, so the copy of the player who lost it is checked too.
            await s.playerAsync("token-of-max");
            await ok(await s.playerAsync(), RequestFunction.ConnectAccountToFB, new JsonObject { ["fb_token"] = "token-of-max", ["force_connect"] = 1 });
        },
        ["social sign-in with a new key"] = async s =>
        {
            // The player's client is turned into an unregistered device: it gets the registration
            // identity and a key of its own, and only the social token ties it to the player.
            var device = await s.playerAsync("token-of-ann");
            (device.identity, device.key) = (DeploymentSettings.Current.registrationUUID, RawGameClient.newKey());
            await device.sendRawAsync(FrameCodec.frame(device.body(RequestFunction.LoginWithFB,
                new JsonObject { ["fb_token"] = "token-of-ann", ["authKey"] = Convert.ToBase64String(device.key) }.ToJsonString(),
                DeploymentSettings.Current.defaultKeyBytes)));
            // The sign-in is answered under InfoRequest. Reading the answer makes sure that the
            // new key is stored before the copy is compared.
            Assert.Equal(RequestFunction.InfoRequest, (await device.receiveAsync()).function);
        },
        ["relay token"] = async s => await ok(await s.playerAsync(), RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = "tok-" + Guid.NewGuid().ToString("N") }),
        ["relay token taken by another player"] = async s =>
        {
            // Both players send the same token, so the second request also touches the first
            // player's row, and both copies must follow.
            var token = "tok-" + Guid.NewGuid().ToString("N");
            await ok(await s.playerAsync(), RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = token });
            await ok(await s.playerAsync(), RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = token });
        },
        ["offline play"] = async s => await ok(await s.playerAsync(), RequestFunction.UpdateOfflineUsage,
            new JsonObject { ["used"] = new JsonObject { ["cg_games_won"] = 2, ["cg_games_lost"] = 1 } }),
        ["daily dice"] = async s => await ok(await s.playerAsync(), RequestFunction.RolledDieForCoins, []),
        ["advert"] = async s => await ok(await s.playerAsync(), RequestFunction.WatchedAd, []),
        ["operator grant"] = async s =>
        {
            await s.playerAsync();
            // The last argument is a new id for each grant, so that no two grants on the shared
            // store carry the same one.
            Assert.True((await s.writer.desk.grantAsync("tester", s.players[0], 50, 2, "a test grant", Guid.NewGuid().ToString("N"))).done);
        },
        ["match fee"] = async s =>
        {
            await s.playerAsync();
            Assert.Empty(await s.writer.ledger.takeFeesAsync(s.writer.match(s.players[0])));
        },
        ["match prize and result"] = async s =>
        {
            await s.playerAsync();
            await s.playerAsync();
            // Built after both registrations, because it copies the list of players as it is now.
            var journal = s.writer.match([.. s.players]);
            Assert.Empty(await s.writer.ledger.takeFeesAsync(journal));
            GameServerNode.finish(journal);
            Assert.Equal(RoomLedger.Settled, await s.writer.ledger.settleAsync(journal));
        },
        ["match refund"] = async s =>
        {
            await s.playerAsync();
            // Never finished: the refund is for a match without results, whose fee was taken and
            // goes back.
            var journal = s.writer.match(s.players[0]);
            Assert.Empty(await s.writer.ledger.takeFeesAsync(journal));
            Assert.True(await s.writer.ledger.refundAsync(journal));
        },
        ["operator refund of an ended match"] = async s =>
        {
            await s.playerAsync();
            var journal = s.writer.match(s.players[0]);
            Assert.Empty(await s.writer.ledger.takeFeesAsync(journal));
            GameServerNode.finish(journal);
            // The match has to be settled first, since this case is about the operator undoing a
            // match that already ended.
            await s.writer.ledger.settleAsync(journal);
            Assert.True((await s.writer.desk.refundMatchAsync("tester", journal.matchId, "a test refund")).done);
        },
        ["held match released"] = async s =>
        {
            await s.playerAsync();
            var journal = s.writer.match(s.players[0]);
            Assert.Empty(await s.writer.ledger.takeFeesAsync(journal));
            GameServerNode.finish(journal);
            // Must be set before settling: it makes settleAsync answer Held, and the release
            // afterwards completes the match.
            journal.held = true;
            Assert.Equal(RoomLedger.Held, await s.writer.ledger.settleAsync(journal));
            Assert.True(await s.writer.ledger.releaseAsync(journal.matchId));
        },
        ["held match voided"] = async s =>
        {
            await s.playerAsync();
            var journal = s.writer.match(s.players[0]);
            Assert.Empty(await s.writer.ledger.takeFeesAsync(journal));
            GameServerNode.finish(journal);
            journal.held = true;
            await s.writer.ledger.settleAsync(journal);
            // Same path as the released match up to here, but the held result is dropped instead
            // of paid.
            Assert.True(await s.writer.ledger.voidAsync(journal.matchId));
        },
        ["purchase"] = async s =>
        {
            await s.playerAsync();
            // The amount is signed: -5 takes five coins from the player.
            Assert.True(await s.writer.ledger.chargeAsync(s.players[0], "buy:" + Guid.NewGuid().ToString("N"), -5, 0, "chat"));
        },
    };

    /// <summary>
    /// Pairs both backends with all names in the table, 2 x 18 = 36 cases. Only names are passed,
    /// and the test looks the function up again, so a new entry in the table is tested without
    /// further change.
    /// </summary>
    public static TheoryData<string, string> everyWrite
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var backend in new[] { "sqlite", "postgres" })
            {
                foreach (var write in writes.Keys)
                    data.Add(backend, write);
            }
            return data;
        }
    }

    /// <summary>
    /// The serializer leaves out public fields unless told otherwise, and without IncludeFields a
    /// difference in one would go unnoticed. Comparing text also covers members added to the row
    /// later.
    /// </summary>
    private static string fields(PlayerRow row) => JsonSerializer.Serialize(row, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Reads the database itself, past the grain, in a transaction that is dropped without a
    /// commit. The player must exist.
    /// </summary>
    private static async Task<PlayerRow> storedAsync(ThreeSilos silos, long playerId)
    {
        await using var tx = await silos.servers[ReadNode].store!.beginAsync();
        return (await tx.findPlayerById(playerId))!;
    }

    /// <summary>
    /// Null means that the grain holds no copy, which is a valid state after some failures and not
    /// an error here.
    /// </summary>
    private static async Task<PlayerRow?> copyAsync(ThreeSilos silos, long playerId, int node = ReadNode)
        => (await silos.servers[node].clusterNode.player(playerId).row()).row;

    // The grain's copy, read through a node that made none of the changes, is the row as stored.
    private static async Task assertCopyIsStoredAsync(ThreeSilos silos, long playerId, string what)
    {
        var stored = await storedAsync(silos, playerId);
        var copy = await copyAsync(silos, playerId);
        // Checked apart from the comparison, so that a missing copy isn't reported as a difference
        // between fields.
        Assert.True(copy is not null, $"after {what} the grain of player {playerId} holds no copy of its row");
        Assert.Equal(fields(stored), fields(copy));
    }

    [SkippableTheory]
    [MemberData(nameof(everyWrite))]
    public async Task every_write_of_a_row_reaches_its_grain_before_the_writer_goes_on(string backend, string write)
    {
        var silos = silosFor(backend);
        await using var scene = new Scene(silos);
        // No waiting or retrying follows: the copy has to be right as soon as the write returns,
        // and polling here would hide a late update.
        await writes[write](scene);
        var changed = 0;
        foreach (var id in scene.players)
        {
            await assertCopyIsStoredAsync(silos, id, write);
            // Guards against an empty success: if the write had changed nothing, copy and stored
            // row would agree anyway. One changed row is enough, as some players only take part.
            if ((await storedAsync(silos, id)).version > scene.registered[id])
                changed++;
        }
        // Registration is exempt because the recorded version is the one it produced, so nothing
        // can be above it.
        Assert.True(write == "registration" || changed > 0, $"{write} changed no row");
    }

    public static TheoryData<string, bool> failures => new()
    {
        { "sqlite", false },
        { "sqlite", true },
        { "postgres", false },
        { "postgres", true },
    };

    /// <param name="atCommit">The commit itself fails (the whole write transaction was lost), else the work is rolled back.</param>
    [SkippableTheory]
    [MemberData(nameof(failures))]
    public async Task a_write_that_is_not_kept_leaves_the_row_its_grain_serves_as_it_was(string backend, bool atCommit)
    {
        await using var scene = new Scene(silosFor(backend));
        // The tuple is evaluated from left to right, so the player is registered before players[0]
        // is read; in another order the list would still be empty.
        var (silos, device, id) = (scene.silos, await scene.playerAsync(), scene.players[0]);
        var was = fields(await storedAsync(silos, id));

        await using (var tx = await silos.servers[WriteNode].store!.beginAsync())
        {
            var row = (await tx.findPlayerByIdToCharge(id))!;
            // Coins and picture both change, so that a leak of either into the copy or the
            // player's answer can be seen.
            await tx.book(row, "lost:" + Guid.NewGuid().ToString("N"), 500, 5, "test", 1);
            row.ppUrl = "ppIndex9";
            await tx.updatePlayer(row);
            // Without this branch the block ends with no commit, and disposing the transaction
            // rolls the work back.
            if (atCommit)
            {
                // Ends the write transaction under the store's feet, as a full disk would.
                await tx.executeAsync("ROLLBACK", default);
                // With the database transaction already ended, the commit has nothing to commit
                // and must throw rather than report success.
                await Assert.ThrowsAnyAsync<Exception>(() => tx.commitAsync());
            }
        }

        Assert.Equal(was, fields(await storedAsync(silos, id)));
        // A commit that failed may have kept its work for all the store knows: the copy is dropped then, never changed.
        if (await copyAsync(silos, id) is { } copy)
            Assert.Equal(was, fields(copy));
        else
            Assert.True(atCommit, "a rolled-back write dropped the grain's copy");
        // Also checks what the player is told: still 1000 coins and the first picture. Had the
        // lost write come through, this would show 1500 and ppIndex9.
        var info = await device.requestAsync(RequestFunction.InfoRequest, quietInfo);
        Assert.Equal(1000UL, (ulong)info["my_player"]![3]!);
        Assert.Equal("ppIndex3", (string?)info["my_player"]![5]);
    }

    [SkippableTheory]
    [MemberData(nameof(Storage.StoreBackend.all), MemberType = typeof(Storage.StoreBackend))]
    public async Task writes_of_one_row_from_two_nodes_at_once_leave_its_copy_equal_to_the_stored_row(string backend)
    {
        await using var scene = new Scene(silosFor(backend));
        var (silos, device, id) = (scene.silos, await scene.playerAsync(), scene.players[0]);
        // Two desks on different nodes, so neither can rely on its own node's memory to put the
        // grants in order.
        var desks = new[] { new GameServerNode(silos.servers[1]).desk, new GameServerNode(silos.servers[2]).desk };
        // The query is lazy: no grant starts until Task.WhenAll runs through it below, and then
        // all 24 start, alternating between the desks.
        var grants = Enumerable.Range(0, 24).Select(i => desks[i % 2].grantAsync("tester", id, 1 + i, i % 3, "a grant at once", Guid.NewGuid().ToString("N")));
        // The player's own requests through a third node change other fields of the row meanwhile.
        var own = Task.Run(async () =>
        {
            for (var i = 0; i < 4; i++)
                await ok(device, RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = "tok-" + i + Guid.NewGuid().ToString("N") });
        });
        Assert.All(await Task.WhenAll(grants), g => Assert.True(g.done, g.message));
        // The player's own requests must be finished too, or the row could change between reading
        // it and reading its copy.
        await own;

        await assertCopyIsStoredAsync(silos, id, "writes from two nodes at once");
        // The grants are 1 to 24 coins, which add up to 300, so the row must hold 1300. An update
        // overwritten by another would leave less.
        Assert.Equal(1000 + Enumerable.Range(0, 24).Sum(i => 1 + i), (await storedAsync(silos, id)).coins);
    }

    [SkippableTheory]
    [MemberData(nameof(Storage.StoreBackend.all), MemberType = typeof(Storage.StoreBackend))]
    public async Task a_change_made_outside_the_cluster_is_never_hidden_by_the_copy(string backend)
    {
        await using var scene = new Scene(silosFor(backend));
        var (silos, device, id) = (scene.silos, await scene.playerAsync(), scene.players[0]);
        // Kept to compare versions later, and proof that there is a copy that can go out of date.
        var held = await copyAsync(silos, id);
        Assert.NotNull(held);

        // The operator's shell commands open a store of their own, which tells no grain.
        var outside = await silos.storeOutsideAsync();
        try
        {
            // Declared inside the try, so the transaction is disposed before the finally block
            // releases its store.
            await using var tx = await outside.beginAsync();
            var row = (await tx.findPlayerByIdToCharge(id))!;
            await tx.book(row, "outside:" + Guid.NewGuid().ToString("N"), 77, 0, "operator grant: shell", 1);
            await tx.commitAsync();
        }
        finally
        {
            outside.release();
        }
        // Shows that the grain really missed the change; otherwise the request below would not
        // test an outdated copy.
        Assert.Equal(held.version, (await copyAsync(silos, id))!.version);

        var info = await device.requestAsync(RequestFunction.InfoRequest, quietInfo);
        // 1000 + 77: the answer must come from the stored row although the grain still held the
        // old one.
        Assert.Equal(1077UL, (ulong)info["my_player"]![3]!);
        // The row read instead is offered to the grain, which holds it from then on.
        var deadline = DateTime.UtcNow + RawGameClient.Patience;
        // Polled, because the grain may get the row only after the player has been answered. A
        // missing copy gives null, which also differs from 1077, so the loop goes on.
        while ((await copyAsync(silos, id))?.coins != 1077)
        {
            Assert.True(DateTime.UtcNow < deadline, "the grain was not given the row read in its place");
            await Task.Delay(20);
        }
        await assertCopyIsStoredAsync(silos, id, "a change made outside the cluster");
    }

    [SkippableTheory]
    [MemberData(nameof(Storage.StoreBackend.all), MemberType = typeof(Storage.StoreBackend))]
    public async Task requests_of_a_player_whose_row_did_not_change_start_from_the_copy(string backend)
    {
        await using var scene = new Scene(silosFor(backend));
        var (silos, device) = (scene.silos, await scene.playerAsync());
        // All silos run in this process and a listener hears all meters in it. A meter made by a
        // factory carries that factory as its scope, which lets the test count the writing node
        // alone.
        var factory = silos.services(WriteNode).GetRequiredService<IMeterFactory>();
        var sources = new Dictionary<string, int>();
        using var listener = new MeterListener();
        // Called for instruments that already exist when the listener starts as well as for later
        // ones, so the order of creation doesn't matter.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Name == "dicewright.player_rows" && ReferenceEquals(instrument.Meter.Scope, factory))
                l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>((_, value, tags, _) =>
        {
            foreach (var tag in tags)
            {
                if (tag.Key == "source")
                {
                    // Measurements arrive on the threads that serve requests, so the dictionary
                    // needs the lock here and when it is read.
                    lock (sources)
                        sources[(string)tag.Value!] = sources.GetValueOrDefault((string)tag.Value!) + (int)value;
                }
            }
        });
        // Started only after the player is registered, so the requests made for the set-up are not
        // counted.
        listener.Start();

        // This request changes the row, so the three that follow can start from the copy only if
        // the change reached it.
        await ok(device, RequestFunction.RolledDieForCoins, []);
        for (var i = 0; i < 3; i++)
            await ok(device, RequestFunction.InfoRequest, quietInfo);

        lock (sources)
        {
            // One roll of the dice and three readings make four requests. All have to start from
            // the copy, and none may fall back to storage.
            Assert.Equal(4, sources.GetValueOrDefault("cache"));
            Assert.Equal(0, sources.GetValueOrDefault("storage"));
        }
    }
}
