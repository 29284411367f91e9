/*
 * Runs a real test server and sends it malformed, forged, replayed, excessive or unfinished
 * frames, checking how the connection ends and that a registered player is still served. For the
 * theories driven by hostileKinds, a kind's name travels through connectFor, which picks the
 * client's clock, and then hostileBytes, which builds the bytes. Valid identity and key are copied
 * from the honest client, so that client must have them before hostileBytes is called. The
 * remaining tests build their own frames for replay, connection test frames, deadlines, connection
 * caps, rates and random bodies.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Gateway;

/// <summary>
/// Whatever is wrong with a frame, the server closes that connection without a word, keeps serving
/// everyone else and pays nothing.
/// </summary>
public sealed class HostileInputTests
{
    private const string Honest = "HonestOne";

    /// <summary>
    /// Each name must have a case in hostileBytes, and the two stamp kinds also have one in
    /// connectFor. A name without a case throws there, so it cannot pass unnoticed.
    /// </summary>
    public static TheoryData<string> hostileKinds =>
    [
        "random bytes", "wrong marker", "length far over the cap", "length one over the cap", "body not whole blocks",
        "body without ciphertext", "unknown identity", "wrong key", "bad UTF-8", "JSON not an object", "truncated JSON",
        "JSON nested too deep", "stale stamp", "stamp from the future", "parameter of the wrong type", "oversized field",
        "player function under the registration identity", "registration with a number for a name", "fractional number",
    ];

    [Theory]
    [MemberData(nameof(hostileKinds))]
    public async Task hostile_input_closes_the_connection_silently_and_changes_nothing(string kind)
    {
        await using var server = await TestGameServer.startAsync();
        await using var honest = await server.registeredAsync(Honest);
        var before = await server.playerAsync(Honest);
        await using var attacker = await connectFor(kind, server);

        await attacker.sendRawAsync(await hostileBytes(kind, attacker, honest, server.options.MaxFrameBytes));

        Assert.True(await attacker.closedWithoutAnswerAsync(), kind + " was answered");
        // The honest connection was open throughout, so an answer naming its own player shows that
        // neither the server nor this session was disturbed.
        var info = await honest.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
        Assert.Equal(Honest, (string?)info["my_player"]![0]);
        var after = await server.playerAsync(Honest);
        Assert.Equal((before!.coins, before.gems), (after!.coins, after.gems));
    }

    // A refusal must look the same whatever was refused: the header, the body or the request inside.
    // The bytes after it stand for the rest of a frame the server never read (a reset would follow them).
    [Theory]
    [MemberData(nameof(hostileKinds))]
    public async Task every_kind_of_hostile_input_ends_with_a_normal_close_even_with_unread_bytes_behind_it(string kind)
    {
        await using var server = await TestGameServer.startAsync();
        await using var honest = await server.registeredAsync(Honest);
        await using var attacker = await connectFor(kind, server);

        await attacker.sendRawAsync([.. await hostileBytes(kind, attacker, honest, server.options.MaxFrameBytes), .. new byte[4096]]);

        // Closing a socket that still holds unread received bytes normally makes TCP send a reset,
        // so a FIN here means the server dealt with the extra 4096 bytes before closing.
        Assert.Equal("FIN", await attacker.howClosedAsync());
    }

    /// <summary>
    /// Both kinds must be refused from what the server holds in memory. One name does not exist and
    /// the other does, so a storage lookup for either would show up as a wait.
    /// </summary>
    [Theory]
    [InlineData("unknown identity")]
    [InlineData("wrong key")]
    public async Task an_identity_is_refused_without_asking_the_storage_whether_the_name_exists(string kind)
    {
        await using var server = await TestGameServer.startAsync();
        // Registers and disconnects at once; only the stored player is needed after the restart.
        await using (var registered = await server.registeredAsync(Honest))
        {
        }
        // A restart: the directory of names is what the server read at its start, not a cache of recent requests.
        var options = server.options;
        await server.server.StopAsync();
        await using var again = await TestGameServer.startAsync(o => o.Storage = options.Storage);
        await using var honest = await again.connectAsync();
        // Only the name is set, because each of the two kinds then replaces either the identity or
        // the key with a wrong one.
        honest.identity = Honest;
        await using var attacker = await again.connectAsync();
        // Built before the store is held, so nothing but the server's own handling can wait on it.
        var bytes = await hostileBytes(kind, attacker, honest, again.options.MaxFrameBytes);

        // With the store held, a lookup in it would wait; the refusal must come all the same.
        await using var held = await again.store.beginAsync();
        await attacker.sendRawAsync(bytes);

        Assert.True(await attacker.closedWithoutAnswerAsync());
    }

    /// <summary>
    /// The second server starts before the player exists, so it does not know the name at first.
    /// The first try is refused but sets off a lookup in the shared storage, and once that has
    /// found the player a new connection is served.
    /// </summary>
    [Fact]
    public async Task on_a_shared_database_a_player_registered_on_another_server_gets_through_on_the_next_try()
    {
        await using var first = await TestGameServer.startAsync(o => o.Storage.Shared = true);
        // Takes over the first server's storage options, including Shared, so both work on one
        // database.
        await using var second = await TestGameServer.startAsync(o => o.Storage = first.options.Storage);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // server's lookup callback.
        var learned = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must be set before the first try, or the lookup could finish unseen. TrySetResult
        // tolerates being called again for a later lookup.
        second.server.service.identityLookups!.lookedUp = (name, found) => learned.TrySetResult(found);
        await using var onFirst = await first.registeredAsync(Honest);

        await using var firstTry = await second.connectAsync();
        firstTry.identity = onFirst.identity;
        firstTry.key = onFirst.key;
        await firstTry.sendAsync(RequestFunction.GetLeaderboard);
        var refused = await firstTry.closedWithoutAnswerAsync();
        // The next connection must not be made before the lookup has ended, or it could be refused
        // like the first.
        var found = await learned.Task.WaitAsync(RawGameClient.Patience);
        await using var nextTry = await second.connectAsync();
        nextTry.identity = onFirst.identity;
        nextTry.key = onFirst.key;

        Assert.True(refused);
        Assert.True(found);
        Assert.True((await nextTry.requestAsync(RequestFunction.GetLeaderboard)).ContainsKey("global"));
    }

    /// <summary>
    /// The client takes its stamps from the clock given here, so a clock ten minutes off makes
    /// every frame it builds too old or too new.
    /// </summary>
    private static Task<RawGameClient> connectFor(string kind, TestGameServer server) => kind switch
    {
        "stale stamp" => RawGameClient.connectAsync(server.port, new FakeClock(DateTimeOffset.UtcNow.AddMinutes(-10))),
        "stamp from the future" => RawGameClient.connectAsync(server.port, new FakeClock(DateTimeOffset.UtcNow.AddMinutes(10))),
        _ => server.connectAsync(),
    };

    private static async Task<byte[]> hostileBytes(string kind, RawGameClient attacker, RawGameClient honest, int maxFrame)
    {
        await Task.CompletedTask;
        // Starts from a valid identity and key, so that each case below spoils one thing and a
        // refusal can be traced to it.
        attacker.identity = honest.identity;
        attacker.key = honest.key;
        // Builds the body from the client's identity and key as they are at the call, so a case
        // that changes either must do so first.
        byte[] frameOf(string json, RequestFunction f = RequestFunction.InfoRequest) => FrameCodec.frame(attacker.body(f, json));
        // Builds a player's frame from raw bytes, for content that a string cannot carry. The
        // encrypted part is an 8-byte little-endian double with the current time followed by the
        // given bytes; in front of it goes the identity in clear, filled up to 16 bytes with
        // backticks.
        byte[] rawPlain(byte[] plainAfterStamp)
        {
            var stamped = new byte[8 + plainAfterStamp.Length];
            BinaryPrimitives.WriteDoubleLittleEndian(stamped, TimeStamper.unixEpochTime());
            plainAfterStamp.CopyTo(stamped, 8);
            var cipher = Encryption.Encrypt(stamped, honest.key, Encryption.defaultIV128, false, 128);
            return FrameCodec.frame([.. Encoding.UTF8.GetBytes(honest.identity.PadRight(16, '`')), .. cipher]);
        }
        // An 8-byte header with no body: the marker at the start and the length as a little-endian
        // integer at offset 4.
        byte[] header(int length)
        {
            var h = new byte[8];
            FrameCodec.marker.CopyTo(h);
            BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), length);
            return h;
        }
        switch (kind)
        {
            case "random bytes":
                var random = new byte[64];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(random);
                random[0] = 0x00;
                return random;
            case "wrong marker":
                var framed = frameOf("{}");
                // Flips one bit in the last byte before the length field; the rest of the frame
                // stays valid.
                framed[3] ^= 0x01;
                return framed;
            case "length far over the cap":
                // No body follows, so the server has to refuse on the announced length alone and
                // not wait for the bytes.
                return header(int.MaxValue);
            case "length one over the cap":
                // The smallest length above the limit, which catches a comparison that is off by
                // one.
                return header(maxFrame + 1);
            case "body not whole blocks":
                // The frame length is correct for the added byte, so the header passes and only
                // the encrypted part is no longer a whole number of blocks.
                return FrameCodec.frame(attacker.body(RequestFunction.InfoRequest, "{}").Concat(new byte[] { 1 }).ToArray());
            case "body without ciphertext":
                // Just the 16-byte identity block, with nothing after it to decrypt.
                return FrameCodec.frame(Encoding.UTF8.GetBytes(honest.identity.PadRight(16, '`')));
            case "unknown identity":
                attacker.identity = "Nobody1234";
                return frameOf("{}");
            case "wrong key":
                // The name is a registered one, so the frame gets as far as decryption and fails
                // on the key.
                attacker.key = RawGameClient.newKey();
                return frameOf("{}");
            case "bad UTF-8":
                // The bytes 0xFF and 0xFE never occur in valid UTF-8. They sit between braces
                // under a correct stamp and key, so only decoding the text can fail.
                return rawPlain([(byte)RequestFunction.InfoRequest, 0x7B, 0xFF, 0xFE, 0x7D]);
            case "JSON not an object":
                return frameOf("[1,2,3]");
            case "truncated JSON":
                return frameOf("{\"needs_initdata\":");
            case "JSON nested too deep":
                // The 200 brackets are all closed, so the text is well-formed JSON and depth is
                // the only thing wrong with it.
                return frameOf("{\"a\":" + new string('[', 200) + new string(']', 200) + "}");
            case "stale stamp":
            case "stamp from the future":
                // A fresh registration, so that only the stamp's distance from now can refuse it.
                attacker.identity = DeploymentSettings.Current.registrationUUID;
                attacker.key = DeploymentSettings.Current.defaultKeyBytes;
                return frameOf(new JsonObject { ["uuid"] = "Latecomer", ["fb_token"] = null, ["authKey"] = Convert.ToBase64String(RawGameClient.newKey()), ["pp_url"] = "" }.ToJsonString(), RequestFunction.Register);
            case "parameter of the wrong type":
                // The type is a string here and a fraction in the last case, with the same index
                // and pos, so the two cover different ways a whole number can be missing.
                return frameOf("{\"type\":\"1\",\"index\":0,\"pos\":0}", RequestFunction.ClaimReward);
            case "oversized field":
                return frameOf(new JsonObject { ["search_str"] = new string('a', 5000) }.ToJsonString(), RequestFunction.Search);
            case "player function under the registration identity":
                // The registration identity and its key are accepted for decryption, so the
                // refusal has to come from the function asked for.
                attacker.identity = DeploymentSettings.Current.registrationUUID;
                attacker.key = DeploymentSettings.Current.defaultKeyBytes;
                return frameOf("{}", RequestFunction.RolledDieForCoins);
            case "registration with a number for a name":
                attacker.identity = DeploymentSettings.Current.registrationUUID;
                attacker.key = DeploymentSettings.Current.defaultKeyBytes;
                return frameOf(new JsonObject { ["uuid"] = 5, ["authKey"] = Convert.ToBase64String(RawGameClient.newKey()) }.ToJsonString(), RequestFunction.Register);
            case "fractional number":
                return frameOf("{\"type\":1.5,\"index\":0,\"pos\":0}", RequestFunction.ClaimReward);
            default:
                // Fails the test for a kind that was listed but never given any bytes.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Fact]
    public async Task a_replayed_request_frame_is_refused_and_pays_nothing()
    {
        await using var server = await TestGameServer.startAsync();
        await using var honest = await server.registeredAsync(Honest);
        // Built once and sent three times: the stamp and the encrypted bytes stay identical, which
        // is what makes the later two replays.
        var spin = FrameCodec.frame(honest.body(RequestFunction.RolledDieForCoins, "{}"));
        await honest.sendRawAsync(spin);
        // Waits for the answer, so the balance read next already includes what the spin paid.
        await honest.receiveAsync();
        var paid = (await server.playerAsync(Honest))!.coins;

        // Despite its name this is a new connection. The same bytes go out on it and again on the
        // first one, so a replay must be recognised both across connections and within one.
        await using var sameConnectionAgain = await server.connectAsync();
        await sameConnectionAgain.sendRawAsync(spin);
        await honest.sendRawAsync(spin);

        Assert.True(await sameConnectionAgain.closedWithoutAnswerAsync());
        Assert.True(await honest.closedWithoutAnswerAsync());
        Assert.Equal(paid, (await server.playerAsync(Honest))!.coins);
    }

    [Fact]
    public async Task a_replayed_registration_on_another_connection_creates_no_second_account_and_pays_nothing()
    {
        await using var server = await TestGameServer.startAsync();
        await using var device = await server.connectAsync();
        var key = RawGameClient.newKey();
        // The answer to a registration is read with the key being registered, while the request
        // itself is encrypted under the default key passed as the last argument of body.
        device.key = key;
        var register = FrameCodec.frame(device.body(RequestFunction.Register, new JsonObject
        {
            ["uuid"] = "FirstOwner", ["fb_token"] = null, ["authKey"] = Convert.ToBase64String(key), ["pp_url"] = "",
        }.ToJsonString(), DeploymentSettings.Current.defaultKeyBytes));
        await device.sendRawAsync(register);
        await device.receiveAsync();

        await using var replayer = await server.connectAsync();
        // Only who holds the key inside the frame can read the answer; it is the same account's.
        replayer.key = key;
        await replayer.sendRawAsync(register);
        // Unlike a replayed spin, a replayed registration is answered.
        var answer = await replayer.receiveAsync();

        Assert.Equal("FirstOwner", (string?)answer.body["my_player"]![0]);
        var owner = await server.playerAsync("FirstOwner");
        Assert.Equal(key, owner!.authKey);
        // The balance is still the 1000 coins of a single registration, so the replay paid nothing
        // on top.
        Assert.Equal(1000L, owner.coins);
        await using var tx = await server.store.beginAsync();
        // A second account would be expected under the next id, so that id must be empty.
        Assert.Null(await tx.findPlayerById(owner.id + 1));
    }

    /// <summary>
    /// A header whose length is zero or negative carries no body. The server must skip just these
    /// eight bytes and stay in step, so that the request after them is read from its own marker.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public async Task connection_test_frames_are_ignored_and_the_next_request_is_answered(int length)
    {
        await using var server = await TestGameServer.startAsync();
        await using var honest = await server.registeredAsync(Honest);
        var test = new byte[8];
        FrameCodec.marker.CopyTo(test);
        BinaryPrimitives.WriteInt32LittleEndian(test.AsSpan(4), length);

        await honest.sendRawAsync(test);
        var answer = await honest.requestAsync(RequestFunction.GetLeaderboard);

        Assert.True(answer.ContainsKey("global"));
    }

    [Fact]
    public async Task a_frame_body_that_stops_arriving_is_cut_off_at_the_read_deadline()
    {
        // Half a second keeps the test short; the deadline must end the wait well before the
        // client's patience does.
        await using var server = await TestGameServer.startAsync(o => o.FrameReadDeadlineSeconds = 0.5);
        await using var slow = await server.connectAsync();
        var header = new byte[8];
        FrameCodec.marker.CopyTo(header);
        // Announces 64 bytes, of which only 10 are sent, so the server is left waiting in the
        // middle of a body.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 64);

        await slow.sendRawAsync([.. header, .. new byte[10]]);

        Assert.True(await slow.closedWithoutAnswerAsync());
    }

    [Fact]
    public async Task connections_beyond_the_cap_per_address_are_refused_while_those_within_are_served()
    {
        await using var server = await TestGameServer.startAsync(o => o.MaxConnectionsPerAddress = 2);
        await using var first = await server.registeredAsync(Honest);
        await using var second = await server.connectAsync();
        // Stays open and takes the second of the two places, the registered player holding the
        // first. The third connection is then the one over the cap.
        await second.sendRawAsync(FrameCodec.testFrame());
        await using var third = await server.connectAsync();

        Assert.True(await third.closedWithoutAnswerAsync());
        Assert.True((await first.requestAsync(RequestFunction.GetLeaderboard)).ContainsKey("global"));
    }

    [Fact]
    public async Task a_connection_flooding_frames_past_its_rate_is_closed()
    {
        // A burst of 5 with one more per second cannot cover 20 frames sent in a single write.
        // Test frames are ignored when they come singly, so the close here is due to their rate.
        await using var server = await TestGameServer.startAsync(o =>
        {
            o.ConnectionFrameBurst = 5;
            o.ConnectionFramesPerSecond = 1;
        });
        await using var flood = await server.connectAsync();

        await flood.sendRawAsync(Enumerable.Range(0, 20).SelectMany(_ => FrameCodec.testFrame()).ToArray());

        Assert.True(await flood.closedWithoutAnswerAsync());
    }

    [Fact]
    public async Task random_frames_never_get_an_answer_nor_stop_the_server()
    {
        await using var server = await TestGameServer.startAsync();
        await using var honest = await server.registeredAsync(Honest);
        var before = await server.playerAsync(Honest);
        // Seeded, so the frame number in a failure message leads to the same bytes on the next
        // run.
        var random = new Random(1234);

        for (var i = 0; i < 60; i++)
        {
            await using var fuzz = await server.connectAsync();
            // Between 1 and 199 bytes, since the upper bound of Next is exclusive.
            var body = new byte[random.Next(1, 200)];
            random.NextBytes(body);
            // Every second body, if longer than 16 bytes, starts with a real player's identity, so
            // the server goes on to decrypt the rest. The others are mostly stopped at the
            // identity.
            if (i % 2 == 0 && body.Length > 16)
                Encoding.UTF8.GetBytes(honest.identity.PadRight(16, '`')).CopyTo(body, 0);
            // Framed properly, so the header is valid and the refusal depends on the body.
            await fuzz.sendRawAsync(FrameCodec.frame(body));
            Assert.True(await fuzz.closedWithoutAnswerAsync(), $"frame {i} was answered");
        }

        Assert.True((await honest.requestAsync(RequestFunction.GetLeaderboard)).ContainsKey("global"));
        var after = await server.playerAsync(Honest);
        Assert.Equal((before!.coins, before.gems), (after!.coins, after.gems));
    }
}
