/*
 * Takes its uuid and index body from PawnPowerupMessage and adds the function code that marks a
 * shield.
 */
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A shield bought for the pawn.</summary>
[GenerateSerializer, Immutable]
public sealed record ActivateShieldMessage(string uuid, long index) : PawnPowerupMessage(uuid, index)
{
    public override RequestFunction function => RequestFunction.ActivateShield;
}
