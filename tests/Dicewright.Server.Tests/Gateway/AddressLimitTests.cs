/*
 * Checks the limits that hold back many connections or registrations from one source. The first
 * two tests cover how addresses are grouped and how the accept loop counts connections by group;
 * the last runs a server and registers devices past its limit per minute.
 */
using System.Net;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicewright.Server.Tests.Gateway;

public sealed class AddressLimitTests
{
    /// <summary>
    /// An IPv6 address keeps its first four groups and loses the rest, so 2001:db8:1:2::1 counts as
    /// 2001:db8:1:2::. A mapped IPv4 address is unwrapped first; cut to 64 bits, every such address
    /// would fall into the one group "::".
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::1", "::")]
    public void ipv6_addresses_count_by_their_64_bit_prefix_and_ipv4_by_the_address(string address, string group)
        => Assert.Equal(IPAddress.Parse(group), AddressGroup.of(IPAddress.Parse(address)));

    [Fact]
    public void connections_from_one_ipv6_network_share_the_cap_per_address()
    {
        var loop = new AcceptLoop("game port", 100, 2, NullLogger.Instance, (_, _) => Task.CompletedTask);

        // The first three addresses share the network 2001:db8:7:0, so the third passes the cap of
        // 2; the fourth is in another network. A null result means admitted.
        var refusals = new[] { "2001:db8:7::1", "2001:db8:7::2", "2001:db8:7:0:ffff::3", "2001:db8:8::1" }
            .Select(a => loop.tryAdmit(IPAddress.Parse(a))).ToList();
        // The release frees a place for the whole network, so an address not seen before, ending
        // in ::99, can take it.
        loop.release(IPAddress.Parse("2001:db8:7::2"));
        var afterOneLeft = loop.tryAdmit(IPAddress.Parse("2001:db8:7::99"));

        Assert.Equal([null, null, "too many connections from this address", null], refusals);
        Assert.Null(afterOneLeft);
    }

    [Fact]
    public async Task registrations_past_the_servers_limit_per_minute_get_an_error_and_the_log_says_so_once()
    {
        var log = new RecordingLoggerProvider();
        await using var server = await TestGameServer.startAsync(o =>
        {
            // All devices connect from this machine, so the limit per address is set high to let
            // the server's limit of 3 decide.
            o.RegistrationsPerMinute = 3;
            o.RegistrationsPerAddressPerMinute = 100;
        }, log);
        var answers = new List<string?>();
        byte[]? firstKey = null;
        for (var i = 0; i < 5; i++)
        {
            await using var device = await server.connectAsync();
            answers.Add((string?)(await device.registerAsync("Newcomer" + i))["error"]);
            firstKey ??= device.key;
        }
        // A device sending its registration again (its answer was lost) is still answered: no new account.
        await using var again = await server.connectAsync();
        again.key = firstKey!;
        // The body is built with the default key, while authKey repeats the first device's key,
        // which marks this as a resend and not a sixth newcomer.
        await again.sendRawAsync(FrameCodec.frame(again.body(RequestFunction.Register, new System.Text.Json.Nodes.JsonObject
        {
            ["uuid"] = "Newcomer0", ["fb_token"] = null, ["authKey"] = Convert.ToBase64String(firstKey!), ["pp_url"] = "",
        }.ToJsonString(), Core.Net.DeploymentSettings.Current.defaultKeyBytes)));
        var (_, resent) = await again.receiveAsync();

        Assert.Equal("Newcomer0", (string?)resent["my_player"]![0]);
        Assert.Equal([null, null, null], answers.Take(3));
        Assert.All(answers.Skip(3), e => Assert.Equal("Too many new players are joining right now; please try again in a minute", e));
        Assert.Null(await server.playerAsync("Newcomer3"));
        // Two registrations were refused, yet only one warning may be logged.
        Assert.Single(log.messages(LogLevel.Warning), m => m.StartsWith("registrations limited: 3 new accounts this minute", StringComparison.Ordinal));
    }
}
