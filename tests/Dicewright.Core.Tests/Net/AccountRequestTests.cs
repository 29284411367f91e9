/*
 * Drives OrbitClient against a loopback server and checks both the JSON it sends and what the
 * answers do to the process-wide record, tables and store. A test first fills that state. Where
 * one answer is enough, answered() installs it, sends the request and runs the rig until a
 * callback arrives; longer exchanges set rig.server.onRequest or wait with runUntil themselves.
 * The rig shares its store with the base class, so counters a test writes through prefs are the
 * ones the client reads, and the class has to run in the static data collection.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Tests.Data;
using Dicewright.TestSupport.Net;

namespace Dicewright.Core.Tests.Net;

/// <summary>Account, info, profile, claim and offline-usage requests, on the process-wide record and tables.</summary>
[Collection(StaticDataCollection.Name)]
public sealed class AccountRequestTests : StaticDataTest, IDisposable
{
    /// <summary>
    /// Rows run from the highest rank down. The last number of a row is what a win against the
    /// computer pays at that rank, 250 on the lowest.
    /// </summary>
    private const string ladder = "[[100,5,500,[50,60],50,4,900],[20,3,200,[20,30,40],20,4,400],[0,1,100,[10,20,30],10,4,250]]";
    /// <summary>
    /// The first list holds tasks and the second achievements. Loaded achievements are looked up by
    /// their criteria, while claims name them by index.
    /// </summary>
    private const string definitions = """[[{"title":"t0","reward_coins":10,"criteria":"c_plays"}],[{"title":"a0","reward_coins":50,"range":[2,10,2],"inc_coins":5,"criteria":"c_wins"}]]""";
    private static readonly byte[] aliceKey = Convert.FromHexString("0102030405060708090A0B0C0D0E0F10");
    private readonly LoopbackRig rig;

    public AccountRequestTests()
    {
        // The base constructor has already opened the store, so prefs can be handed to the rig
        // here.
        rig = new LoopbackRig(prefs: prefs, sharesProcessState: true);
        rig.signIn("alice", aliceKey);
    }

    /// <summary>
    /// Listing IDisposable again on the class sends calls through the interface here, although the
    /// base method is not virtual. The rig goes first, while its store and folder still exist. The
    /// plain Dispose() then means the base method, because an explicit implementation cannot be
    /// called by its simple name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        rig.Dispose();
        Dispose();
    }

    /// <summary>
    /// Builds a new object on each call, so a test may remove parts of it. The wins decide which
    /// ladder row the player lands on.
    /// </summary>
    private static JsonObject fullInfoAnswer(int wins) => new()
    {
        ["bet_data"] = JsonNode.Parse("[[100,[180,0],[200,70,0],[250,100,40,0]],[500,[900,0]]]"),
        ["rank_data"] = JsonNode.Parse(ladder),
        ["powerup_costs"] = JsonNode.Parse("[10,20,30]"),
        ["ach_tasks"] = JsonNode.Parse(definitions),
        ["misc"] = new JsonObject
        {
            ["max_ad_watch"] = 6, ["ad_interval"] = 2, ["ads_left"] = 4, ["last_ad_watch"] = 0,
            ["max_spins"] = 5, ["spin_interval"] = 3, ["spins_left"] = 5, ["last_spin_time"] = 0,
            // Progress of the achievement just defined: counter 7, one step claimed.
            ["achievements"] = "7,1",
        },
        ["online_players"] = new JsonObject { ["lm"] = 1, ["om"] = 2, ["sp"] = 3, ["of"] = 4 },
        ["my_player"] = new JsonArray("alice", wins, 3, 1000, 50, "ppIndex3", 0, 0, 0),
    };

    /// <summary>
    /// Recording and the server's handler are set up before sending, so neither the request nor its
    /// callback can be missed. Requests for other functions are left unanswered.
    /// </summary>
    private async Task<ReceivedRequest> answered(Function function, JsonObject answer, Action send)
    {
        rig.record(OrbitClient.slotFor(function));
        rig.server.onRequest = request =>
        {
            if (request.function == function)
                rig.server.answer(request, function, answer.ToJsonString());
        };
        send();
        await rig.runUntil(() => rig.callbacks.Count > 0);
        return rig.server.requests.First(r => r.function == function);
    }

    [Fact]
    public async Task The_info_answer_loads_tables_then_definitions_then_daily_data_then_the_record()
    {
        // A pending counter, there to show that a successful answer removes it from the store.
        prefs.set(AchievementsAndTasks.updatesKey, new JsonObject { ["0"] = 3 });

        await answered(Function.InfoRequest, fullInfoAnswer(wins: 25), () => rig.client.requestInfo());

        Assert.Equal([(OrbitClientResult.Success, Function.InfoRequest, (string?)null)], rig.callbacks);
        var me = ClientPlayer.myInfo!;
        Assert.Same(me, rig.client.player);
        // 25 wins are past the 20 of the middle row and short of the 100 of the top one, which
        // gives rank 2.
        Assert.Equal(("alice", 1000UL, 50UL), (me.uuid, me.coins, me.gems));
        // The rank comes from the ladder of the same answer.
        Assert.Equal(2, me.rank.number);
        // Tiers count from zero, so 1 is the second row of "bet_data", with entry fee 500.
        Assert.Equal(500U, BetTierData.dataFor(1)!.entryFee);
        Assert.Equal(30U, Powerups.zapCost);
        // The progress in "misc" landed on the definitions of the same answer.
        var achievement = AchievementsAndTasks.achievements["c_wins"];
        Assert.Equal((7, 1), (achievement.curCriteria, achievement.curPos));
        Assert.Equal((6, 4), (MiscPlayerData.maxAds, MiscPlayerData.adsLeft));
        Assert.Equal(2, OnlinePlayers.onlineMultiplayer);
        Assert.False(prefs.has(AchievementsAndTasks.updatesKey));
        Assert.Equal("alice", prefs.get("playerUUID", ""));
        Assert.Equal(Convert.ToBase64String(aliceKey), prefs.get("playerKey", ""));
        Assert.True(rig.client.didInitialSetup);
    }

    [Theory]
    [InlineData("misc")]
    [InlineData("online_players")]
    [InlineData("my_player")]
    public async Task An_info_answer_missing_a_required_part_changes_nothing_and_is_a_server_error(string missing)
    {
        var answer = fullInfoAnswer(wins: 25);
        answer.Remove(missing);

        await answered(Function.InfoRequest, answer, () => rig.client.requestInfo([OrbitClientResult.ServerError]));

        Assert.Equal(OrbitClientResult.ServerError, Assert.Single(rig.callbacks).result);
        Assert.Null(ClientPlayer.myInfo);
        // The answer did carry "rank_data" and "bet_data", so empty tables show that the required
        // parts are checked before anything is loaded.
        Assert.Null(Ranks.ranks);
        Assert.False(BetTierData.hasData());
        Assert.False(rig.client.didInitialSetup);
    }

    [Fact]
    public async Task The_info_request_asks_for_the_tables_until_it_holds_them_all()
    {
        rig.client.requestInfo();
        await rig.runUntil(() => rig.server.requests.Count == 1);
        var first = rig.server.requests[0].parameters;
        Assert.False(first.ContainsKey("needs_initdata"));
        // The indexer returns null both for a missing key and for a JSON null, so only ContainsKey
        // shows that the key was sent.
        Assert.True(first.ContainsKey("ach_updates"));
        Assert.Null(first["ach_updates"]);

        // With these four tables loaded the client stops asking, and "needs_initdata" goes out as
        // 0.
        BetTierData.load(JsonNode.Parse("[[100,[180,0]]]"));
        Ranks.load(JsonNode.Parse(ladder));
        Powerups.loadCosts(JsonNode.Parse("[10,20,30]"));
        AchievementsAndTasks.loadData(JsonNode.Parse(definitions));
        prefs.set(AchievementsAndTasks.updatesKey, new JsonObject { ["0"] = 4 });
        rig.client.requestInfo();
        await rig.runUntil(() => rig.server.requests.Count == 2);

        Assert.Equal("""{"needs_initdata":0,"ach_updates":{"0":4}}""", rig.server.requests[1].json);
    }

    [Fact]
    public async Task A_check_in_claim_sends_the_day_before_and_its_answer_pays_the_day()
    {
        Ranks.load(JsonNode.Parse(ladder));
        AchievementsAndTasks.loadData(JsonNode.Parse(definitions));
        ClientPlayer.myInfo = new PlayerInfo { uuid = "alice", coins = 0 };
        prefs.set("login_days", 1);
        AchievementsAndTasks.checkIn = new CheckInReward(prefs);

        // Day 1 travels as index 0, since the index counts from zero. Coins start at 0, so the 100
        // checked below is the whole reward.
        var request = await answered(Function.ClaimReward, new JsonObject { ["type"] = 2, ["index"] = 0 }, () => rig.client.claimCheckIn(1));

        Assert.Equal("""{"type":2,"index":0}""", request.json);
        Assert.Equal(100UL, ClientPlayer.myInfo.coins);
    }

    [Fact]
    public async Task An_achievement_claim_carries_the_pending_counters_and_its_answer_clears_them()
    {
        AchievementsAndTasks.loadData(JsonNode.Parse(definitions));
        ClientPlayer.myInfo = new PlayerInfo { uuid = "alice", coins = 0 };
        var achievement = AchievementsAndTasks.achievements["c_wins"];
        // The counter stands at 2, where the range of the definition starts. The claim goes out
        // with pos 0, and its answer pays the 50 coins and moves curPos to 1.
        achievement.curCriteria = 2;
        prefs.set(AchievementsAndTasks.updatesKey, new JsonObject { ["0"] = 2 });

        var request = await answered(Function.ClaimReward, new JsonObject { ["type"] = 1, ["index"] = 0 },
            () => rig.client.claim(achievement, RewardType.Achievement));

        Assert.Equal("""{"type":1,"index":0,"pos":0,"ach_updates":{"0":2}}""", request.json);
        Assert.Equal(50UL, ClientPlayer.myInfo.coins);
        Assert.Equal(1, achievement.curPos);
        // The counters travelled with the claim, so keeping them would report them again.
        Assert.False(prefs.has(AchievementsAndTasks.updatesKey));
    }

    [Fact]
    public async Task A_profile_edit_answer_renames_the_identity_and_the_stored_record()
    {
        ClientPlayer.myInfo = new PlayerInfo { uuid = "alice", coins = 5 };
        // The server finds keys by padded name. The same key is entered under the new one because
        // the second request already arrives as "alicia".
        rig.server.keys[LoopbackRig.padded("alicia")] = aliceKey;

        await answered(Function.EditProfile, new JsonObject { ["new_uuid"] = "alicia" }, () => rig.client.editProfile("alicia", "ppIndex9"));
        // A further request is the way to see which identity the client now puts on the wire.
        rig.client.sendData(Function.GetLeaderboard);
        await rig.runUntil(() => rig.server.requests.Count == 2);

        Assert.Equal("""{"new_uuid":"alicia","pp_url":"ppIndex9"}""", rig.server.requests[0].json);
        Assert.Equal(LoopbackRig.padded("alicia"), rig.server.requests[1].identity);
        Assert.Equal("alicia", ClientPlayer.myInfo.uuid);
        Assert.Equal("alicia", prefs.get("playerUUID", ""));
        Assert.Equal("alicia", prefs.get<JsonArray?>(PlayerInfo.myInfoKey, null)![0]!.GetValue<string>());
    }

    /// <summary>
    /// Two computer wins and one used boost, not yet in the record. On the lowest ladder row they
    /// make 1000 + 2 * 250 = 1500 coins and 50 - 10 = 40 gems.
    /// </summary>
    private void storeOfflinePlay()
    {
        Ranks.load(JsonNode.Parse(ladder));
        Powerups.loadCosts(JsonNode.Parse("[10,20,30]"));
        ClientPlayer.myInfo = new PlayerInfo { uuid = "alice", coins = 1000, gems = 50 };
        prefs.set(OrbitClient.computerGamesWonKey, 2);
        prefs.set(OrbitClient.boostPowerupsUsedKey, 1);
    }

    [Fact]
    public async Task Offline_play_goes_into_the_record_once_and_to_the_server_and_leaves_the_store_on_success()
    {
        storeOfflinePlay();

        rig.server.onRequest = r => rig.server.answer(r, r.function, "{}");
        rig.client.checkToUpdateOfflineUsage(false);
        // Waiting for the task list to empty as well makes sure the answer has been handled, not
        // just the request received.
        await rig.runUntil(() => rig.server.requests.Count == 1 && rig.client.tasks.Count == 0);
        var request = rig.server.requests[0];

        Assert.Equal("""{"used":{"cg_games_won":2,"cg_hn_used":1}}""", request.json);
        Assert.Equal((1500UL, 40UL, 2), (ClientPlayer.myInfo!.coins, ClientPlayer.myInfo.gems, ClientPlayer.myInfo.computerWins));
        Assert.All(OrbitClient.keys, key => Assert.False(prefs.has(key)));
        Assert.Contains("updated offline usage successfully", rig.log.lines);
        // With the counters gone, the stored record is what a start without the server begins from.
        Assert.Equal(ClientPlayer.myInfo.toJson().ToJsonString(), prefs.get<JsonNode?>(PlayerInfo.myInfoKey, null)?.ToJsonString());
    }

    [Fact]
    public async Task Offline_play_that_the_server_refuses_stays_stored_and_is_not_counted_twice()
    {
        storeOfflinePlay();
        rig.server.onRequest = request => rig.server.answer(request, request.function, """{"error":"later"}""");

        rig.client.checkToUpdateOfflineUsage(false);
        // The refusal must be finished before the second try, so that the second call starts from
        // what it left behind.
        await rig.runUntil(() => rig.client.tasks.Count == 0);
        rig.client.checkToUpdateOfflineUsage(false);
        await rig.runUntil(() => rig.server.requests.Count == 2 && rig.client.tasks.Count == 0);

        // Counting the play again would give 2000 coins and 30 gems. The request, however, is
        // repeated unchanged, because the server has not accepted it.
        Assert.Equal((1500UL, 40UL), (ClientPlayer.myInfo!.coins, ClientPlayer.myInfo.gems));
        Assert.Equal(2, prefs.get(OrbitClient.computerGamesWonKey, 0));
        Assert.Equal(rig.server.requests[0].json, rig.server.requests[1].json);
    }

    [Fact]
    public async Task Offline_start_applies_the_counters_once_and_sends_nothing()
    {
        storeOfflinePlay();

        rig.client.checkToUpdateOfflineUsage(true);
        rig.client.checkToUpdateOfflineUsage(true);
        // Gives a request the chance to go out; without it the empty list below would prove
        // nothing.
        await rig.run(1);

        Assert.Equal((1500UL, 40UL), (ClientPlayer.myInfo!.coins, ClientPlayer.myInfo.gems));
        Assert.Empty(rig.server.requests);
    }

    [Fact]
    public async Task A_record_from_the_server_gets_the_offline_play_it_has_not_been_told_of_yet()
    {
        // Started offline: the stored counters went into the stored record once.
        storeOfflinePlay();
        rig.client.checkToUpdateOfflineUsage(true);

        // Then the server answers with its own record, which knows nothing of that play yet.
        await answered(Function.InfoRequest, fullInfoAnswer(wins: 0), () => rig.client.requestInfo());
        // Counting once holds per record, not per process: the answer put a new record in place,
        // which needs the play although the old one already had it.
        rig.client.checkToUpdateOfflineUsage(false);

        // The answer's ladder pays 250 a computer win; the boost cost 10 of the answer's 50 gems.
        Assert.Equal((1500UL, 40UL, 2), (ClientPlayer.myInfo!.coins, ClientPlayer.myInfo.gems, ClientPlayer.myInfo.computerWins));
    }

    [Fact]
    public async Task Without_offline_play_nothing_is_sent()
    {
        // A counter that is stored but zero counts as no play.
        prefs.set(OrbitClient.computerGamesLostKey, 0);

        rig.client.checkToUpdateOfflineUsage(false);
        await rig.run(1);

        Assert.Empty(rig.server.requests);
    }

    [Fact]
    public async Task The_buddy_list_request_carries_the_social_network_friends()
    {
        rig.host.friends.AddRange(["f1", "f2"]);

        rig.client.requestBuddies();
        await rig.runUntil(() => rig.server.requests.Count == 1);

        Assert.Equal((Function.Buddies, """{"fb_friends":["f1","f2"]}"""), (rig.server.requests[0].function, rig.server.requests[0].json));
    }

    [Fact]
    public void Generated_names_and_keys_have_their_shape()
    {
        // Repeated because the values are random. With plain random bytes about 6 in 100 keys of
        // 16 would contain a zero, so 200 rounds would almost surely show one.
        for (var i = 0; i < 200; i++)
        {
            var name = OrbitClient.randomUserName();
            Assert.Equal(10, name.Length);
            Assert.StartsWith("Guest", name, StringComparison.Ordinal);
            var key = Convert.FromBase64String(OrbitClient.randomKey());
            Assert.Equal(16, key.Length);
            Assert.DoesNotContain((byte)0, key);
        }
    }
}
