using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Tests.Rooms;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>
/// A room's turns ring through its grain's timers on its node; when that activation goes, the turns
/// go on by the clock and the room takes its code back, so the other nodes reach it still.
/// </summary>
public sealed class RoomGrainTests
{
    [Fact]
    public async Task a_rooms_missed_turns_ring_through_its_grain_and_go_on_without_it_once_its_activation_is_gone()
    {
        var silos = new ThreeSilos { configure = o => o.Rooms.TurnSeconds = 0.2 };
        await silos.InitializeAsync();
        try
        {
            var (a, b) = await AuthorityTests.pairInAsync(() => silos.connectAsync(1), () => silos.connectAsync(2));
            await using var _ = a;
            await using var __ = b;
            var room = ((RoomService)silos.servers[1].roomService).roomOf((await silos.playerAsync("AliceA")).id)!;

            var first = await b.expectAsync(RequestFunction.PlayerChanceRefresh);
            var onGrain = room.turnsRingOnGrain;
            await silos.deactivateRoomGrainAsync(room.code);
            var next = await b.expectAsync(RequestFunction.PlayerChanceRefresh);
            var andNext = await b.expectAsync(RequestFunction.PlayerChanceRefresh);
            // Bobby's node reaches the room again: it took its code back.
            b.drain();
            var sync = await MatchResumeTests.syncAsync(b);
            await b.expectAsync(RequestFunction.PlayerChanceRefresh);

            Assert.True(onGrain, "the first missed turn did not ring through the room's grain");
            Assert.Equal(4, (int)first["chances"]!);
            // Both turns after the grain went still ran out, each in its turn.
            Assert.Equal(((string?)first["uuid"] == "AliceA" ? "BobbyB" : "AliceA") + " " + first["uuid"], next["uuid"] + " " + andNext["uuid"]);
            Assert.Null(sync["error"]);
            // And its turns ring through the code's new activation.
            Assert.True(room.turnsRingOnGrain);
        }
        finally
        {
            await silos.DisposeAsync();
        }
    }
}
