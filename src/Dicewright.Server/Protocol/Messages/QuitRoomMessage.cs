/*
 * Names the leaving player through PlayerMessage's uuid-only body; the function code gives it its
 * meaning.
 */
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The player left the room.</summary>
[GenerateSerializer, Immutable]
public sealed record QuitRoomMessage(string uuid) : PlayerMessage(uuid)
{
    public override RequestFunction function => RequestFunction.QuitRoom;
}
