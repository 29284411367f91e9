using System.CommandLine;
using Dicewright.Core.Net;

namespace Dicewright.Tools.LoadTest;

/// <summary>`loadtest`: many simulated players against a game server on this machine.</summary>
internal static class LoadTestCommand
{
    public static Command create()
    {
        var server = new Option<string>("--server") { Description = "The game server as HOST:PORT; loopback only (127.0.0.1, [::1] or localhost).", Required = true };
        server.Validators.Add(result =>
        {
            try
            {
                LoopbackTarget.parse(result.GetValueOrDefault<string>() ?? "");
            }
            catch (ArgumentException e)
            {
                result.AddError(e.Message);
            }
        });
        var clients = new Option<int>("--clients") { Description = "Simulated players, each with its own connection.", Required = true };
        clients.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > LoadTestOptions.maxClients)
                result.AddError($"--clients must be from 1 to {LoadTestOptions.maxClients}");
        });
        var duration = new Option<double>("--duration") { Description = "Seconds of play; leaving the rooms and the final reading take at most 20 s more.", Required = true };
        duration.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<double>();
            if (!(value > 0 && value <= LoadTestOptions.maxDurationSeconds))
                result.AddError($"--duration must be above 0 and at most {LoadTestOptions.maxDurationSeconds} seconds");
        });
        var players = new Option<int>("--players") { Description = "Players per room: 2 or 4.", DefaultValueFactory = _ => 2 };
        players.AcceptOnlyFromAmong("2", "4");
        var tier = new Option<int>("--tier") { Description = "Bet tier of the matches (0 is the cheapest).", DefaultValueFactory = _ => 0 };
        tier.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 0 or > 63)
                result.AddError("--tier must be from 0 to 63");
        });
        var ramp = new Option<double?>("--ramp") { Description = "Seconds over which the players arrive, evenly (default: clients / 100, at most a third of the duration; 0 for all at once)." };
        ramp.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<double?>() is { } value && !(value >= 0 && value <= LoadTestOptions.maxDurationSeconds))
                result.AddError($"--ramp must be from 0 to {LoadTestOptions.maxDurationSeconds} seconds");
        });
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };

        var command = new Command("loadtest", "Simulated players register, make matches and play them to the end against a local game server, then report.")
        {
            server, clients, duration, players, tier, ramp, json,
        };
        command.SetAction(parseResult =>
        {
            var output = parseResult.InvocationConfiguration.Output;
            var error = parseResult.InvocationConfiguration.Error;
            LoadReport report;
            try
            {
                var options = new LoadTestOptions(
                    LoopbackTarget.parse(parseResult.GetValue(server)!),
                    parseResult.GetValue(clients),
                    parseResult.GetValue(duration),
                    parseResult.GetValue(players),
                    parseResult.GetValue(tier))
                {
                    rampSeconds = parseResult.GetValue(ramp),
                };
                report = LoadRun.run(options, DeploymentSettings.Current.withEnvironment(Environment.GetEnvironmentVariable));
            }
            catch (ArgumentException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
            output.WriteLine(parseResult.GetValue(json) ? report.toJson() : report.toText());
            return report.passed ? 0 : 1;
        });
        return command;
    }
}
