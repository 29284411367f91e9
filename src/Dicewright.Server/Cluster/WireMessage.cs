using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>A message to a client as it crosses from node to node: its function and its JSON text.</summary>
[GenerateSerializer, Immutable]
public sealed record WireMessage([property: Id(0)] byte function, [property: Id(1)] string body, [property: Id(2)] bool throughLink = false)
{
    public static WireMessage of(ServerMessage message)
        => RoomAnswers.isSentThroughLink(message) ? new(0, "", true) : new((byte)message.function, message.body.ToJsonString());

    public ServerMessage toMessage()
        => throughLink ? RoomAnswers.sentThroughLink : new((RequestFunction)function, (JsonObject)JsonNode.Parse(body)!);
}

/// <summary>A room request passed to the node that holds the room, with the way back to the player's connection.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCall(
    [property: Id(0)] long playerId,
    [property: Id(1)] string playerName,
    [property: Id(2)] byte function,
    [property: Id(3)] string parameters,
    [property: Id(4)] INodeDelivery origin,
    [property: Id(5)] long connectionId,
    [property: Id(6)] long stampTicks = 0,
    [property: Id(7)] long nowTicks = 0);

/// <summary>What a room's node answers: the message, and the room the player sits in afterwards; or that the frame was a replay.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCallAnswer([property: Id(0)] WireMessage message, [property: Id(1)] string? roomCode, [property: Id(2)] bool replayed = false)
{
    public static readonly RoomCallAnswer replay = new(new WireMessage(0, "", true), null, true);
}
