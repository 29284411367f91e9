/*
 * Measures how many silent connections a server keeps open by connecting from a range of loopback
 * addresses, then sorting the sockets into held and closed. The order of steps matters: memory is
 * read before connecting and again while the sockets are open, CPU is sampled during an optional
 * hold, and one registration is tried before the sockets are released and another after.
 * ProbeClient supplies the connections, the registrations and the process figures, and the results
 * are returned as one JSON object.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Dicewright.Tools.Probe;

/// <summary>
/// Idle connections from many loopback addresses until the server refuses them: how many it holds,
/// whether it still serves a newcomer afterwards, and its memory meanwhile.
/// </summary>
internal static class ConnectionProbe
{
    /// <summary>
    /// Without a pid the memory and CPU figures stay null, while the connection counts are still
    /// produced. A different addressOffset shifts the source range, so that separate runs can use
    /// different addresses.
    /// </summary>
    public static async Task<JsonObject> runAsync(IPEndPoint server, int addresses, int perAddress, int? pid, int addressOffset = 0, double holdSeconds = 0)
    {
        var rssBefore = pid is { } p ? ProbeClient.residentBytes(p) : null;
        var sockets = new List<Socket>();
        var connectFailures = 0;
        string? firstFailure = null;
        var started = DateTime.UtcNow;
        // Keeps the probe below its own open-file limit; otherwise its own exhaustion could be
        // mistaken for refusals by the server.
        var budget = ProbeClient.ownSocketBudget();
        // The 50 failures are counted across all addresses, not per address, and end both loops.
        for (var a = 0; a < addresses && connectFailures < 50 && sockets.Count < budget; a++)
        {
            var n = a + addressOffset;
            var from = new IPAddress([127, 2, (byte)(n / 250), (byte)((n % 250) + 1)]);
            for (var c = 0; c < perAddress && connectFailures < 50 && sockets.Count < budget; c++)
            {
                try
                {
                    // Success here means only that the TCP connection was set up; the server may
                    // still close it, which the poll below finds out.
                    sockets.Add(await ProbeClient.connectAsync(server, from));
                }
                catch (SocketException e)
                {
                    connectFailures++;
                    firstFailure ??= e.SocketErrorCode.ToString();
                }
            }
        }
        // Refused connections are closed by the server at once; give it a moment to get through the queue.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var held = 0;
        foreach (var socket in sockets)
        {
            bool closed;
            try
            {
                // A socket polls readable when data waits or the peer has closed, so readable with
                // nothing available means closed. One with unread bytes still counts as held.
                closed = socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
            }
            catch (SocketException)
            {
                closed = true;
            }
            if (!closed)
                held++;
        }
        var rssHolding = pid is { } q ? ProbeClient.residentBytes(q) : null;
        // What the server spends on connections that say nothing: timers, sweeps, keep-alives.
        double? idleCores = null;
        if (holdSeconds > 0)
        {
            var cpuBefore = pid is { } r ? ProbeClient.cpuSeconds(r) : null;
            var holdStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(holdSeconds));
            var cpuAfter = pid is { } r2 ? ProbeClient.cpuSeconds(r2) : null;
            // CPU seconds over elapsed seconds gives cores: 0.5 s used during a 10 s hold is 0.05.
            // Measured time is used because the delay can overrun.
            if (cpuBefore is { } c0 && cpuAfter is { } c1)
                idleCores = (c1 - c0) / System.Diagnostics.Stopwatch.GetElapsedTime(holdStarted).TotalSeconds;
        }
        // Has to run before the sockets are disposed, as it shows whether a newcomer gets in while
        // the held connections still occupy the server.
        var newcomerWhileHeld = await ProbeClient.registerAsyncOrNull(server, "Probe" + Random.Shared.Next(10000, 99999));
        foreach (var socket in sockets)
            socket.Dispose();
        // Gives the server time to notice the closed connections before the second registration.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var newcomer = await ProbeClient.registerAsyncOrNull(server, "Probe" + Random.Shared.Next(10000, 99999));
        return new JsonObject
        {
            ["attempted"] = sockets.Count + connectFailures,
            ["connected"] = sockets.Count,
            ["held"] = held,
            ["refused_by_server"] = sockets.Count - held,
            ["connect_failures"] = connectFailures,
            ["probe_socket_budget"] = budget,
            ["first_connect_failure"] = firstFailure,
            ["seconds"] = Math.Round((DateTime.UtcNow - started).TotalSeconds, 1),
            ["newcomer_registered_while_held"] = newcomerWhileHeld,
            ["newcomer_registered_after_release"] = newcomer,
            ["server_rss_mb_before"] = rssBefore is { } b ? Math.Round(b / 1048576.0, 1) : null,
            ["server_rss_mb_holding"] = rssHolding is { } h ? Math.Round(h / 1048576.0, 1) : null,
            ["server_rss_bytes_per_held"] = rssBefore is { } b2 && rssHolding is { } h2 && held > 0 ? Math.Round((double)(h2 - b2) / held) : null,
            ["hold_s"] = holdSeconds,
            ["server_cpu_cores_holding"] = idleCores is { } ic ? Math.Round(ic, 4) : null,
        };
    }
}
