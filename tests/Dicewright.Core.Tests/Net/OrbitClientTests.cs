/*
 * Drives the request client against a scripted server and checks what a caller notices: callbacks,
 * popups, log lines and the requests that arrived. A test signs in, records the callback slots it
 * watches, scripts the reply in onRequest and calls sendData; awaiting rig.run or rig.runUntil
 * then lets the exchange proceed. Answers are dispatched by the function code they carry, not by
 * that of the request. A request stays in client.tasks until an answer, a final failure or a
 * maintenance notice ends it.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Net;

namespace Dicewright.Core.Tests.Net;

public sealed class OrbitClientTests : IDisposable
{
    private static readonly byte[] aliceKey = Convert.FromHexString("0102030405060708090A0B0C0D0E0F10");
    private readonly LoopbackRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The answer's function is given separately from the request's, so a test can send one
    /// function and have another come back, as a room server does.
    /// </summary>
    private void answerEveryRequestWith(Function function, string json)
        => rig.server.onRequest = request => rig.server.answer(request, function, json);

    [Fact]
    public async Task A_request_made_while_disconnected_connects_sends_and_calls_back_once()
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.GetLeaderboard);
        answerEveryRequestWith(Function.GetLeaderboard, """{"global":[]}""");

        Assert.False(rig.client.isConnected);
        rig.client.sendData(Function.GetLeaderboard, new JsonObject());
        await rig.runUntil(() => rig.callbacks.Count > 0);
        // Runs on past the resend delay, which the silent-server test finds to be more than 4.9
        // seconds, so that a second callback or a needless resend would show up in the Single
        // checks below.
        await rig.run(6);

        var (result, function, json) = Assert.Single(rig.callbacks);
        Assert.Equal(OrbitClientResult.Success, result);
        Assert.Equal(Function.GetLeaderboard, function);
        Assert.Equal("""{"global":[]}""", json);
        var request = Assert.Single(rig.server.requests);
        Assert.Equal(LoopbackRig.padded("alice"), request.identity);
        Assert.Equal("{}", request.json);
        Assert.Empty(rig.client.tasks);
        Assert.Empty(rig.host.popups);
    }

    [Fact]
    public async Task A_dual_stack_client_reaches_an_ipv4_only_server_by_host_name()
    {
        // Uses its own rig because the shared one is not bound to a host name. A name can resolve
        // to an IPv6 address first, so the client has to get through to the IPv4 listener all the
        // same.
        using var named = new LoopbackRig("localhost");
        named.signIn("alice", aliceKey);
        named.record(Function.WatchedAd);
        named.server.onRequest = request => named.server.answer(request, Function.WatchedAd, """{"coins":5}""");

        named.client.sendData(Function.WatchedAd);
        await named.runUntil(() => named.callbacks.Count > 0, maxSeconds: 12);

        Assert.Equal(OrbitClientResult.Success, Assert.Single(named.callbacks).result);
    }

    /// <summary>
    /// The flag decides whether the caller lists the result among the errors it handles itself.
    /// Listing it suppresses the popup and nothing else: the callback comes in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_unreachable_server_ends_the_request_with_ConnectFailed_after_three_attempts(bool handled)
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.Search);
        // Closing the server before the request is sent leaves a port that refuses connections, so
        // the failure comes from connecting and not from waiting for an answer.
        rig.server.Dispose();

        rig.client.sendData(Function.Search, new JsonObject { ["search_str"] = "bobby" }, handled ? [OrbitClientResult.ConnectFailed] : []);
        await rig.runUntil(() => rig.callbacks.Count > 0, maxSeconds: 20);
        await rig.run(2);

        Assert.Equal([(OrbitClientResult.ConnectFailed, Function.Search, (string?)null)], rig.callbacks);
        // Attempts are counted by their log line because a refused connection leaves no trace on
        // the server; changing that text in the client breaks this count.
        Assert.Equal(3, rig.log.count("connecting async..."));
        Assert.Equal(1, rig.host.workingScreenHides);
        Assert.Equal(handled ? [] : ["_errorConnect"], rig.host.popups.Select(p => p.text));
        Assert.Empty(rig.client.tasks);
        Assert.True(rig.client.serverLost, "a refused connection leaves the link marked as up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_silent_server_gets_the_request_three_times_on_new_connections_then_TimeoutError(bool handled)
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.RolledDieForCoins);

        rig.client.sendData(Function.RolledDieForCoins, null, handled ? [OrbitClientResult.TimeoutError] : []);
        await rig.runUntil(() => rig.server.requests.Count == 1);
        // Just short of the resend delay there must still be one request and no callback. A
        // shorter delay in the client would fail here.
        await rig.run(4.9);
        Assert.Single(rig.server.requests);
        Assert.Empty(rig.callbacks);
        await rig.runUntil(() => rig.callbacks.Count > 0, maxSeconds: 20);

        Assert.Equal([(OrbitClientResult.TimeoutError, Function.RolledDieForCoins, (string?)null)], rig.callbacks);
        // Connection indexes 0, 1 and 2 show that the client drops the silent link before each
        // resend instead of writing to it again.
        Assert.Equal([0, 1, 2], rig.server.requests.Select(r => r.connection.index));
        // Parameters given as null are sent as an empty object, so the server can parse the body
        // in the same way for a function without parameters.
        Assert.All(rig.server.requests, r => Assert.Equal("{}", r.json));
        // A resend carries the same parameters with a fresh time stamp.
        Assert.True(rig.server.requests[2].sendTime > rig.server.requests[0].sendTime);
        Assert.Equal(handled ? [] : ["_errorTimeout"], rig.host.popups.Select(p => p.text));
        Assert.False(rig.client.isConnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_answer_with_an_error_text_is_a_ServerError_that_hands_over_the_object(bool handled)
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.ConnectAccountToFB);
        answerEveryRequestWith(Function.ConnectAccountToFB, """{"error":"already connected to Bob"}""");

        rig.client.sendData(Function.ConnectAccountToFB, new JsonObject { ["fb_token"] = "t", ["force_connect"] = 0 }, handled ? [OrbitClientResult.ServerError] : []);
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal([(OrbitClientResult.ServerError, Function.ConnectAccountToFB, """{"error":"already connected to Bob"}""")], rig.callbacks);
        // A ServerError is a real answer, so it ends the request at once; the retries are for a
        // link that fails or stays silent.
        Assert.Single(rig.server.requests);
        // The popup shows the server's own words, unlike the connection failures, which show a
        // fixed text key.
        Assert.Equal(handled ? [] : ["already connected to Bob"], rig.host.popups.Select(p => p.text));
        Assert.All(rig.host.popups, p => Assert.Equal("_error", p.title));
    }

    [Theory]
    [InlineData(Function.CreateRoom)]
    [InlineData(Function.JoinRoom)]
    [InlineData(Function.Challenge)]
    [InlineData(Function.MakeMatch)]
    [InlineData(Function.RoomSync)]
    [InlineData(Function.StartMatch)]
    [InlineData(Function.MovedPawn)]
    [InlineData(Function.RoomStarted)]
    [InlineData(Function.ActivateZap)]
    public async Task Room_traffic_reaches_the_shared_room_slot(Function function)
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.AllRoomFunctions);
        // The function's own slot throws, so an entry in rig.callbacks can have come through the
        // shared room slot alone.
        rig.client.mapResponseFor(function, (_, _, _) => throw new InvalidOperationException("room traffic reached its own slot"));
        answerEveryRequestWith(function, """{"uuid":"bob"}""");

        // The request is a die roll in all the cases; what varies is the function of the answer.
        // This shows that a room may reply with a message other than the one sent, and that the
        // reply still ends up in the shared slot.
        rig.client.sendData(Function.RolledDie, new JsonObject { ["number"] = 3, ["room"] = "R1" });
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal([(OrbitClientResult.Success, function, """{"uuid":"bob"}""")], rig.callbacks);
    }

    /// <summary>
    /// Room functions share the AllRoomFunctions slot and the others keep their own.
    /// RejectChallenge belongs to the room group, so a callback mapped under its own code would not
    /// be the one called.
    /// </summary>
    [Theory]
    [InlineData(Function.GetLeaderboard, Function.GetLeaderboard)]
    [InlineData(Function.Search, Function.Search)]
    [InlineData(Function.AllRoomFunctions, Function.AllRoomFunctions)]
    [InlineData(Function.RejectChallenge, Function.AllRoomFunctions)]
    [InlineData(Function.ClaimReward, Function.ClaimReward)]
    public void Each_function_has_its_callback_slot(Function function, Function slot)
        => Assert.Equal(slot, OrbitClient.slotFor(function));

    [Fact]
    public async Task A_message_without_a_callback_is_logged_as_not_handled_and_still_ends_the_request()
    {
        rig.signIn("alice", aliceKey);
        answerEveryRequestWith(Function.Search, """{"data":[]}""");

        rig.client.sendData(Function.Search, new JsonObject { ["search_str"] = "bobby" });
        // With no slot recorded there is no callback to wait for, so the emptied task list is the
        // sign that the answer was processed.
        await rig.runUntil(() => rig.client.tasks.Count == 0);

        Assert.Contains("function not handled: Search", rig.log.lines);
    }

    [Fact]
    public async Task A_request_before_any_identity_is_dropped_without_a_callback()
    {
        // No signIn comes first, so the client has neither name nor key to build a message with.
        // It drops the request before opening a connection and leaves just a warning in the log; a
        // caller that waits for a callback would wait for ever.
        rig.record(Function.GetLeaderboard);

        rig.client.sendData(Function.GetLeaderboard);
        await rig.run(1);

        Assert.Empty(rig.client.tasks);
        Assert.Empty(rig.callbacks);
        Assert.Empty(rig.server.connections);
        Assert.Contains("warning: auth info not present", rig.log.lines);
    }

    [Fact]
    public async Task Three_requests_go_out_at_once_and_a_fourth_as_soon_as_one_is_answered()
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.Search);
        var held = new List<ReceivedRequest>();
        // Requests are kept without an answer, so they stay in flight and fill the client's limit
        // of three.
        rig.server.onRequest = held.Add;

        foreach (var name in new[] { "anna", "bert", "cara", "dora" })
            rig.client.sendData(Function.Search, new JsonObject { ["search_str"] = name });
        await rig.runUntil(() => held.Count == 3);
        // Gives a fourth request time to slip out before the count is checked again; runUntil
        // alone would stop as soon as the third arrived.
        await rig.run(1);
        Assert.Equal(3, held.Count);

        rig.server.answer(held[0], Function.Search, """{"data":[]}""");
        await rig.runUntil(() => held.Count == 4);

        Assert.Equal(["anna", "bert", "cara", "dora"], held.Select(r => r.parameters["search_str"]!.GetValue<string>()));
        // Four were made and one was answered, so three remain: bert, cara and dora. Their tasks
        // are in flight over the one connection that the next line checks.
        Assert.Equal(3, rig.client.tasks.Count);
        Assert.Single(rig.server.connections);
    }

    [Fact]
    public async Task Registration_reads_its_answer_with_the_new_key_and_never_logs_the_key_or_token()
    {
        rig.record(Function.InfoRequest);
        var newKey = OrbitClient.randomKey();
        rig.server.onRequest = request =>
        {
            // The Buddies request that follows registration also arrives here and has no authKey
            // parameter, so it must be passed over.
            if (request.function != Function.Register)
                return;
            // Registration goes out under the shared registration identity, because the server has
            // no key yet for the new name.
            Assert.Equal(rig.settings.registrationUUID, request.identity);
            var key = Convert.FromBase64String(request.parameters["authKey"]!.GetValue<string>());
            // The server looks keys up by padded name. The new key must be stored before the
            // follow-up request arrives, or that request could not be opened.
            rig.server.keys[LoopbackRig.padded("Guest12345")] = key;
            // The reply to Register carries the InfoRequest code and is encrypted with the new
            // key, so the client must try that key before it has been confirmed. The 750 coins
            // differ from the default of 1000, which shows that the player was read from this
            // answer.
            request.connection.write(ScriptedServer.frame(rig.server.answerBody(Function.InfoRequest, InfoAnswers.minimal("Guest12345", coins: 750), key)));
        };

        rig.client.registerPlayer("Guest12345", newKey, "secret-fb-token", "ppIndex3");
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal([(OrbitClientResult.Success, Function.InfoRequest, (string?)null)], rig.callbacks);
        Assert.True(rig.client.didInitialSetup);
        Assert.Equal(LoopbackRig.padded("Guest12345"), rig.client.paddedUUID);
        Assert.Equal(newKey, Convert.ToBase64String(rig.client.authTokenBytes!));
        // Name and key are written to the preferences too, so that the account outlasts this run
        // of the client.
        Assert.Equal("Guest12345", rig.prefs.get("playerUUID", ""));
        Assert.Equal(newKey, rig.prefs.get("playerKey", ""));
        Assert.Equal(750UL, rig.client.player!.coins);
        Assert.Contains("player_profile/logged_in", rig.host.events);
        Assert.Contains(rig.log.lines, l => l.StartsWith("sending: f=Register", StringComparison.Ordinal));
        // The line above proves that the request is logged at all; without it, this check would
        // also pass if nothing were written.
        Assert.DoesNotContain(rig.log.lines, l => l.Contains(newKey, StringComparison.Ordinal) || l.Contains("secret-fb-token", StringComparison.Ordinal));

        // From now on requests go under the new name and key, and the buddy lists were asked for.
        await rig.runUntil(() => rig.server.requests.Count == 2);
        Assert.Equal(Function.Buddies, rig.server.requests[1].function);
        Assert.Equal(LoopbackRig.padded("Guest12345"), rig.server.requests[1].identity);
    }

    [Fact]
    public async Task An_error_answer_to_registration_under_the_default_key_is_still_read()
    {
        rig.record(Function.Register);
        // A server that refuses the registration has not taken over the new key, so it answers
        // under the default one. The client must fall back to that key, or the player would see a
        // decryption failure instead of the reason.
        rig.server.onRequest = request => request.connection.write(
            ScriptedServer.frame(rig.server.answerBody(Function.Register, """{"error":"name taken"}""", rig.settings.defaultKeyBytes)));

        rig.client.registerPlayer("Guest12345", OrbitClient.randomKey(), null, "ppIndex3", [OrbitClientResult.ServerError]);
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal([(OrbitClientResult.ServerError, Function.Register, """{"error":"name taken"}""")], rig.callbacks);
        Assert.Contains("server returned with default key", rig.log.lines);
        // A refused registration must not leave the client looking signed in.
        Assert.False(rig.client.didInitialSetup);
        Assert.Empty(rig.host.popups);
    }

    [Fact]
    public async Task A_message_neither_key_opens_ends_the_oldest_request_with_DecryptionError_under_None()
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.Search);
        // The function code is inside the encrypted part. When no key opens the message, the
        // client cannot tell which function it answers, so the callback goes to the None slot and
        // the Search slot stays quiet.
        rig.record(Function.None);
        var stranger = Convert.FromHexString("FFEEDDCCBBAA99887766554433221100");
        rig.server.onRequest = request => request.connection.write(ScriptedServer.frame(rig.server.answerBody(Function.Search, "{}", stranger)));

        rig.client.sendData(Function.Search, new JsonObject { ["search_str"] = "bobby" });
        await rig.runUntil(() => rig.client.tasks.Count == 0);

        Assert.Equal([(OrbitClientResult.DecryptionError, Function.None, (string?)null)], rig.callbacks);
        Assert.Equal(["_errorDecryption"], rig.host.popups.Select(p => p.text));
    }

    [Fact]
    public async Task An_answer_given_as_a_fixed_byte_vector_is_decrypted_and_dispatched()
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.AllRoomFunctions);
        // Function 208 and {"uuid":"bob"} under the default key and IV, made with a separate AES tool.
        var vector = Convert.FromHexString("d1ca4e30ff0230969e2b02aa792a6268");
        // The vector is a single AES block: one function byte, 14 bytes of JSON and one byte of
        // padding. It is sent in reply to a RoomSync, yet the callback must report
        // SetCurrentPlayer, the function it carries.
        rig.server.onRequest = request => request.connection.write(ScriptedServer.frame(vector));

        rig.client.sendData(Function.RoomSync, new JsonObject { ["room"] = "R1" });
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal([(OrbitClientResult.Success, Function.SetCurrentPlayer, """{"uuid":"bob"}""")], rig.callbacks);
    }

    [Fact]
    public void A_request_body_matches_its_fixed_byte_vector()
    {
        // Needs its own client with a FakeClock, because the time stamp is part of the encrypted
        // bytes and has to be the same on each run.
        var client = new OrbitClient(rig.frameClock, rig.prefs, rig.log, rig.host, rig.settings, new TimeStamper(new FakeClock()));
        client.setAuth("tester", Convert.FromHexString("000102030405060708090a0b0c0d0e0f"));

        var body = client.buildMessage(Function.InfoRequest, "{}");

        // "tester" padded with backticks, then AES-128-CBC of the time 2026-01-01T12:00:00Z as a
        // little-endian double, the function byte 06 and "{}", made with a separate AES tool.
        Assert.Equal("74657374657260606060606060606060" + "c7e5c05c54ae05fa9ad3fb195c534540", Convert.ToHexString(body).ToLowerInvariant());
    }

    [Fact]
    public async Task A_length_field_above_the_cap_drops_the_connection_and_the_request_goes_out_again()
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.Search);
        rig.server.onRequest = request =>
        {
            // Read as little-endian, 00000040 is 0x40000000, or 1,073,741,824 bytes. The client
            // must refuse it from the header alone rather than wait for such a body. The request
            // is already in the list when this runs, so a count of 1 means the first attempt.
            if (rig.server.requests.Count == 1)
                request.connection.write(Convert.FromHexString("FFFEFDFC" + "00000040"));
            else
                rig.server.answer(request, Function.Search, """{"data":[]}""");
        };

        rig.client.sendData(Function.Search, new JsonObject { ["search_str"] = "bobby" });
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal(OrbitClientResult.Success, Assert.Single(rig.callbacks).result);
        Assert.Equal([0, 1], rig.server.requests.Select(r => r.connection.index));
        Assert.Contains(rig.log.lines, l => l.Contains("above the limit", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_dropped_connection_while_in_flight_resends_on_a_new_one()
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.Search);
        rig.server.onRequest = request =>
        {
            // Closing instead of answering makes the client see the loss at once. The second
            // attempt is answered, so the caller gets a plain success and no popup.
            if (rig.server.requests.Count == 1)
                request.connection.close();
            else
                rig.server.answer(request, Function.Search, """{"data":[]}""");
        };

        rig.client.sendData(Function.Search, new JsonObject { ["search_str"] = "bobby" });
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal(OrbitClientResult.Success, Assert.Single(rig.callbacks).result);
        Assert.Equal(2, rig.server.requests.Count);
        Assert.Empty(rig.host.popups);
    }

    /// <summary>
    /// Stands for a running match. refundEntry both credits the player and returns the amount, so
    /// the client must not add the returned coins again: 100 + 1000 has to end at 1100.
    /// </summary>
    private sealed class StakeOf(Dicewright.Core.Data.PlayerInfo player, ulong coins) : IOnlineMatchRefund
    {
        public int leaves;

        public ulong refundEntry()
        {
            player.coins += coins;
            return coins;
        }

        public void leaveAfterMaintenance() => leaves++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_maintenance_notice_refunds_a_running_match_closes_the_link_and_ends_no_request(bool inMatch)
    {
        rig.signIn("alice", aliceKey);
        rig.record(Function.RolledDie);
        rig.record(Function.AllRoomFunctions);
        rig.record(Function.ServerBeingRestarted);
        var player = new Dicewright.Core.Data.PlayerInfo { uuid = "alice", coins = 100 };
        var stake = new StakeOf(player, 1000);
        // The client asks through this function whether a match is running; null means there is
        // nothing to refund and no popup to show.
        rig.client.runningOnlineMatch = () => inMatch ? stake : null;
        answerEveryRequestWith(Function.ServerBeingRestarted, """{"m":1}""");

        rig.client.sendData(Function.RolledDie, new JsonObject { ["number"] = 4, ["room"] = "R1" });
        await rig.runUntil(() => rig.client.tasks.Count == 0);
        // Waits past the resend delay to show that the request was dropped for good: one request
        // on the server, no callback, and no new connection to a server that is going down.
        await rig.run(6);

        Assert.Empty(rig.callbacks);
        Assert.False(rig.client.isConnected);
        Assert.True(rig.client.serverLost, "after the notice the link still counts as up");
        Assert.Single(rig.server.requests);
        Assert.Equal(inMatch ? 1100UL : 100UL, player.coins);
        if (inMatch)
        {
            var popup = Assert.Single(rig.host.popups);
            Assert.Equal("_sorry", popup.title);
            Assert.Equal("_maintenanceRefund", popup.text);
            // The match is left when the player closes the popup, so the refund message can be
            // read first. A count of 1 also rules out an earlier leave by the client itself.
            popup.onClose!();
            Assert.Equal(1, stake.leaves);
        }
        else
        {
            Assert.Empty(rig.host.popups);
        }
    }

    /// <summary>
    /// The server's words are used for ServerError alone; the other failures ignore that argument
    /// and give a text key, and Success gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(OrbitClientResult.Success, "")]
    [InlineData(OrbitClientResult.ConnectFailed, "_errorConnect")]
    [InlineData(OrbitClientResult.DecryptionError, "_errorDecryption")]
    [InlineData(OrbitClientResult.SendError, "_errorSend")]
    [InlineData(OrbitClientResult.ServerError, "the server's words")]
    [InlineData(OrbitClientResult.TimeoutError, "_errorTimeout")]
    [InlineData(OrbitClientResult.ReadError, "_disconnected")]
    public void Each_failure_has_its_text(OrbitClientResult result, string text)
        => Assert.Equal(text, OrbitClient.textForError(result, "the server's words"));

    /// <summary>
    /// Secret members keep their name and lose their value, inside nested objects and arrays too,
    /// so a log line still shows that a key was sent.
    /// </summary>
    [Fact]
    public void Redaction_empties_secrets_at_any_depth_and_keeps_the_rest()
        => Assert.Equal(
            """{"uuid":"a","authKey":"","inner":{"fb_token":"","x":[{"authKey":""}]}}""",
            OrbitClient.redactedForLog("""{"uuid":"a","authKey":"K","inner":{"fb_token":"T","x":[{"authKey":"K2"}]}}"""));
}
