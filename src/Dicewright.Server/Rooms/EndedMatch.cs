using System.Text.Json.Nodes;

namespace Dicewright.Server.Rooms;

/// <summary>
/// What a player who missed the end of a match is told when it asks for the room state: the last
/// state and the places, or, for a match called off (a start after a crash refunds the matches it
/// left running), the coins given back to each person.
/// </summary>
internal sealed record EndedMatch(string code, JsonObject finalState, IReadOnlyList<JsonObject> finishes, IReadOnlyDictionary<long, long>? refunds = null)
{
    /// <summary>A match the journal says was played to its end; null for a row that kept no places.</summary>
    public static EndedMatch? settled(MatchJournal journal)
        => journal.finishes.Count == 0 && journal.lastState is null
            ? null
            : new EndedMatch(journal.roomCode, journal.lastState ?? [], journal.finishes);

    public static EndedMatch refunded(MatchJournal journal)
    {
        var refunds = new Dictionary<long, long>();
        foreach (var (id, fee) in journal.fees)
            refunds[id] = fee;
        return new EndedMatch(journal.roomCode, [], [], refunds);
    }
}
