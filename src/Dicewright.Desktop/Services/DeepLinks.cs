using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// Links of the form dicewright://room/CODE: read from the command line (a desktop entry for the
/// x-scheme-handler/dicewright type passes them so), or handed by a second start to the game already
/// running for the same data folder through a local socket in that folder.
/// </summary>
public sealed class DeepLinks : IDisposable
{
    public const string scheme = "dicewright://";
    public const string socketName = "links.sock";
    private const int maxLinkBytes = 2048;

    private readonly ConcurrentQueue<string> arrived = new();
    private readonly IGameLog log;
    private Socket? listener;
    private string? socketPath;
    private CancellationTokenSource? stopping;

    public DeepLinks(IGameLog? log = null) => this.log = log ?? GameLog.Current;

    /// <summary>The last link acted on: the same link again is ignored.</summary>
    public string lastDeepLink { get; private set; } = "";

    public static string roomLink(string roomCode) => scheme + "room/" + roomCode;

    /// <summary>The room a link opens: its last part when the one before is "room"; null for any other link.</summary>
    public static string? roomCodeOf(string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
            return null;
        var parts = link.Trim().Split('/');
        if (parts.Length < 3 || parts[^2] != "room")
            return null;
        var code = parts[^1].Trim();
        return code.Length == 0 ? null : code;
    }

    /// <summary>The link among the command-line arguments, if any.</summary>
    public static string? fromArguments(IEnumerable<string> args) => args.FirstOrDefault(a => a.StartsWith(scheme, StringComparison.OrdinalIgnoreCase));

    /// <summary>Hands <paramref name="link"/> to a game running on <paramref name="dataFolder"/>; false when none listens.</summary>
    public static bool handToRunning(string dataFolder, string link)
    {
        var path = Path.Combine(dataFolder, socketName);
        if (!File.Exists(path))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Listens for links from later starts; a socket left by a game that crashed is replaced.</summary>
    public void listen(string dataFolder)
    {
        socketPath = Path.Combine(dataFolder, socketName);
        try
        {
            if (File.Exists(socketPath))
                File.Delete(socketPath);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.LogWarning("links from other starts cannot be taken: " + e.Message);
            listener?.Dispose();
            listener = null;
            return;
        }
        stopping = new CancellationTokenSource();
        _ = acceptAsync(listener, stopping.Token);
    }

    private async Task acceptAsync(Socket socket, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var peer = await socket.AcceptAsync(stop);
                var buffer = new byte[maxLinkBytes];
                var length = 0;
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
                deadline.CancelAfter(TimeSpan.FromSeconds(2));
                int read;
                while (length < buffer.Length && (read = await peer.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, deadline.Token)) > 0)
                    length += read;
                offer(Encoding.UTF8.GetString(buffer, 0, length));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                if (stop.IsCancellationRequested)
                    return;
            }
        }
    }

    /// <summary>A link to act on, from any thread.</summary>
    public void offer(string? link)
    {
        if (!string.IsNullOrWhiteSpace(link))
            arrived.Enqueue(link.Trim());
    }

    /// <summary>The room code of the next new link, on the game's thread; a link equal to the last one acted on is dropped.</summary>
    public string? nextRoom()
    {
        while (arrived.TryDequeue(out var link))
        {
            if (link == lastDeepLink)
                continue;
            lastDeepLink = link;
            if (roomCodeOf(link) is { } code)
                return code;
            log.Log("link without a room, ignored");
        }
        return null;
    }

    public void Dispose()
    {
        stopping?.Cancel();
        listener?.Dispose();
        if (socketPath is not null)
        {
            try
            {
                File.Delete(socketPath);
            }
            catch (IOException)
            {
            }
        }
        stopping?.Dispose();
    }
}
