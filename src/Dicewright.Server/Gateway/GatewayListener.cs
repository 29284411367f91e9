using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Dicewright.Server.Hosting;
using Dicewright.Server.Logic;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Gateway;

/// <summary>Accepts game connections within the caps on connections in all and per address.</summary>
internal sealed class GatewayListener(GameServerOptions options, ServerLoop loop, RequestRouter router, ILogger logger, Rooms.IRoomService rooms)
{
    private readonly ConcurrentDictionary<long, ClientConnection> connections = new();
    private readonly Dictionary<IPAddress, int> perAddress = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly Dictionary<long, Task> running = [];
    private Socket? listener;
    private Task? acceptLoop;
    private long nextId;

    public EndPoint? endpoint => listener?.LocalEndPoint;

    public int connectionCount => connections.Count;

    /// <summary>A listening socket; "::" listens on IPv6 and IPv4 together.</summary>
    public static Socket bind(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
                socket.DualMode = true;
            socket.Bind(new IPEndPoint(address, port));
            // Room for a crowd of devices reconnecting at once (after a restart); the kernel caps it at somaxconn.
            socket.Listen(4096);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void start(IPAddress address, int port)
    {
        listener = bind(address, port);
        acceptLoop = acceptAsync(listener);
    }

    private async Task acceptAsync(Socket socket)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await socket.AcceptAsync(stopping.Token);
            }
            catch (Exception e) when (stopping.IsCancellationRequested || e is ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            client.NoDelay = true;
            var address = (client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            if (address.IsIPv4MappedToIPv6)
                address = address.MapToIPv4();
            string? refusal = null;
            lock (perAddress)
            {
                perAddress.TryGetValue(address, out var count);
                if (connections.Count >= options.MaxConnections)
                    refusal = "server full";
                else if (count >= options.MaxConnectionsPerAddress)
                    refusal = "too many connections from this address";
                else
                    perAddress[address] = count + 1;
            }
            if (refusal is not null)
            {
                ServerLog.refused(logger, address, refusal);
                client.Close();
                continue;
            }
            var connection = new ClientConnection(Interlocked.Increment(ref nextId), client, options, loop, router, logger)
            {
                disconnected = rooms.disconnected,
            };
            connections[connection.connectionId] = connection;
            var task = serveAsync(connection, address);
            lock (running)
            {
                if (!task.IsCompleted)
                    running[connection.connectionId] = task;
            }
        }
    }

    private async Task serveAsync(ClientConnection connection, IPAddress address)
    {
        await Task.Yield();
        try
        {
            await connection.runAsync(stopping.Token);
        }
        finally
        {
            connections.TryRemove(connection.connectionId, out _);
            lock (running)
                running.Remove(connection.connectionId);
            lock (perAddress)
            {
                if (perAddress.TryGetValue(address, out var count) && count > 1)
                    perAddress[address] = count - 1;
                else
                    perAddress.Remove(address);
            }
        }
    }

    /// <summary>Stops accepting, tells every client the server is going down, and waits for the connections to end.</summary>
    public async Task stopAsync()
    {
        listener?.Close();
        foreach (var connection in connections.Values)
            connection.closeWithNotice();
        await stopping.CancelAsync();
        if (acceptLoop is not null)
            await acceptLoop;
        Task[] all;
        lock (running)
            all = running.Values.ToArray();
        await Task.WhenAll(all);
        stopping.Dispose();
    }
}
