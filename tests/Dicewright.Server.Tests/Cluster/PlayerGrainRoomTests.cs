using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Tests.Rooms;
using Orleans;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>A player's grain that was lost (with its node, or collected) still knows the room the player plays in.</summary>
public sealed class PlayerGrainRoomTests(ThreeSilos silos) : IClassFixture<ThreeSilos>
{
    private async Task<RoomTestPlayer> playerOnAsync(int silo, string prefix)
        => await RoomTestPlayer.registerAsync(await silos.connectAsync(silo), prefix + Guid.NewGuid().ToString("N")[..6]);

    // The next activation is a fresh one: it holds no copy of the row, which the lost one did.
    private async Task loseGrainAsync(long playerId)
    {
        var grain = silos.servers[0].clusterNode.player(playerId);
        await grain.AsReference<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
        var deadline = DateTime.UtcNow + RoomTestPlayer.Patience;
        while ((await grain.row()).row is not null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the player's grain was never deactivated");
            await Task.Delay(20);
        }
    }

    // The connections are counted so that, were connection ids counted per node, the device's
    // new one on node 2 would carry the id of the owner's old one on node 1 (both the first).
    [Fact]
    public async Task a_lost_grain_sends_a_device_coming_back_through_another_node_to_its_running_room_and_to_none_once_it_is_over()
    {
        await using var owner = await playerOnAsync(1, "Gl");
        await using var friend = await playerOnAsync(1, "Gf");
        var before = silos.settled;
        await owner.enterAsync(RequestFunction.CreateRoom, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = null, ["allow_powerups"] = 0 });
        await friend.enterAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = owner.room });
        await owner.sendAsync(RequestFunction.StartMatch);
        await owner.expectAsync(RequestFunction.StartMatch);
        await friend.expectAsync(RequestFunction.StartMatch, m => m.ContainsKey("game"));
        var ownerId = (await silos.playerAsync(owner.name)).id;

        await loseGrainAsync(ownerId);

        // Node 2 never saw the player: only the grain can tell it where the room is.
        await using (var device = await silos.connectAsync(2))
        {
            (device.identity, device.key) = (owner.client.identity, owner.client.key);
            await device.sendAsync(RequestFunction.RoomSync, new JsonObject { ["room"] = owner.room });
            var (function, sync) = await device.receiveAsync();
            Assert.Equal(RequestFunction.RoomSync, function);
            Assert.False(sync.ContainsKey("error"), "the room was not found: " + sync.ToJsonString());
        }

        // The owner leaves, the friend wins, and the match is paid: no room to go back to.
        await owner.sendAsync(RequestFunction.QuitRoom);
        await silos.waitForSettledAsync(before + 1);
        await loseGrainAsync(ownerId);
        Assert.Null(await silos.servers[2].clusterNode.player(ownerId).roomCode());
    }
}
