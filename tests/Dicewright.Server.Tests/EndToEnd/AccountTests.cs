/*
 * Plays accounts from the outside: each test starts a game server, talks to it through raw
 * protocol clients, and checks both the answers and the player rows left in the store. A client's
 * identity and key are plain state that a test sets to act as a renamed player or a new device,
 * and they must match what the server holds before an ordinary request is answered. First contact,
 * by registration or social login, goes out under the default key and brings the device's own key
 * with it. Tests that depend on elapsed time give the server a fake clock and move it forward by
 * hand.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.EndToEnd;

public sealed class AccountTests
{
    [Fact]
    public async Task registration_answers_the_info_answer_under_the_info_code_with_the_new_key()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.connectAsync();
        var key = RawGameClient.newKey();
        // The client needs the new key before it reads the reply: the request goes out under the
        // default key, but the answer comes back under the key sent inside it.
        client.key = key;
        // The frame is built by hand so that the test controls the body and the key, and sees the
        // function code of the reply.
        await client.sendRawAsync(Dicewright.Core.Net.FrameCodec.frame(client.body(RequestFunction.Register, new JsonObject
        {
            ["uuid"] = "Guest1ABCD",
            ["fb_token"] = null,
            ["authKey"] = Convert.ToBase64String(key),
            ["pp_url"] = "ppIndex7",
        }.ToJsonString(), Core.Net.DeploymentSettings.Current.defaultKeyBytes)));

        var (function, answer) = await client.receiveAsync();

        Assert.Equal(RequestFunction.InfoRequest, function);
        Assert.False(client.lastAnswerUsedDefaultKey);
        foreach (var table in new[] { "bet_data", "rank_data", "powerup_costs", "ach_tasks", "misc", "online_players", "my_player" })
            Assert.True(answer.ContainsKey(table), "missing " + table);
        // The player record is an array read by position: the name is at 0, the coins at 3 and the
        // picture at 5. A field added or moved would break clients that count on these places.
        var record = answer["my_player"]!.AsArray();
        Assert.Equal(9, record.Count);
        Assert.Equal("Guest1ABCD", (string?)record[0]);
        Assert.Equal(1000UL, (ulong)record[3]!);
        Assert.Equal("ppIndex7", (string?)record[5]);
        Assert.Equal(10, answer["rank_data"]!.AsArray().Count);
    }

    /// <summary>
    /// The second name differs from the first only in case, so names must be compared without
    /// regard to it.
    /// </summary>
    [Theory]
    [InlineData("Guest11111")]
    [InlineData("gUEST11111")]
    public async Task a_taken_name_gets_an_error_under_the_default_key_and_creates_nothing(string second)
    {
        await using var server = await TestGameServer.startAsync();
        await using var first = await server.registeredAsync("Guest11111");
        await using var other = await server.connectAsync();

        var answer = await other.registerAsync(second);

        Assert.True(answer.ContainsKey("error"));
        // A refused registration leaves no account with this device's key, so the error comes
        // under the default key, unlike the answer to a successful one.
        Assert.True(other.lastAnswerUsedDefaultKey);
        // For "gUEST11111" this also shows that the first player's spelling was not overwritten.
        var stored = await server.playerAsync("Guest11111");
        Assert.Equal("Guest11111", stored!.name);
    }

    [Fact]
    public async Task a_registration_sent_again_with_the_same_key_gets_the_answer_again_and_pays_nothing_twice()
    {
        await using var server = await TestGameServer.startAsync();
        await using var device = await server.connectAsync();
        var key = RawGameClient.newKey();
        device.key = key;
        // Builds a new object with the same name, key and picture on each call, so the second
        // request repeats the first as a device does when it missed the answer.
        JsonObject register() => new()
        {
            ["uuid"] = "GuestAGAIN",
            ["fb_token"] = null,
            ["authKey"] = Convert.ToBase64String(key),
            ["pp_url"] = "ppIndex2",
        };

        await device.sendRawAsync(Dicewright.Core.Net.FrameCodec.frame(device.body(RequestFunction.Register, register().ToJsonString(), Core.Net.DeploymentSettings.Current.defaultKeyBytes)));
        var first = (await device.receiveAsync()).body;
        await device.sendRawAsync(Dicewright.Core.Net.FrameCodec.frame(device.body(RequestFunction.Register, register().ToJsonString(), Core.Net.DeploymentSettings.Current.defaultKeyBytes)));
        var (function, again) = await device.receiveAsync();

        Assert.Equal(RequestFunction.InfoRequest, function);
        Assert.False(device.lastAnswerUsedDefaultKey);
        // Comparing the whole record as text covers the coins, the name and the picture at once.
        Assert.Equal(first["my_player"]!.ToJsonString(), again["my_player"]!.ToJsonString());
        // A second starting grant would lift the balance above 1000.
        Assert.Equal(1000L, (await server.playerAsync("GuestAGAIN"))!.coins);
    }

    [Fact]
    public async Task info_leaves_out_the_tables_only_when_needs_initdata_is_zero()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Guest22222");

        // This request leaves needs_initdata out altogether, which must count as wanting the
        // tables. Only the explicit 0 below drops them.
        var full = await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["ach_updates"] = null });
        var slim = await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0, ["ach_updates"] = null });

        Assert.True(full.ContainsKey("bet_data") && full.ContainsKey("ach_tasks"));
        Assert.False(slim.ContainsKey("bet_data") || slim.ContainsKey("rank_data") || slim.ContainsKey("powerup_costs") || slim.ContainsKey("ach_tasks"));
        // The slim answer still carries the values that change, such as the ads left, along with
        // the player's record.
        Assert.Equal(5, (int)slim["misc"]!["ads_left"]!);
        Assert.Equal("Guest22222", (string?)slim["my_player"]![0]);
    }

    [Fact]
    public async Task a_renamed_player_signs_in_under_the_new_name_and_the_old_one_is_refused()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Guest33333");

        var answer = await client.requestAsync(RequestFunction.EditProfile, new JsonObject { ["new_uuid"] = "Rosalind", ["pp_url"] = "ppIndex12" });
        Assert.Equal("Rosalind", (string?)answer["new_uuid"]);
        // Requests are signed in by name, so the client has to take the new name itself. Its key
        // stays the same across the rename.
        client.identity = "Rosalind";
        var info = await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
        Assert.Equal("Rosalind", (string?)info["my_player"]![0]);
        Assert.Equal("ppIndex12", (string?)info["my_player"]![5]);

        await using var stale = await server.connectAsync();
        stale.identity = "Guest33333";
        // The key is the right one, so the old name alone is what gets this client refused. The
        // refusal is a closed connection, not an error answer.
        stale.key = client.key;
        await stale.sendAsync(RequestFunction.InfoRequest);
        Assert.True(await stale.closedWithoutAnswerAsync());
    }

    /// <summary>
    /// In order: three characters, sixteen characters, a forbidden character, a leading space, a
    /// name held by another player, and that same name in other letter case.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("sixteen_letters_")]
    [InlineData("back`tick")]
    [InlineData(" leading")]
    [InlineData("Taken1")]
    [InlineData("TAKEN1")]
    public async Task a_profile_edit_that_breaks_the_name_rules_is_refused_and_changes_nothing(string name)
    {
        await using var server = await TestGameServer.startAsync();
        await using var holder = await server.registeredAsync("Taken1");
        await using var client = await server.registeredAsync("Guest44444");

        var answer = await client.requestAsync(RequestFunction.EditProfile, new JsonObject { ["new_uuid"] = name, ["pp_url"] = "ppIndex1" });

        Assert.True(answer.ContainsKey("error"));
        // The request asked for ppIndex1 as well, so the old picture shows that a bad name stops
        // the whole edit and not just the rename.
        Assert.Equal("ppIndex3", (await server.playerAsync("Guest44444"))!.ppUrl);
    }

    /// <summary>
    /// The first two names sit on the limits, at 4 and 15 characters. The last has only five, so
    /// its length is fine and its accented letters are what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("abcd", true)]
    [InlineData("fifteen_letters", true)]
    [InlineData("Jösé1", false)]
    public async Task names_are_four_to_fifteen_plain_characters(string name, bool accepted)
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Guest55555");

        var answer = await client.requestAsync(RequestFunction.EditProfile, new JsonObject { ["new_uuid"] = name, ["pp_url"] = "ppIndex1" });

        Assert.Equal(accepted, !answer.ContainsKey("error"));
    }

    [Fact]
    public async Task offline_usage_pays_computer_wins_takes_power_up_gems_and_caps_wins_per_report()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Guest66666");

        await client.requestAsync(RequestFunction.UpdateOfflineUsage, new JsonObject { ["used"] = new JsonObject { ["cg_games_won"] = 2, ["cg_hn_used"] = 1 } });
        var afterHonest = await server.playerAsync("Guest66666");
        // Both numbers are out of range: the wins are cut to 20 and the negative losses count as
        // none. With the 2 wins before, the total is 22, below the 30 an hour allows, so the cut
        // seen here is the one per report.
        await client.requestAsync(RequestFunction.UpdateOfflineUsage, new JsonObject { ["used"] = new JsonObject { ["cg_games_won"] = 1000, ["cg_games_lost"] = -5 } });
        var afterGreedy = await server.playerAsync("Guest66666");

        // Two wins at 250 coins lift 1000 to 1500, and one power-up takes 10 of the 20 gems. The
        // second report then adds 20 * 250, which makes 6500.
        Assert.Equal(1000 + 2 * 250, afterHonest!.coins);
        Assert.Equal(20 - 10, afterHonest.gems);
        Assert.Equal(2, afterHonest.computerWins);
        Assert.Equal(20 + 2, afterGreedy!.computerWins);
        Assert.Equal(0, afterGreedy.computerLosses);
        Assert.Equal(afterHonest.coins + 20 * 250, afterGreedy.coins);
    }

    [Fact]
    public async Task the_players_online_count_is_everyone_seen_lately_in_the_menu_too_not_only_those_in_a_match()
    {
        // The server runs on this clock, so the online window can pass without a wait.
        var clock = new FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        static int online(JsonObject info) => (int)info["online_players"]!["om"]!;
        // Kept as a template and cloned for each request, because a JSON node can have only one
        // parent.
        var slim = new JsonObject { ["needs_initdata"] = 0 };

        await using var ann = await server.connectAsync();
        // Registering already counts as being seen, so the first player finds herself in the count
        // without having joined a match.
        Assert.Equal(1, online(await ann.registerAsync("AnnInMenu")));
        await using var bob = await server.connectAsync();
        Assert.Equal(2, online(await bob.registerAsync("BobInMenu")));
        Assert.Equal(2, online(await ann.requestAsync(RequestFunction.InfoRequest, slim.DeepClone().AsObject())));

        // Bob has gone quiet for longer than the window; Ann asks again and counts only herself.
        clock.advance(TimeSpan.FromSeconds(Dicewright.Server.Logic.AccountService.OnlineWindowSeconds + 1));
        Assert.Equal(1, online(await ann.requestAsync(RequestFunction.InfoRequest, slim.DeepClone().AsObject())));
    }

    [Fact]
    public async Task offline_wins_stop_paying_past_the_hourly_cap_and_pay_again_an_hour_later()
    {
        var clock = new FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        await using var client = await server.registeredAsync("Guest77777");
        // Twenty wins is the most one report may bring, so whatever is cut below is cut by the
        // hourly cap.
        var won = new JsonObject { ["used"] = new JsonObject { ["cg_games_won"] = 20 } };

        await client.requestAsync(RequestFunction.UpdateOfflineUsage, won.DeepClone().AsObject());
        clock.advance(TimeSpan.FromMinutes(1));
        await client.requestAsync(RequestFunction.UpdateOfflineUsage, won.DeepClone().AsObject());
        var capped = await server.playerAsync("Guest77777");
        // The clock now stands 61 minutes after the first report and 60 after the second, so
        // neither uses up the new hour's allowance.
        clock.advance(TimeSpan.FromHours(1));
        await client.requestAsync(RequestFunction.UpdateOfflineUsage, won.DeepClone().AsObject());
        var later = await server.playerAsync("Guest77777");

        // The first report counts in full and the second only for the 10 wins left under the cap,
        // which gives 30. An hour later all 20 count again, which gives 50.
        Assert.Equal(30, capped!.computerWins);
        Assert.Equal(50, later!.computerWins);
    }

    [Fact]
    public async Task a_social_login_links_at_registration_and_switches_a_new_device_to_that_account()
    {
        // Tells the server which social id a token stands for, so no outside network is asked.
        await using var server = await TestGameServer.startAsync(o => o.SocialNetworkTokens["token-of-ada"] = "1001");
        await using var first = await server.connectAsync();
        Assert.False((await first.registerAsync("AdaFirst", "token-of-ada")).ContainsKey("error"));

        await using var device = await server.connectAsync();
        var newKey = RawGameClient.newKey();
        device.key = newKey;
        // The new device does not know the account's name, so it sends only the token and its own
        // key, under the default key.
        await device.sendRawAsync(Dicewright.Core.Net.FrameCodec.frame(device.body(RequestFunction.LoginWithFB,
            new JsonObject { ["fb_token"] = "token-of-ada", ["authKey"] = Convert.ToBase64String(newKey) }.ToJsonString(),
            Core.Net.DeploymentSettings.Current.defaultKeyBytes)));
        var (function, answer) = await device.receiveAsync();

        Assert.Equal(RequestFunction.InfoRequest, function);
        Assert.False(device.lastAnswerUsedDefaultKey);
        // The answer is how the device learns which account it now holds. It must take that name
        // before its next request.
        Assert.Equal("AdaFirst", (string?)answer["my_player"]![0]);
        device.identity = "AdaFirst";
        // An ordinary request under the new key shows that the login stored the key and did not
        // merely answer once.
        Assert.True((await device.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 })).ContainsKey("my_player"));
    }

    [Fact]
    public async Task a_device_whose_clock_runs_behind_can_take_over_an_account_by_social_login()
    {
        // The old device runs two minutes ahead of the system clock, so next to it the new device
        // seems to run behind.
        var ahead = new Dicewright.TestSupport.FakeClock(DateTimeOffset.UtcNow.AddMinutes(2));
        await using var server = await TestGameServer.startAsync(o => o.SocialNetworkTokens["token-of-cy"] = "3003");
        await using var oldDevice = await RawGameClient.connectAsync(server.port, ahead);
        await oldDevice.registerAsync("CyPlayer", "token-of-cy");
        // A request after registration makes sure the server has heard the fast clock on an
        // ordinary call before the takeover.
        await oldDevice.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });

        await using var newDevice = await server.connectAsync();
        var newKey = RawGameClient.newKey();
        newDevice.key = newKey;
        await newDevice.sendRawAsync(Dicewright.Core.Net.FrameCodec.frame(newDevice.body(RequestFunction.LoginWithFB,
            new JsonObject { ["fb_token"] = "token-of-cy", ["authKey"] = Convert.ToBase64String(newKey) }.ToJsonString(),
            Core.Net.DeploymentSettings.Current.defaultKeyBytes)));
        await newDevice.receiveAsync();
        newDevice.identity = "CyPlayer";

        // The login alone is not the proof: this later request must also be accepted, although the
        // old device's clock was ahead.
        var info = await newDevice.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
        Assert.Equal("CyPlayer", (string?)info["my_player"]![0]);
    }

    [Fact]
    public async Task linking_a_social_account_held_by_another_player_needs_force()
    {
        await using var server = await TestGameServer.startAsync(o => o.SocialNetworkTokens["token-of-bo"] = "2002");
        await using var holder = await server.connectAsync();
        await holder.registerAsync("BoHolder", "token-of-bo");
        await using var client = await server.registeredAsync("Guest88888");

        // The order matters: the plain request must come while the other player still holds the
        // link, and the forced one then moves it. The made-up token comes last to show that force
        // does not excuse an unknown token.
        var refused = await client.requestAsync(RequestFunction.ConnectAccountToFB, new JsonObject { ["fb_token"] = "token-of-bo", ["force_connect"] = 0 });
        var forced = await client.requestAsync(RequestFunction.ConnectAccountToFB, new JsonObject { ["fb_token"] = "token-of-bo", ["force_connect"] = 1 });
        var unknown = await client.requestAsync(RequestFunction.ConnectAccountToFB, new JsonObject { ["fb_token"] = "made-up", ["force_connect"] = 1 });

        Assert.Contains("already connected", (string?)refused["error"]);
        Assert.False(forced.ContainsKey("error"));
        Assert.True(unknown.ContainsKey("error"));
        // Read after the failed third request, so it also shows that the failure left the new link
        // in place.
        Assert.Equal("2002", (await server.playerAsync("Guest88888"))!.socialId);
        // A social id belongs to one player at a time, so forcing the link takes it from the
        // holder.
        Assert.Null((await server.playerAsync("BoHolder"))!.socialId);
    }

    [Fact]
    public async Task answers_leave_in_the_order_requests_came_including_room_requests()
    {
        await using var server = await TestGameServer.startAsync();
        await using var client = await server.registeredAsync("Guest99999");

        // All three requests are sent before any answer is read, so the server has them queued
        // together and could mix up the replies.
        await client.sendAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
        await client.sendAsync(RequestFunction.MakeMatch, new JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = 0 });
        await client.sendAsync(RequestFunction.GetLeaderboard);

        Assert.Equal(RequestFunction.InfoRequest, (await client.receiveAsync()).function);
        var room = await client.receiveAsync();
        // A match request is answered under the room code. Its answer must hold its place between
        // the two account answers, even if the leaderboard is ready sooner.
        Assert.Equal(RequestFunction.RoomStarted, room.function);
        Assert.False(room.body.ContainsKey("error"));
        Assert.Equal(RequestFunction.GetLeaderboard, (await client.receiveAsync()).function);
    }
}
