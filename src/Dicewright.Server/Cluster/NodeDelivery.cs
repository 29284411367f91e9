using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>One node's way in for messages to the connections and relay subscribers it holds.</summary>
public interface INodeDelivery : IGrainObserver
{
    /// <summary>Sends the messages, in order, to one of this node's connections; false when it is gone.</summary>
    Task<bool> deliver(long connectionId, WireMessage[] messages);

    /// <summary>Hands a push message to this node's relay for the token.</summary>
    Task push(string token, Dictionary<string, string> message);

    /// <summary>Opens a matchmaking room on this node, the entrant's, for the call's key, and seats the entrant.</summary>
    Task<RoomCallAnswer> openQueued(RoomCall call);
}
