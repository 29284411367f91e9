using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// Matchmaking for one queue key (players, bet tier, power-ups): every node sends its players of
/// that key here. The open rooms of the key, oldest first, may be on any node; an entrant no open
/// room takes opens one on its own node, so the key's rooms spread with the players.
/// </summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    Task<RoomCallAnswer> enter(RoomCall call);
}

internal sealed class MatchmakingGrain(IGrainFactory grains) : Grain, IMatchmakingGrain
{
    private readonly List<string> open = [];

    public async Task<RoomCallAnswer> enter(RoomCall call)
    {
        var order = open.OrderBy(code => code == call.seatedIn ? 0 : 1).ToList();
        foreach (var code in order)
        {
            RoomCallAnswer? joined;
            try
            {
                joined = await grains.GetGrain<IRoomGrain>(code).joinQueued(call);
            }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
            {
                // The room's node went away with it.
                joined = null;
            }
            if (joined is not null)
                return joined;
            open.Remove(code);
        }
        var made = await call.origin.openQueued(call);
        if (made.roomCode is { } opened)
            open.Add(opened);
        return made;
    }

    public static string keyOf(int players, int betTier, bool powerups) => $"{players}:{betTier}:{(powerups ? 1 : 0)}";
}
