/*
 * Exercises the push relay over real sockets: what it accepts as a subscription, how long it keeps
 * messages for an absent subscriber, and who receives them when two hold the same token. Messages
 * enter through the server's pushRelay.send, which returns whether a subscriber was there, and are
 * read back by a RelayTestClient connected to relayPort.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Gateway;

public sealed class PushRelayTests
{
    /// <summary>
    /// Covers a token that is too short, one with spaces, a number, a token in an array instead of
    /// an object, and text that is not JSON. The frame around each is valid, so the content alone
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"relay_token\":\"short\"}")]
    [InlineData("{\"relay_token\":\"has spaces in it, so no\"}")]
    [InlineData("{\"relay_token\":12345678901234567890}")]
    [InlineData("[\"tok-aaaaaaaaaaaaaaaaaaaa\"]")]
    [InlineData("not json at all")]
    public async Task a_subscription_without_a_usable_token_is_closed_unacknowledged(string first)
    {
        await using var server = await TestGameServer.startAsync();
        using var tcp = new TcpClient(AddressFamily.InterNetwork);
        await tcp.ConnectAsync(IPAddress.Loopback, server.relayPort);
        var stream = tcp.GetStream();

        await stream.WriteAsync(FrameCodec.frame(Encoding.UTF8.GetBytes(first)));
        using var timeout = new CancellationTokenSource(RawGameClient.Patience);

        // Null means the stream ended without another frame. An acknowledgement would give bytes,
        // and a connection left open would run into the timeout.
        Assert.Null(await FrameCodec.readFrameAsync(stream, 1024, timeout.Token, timeout.Token));
    }

    [Fact]
    public async Task messages_for_a_token_nobody_holds_wait_a_day_for_its_subscriber()
    {
        var clock = new Dicewright.TestSupport.FakeClock();
        await using var server = await TestGameServer.startAsync(o => o.Clock = clock);
        var relay = server.server.service.pushRelay!;
        var late = RelayTestClient.newToken();
        var stale = RelayTestClient.newToken();

        // False only says that nobody was connected; the message is still kept for a later
        // subscriber.
        Assert.False(relay.send(stale, new Dictionary<string, string> { ["function"] = "buddy_req", ["from_uuid"] = "[\"old\"]" }));
        // 25 hours puts the first message past its day, while the two sent after this are fresh
        // when their subscribers arrive.
        clock.advance(TimeSpan.FromHours(25));
        Assert.False(relay.send(late, new Dictionary<string, string> { ["function"] = "challenge", ["from_uuid"] = "Ann" }));
        Assert.False(relay.send(stale, new Dictionary<string, string> { ["function"] = "accepted_buddy_request", ["from_uuid"] = "[\"new\"]" }));
        await using var lateClient = await RelayTestClient.subscribeAsync(server.relayPort, late);
        await using var staleClient = await RelayTestClient.subscribeAsync(server.relayPort, stale);

        Assert.Equal("challenge", (string?)(await lateClient.receiveAsync())["function"]);
        // The first message to arrive is the newer one, so the older one for the same token had
        // expired.
        Assert.Equal("accepted_buddy_request", (string?)(await staleClient.receiveAsync())["function"]);
    }

    [Fact]
    public async Task a_second_subscriber_for_a_token_takes_its_messages_over()
    {
        await using var server = await TestGameServer.startAsync();
        var token = RelayTestClient.newToken();
        await using var old = await RelayTestClient.subscribeAsync(server.relayPort, token);
        // The order of the two subscriptions matters: the later one takes the token.
        await using var current = await RelayTestClient.subscribeAsync(server.relayPort, token);

        Assert.True(server.server.service.pushRelay!.send(token, new Dictionary<string, string> { ["function"] = "buddy_req", ["from_uuid"] = "[]" }));

        Assert.Equal("buddy_req", (string?)(await current.receiveAsync())["function"]);
        // The earlier subscriber gets no copy; its read fails because its connection has ended.
        await Assert.ThrowsAsync<IOException>(old.receiveAsync);
    }
}
