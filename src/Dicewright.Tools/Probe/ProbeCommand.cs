/*
 * Builds the `probe` verb from three subcommands, each of which reads its options, runs one probe
 * class and prints the JSON object that comes back. An action runs inside guarded, which turns the
 * expected network and timeout failures into exit code 1, and ends in print, which gives 0. The
 * server text is checked while the command line is parsed, so the actions can turn it into an
 * endpoint without handling bad text themselves. The subcommands share no state: each creates its
 * own option objects and reads the values back through those same objects.
 */
using System.CommandLine;
using System.Net;
using System.Text.Json.Nodes;
using Dicewright.Tools.LoadTest;

namespace Dicewright.Tools.Probe;

/// <summary>
/// `probe`: hostile traffic against a game server on this machine, to measure what it withstands:
/// idle connections until refused, half-read frames and the memory they cost, and the timing and
/// ending of each kind of bad frame. Loopback only, like the load tool.
/// </summary>
internal static class ProbeCommand
{
    public static Command create()
    {
        var root = new Command("probe", "Hostile traffic against a game server on this machine (loopback only): connections, half-read frames, timing of bad frames.");
        root.Subcommands.Add(connections());
        root.Subcommands.Add(halfRead());
        root.Subcommands.Add(timing());
        return root;
    }

    /// <summary>
    /// Makes a new option on each call, so each subcommand has its own copy with the validator
    /// already attached.
    /// </summary>
    private static Option<string> serverOption()
    {
        var server = new Option<string>("--server") { Description = "The game server as HOST:PORT; loopback only.", Required = true };
        server.Validators.Add(result =>
        {
            // An ArgumentException from the parse becomes a parse error, so the user sees its
            // message and the action does not run. A missing value is parsed as empty text rather
            // than null.
            try
            {
                LoopbackTarget.parse(result.GetValueOrDefault<string>() ?? "");
            }
            catch (ArgumentException e)
            {
                result.AddError(e.Message);
            }
        });
        return server;
    }

    /// <summary>
    /// Parses the text a second time, because the validator reports errors but keeps no result.
    /// guarded does not catch ArgumentException, so this relies on the validator having accepted
    /// the same text first.
    /// </summary>
    private static IPEndPoint endpoint(string text)
    {
        var target = LoopbackTarget.parse(text);
        return new IPEndPoint(target.address, target.port);
    }

    /// <summary>
    /// Without a text function the object is written as indented JSON; with one, that function
    /// renders it. The 0 means that the probe ran to its end, not that the server did well.
    /// </summary>
    private static int print(ParseResult parse, JsonObject result, Func<JsonObject, string>? text = null)
    {
        parse.InvocationConfiguration.Output.WriteLine(text is null ? result.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) : text(result));
        return 0;
    }

    // A server that stops answering is a finding, not a crash of the probe.
    private static async Task<int> guarded(ParseResult parse, Func<Task<int>> run)
    {
        // InvalidOperationException is among the expected kinds because TimingProbe throws it when
        // its player is not registered. An exception outside the four kinds passes through to the
        // caller.
        try
        {
            // The await is needed: returning the task itself would leave the try block before a
            // failure surfaced, and the catch would miss it.
            return await run();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidOperationException or OperationCanceledException)
        {
            // Goes to the error stream, so standard output carries results only.
            parse.InvocationConfiguration.Error.WriteLine("probe stopped: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
    }

    private static Command connections()
    {
        var server = serverOption();
        // The defaults multiply: 320 addresses with 64 connections each ask for 20,480
        // connections.
        var addresses = new Option<int>("--addresses") { Description = "Source addresses (127.2.x.y) to connect from.", DefaultValueFactory = _ => 320 };
        var perAddress = new Option<int>("--per-address") { Description = "Connections from each address.", DefaultValueFactory = _ => 64 };
        // Nullable, so leaving it out gives null instead of a process id of 0. In halfRead the id
        // is required, since memory is what that probe reports.
        var pid = new Option<int?>("--pid") { Description = "The server's process id, to read its memory (Linux)." };
        var offset = new Option<int>("--address-offset") { Description = "Start at this source address (to run several probes side by side).", DefaultValueFactory = _ => 0 };
        var hold = new Option<double>("--hold") { Description = "Seconds to hold the connections once counted, reading the server's CPU meanwhile (with --pid).", DefaultValueFactory = _ => 0 };
        // Both bounds are allowed: 0 and 3600 pass, -1 and 3601 are refused.
        hold.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<double>() is < 0 or > 3600)
                result.AddError("--hold must be from 0 to 3600 seconds");
        });
        var command = new Command("connections", "Idle connections from many addresses until the server refuses them; then whether a newcomer still registers.")
        {
            server, addresses, perAddress, pid, offset, hold,
        };
        command.SetAction((parse, _) => guarded(parse, async () => print(parse, await ConnectionProbe.runAsync(endpoint(parse.GetValue(server)!), parse.GetValue(addresses), parse.GetValue(perAddress), parse.GetValue(pid), parse.GetValue(offset), parse.GetValue(hold)))));
        return command;
    }

    private static Command halfRead()
    {
        var server = serverOption();
        var count = new Option<int>("--connections") { Description = "Connections, each announcing a frame and sending the start of it.", DefaultValueFactory = _ => 500 };
        // 1 << 20 is 1,048,576 bytes, or 1 MiB. Only the announced length is this large; --send
        // sets how much of the body really goes out.
        var announced = new Option<int>("--announce") { Description = "The length each frame announces (the server's MaxFrameBytes by default).", DefaultValueFactory = _ => 1 << 20 };
        var pid = new Option<int>("--pid") { Description = "The server's process id, to read its memory (Linux).", Required = true };
        var send = new Option<int>("--send") { Description = "Bytes of each body sent before stopping.", DefaultValueFactory = _ => 100 };
        var command = new Command("halfread", "Connections that stop in the middle of a frame: the server's memory per connection, and after they close.")
        {
            server, count, announced, pid, send,
        };
        // The four numbers are passed by position and are all int, so swapping two of them would
        // still compile.
        command.SetAction((parse, _) => guarded(parse, async () => print(parse, await HalfReadProbe.runAsync(endpoint(parse.GetValue(server)!), parse.GetValue(count), parse.GetValue(announced), parse.GetValue(pid), parse.GetValue(send)))));
        return command;
    }

    private static Command timing()
    {
        var server = serverOption();
        // This counts per kind, not in total: 2000 samples of 8 kinds make 16,000 measured
        // connections, besides the warm-up.
        var samples = new Option<int>("--samples") { Description = "Frames of each kind.", DefaultValueFactory = _ => 2000 };
        var seed = new Option<int>("--seed") { Description = "Seed of the order of the kinds.", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print JSON instead of a table." };
        var command = new Command("timing", "Each kind of bad frame on fresh connections: time to the end of the connection and how it ended, against a known name with a wrong key.")
        {
            server, samples, seed, json,
        };
        command.SetAction((parse, _) => guarded(parse, async () =>
        {
            var result = await TimingProbe.runAsync(endpoint(parse.GetValue(server)!), parse.GetValue(samples), parse.GetValue(seed));
            // A null text function makes print fall back to JSON, which is how --json takes
            // effect.
            return print(parse, result, parse.GetValue(json) ? null : TimingProbe.toText);
        }));
        return command;
    }
}
