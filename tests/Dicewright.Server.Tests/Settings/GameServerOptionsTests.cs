using Dicewright.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Dicewright.Server.Tests.Settings;

public class GameServerOptionsTests
{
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
}
