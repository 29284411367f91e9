using Dicewright.Server.Rooms;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// Matchmaking for one queue key (players, bet tier, power-ups): every node sends its players of
/// that key here, so they meet in the same open rooms, which live on this grain's node.
/// </summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    Task<RoomCallAnswer> enter(RoomCall call);
}

[Orleans.Placement.PreferLocalPlacement]
internal sealed class MatchmakingGrain(RoomService rooms, ClusterNode node) : Grain, IMatchmakingGrain
{
    public async Task<RoomCallAnswer> enter(RoomCall call)
    {
        // Off the grain's scheduler: the rooms run their own loops, which must not capture this activation's.
        var answer = await Task.Run(() => rooms.handleAsync(node.roomRequest(call)));
        return new RoomCallAnswer(WireMessage.of(answer), rooms.roomOf(call.playerId)?.code);
    }

    public static string keyOf(int players, int betTier, bool powerups) => $"{players}:{betTier}:{(powerups ? 1 : 0)}";
}
