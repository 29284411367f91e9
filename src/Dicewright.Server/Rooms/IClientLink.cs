using Dicewright.Server.Protocol;

namespace Dicewright.Server.Rooms;

/// <summary>
/// The way back to one player's current connection, for messages nobody asked for (room traffic,
/// the maintenance notice). The gateway encrypts them with that player's key.
/// </summary>
public interface IClientLink
{
    /// <summary>The connection's id, unique among the connections of every node of the cluster.</summary>
    long connectionId { get; }

    /// <summary>Queues a message; false when the connection is gone or its queue is full.</summary>
    bool trySend(ServerMessage message);

    /// <summary>
    /// Queues a message whose plain bytes (<see cref="MessageBytes"/>) the sender wrote already, as a
    /// room writes what every seat gets once; the bytes stay the sender's.
    /// </summary>
    bool trySend(ServerMessage message, ReadOnlySpan<byte> plain) => trySend(message);

    /// <summary>Holds what is sent from now on until <see cref="uncork"/>, to go out in one write; every cork is undone by one uncork.</summary>
    void cork() { }

    void uncork() { }
}
