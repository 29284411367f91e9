using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Dicewright.TestSupport.Server;

/// <summary>
/// A fixed loopback port in front of a game server, so a test can make the server vanish as a
/// <c>kill -9</c> does (every connection cut, then nothing listening: connections are refused) and
/// come back, possibly as another server process, on the same port the game was told to use.
/// </summary>
public sealed class ServerProxy : IAsyncDisposable
{
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private TcpListener? listener;
    private CancellationTokenSource? accepting;

    public ServerProxy(int targetPort)
    {
        this.targetPort = targetPort;
        listen(0);
    }

    /// <summary>The port the game connects to.</summary>
    public int port { get; private set; }

    /// <summary>The server's port that new connections are forwarded to.</summary>
    public int targetPort { get; private set; }

    /// <summary>Connections forwarded so far.</summary>
    public int accepted;

    /// <summary>The server is gone: every connection is cut and the port refuses new ones.</summary>
    public void kill()
    {
        accepting?.Cancel();
        listener?.Stop();
        listener = null;
        foreach (var socket in open.Keys)
            close(socket);
    }

    /// <summary>A server answers on the port again: <paramref name="newTargetPort"/> from now on.</summary>
    public void revive(int newTargetPort)
    {
        targetPort = newTargetPort;
        listen(port);
    }

    private void listen(int at)
    {
        var l = new TcpListener(IPAddress.Loopback, at);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        listener = l;
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        accepting = new CancellationTokenSource();
        _ = acceptAll(l, accepting.Token);
    }

    private async Task acceptAll(TcpListener l, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await l.AcceptSocketAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = forward(client, targetPort);
        }
    }

    private async Task forward(Socket client, int target)
    {
        Interlocked.Increment(ref accepted);
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        open[client] = 0;
        open[server] = 0;
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, target);
            await Task.WhenAny(pump(client, server), pump(server, client));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            close(client);
            close(server);
        }
    }

    private static async Task pump(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0)
                    return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private void close(Socket socket)
    {
        if (!open.TryRemove(socket, out _))
            return;
        try
        {
            // A reset, as the kernel sends for a process that died with its sockets open.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        kill();
        return ValueTask.CompletedTask;
    }
}
