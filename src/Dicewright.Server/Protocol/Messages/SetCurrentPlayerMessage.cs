using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The player whose turn it is now (a fresh turn start, even for the same player).</summary>
[GenerateSerializer, Immutable]
public sealed record SetCurrentPlayerMessage(string uuid) : PlayerMessage(uuid)
{
    public override RequestFunction function => RequestFunction.SetCurrentPlayer;
}
