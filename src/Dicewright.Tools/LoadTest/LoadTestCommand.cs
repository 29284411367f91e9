/*
 * Builds the command-line entry to a load run. Each option checks its own range while the line is
 * parsed; the action then turns the values into LoadTestOptions, checks what depends on two
 * options together, and hands over to LoadRun. The report goes to the output as text or JSON. The
 * exit code is 0 for a passed run, 1 for one that did not pass and 2 when an argument is refused
 * inside the action.
 */
using System.CommandLine;
using Dicewright.Core.Net;

namespace Dicewright.Tools.LoadTest;

/// <summary>`loadtest`: many simulated players against a game server on this machine.</summary>
internal static class LoadTestCommand
{
    public static Command create()
    {
        var server = new Option<string[]>("--server")
        {
            Description = "The game server as HOST:PORT; loopback only (127.0.0.1, [::1] or localhost). Several (nodes of one cluster) take the players in turn.",
            Required = true,
            AllowMultipleArgumentsPerToken = true,
        };
        // Parses only to provoke the exception and drops the result; the action parses again. The
        // first bad server ends the loop, so one error is shown at a time.
        server.Validators.Add(result =>
        {
            try
            {
                foreach (var text in result.GetValueOrDefault<string[]>() ?? [])
                    LoopbackTarget.parse(text);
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
            // Written as a negated range so that NaN is refused too: comparisons with NaN are
            // false, and a test for values outside the range would let it through.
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
        // Nullable, because leaving it out differs from 0: null lets LoadTestOptions.ramp work out
        // the default. With 600 clients and 12 seconds that is min(6, 4) = 4 seconds.
        var ramp = new Option<double?>("--ramp") { Description = "Seconds over which the players arrive, evenly (default: clients / 100, at most a third of the duration; 0 for all at once)." };
        ramp.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<double?>() is { } value && !(value >= 0 && value <= LoadTestOptions.maxDurationSeconds))
                result.AddError($"--ramp must be from 0 to {LoadTestOptions.maxDurationSeconds} seconds");
        });
        var addresses = new Option<int>("--addresses") { Description = "Source addresses to connect from (127.3.x.y), players dealt round-robin; 0 (default) lets the system choose. Keeps a crowd within the server's connection cap per address." };
        addresses.Validators.Add(result =>
        {
            // The upper limit keeps the third byte of 127.3.x.y below 250. With 300 addresses,
            // player 299 gets 127.3.1.50.
            if (result.GetValueOrDefault<int>() is < 0 or > LoadTestOptions.maxAddresses)
                result.AddError($"--addresses must be from 0 to {LoadTestOptions.maxAddresses}");
        });
        var readInterval = new Option<double>("--read-interval") { Description = "Seconds between two reads of each player's socket (the game's own: 0.1).", DefaultValueFactory = _ => OrbitClient.readInterval };
        readInterval.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<double>();
            if (!(value >= 0.001 && value <= 1))
                result.AddError("--read-interval must be from 0.001 to 1 second");
        });
        var framesPerRead = new Option<int?>("--frames-per-read") { Description = "Whole frames a player takes per read, 0 for all waiting (default: 1, as the game, with 2 players; all with 4)." };
        framesPerRead.Validators.Add(result =>
        {
            // A missing value is null, which matches neither bound and so passes; LoadTestOptions
            // then picks 1 frame or all by the room size. An explicit 0 means all in either case.
            if (result.GetValueOrDefault<int?>() is < 0 or > 10_000)
                result.AddError("--frames-per-read must be from 0 to 10000");
        });
        var pumps = new Option<int?>("--pumps") { Description = "Threads stepping the players (default: one per 50 players, fewer than the cores; a tool pinned to cores of its own takes one per core)." };
        pumps.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is < 1 or > 256)
                result.AddError("--pumps must be from 1 to 256");
        });
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };

        // The parser knows only the options listed here, so a new one must be added to this list
        // as well as read in the action.
        var command = new Command("loadtest", "Simulated players register, make matches and play them to the end against a local game server, then report.")
        {
            server, clients, duration, players, tier, ramp, addresses, readInterval, framesPerRead, pumps, json,
        };
        command.SetAction(parseResult =>
        {
            // Both writers come from the invocation's configuration, so a caller that replaces
            // them receives the report and the errors.
            var output = parseResult.InvocationConfiguration.Output;
            var error = parseResult.InvocationConfiguration.Error;
            LoadReport report;
            try
            {
                // The option is required, so the array is there. The first server becomes the main
                // target and the rest go to moreTargets; options.targets joins them again in the
                // order typed.
                var targets = parseResult.GetValue(server)!.Select(LoopbackTarget.parse).ToList();
                var options = new LoadTestOptions(
                    targets[0],
                    parseResult.GetValue(clients),
                    parseResult.GetValue(duration),
                    parseResult.GetValue(players),
                    parseResult.GetValue(tier))
                {
                    rampSeconds = parseResult.GetValue(ramp),
                    addresses = parseResult.GetValue(addresses),
                    readInterval = parseResult.GetValue(readInterval),
                    framesPerRead = parseResult.GetValue(framesPerRead),
                    pumps = parseResult.GetValue(pumps),
                    moreTargets = targets.Skip(1).ToList(),
                };
                if (options.addresses > 0 && options.targets.Any(t => t.address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork))
                    throw new ArgumentException("--addresses needs an IPv4 loopback server (127.x.x.x): the source addresses are 127.3.x.y");
                report = LoadRun.run(options, DeploymentSettings.Current.withEnvironment(Environment.GetEnvironmentVariable));
            }
            catch (ArgumentException e)
            {
                // Argument errors, also those thrown within the run, become a plain message and
                // exit code 2. Other exceptions leave the action.
                error.WriteLine(e.Message);
                return 2;
            }
            output.WriteLine(parseResult.GetValue(json) ? report.toJson() : report.toText());
            return report.passed ? 0 : 1;
        });
        return command;
    }
}
