using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Dicewright.Server.Hosting;
using Dicewright.Server.Logic;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Gateway;

/// <summary>Accepts game connections within the caps on connections in all and per address.</summary>
internal sealed class GatewayListener
{
    private readonly ConcurrentDictionary<long, ClientConnection> connections = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Dictionary<long, Task> running = [];
    private readonly GameServerOptions options;
    private readonly RequestRouter router;
    private readonly ILogger logger;
    private readonly Rooms.IRoomService rooms;
    private readonly AcceptLoop accepting;
    private readonly FrameMemory frameMemory;
    private readonly Metrics.ServerMetrics? metrics;
    private Socket? listener;
    private Task? acceptLoop;
    private Socket? tlsListener;
    private Task? tlsAcceptLoop;
    private AcceptLoop? tlsAccepting;
    private X509Certificate2? certificate;
    // Rooms tell a player's connections apart by id, and a room hears of connections on every node
    // of a cluster: each node counts from a random point of its own, so two nodes' ids never meet.
    private long nextId = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue) * (1L << 24);
    private readonly ITimer deadlines;

    public GatewayListener(GameServerOptions options, int maxConnections, RequestRouter router, ILogger logger, Rooms.IRoomService rooms,
        Metrics.ServerMetrics? metrics = null)
    {
        this.metrics = metrics;
        this.options = options;
        this.router = router;
        this.logger = logger;
        this.rooms = rooms;
        frameMemory = new FrameMemory(options.MaxPendingFrameBytes, options.MaxFrameBytes);
        accepting = new AcceptLoop("game port", maxConnections, options.MaxConnectionsPerAddress, logger, serveAsync, metrics);
        // One clock for every connection's deadlines, a few times per shortest deadline; real time, as sockets live in it.
        var every = TimeSpan.FromSeconds(Math.Clamp(Math.Min(options.FrameReadDeadlineSeconds, options.IdleTimeoutSeconds) / 4, 0.02, 1));
        deadlines = TimeProvider.System.CreateTimer(_ => sweepDeadlines(), null, every, every);
    }

    // Cheap per connection (one comparison), so ten thousand idle ones cost next to nothing.
    private void sweepDeadlines()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var connection in connections.Values)
            connection.expireIfDue(now);
    }

    public EndPoint? endpoint => listener?.LocalEndPoint;

    /// <summary>The TLS port's endpoint, when it is on.</summary>
    public EndPoint? tlsEndpoint => tlsListener?.LocalEndPoint;

    public int connectionCount => connections.Count;

    /// <summary>Open connections per listener (the game port, and the TLS port when it is on).</summary>
    public IEnumerable<(string listener, int open)> openConnections()
    {
        yield return (accepting.name, accepting.connectionCount);
        if (tlsAccepting is { } tls)
            yield return (tls.name, tls.connectionCount);
    }

    /// <summary>Ends every connection that carries the player (a ban); the number ended.</summary>
    /// <summary>The open connection with this id, for messages other nodes send to it.</summary>
    internal Rooms.IClientLink? linkOf(long connectionId) => connections.TryGetValue(connectionId, out var c) ? c : null;

    public int endConnectionsOf(long playerId)
    {
        var ended = 0;
        foreach (var connection in connections.Values)
        {
            if (connection.state.playerId == playerId)
            {
                connection.abort("banned");
                ended++;
            }
        }
        return ended;
    }

    /// <summary>Bytes held by frame bodies still arriving.</summary>
    public long pendingFrameBytes => frameMemory.heldBytes;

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
        acceptLoop = accepting.runAsync(listener, stopping.Token);
    }

    /// <summary>The same service inside TLS on a port of its own, with the given certificate and its own cap.</summary>
    public void startTls(IPAddress address, int port, X509Certificate2 certificate, int maxConnections)
    {
        this.certificate = certificate;
        tlsAccepting = new AcceptLoop("TLS port", maxConnections, options.MaxConnectionsPerAddress, logger, (client, from) => serveAsync(client, from, certificate), metrics);
        tlsListener = bind(address, port);
        tlsAcceptLoop = tlsAccepting.runAsync(tlsListener, stopping.Token);
    }

    private Task serveAsync(Socket client, IPAddress address) => serveAsync(client, address, null);

    private async Task serveAsync(Socket client, IPAddress address, X509Certificate2? tls)
    {
        client.NoDelay = true;
        var connection = new ClientConnection(Interlocked.Increment(ref nextId), client, address, options, frameMemory, router, logger, tls)
        {
            metrics = metrics,
            disconnected = rooms.disconnected,
        };
        connections[connection.connectionId] = connection;
        var task = runAsync(connection);
        lock (running)
        {
            if (!task.IsCompleted)
                running[connection.connectionId] = task;
        }
        await task;
    }

    private async Task runAsync(ClientConnection connection)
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
        }
    }

    /// <summary>Stops accepting, tells every client the server is going down, and waits for the connections to end.</summary>
    public async Task stopAsync()
    {
        listener?.Close();
        tlsListener?.Close();
        foreach (var connection in connections.Values)
            connection.closeWithNotice();
        await stopping.CancelAsync();
        if (acceptLoop is not null)
            await acceptLoop;
        if (tlsAcceptLoop is not null)
            await tlsAcceptLoop;
        certificate?.Dispose();
        Task[] all;
        lock (running)
            all = running.Values.ToArray();
        await Task.WhenAll(all);
        await deadlines.DisposeAsync();
        stopping.Dispose();
    }
}
