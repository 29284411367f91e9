using Dicewright.Core.Rules;
using Dicewright.Server.Protocol.Messages;

namespace Dicewright.Server.Rooms;

/// <summary>One player of a room: a person with a connection, or a computer player of the server.</summary>
internal sealed class RoomSeat
{
    public required string name;

    /// <summary>0 for a computer player.</summary>
    public long playerId;

    /// <summary>The record as the room announces it (computer records end with "A").</summary>
    public required PlayerCard record;

    public IClientLink? link;
    public bool connected = true;

    /// <summary>Counts disconnects, so an old grace timer knows it is stale.</summary>
    public int disconnects;

    /// <summary>Server seat 0..3 once the match started.</summary>
    public int seat = -1;

    public TeamLogic? team;
    /// <summary>The check of this person's sixes, from the start of the match; none for a computer player.</summary>
    public Core.Dice.RollCheck? check;

    /// <summary>When the check flagged this person (in this match or an earlier one), Unix seconds.</summary>
    public long? flaggedAt;

    /// <summary>Fee paid at the start, in coins.</summary>
    public long fee;

    /// <summary>Power-ups and chat bought in this match, for unique ledger keys.</summary>
    public int purchases;

    /// <summary>The person quit the match (the room no longer holds it for them).</summary>
    public bool quit;

    /// <summary>Reached the room again after it was resumed from its journal.</summary>
    public bool back;

    /// <summary>When the person took the seat (the matchmaking wait).</summary>
    public DateTimeOffset joinedAt;

    public bool isComputer => playerId == 0;
}
