using System.Text.Json.Nodes;

namespace Dicewright.Server.Rooms;

/// <summary>What the journal keeps of a match: the fees taken and, once it ends, each person's result.</summary>
public sealed class MatchJournal
{
    public required string matchId;
    public List<(long playerId, long fee)> fees { get; init; } = [];
    public List<MatchResult> results { get; init; } = [];

    public string toJson()
    {
        var fees = new JsonArray();
        foreach (var (id, fee) in this.fees)
            fees.Add(new JsonObject { ["id"] = id, ["fee"] = fee });
        var results = new JsonArray();
        foreach (var r in this.results)
            results.Add(new JsonObject { ["id"] = r.playerId, ["place"] = r.place, ["prize"] = r.prize });
        return new JsonObject { ["fees"] = fees, ["results"] = results }.ToJsonString();
    }

    public static MatchJournal fromJson(string matchId, string json)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        var journal = new MatchJournal { matchId = matchId };
        foreach (var f in root["fees"]!.AsArray())
            journal.fees.Add(((long)f!["id"]!, (long)f["fee"]!));
        foreach (var r in root["results"]!.AsArray())
            journal.results.Add(new MatchResult((long)r!["id"]!, (int)r["place"]!, (long)r["prize"]!));
        return journal;
    }
}
