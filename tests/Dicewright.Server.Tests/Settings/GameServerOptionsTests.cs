/*
 * Checks how the server's options take their defaults from one another, and which values are
 * refused at start. The first cases bind real command-line arguments, so the defaults are seen as
 * a configured server gets them; the refusal cases call the checks directly and look for the
 * setting's name in the message.
 */
using Dicewright.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Dicewright.Server.Tests.Settings;

public class GameServerOptionsTests
{
    /// <summary>
    /// An unset relay port is the game port plus one, so 9000 gives 9001. Port 0 is the exception:
    /// the relay stays 0 too, not 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--GameServer:Port=9000" }, 9000, 9001)]
    [InlineData(new[] { "--GameServer:Port=9000", "--GameServer:RelayPort=9500" }, 9000, 9500)]
    [InlineData(new[] { "--GameServer:Port=0" }, 0, 0)]
    public void The_relay_follows_the_configured_game_port_unless_set(string[] args, int port, int relay)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().GetSection("GameServer").Get<GameServerOptions>()!;

        Assert.Equal(port, options.Port);
        Assert.Equal(relay, options.RelayPort);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {machine} holds the place of the lower-cased
    /// machine name until the test runs.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--GameServer:NodeId=east-1", "--GameServer:Port=9000" }, "east-1")]
    [InlineData(new[] { "--GameServer:Port=9000" }, "{machine}:9000")]
    public void The_node_id_is_the_configured_one_else_the_machine_and_the_game_port(string[] args, string expected)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().GetSection("GameServer").Get<GameServerOptions>()!;

        Assert.Equal(expected.Replace("{machine}", Environment.MachineName.ToLowerInvariant(), StringComparison.Ordinal), options.nodeIdInUse());
    }

    /// <summary>
    /// With port 0, machine and port would give both options the same id, so each needs its own,
    /// and repeated calls must agree on it.
    /// </summary>
    [Fact]
    public void A_port_picked_at_start_gets_a_node_id_of_its_own_that_stays_the_same_for_its_options()
    {
        var one = new GameServerOptions { Port = 0 };
        var other = new GameServerOptions { Port = 0 };

        Assert.Equal(one.nodeIdInUse(), one.nodeIdInUse());
        Assert.NotEqual(one.nodeIdInUse(), other.nodeIdInUse());
    }

    /// <summary>
    /// Renewal must come strictly sooner than the lease ends: 10 against 10 is refused as well as
    /// 10 against 5. NaN needs a case of its own because every ordered comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(" ", 30, 10, "GameServer:NodeId")]
    [InlineData("n", 30, 0, "MatchLeaseRenewSeconds (0)")]
    [InlineData("n", 10, 10, "below GameServer:Rooms:MatchLeaseSeconds (10)")]
    [InlineData("n", 5, 10, "below GameServer:Rooms:MatchLeaseSeconds (5)")]
    [InlineData("n", double.NaN, 10, "MatchLeaseSeconds (NaN)")]
    public void Lease_settings_that_cannot_work_are_refused_at_start_naming_the_setting(string node, double lease, double renew, string named)
    {
        var refused = Assert.Throws<InvalidOperationException>(() => Dicewright.Server.Rooms.MatchLease.from(node, lease, renew));

        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A flush interval of zero is refused along with negative and infinite ones, while the resume
    /// wait is tried with a negative value and NaN. Each row leaves the other setting valid, so the
    /// named one must be the cause.
    /// </summary>
    [Theory]
    [InlineData(0, 60, "JournalFlushSeconds (0)")]
    [InlineData(-1, 60, "JournalFlushSeconds (-1)")]
    [InlineData(double.PositiveInfinity, 60, "JournalFlushSeconds (Infinity)")]
    [InlineData(0.5, -1, "ResumeWaitSeconds (-1)")]
    [InlineData(0.5, double.NaN, "ResumeWaitSeconds (NaN)")]
    public void Journal_settings_that_cannot_work_are_refused_at_start_naming_the_setting(double flush, double wait, string named)
    {
        var rooms = new Dicewright.Server.Rooms.RoomOptions { JournalFlushSeconds = flush, ResumeWaitSeconds = wait };

        var refused = Assert.Throws<InvalidOperationException>(() => Dicewright.Server.Rooms.RoomService.checkJournalSettings(rooms));

        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
    }
}
