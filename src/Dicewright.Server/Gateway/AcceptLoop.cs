using System.Net;
using System.Net.Sockets;
using Dicewright.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Accepts connections on one listening socket within a cap in all and per address (an IPv6
/// address counted by its /64, <see cref="AddressGroup"/>), and hands each
/// to <c>serve</c>, which runs until the connection ends. When the system has no descriptor or
/// buffer left for a new socket the loop pauses (longer each time, up to a second) and carries on,
/// logging once per burst, instead of spinning on the same failure.
/// </summary>
internal sealed class AcceptLoop(string listenerName, int maxConnections, int maxPerAddress, ILogger logger, Func<Socket, IPAddress, Task> serve,
    Metrics.ServerMetrics? metrics = null)
{
    public string name => listenerName;

    public static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    private readonly Dictionary<IPAddress, int> perAddress = [];
    private int open;

    /// <summary>Test seam: takes the place of the listening socket's accept.</summary>
    internal Func<CancellationToken, ValueTask<Socket>>? acceptOverride;

    /// <summary>Test seam: the wait between accepts that failed for want of resources.</summary>
    internal Func<TimeSpan, CancellationToken, Task> pause = Task.Delay;

    public int maxConnectionCount => maxConnections;

    public int connectionCount => Volatile.Read(ref open);

    public async Task runAsync(Socket? listener, CancellationToken stopping)
    {
        var failures = 0;
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = acceptOverride is { } accept ? await accept(stopping) : await listener!.AcceptAsync(stopping);
            }
            catch (Exception e) when (stopping.IsCancellationRequested || e is ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e) when (isOutOfResources(e.SocketErrorCode))
            {
                if (failures++ == 0)
                    ServerLog.acceptPaused(logger, listenerName, e.SocketErrorCode.ToString(), connectionCount);
                var wait = TimeSpan.FromTicks(Math.Min(FirstPause.Ticks << Math.Min(failures - 1, 20), LongestPause.Ticks));
                try
                {
                    await pause(wait, stopping);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            catch (SocketException)
            {
                // A peer that gave up before its connection was taken (reset, aborted): nothing to do.
                continue;
            }
            if (failures > 0)
            {
                ServerLog.acceptResumed(logger, listenerName, failures);
                failures = 0;
            }
            admit(client);
        }
    }

    private static bool isOutOfResources(SocketError error)
        => error is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable;

    private void admit(Socket client)
    {
        var address = addressOf(client);
        if (tryAdmit(address) is { } refusal)
        {
            ServerLog.refused(logger, address, listenerName + ": " + refusal);
            metrics?.connectionRefused(listenerName, refusal);
            client.Close();
            return;
        }
        metrics?.connectionOpened(listenerName);
        _ = runOneAsync(client, address);
    }

    /// <summary>Takes a place for a connection from <paramref name="address"/>; the reason when there is none.</summary>
    internal string? tryAdmit(IPAddress address)
    {
        var group = AddressGroup.of(address);
        lock (perAddress)
        {
            perAddress.TryGetValue(group, out var count);
            if (open >= maxConnections)
                return "server full";
            if (count >= maxPerAddress)
                return "too many connections from this address";
            perAddress[group] = count + 1;
            open++;
            return null;
        }
    }

    internal void release(IPAddress address)
    {
        var group = AddressGroup.of(address);
        lock (perAddress)
        {
            open--;
            if (perAddress.TryGetValue(group, out var count) && count > 1)
                perAddress[group] = count - 1;
            else
                perAddress.Remove(group);
        }
    }

    private async Task runOneAsync(Socket client, IPAddress address)
    {
        try
        {
            await serve(client, address);
        }
        finally
        {
            release(address);
        }
    }

    /// <summary>The peer's address, IPv4 addresses seen through a dual-stack socket as IPv4.</summary>
    public static IPAddress addressOf(Socket client)
    {
        var address = (client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }
}
