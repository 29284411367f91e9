using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;

namespace Dicewright.Server.Rooms;

/// <summary>
/// The answer a room gives back to the gateway when it has already sent the player's answer through
/// the player's link, in order with the rest of the room's traffic; the gateway writes nothing for it.
/// </summary>
public static class RoomAnswers
{
    public static readonly ServerMessage sentThroughLink = SentThroughLink.instance;

    // By its type: the one from another node is a copy.
    public static bool isSentThroughLink(ServerMessage message) => message is SentThroughLink;
}
