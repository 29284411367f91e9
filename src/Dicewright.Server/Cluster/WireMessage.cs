using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>A message to a client as it crosses from node to node: its record, written to bytes only by the player's gateway.</summary>
[GenerateSerializer, Immutable]
public sealed record WireMessage([property: Id(0)] ServerMessage message)
{
    public static WireMessage of(ServerMessage message) => new(message);

    public ServerMessage toMessage() => message;
}

/// <summary>A room request passed to the node that holds the room, with the way back to the player's connection.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCall(
    [property: Id(0)] long playerId,
    [property: Id(1)] string playerName,
    [property: Id(2)] byte function,
    [property: Id(3)] Protocol.Requests.RoomParams parameters,
    [property: Id(4)] INodeDelivery origin,
    [property: Id(5)] long connectionId,
    [property: Id(6)] long stampTicks = 0,
    [property: Id(7)] long nowTicks = 0,
    [property: Id(8)] PlayerSnapshot? player = null,
    [property: Id(9)] string? seatedIn = null);

/// <summary>
/// What a room needs of the row the gateway read for an entry (the balance to check the fee
/// against, the record the others see), so the room's node does not read it again. Never the key.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record PlayerSnapshot(
    [property: Id(0)] long id, [property: Id(1)] string name, [property: Id(2)] long coins, [property: Id(3)] long gems,
    [property: Id(4)] int wins, [property: Id(5)] int losses, [property: Id(6)] string ppUrl, [property: Id(7)] int computerWins,
    [property: Id(8)] int computerLosses, [property: Id(9)] long coinsWon, [property: Id(10)] string? relayToken)
{
    public static PlayerSnapshot of(Storage.PlayerRow p)
        => new(p.id, p.name, p.coins, p.gems, p.wins, p.losses, p.ppUrl, p.computerWins, p.computerLosses, p.coinsWon, p.relayToken);

    public Storage.PlayerRow toRow() => new()
    {
        id = id, name = name, coins = coins, gems = gems, wins = wins, losses = losses, ppUrl = ppUrl,
        computerWins = computerWins, computerLosses = computerLosses, coinsWon = coinsWon, relayToken = relayToken,
    };
}

/// <summary>What a room's node answers: the message, and the room the player sits in afterwards; or that the frame was a replay.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCallAnswer([property: Id(0)] WireMessage message, [property: Id(1)] string? roomCode, [property: Id(2)] bool replayed = false)
{
    public static readonly RoomCallAnswer replay = new(WireMessage.of(SentThroughLink.instance), null, true);
}
