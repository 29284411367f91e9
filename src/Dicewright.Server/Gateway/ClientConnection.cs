using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Channels;
using System.Threading.RateLimiting;
using Dicewright.Core.Net;
using Dicewright.Server.Hosting;
using Dicewright.Server.Logic;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Gateway;

/// <summary>
/// One client's TCP connection. The reader turns bytes into request bodies and hands each to the
/// server loop, one at a time, so answers leave in the order the requests came; the writer is the
/// only one to write to the socket.
/// </summary>
internal sealed class ClientConnection : IClientLink
{
    private readonly Socket socket;
    private readonly X509Certificate2? certificate;
    private Stream stream;
    private readonly GameServerOptions options;
    private readonly FrameMemory frameMemory;
    private readonly ServerLoop loop;
    private readonly RequestRouter router;
    private readonly ILogger logger;
    private readonly byte[] iv;
    private readonly Channel<byte[]> outbound = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource closing = new();

    public ConnectionState state { get; }

    public Metrics.ServerMetrics? metrics { get; init; }

    /// <summary>Told when a connection that carried a player ends.</summary>
    public Action<long, long>? disconnected { get; init; }

    public long connectionId => state.id;

    /// <param name="certificate">The server's certificate on the TLS port: the connection begins with a TLS handshake.</param>
    public ClientConnection(long id, Socket socket, IPAddress address, GameServerOptions options, FrameMemory frameMemory, ServerLoop loop, RequestRouter router, ILogger logger,
        X509Certificate2? certificate = null)
    {
        this.certificate = certificate;
        this.frameMemory = frameMemory;
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: true);
        this.options = options;
        this.loop = loop;
        this.router = router;
        this.logger = logger;
        iv = options.defaultIV();
        var limiter = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.ConnectionFrameBurst,
            TokensPerPeriod = options.ConnectionFramesPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
        state = new ConnectionState(id, address, limiter, this);
    }

    public bool trySend(ServerMessage message)
    {
        var key = state.lastKey;
        return key is not null && outbound.Writer.TryWrite(encode(message, key));
    }

    /// <summary>Sends the maintenance notice and lets the writer finish.</summary>
    public void closeWithNotice()
    {
        trySend(new ServerMessage(RequestFunction.ServerBeingRestarted, new() { ["m"] = 1 }));
        outbound.Writer.TryComplete();
    }

    private volatile string? endedBy;

    /// <summary>Ends the connection at once; <paramref name="reason"/> is what the log and the metrics call it.</summary>
    public void abort(string reason)
    {
        endedBy = reason;
        closing.Cancel();
        outbound.Writer.TryComplete();
    }

    public async Task runAsync(CancellationToken serverStopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, closing.Token);
        string? hostile = null;
        if (certificate is not null)
        {
            try
            {
                stream = await handshakeAsync(linked.Token);
            }
            catch (Exception e) when (e is AuthenticationException or IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                hostile = "tls handshake";
            }
        }
        var writer = hostile is null ? writeAsync() : Task.CompletedTask;
        try
        {
            if (hostile is null)
                await readAsync(linked.Token);
        }
        catch (HostileInputException e)
        {
            hostile = e.kind;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or ChannelClosedException)
        {
            hostile = endedBy ?? (linked.IsCancellationRequested && !serverStopping.IsCancellationRequested ? "deadline" : null);
        }
        catch (Exception e)
        {
            // A fault of ours (storage down, a bug) ends this connection only.
            ServerLog.socketError(logger, e, state.id);
            hostile = "server fault";
        }
        if (hostile is not null)
        {
            ServerLog.hostile(logger, state.id, state.address, hostile);
            metrics?.refused(hostile);
            // Whatever the cause, the peer sees the same thing: the connection ends, nothing is sent.
            outbound.Writer.TryComplete();
            closing.Cancel();
        }
        else
            outbound.Writer.TryComplete();
        router.disconnected(state);
        await writer;
        await closeAsync(serverStopping.IsCancellationRequested);
        if (state.playerId != 0)
            disconnected?.Invoke(state.playerId, state.id);
        state.frames.Dispose();
        closing.Dispose();
    }

    private async Task<Stream> handshakeAsync(CancellationToken ct)
    {
        var tls = new SslStream(stream, leaveInnerStreamOpen: false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(TimeSpan.FromSeconds(options.FrameReadDeadlineSeconds));
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
        {
            ServerCertificate = certificate,
            ClientCertificateRequired = false,
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        }, deadline.Token);
        return tls;
    }

    private const int DrainBytes = 64 * 1024;
    private static readonly TimeSpan drainTime = TimeSpan.FromSeconds(1);

    // Every end looks the same from outside, whatever refused the input: a FIN at once, then what
    // the peer still sends is read and dropped for a moment before the socket closes. Closing with
    // unread bytes would send a reset instead, and tell a refused header from a refused body.
    private async Task closeAsync(bool serverStopping)
    {
        try
        {
            if (stream is SslStream tls && tls.IsAuthenticated)
                await tls.ShutdownAsync();
            socket.Shutdown(SocketShutdown.Send);
            if (!serverStopping)
            {
                using var drain = new CancellationTokenSource(drainTime);
                var scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(4096);
                try
                {
                    for (var dropped = 0; dropped < DrainBytes;)
                    {
                        var n = await stream.ReadAsync(scratch, drain.Token);
                        if (n == 0)
                            break;
                        dropped += n;
                    }
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        socket.Close();
    }

    private async Task readAsync(CancellationToken ct)
    {
        var header = new byte[FrameCodec.HeaderBytes];
        while (true)
        {
            int? length;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                idle.CancelAfter(TimeSpan.FromSeconds(options.IdleTimeoutSeconds));
                length = await FrameCodec.readHeaderAsync(stream, header, options.MaxFrameBytes, idle.Token);
            }
            if (length is null)
                return;
            using (var lease = state.frames.AttemptAcquire())
            {
                if (!lease.IsAcquired)
                    throw new HostileInputException("connection rate");
            }
            if (length == 0)
            {
                metrics?.connectionTest();
                continue;
            }
            RequestFrame request;
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                deadline.CancelAfter(TimeSpan.FromSeconds(options.FrameReadDeadlineSeconds));
                using var body = await frameMemory.readAsync(stream, length.Value, deadline.Token);
                request = RequestFrame.parse(body.span);
            }
            var received = System.Diagnostics.Stopwatch.GetTimestamp();
            var reply = await loop.run(() => router.handle(request, state));
            var message = reply.pending is { } pending ? await pending : reply.message;
            if (!RoomAnswers.isSentThroughLink(message))
                await outbound.Writer.WriteAsync(encode(message, reply.key), ct);
            metrics?.requestDone(state.function, received);
        }
    }

    private async Task writeAsync()
    {
        try
        {
            await foreach (var frame in outbound.Reader.ReadAllAsync(closing.Token))
                await stream.WriteAsync(frame, closing.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private byte[] encode(ServerMessage message, byte[] key)
    {
        metrics?.frameOut(message.function);
        var json = Encoding.UTF8.GetBytes(message.body.ToJsonString());
        var plain = new byte[1 + json.Length];
        plain[0] = (byte)message.function;
        json.CopyTo(plain, 1);
        return FrameCodec.frame(Encryption.Encrypt(plain, key, iv, false, 128));
    }
}
