using System.CommandLine;
using System.Globalization;

namespace Dicewright.Tools.LoadTest;

/// <summary>`loadtest`: simulated players that register, make matches and play them out against a server on this machine.</summary>
internal static class LoadTestCommand
{
    public const int MaxClients = 5000;
    public const double MaxDurationSeconds = 3600;

    public static Command create()
    {
        var server = new Option<string>("--server") { Description = "HOST:PORT of a game server on this machine", DefaultValueFactory = _ => "127.0.0.1:8081" };
        var clients = new Option<int>("--clients") { Description = "simulated players, each with its own connection (1.." + MaxClients + ")", DefaultValueFactory = _ => 10 };
        var duration = new Option<double>("--duration") { Description = "seconds of new matches; running ones are then played out", DefaultValueFactory = _ => 30 };
        var players = new Option<int>("--players") { Description = "players per room (2..4)", DefaultValueFactory = _ => 2 };
        var tier = new Option<int>("--tier") { Description = "bet tier", DefaultValueFactory = _ => 0 };
        var json = new Option<bool>("--json") { Description = "print the figures as JSON" };
        var command = new Command("loadtest", "play many online matches against a local server and report latency, throughput and the coin balance")
        {
            server, clients, duration, players, tier, json,
        };
        command.SetAction(async (result, ct) =>
        {
            var error = result.InvocationConfiguration.Error;
            var output = result.InvocationConfiguration.Output;
            if (!tryParseEndpoint(result.GetValue(server)!, out var host, out var port))
            {
                error.WriteLine("--server must be HOST:PORT");
                return 2;
            }
            var n = result.GetValue(clients);
            var seconds = result.GetValue(duration);
            var size = result.GetValue(players);
            if (n is < 1 or > MaxClients || seconds is <= 0 or > MaxDurationSeconds || size is < 2 or > 4)
            {
                error.WriteLine($"--clients must be 1..{MaxClients}, --duration 0..{MaxDurationSeconds} seconds, --players 2..4");
                return 2;
            }
            var addresses = await LoadTestRun.loopbackAddressesAsync(host);
            if (addresses.Length == 0)
            {
                error.WriteLine(host + " is not an address of this machine; the load tool only sends to loopback");
                return 2;
            }
            var settings = new LoadTestSettings(addresses[0].ToString(), port, n, seconds, size, result.GetValue(tier));
            var report = await LoadTestRun.runAsync(settings, ct);
            output.WriteLine(result.GetValue(json) ? report.toJson() : report.toText());
            return report.ledgerBalanced && report.lostRollEchoes == 0 ? 0 : 1;
        });
        return command;
    }

    public static bool tryParseEndpoint(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0;
    }
}
