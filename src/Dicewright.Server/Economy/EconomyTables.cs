/*
 * Turns the economy JSON into typed tables and keeps matching JSON for clients. Both load and
 * builtIn only fetch text and hand it to parse, which reads each section, builds the object,
 * validates it and then fills the JSON fields. Bad data that these checks catch ends in an
 * exception before a caller gets any tables. Bets, ranks and costs are sent as copies of the
 * file's own nodes, while tasks and achievements are written anew from the parsed definitions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicewright.Server.Economy;

/// <summary>
/// The economy the server plays by: bet tiers, the rank ladder (highest first, as sent), power-up
/// costs, task and achievement definitions and limits. Read once from the economy file; the wire
/// forms of the tables are built here too so that what is sent is what is enforced.
/// </summary>
public sealed class EconomyTables
{
    public required IReadOnlyList<BetTier> betTiers { get; init; }
    /// <summary>
    /// Wins needed fall strictly from first to last and the last rank needs 0; validate enforces
    /// this and rankFor depends on it.
    /// </summary>
    public required IReadOnlyList<RankDefinition> ranks { get; init; }
    public required IReadOnlyList<uint> powerupCosts { get; init; }
    public required IReadOnlyList<RewardDefinition> tasks { get; init; }
    public required IReadOnlyList<RewardDefinition> achievements { get; init; }
    public required EconomyLimits limits { get; init; }

    /// <summary>
    /// Null until parse fills them after validation, so an instance made by an object initializer
    /// alone would fail on the getters below.
    /// </summary>
    private JsonNode betJson = null!, rankJson = null!, costJson = null!, achJson = null!;

    /// <summary>
    /// Each read gives a fresh copy: a JsonNode can have only one parent, so a shared node could
    /// not be put into a second message, and a caller's edits would reach everyone.
    /// </summary>
    public JsonNode betData => betJson.DeepClone();
    public JsonNode rankData => rankJson.DeepClone();
    public JsonNode powerupData => costJson.DeepClone();
    public JsonNode achTasks => achJson.DeepClone();

    /// <summary>
    /// The order in powerupCosts is fixed as boost, shield, zap; validate demands exactly three
    /// entries, so these indexes exist.
    /// </summary>
    public uint boostCost => powerupCosts[0];
    public uint shieldCost => powerupCosts[1];
    public uint zapCost => powerupCosts[2];

    /// <summary>The first rank, highest first, whose wins are met; the lowest when none is.</summary>
    public RankDefinition rankFor(int wins)
    {
        // With ranks needing 100, 50 and 0 wins, 70 wins skips the first and stops at the second.
        // Only a negative count gets past the loop in validated tables.
        foreach (var rank in ranks)
        {
            if (rank.winsNeeded <= wins)
                return rank;
        }
        return ranks[^1];
    }

    public static EconomyTables load(string path)
    {
        if (!File.Exists(path))
            throw new InvalidOperationException($"economy file '{path}' does not exist");
        return parse(File.ReadAllText(path));
    }

    /// <summary>The economy built into the server, the same as the economy.json of the repository.</summary>
    public static EconomyTables builtIn()
    {
        using var stream = typeof(EconomyTables).Assembly.GetManifestResourceStream("Dicewright.Server.economy.json")
            ?? throw new InvalidOperationException("the built-in economy is missing from the server assembly");
        using var reader = new StreamReader(stream);
        return parse(reader.ReadToEnd());
    }

    public static EconomyTables parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("the economy file must hold one JSON object");
        var tiersNode = root["betTiers"] as JsonArray ?? throw new InvalidDataException("betTiers missing");
        var ranksNode = root["ranks"] as JsonArray ?? throw new InvalidDataException("ranks missing");
        var costsNode = root["powerupCosts"] as JsonArray ?? throw new InvalidDataException("powerupCosts missing");
        // Limits may be missing altogether, unlike the three sections above, and their names match
        // in any letter case.
        var limits = root["limits"]?.Deserialize<EconomyLimits>(new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? new EconomyLimits();

        var tiers = new List<BetTier>();
        foreach (var tier in tiersNode)
        {
            var parts = tier as JsonArray ?? throw new InvalidDataException("a bet tier must be an array");
            var prizes = new Dictionary<int, IReadOnlyList<uint>>();
            // Element 0 is the fee and element k holds the prizes for k + 1 players, first place
            // first. A tier [100, [180], [250, 50]] pays 180 to the winner of two, and 250 and 50
            // to the first two of three.
            for (var k = 1; k < parts.Count; k++)
                prizes[k + 1] = uintList(parts[k], "bet tier prizes");
            tiers.Add(new BetTier(uintOf(parts[0], "entry fee"), prizes));
        }

        var rankList = new List<RankDefinition>();
        for (var i = 0; i < ranksNode.Count; i++)
        {
            var r = ranksNode[i] as JsonArray ?? throw new InvalidDataException("a rank must be an array");
            if (r.Count < 5)
                throw new InvalidDataException("a rank needs at least five elements");
            // Numbers run against the list order: of ten ranks the first gets 10 and the last 1.
            // The sixth and seventh elements are optional and fall back to 4 and 250.
            rankList.Add(new RankDefinition(
                number: ranksNode.Count - i,
                winsNeeded: (int)uintOf(r[0], "winsNeeded"),
                multiplier: (int)uintOf(r[1], "multiplier"),
                dailyCoins: uintOf(r[2], "dailyCoins"),
                adRewards: uintList(r[3], "adRewards"),
                dailyCoinsInc: uintOf(r[4], "dailyCoinsInc"),
                gemChance: r.Count > 5 ? (int)uintOf(r[5], "gemChance") : 4,
                coinsOnComputerWin: r.Count > 6 ? uintOf(r[6], "coinsOnComputerWin") : 250));
        }

        var tables = new EconomyTables
        {
            betTiers = tiers,
            ranks = rankList,
            powerupCosts = uintList(costsNode, "powerupCosts"),
            tasks = definitions(root["tasks"]),
            achievements = definitions(root["achievements"]),
            limits = limits,
        };
        tables.validate();
        tables.betJson = tiersNode.DeepClone();
        tables.rankJson = ranksNode.DeepClone();
        tables.costJson = costsNode.DeepClone();
        // Two arrays in one, tasks first and achievements second; their order is the only thing
        // that tells them apart.
        tables.achJson = new JsonArray(wireDefinitions(tables.tasks), wireDefinitions(tables.achievements));
        return tables;
    }

    private void validate()
    {
        if (ranks.Count == 0)
            throw new InvalidDataException("the rank ladder is empty");
        for (var i = 1; i < ranks.Count; i++)
        {
            // Equal values are refused too, since rankFor would stop at the earlier rank and never
            // reach the later one.
            if (ranks[i].winsNeeded >= ranks[i - 1].winsNeeded)
                throw new InvalidDataException("ranks must be listed highest first with falling wins needed");
        }
        if (ranks[^1].winsNeeded != 0)
            throw new InvalidDataException("the lowest rank must need 0 wins");
        foreach (var rank in ranks)
        {
            if (rank.adRewards.Count < limits.maxAds)
                throw new InvalidDataException($"rank {rank.number} has fewer advert rewards than maxAds");
        }
        if (powerupCosts.Count != 3)
            throw new InvalidDataException("powerupCosts needs boost, shield and zap");
        if (betTiers.Count == 0)
            throw new InvalidDataException("no bet tiers");
        if (limits.maxAds < 1 || limits.maxSpins < 1 || limits.adIntervalHours < 1 || limits.spinIntervalHours < 1)
            throw new InvalidDataException("advert and spinner limits must be positive");
    }

    private static List<RewardDefinition> definitions(JsonNode? node)
    {
        var result = new List<RewardDefinition>();
        // An absent section, or one that is not an array, gives an empty list rather than an
        // error.
        if (node is not JsonArray array)
            return result;
        for (var i = 0; i < array.Count; i++)
        {
            var d = array[i] as JsonObject ?? throw new InvalidDataException("a reward definition must be an object");
            var title = (string?)d["title"] ?? throw new InvalidDataException("reward title missing");
            var criteria = (string?)d["criteria"] ?? throw new InvalidDataException("reward criteria missing");
            var start = (int?)d["reward_coins"] ?? 0;
            var nonResetting = (bool?)d["non_resetting"] ?? false;
            if (d["range"] is JsonArray range && range.Count == 3)
            {
                // The range holds the lowest criterion, the highest and the step between. The
                // definition's first value is its position in the array, so reordering the file
                // changes it.
                result.Add(new RewardDefinition(i, title, criteria, start, (int?)d["inc_coins"] ?? 0,
                    (int)range[0]!, (int)range[1]!, (int)range[2]!, nonResetting));
            }
            else
            {
                // Without a three-element range there is a single target, 1 by default, used as
                // both ends; inc_coins is not read here.
                var target = (int?)d["criteria_num"] ?? 1;
                result.Add(new RewardDefinition(i, title, criteria, start, 0, target, target, 1, nonResetting));
            }
        }
        return result;
    }

    private static JsonArray wireDefinitions(IReadOnlyList<RewardDefinition> list)
    {
        var array = new JsonArray();
        foreach (var d in list)
        {
            var o = new JsonObject { ["title"] = d.title, ["reward_coins"] = d.startCoins };
            // Reverses the two shapes read by definitions. A range such as [5, 5, 2] with no coin
            // increase also goes out as criteria_num 5, its step dropped.
            if (d.minCriteria == d.maxCriteria && d.incCoins == 0)
                o["criteria_num"] = d.minCriteria;
            else
            {
                o["range"] = new JsonArray(d.minCriteria, d.maxCriteria, d.cInc);
                o["inc_coins"] = d.incCoins;
            }
            // Written only when true, as an absent flag is read as false.
            if (d.nonResetting)
                o["non_resetting"] = true;
            o["criteria"] = d.criteria;
            array.Add(o);
        }
        return array;
    }

    private static uint uintOf(JsonNode? node, string what)
    {
        // Reading as long first lets negatives and values above 4294967295 be refused instead of
        // wrapping in the cast; strings and fractions such as 2.5 fail the read itself.
        if (node is JsonValue v && v.TryGetValue<long>(out var n) && n >= 0 && n <= uint.MaxValue)
            return (uint)n;
        throw new InvalidDataException(what + " must be a non-negative integer");
    }

    private static List<uint> uintList(JsonNode? node, string what)
    {
        var array = node as JsonArray ?? throw new InvalidDataException(what + " must be an array");
        // ToList runs the checks at once, so a bad element fails the parse instead of surfacing at
        // first use. An empty array passes here.
        return array.Select(n => uintOf(n, what)).ToList();
    }
}
