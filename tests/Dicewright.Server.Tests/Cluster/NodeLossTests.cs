using System.Diagnostics;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Tests.Rooms;
using Dicewright.Server.Tests.Storage;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>
/// A node of three dies in the middle of a match: the cluster declares its silo dead, a survivor
/// takes the match over at once (the lease here lasts ten minutes, so the lease cannot be what
/// frees it), and the players, reconnecting through the other nodes, play it on to one settlement.
/// </summary>
public sealed class NodeLossTests
{
    private const double LongLease = 600;

    private static ThreeSilos silosOn(string backend) => new()
    {
        backend = backend,
        configure = o =>
        {
            o.Rooms.MatchLeaseSeconds = LongLease;
            o.Rooms.MatchLeaseRenewSeconds = 1;
            o.Rooms.JournalFlushSeconds = 0.05;
        },
    };

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_match_on_a_node_that_dies_is_taken_over_when_the_cluster_declares_it_dead_and_settled_once(string backend)
    {
        Skip.If(backend == "postgres" && StoreBackend.postgresConnectionString is null, StoreBackend.PostgresVariable + " is not set");
        var silos = silosOn(backend);
        await silos.InitializeAsync();
        try
        {
            await playThroughTheLossAsync(silos);
        }
        finally
        {
            await silos.DisposeAsync();
        }
    }

    // Nobody watches the membership here: Bobby, still connected to his own node, asks his room's
    // grain for the room, whose new activation on his node plays the match on once the cluster has
    // declared the room's node dead; Alice, whose node it was, is routed there once it has.
    [Fact]
    public async Task a_room_asked_for_through_its_grain_after_its_node_died_is_played_on_where_asked()
    {
        var silos = silosOn("sqlite");
        await silos.InitializeAsync();
        try
        {
            const int Lost = 1, Bobbys = 2;
            await silos.stopWatchingMembershipAsync(0);
            await silos.stopWatchingMembershipAsync(Bobbys);
            var (a, b) = await AuthorityTests.pairInAsync(() => silos.connectAsync(Lost), () => silos.connectAsync(Bobbys), powerups: 1);
            await using var _ = a;
            await using var __ = b;
            var store = silos.servers[0].store!;
            var (matchId, before) = await MatchResumeTests.playUntilTheCrashAsync(store, a, b, () => silos.crashAsync(Lost));
            b.drain();
            var afterOfB = await MatchResumeTests.syncAsync(b, attempts: 1200);
            await a.reconnectAsync(() => silos.connectAsync(0));
            a.drain();
            var after = await MatchResumeTests.syncAsync(a, attempts: 1200);
            var bobby = (await silos.playerAsync("BobbyB")).id;
            var playedOn = ((RoomService)silos.servers[Bobbys].roomService).roomOf(bobby) is not null;
            await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
            await silos.waitForSettledAsync(1);

            Assert.True(playedOn, "the match was not played on at Bobby's node");
            Assert.Equal(before.ToJsonString(), afterOfB.ToJsonString());
            Assert.Equal(before.ToJsonString(), after.ToJsonString());
            Assert.Equal(2 * (MatchResumeTests.Start - MatchResumeTests.Fee) + MatchResumeTests.Prize, await MatchResumeTests.settledOnceAsync(store, matchId));
        }
        finally
        {
            await silos.DisposeAsync();
        }
    }

    private static async Task playThroughTheLossAsync(ThreeSilos silos)
    {
        const int Lost = 1;
        var (a, b) = await AuthorityTests.pairInAsync(() => silos.connectAsync(Lost), () => silos.connectAsync(Lost), powerups: 1);
        await using var _ = a;
        await using var __ = b;
        var alice = (await silos.playerAsync("AliceA")).id;
        Assert.NotNull(((RoomService)silos.servers[Lost].roomService).roomOf(alice));

        var store = silos.servers[0].store!;
        var sinceTheKill = new Stopwatch();
        var (matchId, before) = await MatchResumeTests.playUntilTheCrashAsync(store, a, b, async () =>
        {
            await silos.crashAsync(Lost);
            sinceTheKill.Start();
        });
        await a.reconnectAsync(() => silos.connectAsync(0));
        await b.reconnectAsync(() => silos.connectAsync(2));
        a.drain();
        b.drain();
        var after = await MatchResumeTests.syncAsync(a, attempts: 1200);
        var backAfter = sinceTheKill.Elapsed;
        var afterOfB = await MatchResumeTests.syncAsync(b, attempts: 1200);
        var places = await Task.WhenAll(a.playToTheEndAsync(2), b.playToTheEndAsync(2));
        await silos.waitForSettledAsync(1);

        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        Assert.Equal(before.ToJsonString(), afterOfB.ToJsonString());
        Assert.True(backAfter < TimeSpan.FromSeconds(LongLease / 10), "the match came back " + backAfter + " after the kill");
        Assert.Equal(places[0], places[1]);
        Assert.Equal(2 * (MatchResumeTests.Start - MatchResumeTests.Fee) + MatchResumeTests.Prize, await MatchResumeTests.settledOnceAsync(store, matchId));
        Assert.Equal(1, silos.settled);
    }
}
