/*
 * Checks that three cluster nodes agree on who a player is, which key is valid and which frames
 * were already accepted. The tests open raw connections to chosen nodes of one shared cluster, let
 * one node accept something, then repeat or contradict it through another. A second connection
 * becomes the same player by copying identity and key from the first. Refusal shows as a
 * connection closed without an answer, so each refusal test first proves that the same frame or
 * key was accepted.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>One player reaching several nodes of a cluster: what one node accepted or changed holds on the others.</summary>
public sealed class ClusterGatewayTests(ThreeSilos silos) : IClassFixture<ThreeSilos>
{
    /// <summary>
    /// Builds a new object on each read: a JsonObject is mutable and a JSON node can have only one
    /// parent, so requests must not share one.
    /// </summary>
    private static JsonObject quietInfo => new() { ["needs_initdata"] = 0 };

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public async Task a_player_registered_on_one_node_is_known_at_once_on_another(int registeredOn, int askedOn)
    {
        // The cluster outlives a single test, so names need a random tail; the case (0, 1) gives
        // "Reg01" and six hex digits.
        var name = "Reg" + registeredOn + askedOn + Guid.NewGuid().ToString("N")[..6];
        await using var first = await silos.connectAsync(registeredOn);
        Assert.False((await first.registerAsync(name)).ContainsKey("error"));

        await using var second = await silos.connectAsync(askedOn);
        (second.identity, second.key) = (first.identity, first.key);
        // There is no wait before this request: node askedOn must know the registration as soon as
        // node registeredOn has answered it.
        var info = await second.requestAsync(RequestFunction.InfoRequest, quietInfo);
        Assert.Equal(name, (string?)info["my_player"]![0]);
    }

    [Fact]
    public async Task a_key_changed_on_one_node_is_refused_on_another_and_the_new_key_works_there()
    {
        await using var old = await silos.connectAsync(1);
        Assert.False((await old.registerAsync("KimOnOne", "token-of-kim")).ContainsKey("error"));
        // Node 1 has to accept the old key first, or its later refusal could just mean that it
        // never knew the player.
        Assert.True((await old.requestAsync(RequestFunction.InfoRequest, quietInfo)).ContainsKey("my_player"));

        // A new device signs in through the social network on node 0 with a key of its own.
        await using var device = await silos.connectAsync(0);
        var newKey = RawGameClient.newKey();
        device.key = newKey;
        // The login frame is built with the default key, while the new key travels as Base64 in
        // the body. The device's own key is replaced before sending, so it is in place when the
        // answer arrives.
        await device.sendRawAsync(FrameCodec.frame(device.body(RequestFunction.LoginWithFB,
            new JsonObject { ["fb_token"] = "token-of-kim", ["authKey"] = Convert.ToBase64String(newKey) }.ToJsonString(),
            DeploymentSettings.Current.defaultKeyBytes)));
        // A successful sign-in is answered under InfoRequest, not under LoginWithFB. Waiting for
        // it also ensures that the key change is done before the old key is tried.
        Assert.Equal(RequestFunction.InfoRequest, (await device.receiveAsync()).function);

        // Node 1 opened the old key a moment ago; now it must not.
        await old.sendAsync(RequestFunction.InfoRequest, quietInfo);
        Assert.True(await old.closedWithoutAnswerAsync(), "the old key still opened a request on another node");

        // The refused connection is closed, so the new key needs a fresh one to the same node.
        await using var there = await silos.connectAsync(1);
        (there.identity, there.key) = ("KimOnOne", newKey);
        Assert.True((await there.requestAsync(RequestFunction.InfoRequest, quietInfo)).ContainsKey("my_player"));
    }

    /// <summary>
    /// The first acceptance is on node 0 in all cases; the number is the node that gets the same
    /// frame again.
    /// </summary>
    public static TheoryData<RequestFunction, int> replays => new()
    {
        // A reading keeps no stamp in storage; only the cluster's memory of it stops the replay.
        { RequestFunction.InfoRequest, 1 },
        { RequestFunction.InfoRequest, 2 },
        { RequestFunction.Buddies, 1 },
    };

    // Room traffic keeps no stamp in storage either; all of a room's traffic meets on the room's node.
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 0)]
    public async Task a_room_frame_accepted_through_one_node_is_refused_as_a_replay_through_another(int roomOn, int sentOn, int replayedOn)
    {
        await using var owner = await silos.connectAsync(roomOn);
        var name = "Rr" + roomOn + sentOn + replayedOn + Guid.NewGuid().ToString("N")[..5];
        Assert.False((await owner.registerAsync(name)).ContainsKey("error"));
        await owner.sendAsync(RequestFunction.CreateRoom, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = null, ["allow_powerups"] = 0 });
        var code = (string)(await owner.receiveAsync()).body["roomUUID"]!;

        await using var device = await silos.connectAsync(sentOn);
        (device.identity, device.key) = (owner.identity, owner.key);
        // The finished frame is kept so that both nodes receive identical bytes; building it again
        // could yield a different frame.
        var frame = FrameCodec.frame(device.body(RequestFunction.RoomSync, new JsonObject { ["room"] = code }.ToJsonString()));
        await device.sendRawAsync(frame);
        // The first sending must succeed, otherwise the refusal below would say nothing about
        // replays.
        Assert.Equal(RequestFunction.RoomSync, (await device.receiveAsync()).function);

        // This connection takes over neither identity nor key: it only passes on the recorded
        // frame.
        await using var thief = await silos.connectAsync(replayedOn);
        await thief.sendRawAsync(frame);
        Assert.True(await thief.closedWithoutAnswerAsync(), $"a room frame sent through node {sentOn} was answered again through node {replayedOn}");
    }

    [Theory]
    [MemberData(nameof(replays))]
    public async Task a_frame_accepted_on_one_node_is_refused_as_a_replay_on_another(RequestFunction function, int replayedOn)
    {
        await using var player = await silos.connectAsync(0);
        var name = "Rep" + (int)function + replayedOn + Guid.NewGuid().ToString("N")[..5];
        Assert.False((await player.registerAsync(name)).ContainsKey("error"));
        var frame = FrameCodec.frame(player.body(function, quietInfo.ToJsonString()));
        await player.sendRawAsync(frame);
        // The answer's content doesn't matter, but waiting for it puts the acceptance on node 0
        // before the replay.
        await player.receiveAsync();

        await using var thief = await silos.connectAsync(replayedOn);
        await thief.sendRawAsync(frame);
        Assert.True(await thief.closedWithoutAnswerAsync(), $"the replayed {function} was answered on node {replayedOn}");

        // The player itself goes on as before there.
        await using var again = await silos.connectAsync(replayedOn);
        (again.identity, again.key) = (player.identity, player.key);
        Assert.True((await again.requestAsync(RequestFunction.InfoRequest, quietInfo)).ContainsKey("my_player"));
    }
}
