/*
 * Checks the ways a player earns coins outside a match: achievements, daily tasks, the spinner,
 * adverts and the check-in. Each test starts its own server and registers a player, who begins
 * with 1000 coins. Requests go over the connection, while balances are mostly read from the
 * server's store, so a wrong payment shows even when the answer looks right. Tests that depend on
 * time pass in a FakeClock and move it by hand. The last test compares a balance with the ledger
 * behind it.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.EndToEnd;

public sealed class RewardTests
{
    // Indexes into the default economy file.
    private const int EditProfileAchievement = 12;
    private const int AddBuddyAchievement = 7;
    private const int RollDieTask = 3;

    /// <summary>
    /// Builds a claim request. Type 0 is a task, 1 an achievement and 2 the check-in; pos picks the
    /// step within the entry, counted from 0.
    /// </summary>
    private static JsonObject claim(int type, int index, int pos) => new() { ["type"] = type, ["index"] = index, ["pos"] = pos, ["ach_updates"] = null };

    [Fact]
    public async Task an_earned_achievement_pays_once_and_a_resend_of_the_same_claim_pays_nothing_more()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Claimer1");
        await client.requestAsync(RequestFunction.EditProfile, new JsonObject { ["new_uuid"] = "Claimer2", ["pp_url"] = "ppIndex3" });
        // The edit renamed the account, so later requests must go out under the new name.
        client.identity = "Claimer2";

        var first = await client.requestAsync(RequestFunction.ClaimReward, claim(1, EditProfileAchievement, 0));
        // A repeated claim is answered without an error, so a client that lost the first answer
        // can send it again. The balance below proves that the 500 was paid once. Position 1 is
        // refused because a single edit earns only position 0.
        var resent = await client.requestAsync(RequestFunction.ClaimReward, claim(1, EditProfileAchievement, 0));
        var beyond = await client.requestAsync(RequestFunction.ClaimReward, claim(1, EditProfileAchievement, 1));

        Assert.Equal(1, (int)first["type"]!);
        Assert.Equal(EditProfileAchievement, (int)first["index"]!);
        Assert.False(resent.ContainsKey("error"));
        Assert.True(beyond.ContainsKey("error"));
        Assert.Equal(1000 + 500, (await server.playerAsync("Claimer2"))!.coins);
    }

    /// <summary>
    /// The cases are an achievement and a task with no progress, an index of 999, a later position
    /// of an unearned achievement, and a check-in on the day of registration.
    /// </summary>
    [Theory]
    [InlineData(1, AddBuddyAchievement, 0)]
    [InlineData(0, RollDieTask, 0)]
    [InlineData(1, 999, 0)]
    [InlineData(1, EditProfileAchievement, 3)]
    [InlineData(2, 0, 0)]
    public async Task a_claim_the_server_has_not_seen_earned_gets_an_error_and_pays_nothing(int type, int index, int pos)
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Hopeful1");

        var answer = await client.requestAsync(RequestFunction.ClaimReward, claim(type, index, pos));

        Assert.True(answer.ContainsKey("error"));
        Assert.Equal(1000, (await server.playerAsync("Hopeful1"))!.coins);
    }

    [Fact]
    public async Task client_reported_counters_cannot_earn_achievements_the_server_counts_itself()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Boaster1");

        // The false count is sent twice, first with an info request and then inside the claim
        // itself, so neither route may raise the server's own count.
        await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["ach_updates"] = new JsonObject { [AddBuddyAchievement.ToString()] = 500 } });
        var answer = await client.requestAsync(RequestFunction.ClaimReward, new JsonObject
        {
            ["type"] = 1, ["index"] = AddBuddyAchievement, ["pos"] = 0,
            ["ach_updates"] = new JsonObject { [AddBuddyAchievement.ToString()] = 500 },
        });

        Assert.True(answer.ContainsKey("error"));
    }

    [Fact]
    public async Task a_spinner_roll_pays_the_dice_product_times_the_multiplier_and_counts_for_the_task()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Spinner1");

        var roll = await client.requestAsync(RequestFunction.RolledDieForCoins);
        var die1 = (int)roll["die1"]!;
        var die2 = (int)roll["die2"]!;
        // Claimed after the roll, because that one roll is what completes the task. With dice 3
        // and 4 the final balance is 1000 + 12 + 100 = 1112.
        var task = await client.requestAsync(RequestFunction.ClaimReward, claim(0, RollDieTask, 0));

        Assert.InRange(die1, 1, 6);
        Assert.InRange(die2, 1, 6);
        Assert.False(task.ContainsKey("error"));
        // The lowest rank multiplies by 1; the task pays 100.
        Assert.Equal(1000 + die1 * die2 + 100, (await server.playerAsync("Spinner1"))!.coins);
    }

    [Fact]
    public async Task the_spinner_allows_max_spins_per_period_and_refills_when_the_period_has_passed()
    {
        var clock = new FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        await using var client = await server.registeredAsync("Spinner2");

        // Spins happen at seconds 0 to 4, and the clock stands at second 5 when the sixth is
        // refused.
        for (var i = 0; i < 5; i++)
        {
            Assert.False((await client.requestAsync(RequestFunction.RolledDieForCoins)).ContainsKey("error"));
            clock.advance(TimeSpan.FromSeconds(1));
        }
        var refused = await client.requestAsync(RequestFunction.RolledDieForCoins);
        var coinsWhenRefused = (await server.playerAsync("Spinner2"))!.coins;
        var info = await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
        clock.advance(TimeSpan.FromHours(3));
        var again = await client.requestAsync(RequestFunction.RolledDieForCoins);

        Assert.True(refused.ContainsKey("error"));
        Assert.Equal(0, (int)info["misc"]!["spins_left"]!);
        // The clock is now three hours past second 5, so taking off three hours and one second
        // gives second 4, the time of the fifth spin. The refused spin must not have moved it.
        Assert.Equal(clock.now.AddHours(-3).AddSeconds(-1).ToUnixTimeSeconds(), (long)info["misc"]!["last_spin_time"]!);
        Assert.False(again.ContainsKey("error"));
        // A roll pays at least 1, so any successful spin raises the balance.
        Assert.True((await server.playerAsync("Spinner2"))!.coins > coinsWhenRefused);
    }

    [Fact]
    public async Task watched_adverts_pay_the_rank_rewards_in_order_within_the_limit_and_spacing()
    {
        var clock = new FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        await using var client = await server.registeredAsync("Watcher1");
        var paid = new List<ulong>();

        // Each pass takes one paid advert and one refused for coming at the same instant, then
        // waits 30 seconds. The refusals must not use up the allowance, or five payments would not
        // fit.
        for (var i = 0; i < 5; i++)
        {
            var answer = await client.requestAsync(RequestFunction.WatchedAd);
            paid.Add((ulong)answer["coins"]!);
            var tooSoon = await client.requestAsync(RequestFunction.WatchedAd);
            Assert.True(tooSoon.ContainsKey("error"));
            clock.advance(TimeSpan.FromSeconds(30));
        }
        // The last pass already waited 30 seconds, so spacing cannot be the cause of this refusal;
        // the limit of five is.
        var sixth = await client.requestAsync(RequestFunction.WatchedAd);

        Assert.Equal([50UL, 100, 150, 200, 250], paid);
        Assert.True(sixth.ContainsKey("error"));
        var stored = await server.playerAsync("Watcher1");
        Assert.Equal(1000 + 750, stored!.coins);
    }

    [Fact]
    public async Task the_check_in_is_claimable_once_on_the_next_consecutive_day_and_not_on_the_first()
    {
        var clock = new FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        await using var client = await server.registeredAsync("Checker1");

        var sameDay = await client.requestAsync(RequestFunction.ClaimReward, new JsonObject { ["type"] = 2, ["index"] = 0 });
        clock.advance(TimeSpan.FromDays(1));
        // The info request lets the server see the player on the new day before the claim arrives.
        await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
        var nextDay = await client.requestAsync(RequestFunction.ClaimReward, new JsonObject { ["type"] = 2, ["index"] = 0 });
        var twice = await client.requestAsync(RequestFunction.ClaimReward, new JsonObject { ["type"] = 2, ["index"] = 0 });

        Assert.True(sameDay.ContainsKey("error"));
        Assert.False(nextDay.ContainsKey("error"));
        Assert.True(twice.ContainsKey("error"));
        // One payment of 200 shows that neither refused claim added anything.
        Assert.Equal(1000 + 200, (await server.playerAsync("Checker1"))!.coins);
    }

    [Fact]
    public async Task every_balance_equals_the_sum_of_its_ledger_rows()
    {
        var clock = new FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        await using var client = await server.registeredAsync("Ledger1");
        await client.requestAsync(RequestFunction.RolledDieForCoins);
        await client.requestAsync(RequestFunction.WatchedAd);
        // Mixes reported offline usage in with the paid actions, so that the totals are compared
        // after more than plain rewards. It must leave the gems at 0.
        await client.requestAsync(RequestFunction.UpdateOfflineUsage, new JsonObject { ["used"] = new JsonObject { ["cg_games_won"] = 3, ["cg_zap_used"] = 5 } });
        await client.requestAsync(RequestFunction.ClaimReward, claim(0, RollDieTask, 0));

        var player = await server.playerAsync("Ledger1");
        await using var tx = await server.store.beginAsync();
        var totals = await tx.ledgerTotals(player!.id);

        // The balance includes the 1000 starting coins, so the two agree only if that opening
        // amount has a ledger row as well.
        Assert.Equal(player.coins, totals.coins);
        Assert.Equal(player.gems, totals.gems);
        Assert.Equal(0, player.gems);
    }
}
