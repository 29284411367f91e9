using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A zap set off from the pawn.</summary>
[GenerateSerializer, Immutable]
public sealed record ActivateZapMessage(string uuid, long index) : PawnPowerupMessage(uuid, index)
{
    public override RequestFunction function => RequestFunction.ActivateZap;
}
