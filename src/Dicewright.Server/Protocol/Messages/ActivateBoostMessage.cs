/*
 * Sends only the buyer's uuid, in the body PlayerMessage writes, under the boost's function code.
 */
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The player bought a boost.</summary>
[GenerateSerializer, Immutable]
public sealed record ActivateBoostMessage(string uuid) : PlayerMessage(uuid)
{
    public override RequestFunction function => RequestFunction.ActivateBoost;
}
