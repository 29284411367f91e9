namespace Dicewright.Server.Cluster;

/// <summary>
/// Brings a room back on this node from its journal when the node that held it is gone (its room
/// grain came up here without the room). Without one, such a room's players hear what the ledger
/// says of their match (a refund once its lease ran out).
/// </summary>
public interface IRoomResumption
{
    Task resumeAsync(string roomCode);
}
