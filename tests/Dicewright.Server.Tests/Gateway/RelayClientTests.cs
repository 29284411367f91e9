/*
 * Covers RelayClient at two levels. The pause length, the message parser and the token maker are
 * called directly as static helpers, while the link itself runs against a real TestGameServer on
 * loopback. The live test stops one server and starts another on the same relay port, expecting
 * the client to subscribe again with no further call to it. The client works in the background
 * after start, so the test polls its state through until.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.TestSupport.Net;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Gateway;

/// <summary>The device's push link against the real relay: subscribing, messages, and coming back after the server does.</summary>
public sealed class RelayClientTests
{
    /// <summary>
    /// With n failures the pause is 2^(n-1) seconds, and none at zero: 4 failures give 8, 6 would
    /// give 32 and is cut to 30. The case of 60 shows that a very long run of failures does not
    /// overflow the doubling.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 8)]
    [InlineData(6, 30)]
    [InlineData(60, 30)]
    public void the_pause_between_attempts_doubles_up_to_half_a_minute(int failures, int seconds)
        => Assert.Equal(TimeSpan.FromSeconds(seconds), RelayClient.pauseAfter(failures));

    /// <summary>
    /// A number as a value, an array at the top and cut-off JSON each give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"function":"buddy_req","from_uuid":"[]"}""", true)]
    [InlineData("""{"function":"challenge","entry_coins":100}""", false)]
    [InlineData("""["function"]""", false)]
    [InlineData("""{"function":""", false)]
    public void a_message_is_an_object_of_texts(string body, bool taken)
        => Assert.Equal(taken, RelayClient.parse(Encoding.UTF8.GetBytes(body)) is not null);

    [Fact]
    public void new_tokens_are_ones_the_relay_accepts_and_differ()
    {
        var a = RelayClient.newToken();
        Assert.True(RelayClient.isValidToken(a));
        Assert.NotEqual(a, RelayClient.newToken());
        Assert.Throws<ArgumentException>(() => new RelayClient("localhost", 1, "short", new RecordingLog()));
    }

    [Fact]
    public async Task the_link_subscribes_again_after_the_server_restarts_and_carries_what_it_pushes()
    {
        // Chosen before the first server starts, because the second one has to listen where the
        // client already looks.
        var relayPort = freePort();
        var first = await TestGameServer.startAsync(o => o.RelayPort = relayPort);
        await using var relay = new RelayClient("127.0.0.1", relayPort, RelayClient.newToken(), new RecordingLog());
        relay.start();
        await until(() => relay.subscribed, "the first subscription");
        await first.DisposeAsync();
        // The loss has to be noticed before the restart, so that the next subscription is a new
        // one and brings the count to 2.
        await until(() => !relay.subscribed, "the lost link");

        await using var second = await TestGameServer.startAsync(o => o.RelayPort = relayPort);
        await until(() => relay.subscriptions == 2, "the subscription to the restarted relay");
        await using var listener = await second.registeredAsync("Listener01");
        Assert.Empty(await listener.requestAsync(RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = relay.token }));
        await using var asker = await second.registeredAsync("AskerOne01");
        await asker.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "Listener01" });

        IReadOnlyDictionary<string, string>? message = null;
        await until(() => relay.tryTake(out message), "the pushed request");
        Assert.Equal("buddy_req", message!["function"]);
        // The value is a text that itself holds a JSON array, so it is parsed a second time.
        Assert.Equal("AskerOne01", JsonNode.Parse(message["from_uuid"])![0]!.GetValue<string>());
    }

    private static int freePort()
    {
        // Port 0 lets the system pick a free port. Disposing the listener releases it for the
        // server to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task until(Func<bool> done, string what)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!done())
        {
            // The condition is tested before the deadline, and what names the awaited event in the
            // failure.
            if (deadline.IsCancellationRequested)
                throw new TimeoutException("never: " + what);
            await Task.Delay(20);
        }
    }
}
