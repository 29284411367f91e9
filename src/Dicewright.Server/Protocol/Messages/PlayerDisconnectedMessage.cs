using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The player's connection went away (before the start, or past the grace of a running match).</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerDisconnectedMessage(string uuid) : PlayerMessage(uuid)
{
    public override RequestFunction function => RequestFunction.PlayerDisconnected;
}
