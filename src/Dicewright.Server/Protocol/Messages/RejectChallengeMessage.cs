using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The challenged buddy declined; the room closes.</summary>
[GenerateSerializer, Immutable]
public sealed record RejectChallengeMessage(string uuid) : PlayerMessage(uuid)
{
    public override RequestFunction function => RequestFunction.RejectChallenge;
}
