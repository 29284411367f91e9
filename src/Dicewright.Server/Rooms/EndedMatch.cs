using System.Text.Json.Nodes;

namespace Dicewright.Server.Rooms;

/// <summary>What a player who missed the end of a match is told when it asks for the room state: the last state and the places.</summary>
internal sealed record EndedMatch(string code, JsonObject finalState, IReadOnlyList<JsonObject> finishes);
