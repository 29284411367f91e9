/*
 * Checks how EconomyTables reads an economy: the shipped economy.json must parse, agree with the
 * built-in tables and survive a round trip through the form sent to clients. Spoiled copies of the
 * same file must be refused with InvalidDataException.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Economy;

namespace Dicewright.Server.Tests.Logic;

public sealed class EconomyTablesTests
{
    /// <summary>
    /// Parses the file anew on each call, so a test may change the result without touching
    /// another's. The file has to lie beside the test assembly.
    /// </summary>
    private static JsonObject defaults() => JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "economy.json")))!.AsObject();

    [Fact]
    public void the_default_economy_has_ten_ranks_highest_first_and_sends_what_it_enforces()
    {
        var economy = EconomyTables.parse(defaults().ToJsonString());

        Assert.Equal(Enumerable.Range(1, 10).Reverse(), economy.ranks.Select(r => r.number));
        // The ranks are listed from 10 down to 1, yet a count of 0 finds the lowest. 5 is enough
        // for rank 2, and a count far past the top threshold stays at 10.
        Assert.Equal(1, economy.rankFor(0).multiplier);
        Assert.Equal(2, economy.rankFor(5).number);
        Assert.Equal(10, economy.rankFor(100_000).number);
        var wireTasks = economy.achTasks.AsArray();
        Assert.Equal(economy.tasks.Count, wireTasks[0]!.AsArray().Count);
        Assert.Equal(economy.achievements.Count, wireTasks[1]!.AsArray().Count);
        // Builds an economy file from the tables meant for the client and parses it again. The two
        // cloned arrays already belong to wireTasks, and a JsonNode can have one parent only.
        // There is no limits section, so parse has to accept its absence.
        var reparsed = EconomyTables.parse(new JsonObject
        {
            ["betTiers"] = economy.betData, ["ranks"] = economy.rankData, ["powerupCosts"] = economy.powerupData,
            ["tasks"] = wireTasks[0]!.DeepClone(), ["achievements"] = wireTasks[1]!.DeepClone(),
        }.ToJsonString());
        Assert.Equal(economy.achievements, reparsed.achievements);
        Assert.Equal(economy.tasks, reparsed.tasks);
    }

    [Fact]
    public void the_built_in_economy_is_the_file_of_the_repository()
    {
        var file = EconomyTables.parse(defaults().ToJsonString());
        var builtIn = EconomyTables.builtIn();

        // Compared as JSON text, so a difference in order or number format counts as well.
        Assert.Equal(file.achTasks.ToJsonString(), builtIn.achTasks.ToJsonString());
        Assert.Equal(file.rankData.ToJsonString(), builtIn.rankData.ToJsonString());
        Assert.Equal(file.limits.maxBuddies, builtIn.limits.maxBuddies);
    }

    /// <summary>
    /// Each case breaks one rule in an otherwise valid file. Rank rows run from the highest at
    /// index 0 to the lowest at 9, with the threshold in column 0 and the advert rewards in column
    /// 3.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> faults => new()
    {
        { "ranks not falling", e => e["ranks"]![1]![0] = 5000 },
        { "lowest rank needs wins", e => e["ranks"]![9]![0] = 1 },
        { "too few advert rewards", e => e["ranks"]![0]![3] = new JsonArray(1, 2) },
        { "two power-up costs", e => e["powerupCosts"] = new JsonArray(1, 2) },
        { "negative entry fee", e => e["betTiers"]![0]![0] = -1 },
        { "no tiers", e => e["betTiers"] = new JsonArray() },
        { "zero spins", e => e["limits"]!["maxSpins"] = 0 },
    };

    [Theory]
    [MemberData(nameof(faults))]
    public void a_faulty_economy_file_is_refused_at_start(string fault, Action<JsonObject> spoil)
    {
        var economy = defaults();
        spoil(economy);

        Assert.Throws<InvalidDataException>(() => EconomyTables.parse(economy.ToJsonString()));
        // The text only labels the case; the spoiled economy decides the result.
        Assert.NotEmpty(fault);
    }
}
