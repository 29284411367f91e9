/*
 * Checks how the rank ladder, the bet tiers and the power-up prices are parsed, looked up and
 * cached. A test hands JSON either straight to Ranks, BetTierData or Powerups, or to CachedTables,
 * which also keeps an accepted table in prefs so that a later run can rebuild it. The tables sit
 * in static fields, so a lookup answers from whatever was loaded last. For that reason the class
 * joins the static data collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;

namespace Dicewright.Core.Tests.Data;

[Collection(StaticDataCollection.Name)]
public sealed class EconomyTablesTests : StaticDataTest
{
    private static JsonNode json(string text) => JsonNode.Parse(text)!;

    /// <summary>
    /// Rows run from the highest rank down while rank numbers count up from the bottom, so index 0
    /// holds rank 3. The sixth and seventh values of a row are optional, and the two lower rows
    /// leave them out.
    /// </summary>
    private const string Ladder = "[[100,5,500,[50,60],50,7,900],[20,3,200,[20,30,40],20],[0,1,100,[10,20,30],10]]";

    /// <summary>
    /// A threshold is met when it is reached exactly: 19 wins stay at rank 1 and 20 give rank 2.
    /// Minus five meets no threshold and is expected to give 3, not 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(25, 2)]
    [InlineData(100, 3)]
    [InlineData(150, 3)]
    [InlineData(-5, 3)]
    public void A_rank_is_the_highest_whose_wins_are_met(int wins, int expectedNumber)
    {
        Assert.True(Ranks.load(json(Ladder)));

        Assert.Equal(expectedNumber, Ranks.computeRank(wins).number);
    }

    [Fact]
    public void Ladder_entries_take_their_values_and_short_ones_the_two_defaults()
    {
        Ranks.load(json(Ladder));
        var top = Ranks.ranks![0];
        var middle = Ranks.ranks[1];

        Assert.Equal((100, 5, 500u, 50u, 7, 900u), (top.winsNeeded, top.multiplier, top.dailyCoins, top.dailyCoinsInc, top.gemChance, top.coinsOnComputerWin));
        Assert.Equal([50u, 60u], top.adRewards);
        // The middle row ends after five values, so 4 and 250 are the defaults and appear nowhere
        // in the ladder.
        Assert.Equal((4, 250u), (middle.gemChance, middle.coinsOnComputerWin));
        Assert.Equal("employee", top.localisedNameKey());
    }

    /// <summary>
    /// A bare Rank carrying just a number is enough, so the successor is found by number and not by
    /// object. A number above the ladder, such as 7, also ends at the top.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void The_rank_after_is_the_next_higher_one_the_top_its_own(int number, int expectedNumber)
    {
        Ranks.load(json(Ladder));

        Assert.Equal(expectedNumber, Ranks.rankAfter(new Rank { number = number }).number);
    }

    /// <summary>
    /// The lowest rank pays 100 + (day - 1) * 10, so day 7 gives 160. Day 0 gives 90, and a day
    /// below zero is treated as day 0.
    /// </summary>
    [Theory]
    [InlineData(1, 100u)]
    [InlineData(2, 110u)]
    [InlineData(7, 160u)]
    [InlineData(0, 90u)]
    [InlineData(-3, 90u)]
    public void Check_in_coins_rise_by_the_increment_per_day(int day, uint coins)
    {
        Ranks.load(json(Ladder));

        Assert.Equal(coins, Ranks.computeRank(0).dailyCoinsForDay(day));
    }

    /// <summary>
    /// One bad value anywhere refuses the whole table: a short second row, a number written as
    /// text, a negative amount, a fraction, or a wrong type in an optional field.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("[[0,1,100,[10],10],[0,1,100,[10]]]")]
    [InlineData("[[0,1,\"100\",[10],10]]")]
    [InlineData("[[0,1,100,[10,\"x\"],10]]")]
    [InlineData("[[0,1,-100,[10],10]]")]
    [InlineData("[[0,1.5,100,[10],10]]")]
    [InlineData("[[0,1,100,[10],10,4,\"many\"]]")]
    [InlineData("[5]")]
    public void A_malformed_ladder_is_refused_whole_and_the_previous_one_and_its_cache_stay(string bad)
    {
        CachedTables.loadRanks(json(Ladder));

        Assert.False(CachedTables.loadRanks(json(bad)));

        Assert.Equal(3, Ranks.ranks!.Length);
        // The cache is compared as well as the static table, since a refused ladder written to
        // prefs would come back at the next start.
        Assert.Equal(JsonNode.Parse(Ladder)!.ToJsonString(), prefs.root["rank_data"]!.ToJsonString());
        Assert.True(log.contains("Refused rank_data"));
    }

    private const string Tiers = "[[100,[180,0],[200,80,0],[250,100,50,0]],[500,[900,0]],[1000,[1800,0],[2000,800,0]]]";

    /// <summary>
    /// The step wraps modulo the three tiers: from 0 a step of -1 gives 2, and from 1 a step of 5
    /// gives 6 mod 3 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(1, -1, 0)]
    [InlineData(2, -1, 1)]
    [InlineData(1, 5, 0)]
    public void Tiers_step_with_wrapping_at_both_ends(byte tier, int step, byte expected)
    {
        BetTierData.load(json(Tiers));

        Assert.Equal(expected, BetTierData.betTierIncrementing(tier, step));
    }

    /// <summary>
    /// Places count from 1. A place of 0, a place beyond the players, or a player count the tier
    /// has no prize list for pays 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, 180u)]
    [InlineData(0, 4, 3, 50u)]
    [InlineData(0, 3, 2, 80u)]
    [InlineData(0, 3, 4, 0u)]
    [InlineData(0, 5, 1, 0u)]
    [InlineData(0, 2, 0, 0u)]
    [InlineData(1, 3, 1, 0u)]
    [InlineData(2, 3, 1, 2000u)]
    public void Prizes_are_found_by_player_count_and_place(int tier, int players, int place, uint prize)
    {
        BetTierData.load(json(Tiers));

        Assert.Equal(prize, BetTierData.dataFor(tier)!.coinsFor(players, place));
    }

    [Fact]
    public void Tier_lookups_outside_the_table_give_nothing()
    {
        BetTierData.load(json(Tiers));

        Assert.Equal(2, BetTierData.maxTier());
        Assert.Null(BetTierData.dataFor(-1));
        Assert.Null(BetTierData.dataFor(3));
        Assert.Equal(500u, BetTierData.dataFor(1)!.entryCoins());
    }

    [Theory]
    [InlineData("[[]]")]
    [InlineData("[[100,[180,\"0\"]]]")]
    [InlineData("[[100,[180,0]],[\"500\",[900,0]]]")]
    [InlineData("[[100,180]]")]
    [InlineData("[[-1,[180,0]]]")]
    [InlineData("7")]
    public void A_malformed_tier_table_is_refused_whole(string bad)
    {
        CachedTables.loadBetTiers(json(Tiers));

        Assert.False(CachedTables.loadBetTiers(json(bad)));

        Assert.Equal(3, BetTierData.data!.Count);
        Assert.Equal(JsonNode.Parse(Tiers)!.ToJsonString(), prefs.root["bet_data"]!.ToJsonString());
    }

    /// <summary>
    /// Prices are taken by position, a shorter array leaves the later ones alone and a fourth value
    /// is ignored. One invalid value rejects the whole array: in [7,"8"] even the valid 7 is not
    /// applied.
    /// </summary>
    [Theory]
    [InlineData("[7]", 7u, 20u, 30u)]
    [InlineData("[7,8]", 7u, 8u, 30u)]
    [InlineData("[7,8,9,10]", 7u, 8u, 9u)]
    [InlineData("[]", 10u, 20u, 30u)]
    [InlineData("[7,\"8\"]", 10u, 20u, 30u)]
    [InlineData("[-7]", 10u, 20u, 30u)]
    [InlineData("{}", 10u, 20u, 30u)]
    public void Power_up_prices_change_only_where_the_array_holds_a_valid_price(string costs, uint boost, uint shield, uint zap)
    {
        Powerups.loadCosts(json("[10,20,30]"));

        Powerups.loadCosts(json(costs));

        Assert.Equal((boost, shield, zap), (Powerups.boostCost, Powerups.shieldCost, Powerups.zapCost));
    }

    [Fact]
    public void A_fresh_install_has_empty_tables_and_stores_an_empty_price_list()
    {
        CachedTables.loadFromStore();

        Assert.False(CachedTables.clientHoldsAll());
        Assert.Null(Ranks.ranks);
        Assert.False(BetTierData.hasData());
        Assert.Null(BetTierData.dataFor(0));
        // With no tiers there is nothing to wrap around, so stepping back from 0 must stay at 0.
        Assert.Equal(0, BetTierData.betTierIncrementing(0, -1));
        Assert.Equal((0u, 0u, 0u), (Powerups.boostCost, Powerups.shieldCost, Powerups.zapCost));
        Assert.Equal("[]", prefs.root["powerup_costs"]!.ToJsonString());
        Assert.Equal(1, Ranks.computeRank(10).number);
    }

    [Fact]
    public void Tables_cached_by_one_run_are_rebuilt_by_the_next()
    {
        CachedTables.loadRanks(json(Ladder));
        CachedTables.loadBetTiers(json(Tiers));
        CachedTables.loadPowerupCosts(json("[3,4,5]"));
        reopen();
        // Static fields last as long as the process, so they are emptied by hand. Otherwise the
        // lookups below could pass without the store having been read.
        Ranks.ranks = null;
        BetTierData.data = null;
        Array.Clear(Powerups.powerupCosts);

        Assert.False(CachedTables.clientHoldsAll());

        CachedTables.loadFromStore();

        Assert.Equal(2, Ranks.computeRank(25).number);
        Assert.Equal(2000u, BetTierData.dataFor(2)!.coinsFor(3, 1));
        Assert.Equal(5u, Powerups.zapCost);
    }
}
