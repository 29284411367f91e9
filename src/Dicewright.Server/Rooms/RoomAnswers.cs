using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Rooms;

/// <summary>
/// The answer a room gives back to the gateway when it has already sent the player's answer through
/// the player's link, in order with the rest of the room's traffic; the gateway writes nothing for it.
/// </summary>
public static class RoomAnswers
{
    public static readonly ServerMessage sentThroughLink = new(RequestFunction.None, new JsonObject());

    public static bool isSentThroughLink(ServerMessage message) => ReferenceEquals(message, sentThroughLink);
}
