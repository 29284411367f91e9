using System.Text.Json.Nodes;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Rooms;

/// <summary>
/// What the journal keeps of a match: the fees taken, once it ends each person's result, each
/// person's check of sixes (as it stood at the start, and at the end), and whether the check flagged
/// somebody, which holds the prizes for an operator.
/// </summary>
public sealed class MatchJournal
{
    public required string matchId;
    public List<(long playerId, long fee)> fees { get; init; } = [];
    public List<MatchResult> results { get; init; } = [];
    public List<DiceCheckRow> checks { get; init; } = [];

    /// <summary>The check of sixes flagged a player of this match: its prizes wait for an operator.</summary>
    public bool held { get; set; }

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
        return new JsonObject { ["fees"] = fees, ["results"] = results, ["checks"] = checks, ["held"] = held }.ToJsonString();
    }

    public static MatchJournal fromJson(string matchId, string json)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        var journal = new MatchJournal { matchId = matchId, held = (bool?)root["held"] ?? false };
        foreach (var f in root["fees"]!.AsArray())
            journal.fees.Add(((long)f!["id"]!, (long)f["fee"]!));
        foreach (var r in root["results"]!.AsArray())
            journal.results.Add(new MatchResult((long)r!["id"]!, (int)r["place"]!, (long)r["prize"]!));
        // Rows written before the check of sixes have none.
        foreach (var c in root["checks"]?.AsArray() ?? [])
            journal.checks.Add(new DiceCheckRow((long)c!["id"]!, (double)c["score"]!, (long)c["rolls"]!, (long?)c["flagged_at"]));
        return journal;
    }
}
