using Dicewright.Server.Protocol;

namespace Dicewright.Server.Logic;

/// <summary>The answer to one request and the key it goes out under.</summary>
public sealed record Reply(ServerMessage message, byte[] key)
{
    /// <summary>Room traffic: the answer still being made on the room's own loop; the connection waits for it before its next request.</summary>
    public Task<ServerMessage>? pending { get; init; }
}
