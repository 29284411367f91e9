/*
 * Measures what a server's memory does when many connections each announce a frame and then leave
 * it incomplete. Resident memory is read before connecting, three seconds after the last send with
 * the sockets still open, and five seconds after they are disposed. The growth between the first
 * two, divided by the connections made, is the cost of each.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Dicewright.Tools.Probe;

/// <summary>
/// Connections that announce a frame of the largest length and send a few bytes of it: the server's
/// memory per such connection while they wait, and after they are gone.
/// </summary>
internal static class HalfReadProbe
{
    public static async Task<JsonObject> runAsync(IPEndPoint server, int connections, int announced, int pid, int send = 100)
    {
        var rssBefore = ProbeClient.residentBytes(pid) ?? 0;
        var sockets = new List<Socket>();
        // Sends at most announced - 1 body bytes, so a positive announced length is never
        // completed: 1000 announced with send 100 gives 100 bytes, 50 announced gives 49.
        var frameStart = (byte[])[.. ProbeClient.header(announced), .. new byte[Math.Clamp(send, 0, Math.Max(announced - 1, 0))]];
        var budget = ProbeClient.ownSocketBudget();
        for (var i = 0; i < connections && i < budget; i++)
        {
            // Within the server's cap per address.
            var from = new IPAddress([127, 3, (byte)(i / 60 / 250), (byte)((i / 60 % 250) + 1)]);
            try
            {
                var socket = await ProbeClient.connectAsync(server, from);
                await socket.SendAsync(frameStart);
                sockets.Add(socket);
            }
            catch (SocketException)
            {
                // The first failure ends the opening phase, and the measurements go on with the
                // sockets gathered so far.
                break;
            }
        }
        await Task.Delay(TimeSpan.FromSeconds(3));
        var rssHolding = ProbeClient.residentBytes(pid) ?? 0;
        var open = sockets.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
        foreach (var socket in sockets)
            socket.Dispose();
        await Task.Delay(TimeSpan.FromSeconds(5));
        var rssAfter = ProbeClient.residentBytes(pid) ?? 0;
        return new JsonObject
        {
            ["connections"] = sockets.Count,
            ["still_open_after_3s"] = open,
            ["announced_bytes"] = announced,
            ["sent_bytes_of_each_body"] = frameStart.Length - 8,
            ["server_rss_mb_before"] = Math.Round(rssBefore / 1048576.0, 1),
            ["server_rss_mb_holding"] = Math.Round(rssHolding / 1048576.0, 1),
            ["server_rss_mb_5s_after_close"] = Math.Round(rssAfter / 1048576.0, 1),
            ["rss_kb_per_connection"] = sockets.Count == 0 ? 0 : Math.Round((rssHolding - rssBefore) / 1024.0 / sockets.Count, 1),
        };
    }
}
