using System.Text.Json.Nodes;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Rooms;

/// <summary>
/// What the journal keeps of a match: the fees taken and, once it ends, each person's result, with
/// the room's code, the last state and the places as the room announced them, so that a start after
/// a crash can still tell the devices of that match how it ended; each person's check of sixes (as it
/// stood at the start, and at the end), and whether the check flagged somebody, which holds the
/// prizes for an operator.
/// </summary>
public sealed class MatchJournal
{
    public required string matchId;

    /// <summary>The room's code; the match id begins with it, which is what a row written before it was kept says.</summary>
    public string? code;

    /// <summary>The room state at the end (the answer to a room sync), once the match ended.</summary>
    public JsonObject? lastState;

    public List<(long playerId, long fee)> fees { get; init; } = [];
    public List<MatchResult> results { get; init; } = [];
    public List<DiceCheckRow> checks { get; init; } = [];

    /// <summary>The check of sixes flagged a player of this match: its prizes wait for an operator.</summary>
    public bool held { get; set; }

    /// <summary>
    /// The room as its match began (kind, stakes, mode, seats with their players and computer styles),
    /// from which another start plays its entries again; none in rows written before it was kept.
    /// </summary>
    public JsonObject? room;

    /// <summary>The places announced, as sent ("uuid", "position", "coins"), once the match ended.</summary>
    public List<JsonObject> finishes { get; init; } = [];

    public string roomCode => code ?? matchId.Split('-')[0];

    public string toJson()
    {
        var fees = new JsonArray();
        foreach (var (id, fee) in this.fees)
            fees.Add(new JsonObject { ["id"] = id, ["fee"] = fee });
        var results = new JsonArray();
        foreach (var r in this.results)
            results.Add(new JsonObject { ["id"] = r.playerId, ["place"] = r.place, ["prize"] = r.prize });
        var checks = new JsonArray();
        foreach (var c in this.checks)
            checks.Add(new JsonObject { ["id"] = c.playerId, ["score"] = c.score, ["rolls"] = c.rolls, ["flagged_at"] = c.flaggedAt });
        var root = new JsonObject { ["fees"] = fees, ["results"] = results, ["checks"] = checks, ["held"] = held };
        if (code is not null)
            root["code"] = code;
        if (lastState is not null)
            root["state"] = lastState.DeepClone();
        if (room is not null)
            root["room"] = room.DeepClone();
        if (finishes.Count > 0)
            root["finishes"] = new JsonArray([.. finishes.Select(f => f.DeepClone())]);
        return root.ToJsonString();
    }

    public static MatchJournal fromJson(string matchId, string json)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        var journal = new MatchJournal { matchId = matchId, code = (string?)root["code"], lastState = root["state"]?.DeepClone() as JsonObject, room = root["room"]?.DeepClone() as JsonObject, held = (bool?)root["held"] ?? false };
        foreach (var f in root["fees"]!.AsArray())
            journal.fees.Add(((long)f!["id"]!, (long)f["fee"]!));
        foreach (var r in root["results"]!.AsArray())
            journal.results.Add(new MatchResult((long)r!["id"]!, (int)r["place"]!, (long)r["prize"]!));
        if (root["finishes"] is JsonArray finishes)
        {
            foreach (var f in finishes)
            {
                if (f is JsonObject finished)
                    journal.finishes.Add((JsonObject)finished.DeepClone());
            }
        }
        // Rows written before the check of sixes have none.
        foreach (var c in root["checks"]?.AsArray() ?? [])
            journal.checks.Add(new DiceCheckRow((long)c!["id"]!, (double)c["score"]!, (long)c["rolls"]!, (long?)c["flagged_at"]));
        return journal;
    }
}
