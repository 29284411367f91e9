using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Buffers;
using System.Diagnostics;
using System.Threading.Channels;
using Dicewright.Core.Net;
using Dicewright.Server.Hosting;
using Dicewright.Server.Logic;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Gateway;

/// <summary>
/// One client's TCP connection. The reader turns bytes into requests on this connection's own path
/// (decryption, JSON, stamp and rate checks) and hands each on, one at a time, so answers leave in
/// the order the requests came; the writer is the only one to write to the socket, and sends all
/// that is queued with one write. Deadlines are kept as a time the listener's one sweep looks at,
/// not as a timer per frame.
/// </summary>
internal sealed class ClientConnection : IClientLink
{
    private readonly Socket socket;
    private readonly X509Certificate2? certificate;
    private Stream stream;
    private readonly GameServerOptions options;
    private readonly FrameMemory frameMemory;
    private readonly RequestRouter router;
    private readonly ILogger logger;
    private readonly byte[] iv;
    private readonly FrameWriter outbound;
    private readonly CancellationTokenSource closing = new();
    // Made with the first frame each way: a connection that never speaks holds no cipher.
    private FrameCipher? readCipher;
    private CancellationTokenSource? reading;
    private long deadline = long.MaxValue;
    private volatile bool expired;

    public ConnectionState state { get; }

    public Metrics.ServerMetrics? metrics { get; init; }

    /// <summary>Told when a connection that carried a player ends.</summary>
    public Action<long, long>? disconnected { get; init; }

    public long connectionId => state.id;

    /// <param name="certificate">The server's certificate on the TLS port: the connection begins with a TLS handshake.</param>
    public ClientConnection(long id, Socket socket, IPAddress address, GameServerOptions options, FrameMemory frameMemory, RequestRouter router, ILogger logger,
        X509Certificate2? certificate = null)
    {
        this.certificate = certificate;
        this.frameMemory = frameMemory;
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: true);
        this.options = options;
        this.router = router;
        this.logger = logger;
        iv = options.defaultIV();
        outbound = new FrameWriter(iv);
        state = new ConnectionState(id, address, new TokenBucket(options.ConnectionFrameBurst, options.ConnectionFramesPerSecond, Stopwatch.GetTimestamp()), this);
    }

    public bool trySend(ServerMessage message)
    {
        var key = state.lastKey;
        if (key is null)
            return false;
        metrics?.frameOut(message.function);
        return outbound.tryQueue(OutboundFrames.plain(message, key));
    }

    public bool trySend(ServerMessage message, ReadOnlySpan<byte> plain)
    {
        var key = state.lastKey;
        if (key is null)
            return false;
        metrics?.frameOut(message.function);
        return outbound.tryQueue(OutboundFrames.plain(plain, key));
    }

    public void cork() => outbound.cork();

    public void uncork() => outbound.uncork();

    private void arm(double seconds) => Volatile.Write(ref deadline, Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency));

    private void disarm() => Volatile.Write(ref deadline, long.MaxValue);

    /// <summary>
    /// The listener's sweep: a read past its deadline (a silent connection, a body that stopped
    /// arriving, a handshake that does not end) is cancelled, and the connection ends quietly.
    /// </summary>
    internal void expireIfDue(long now)
    {
        if (now < Volatile.Read(ref deadline) || expired)
            return;
        expired = true;
        try
        {
            reading?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends the maintenance notice and lets the writer finish.</summary>
    public void closeWithNotice()
    {
        trySend(Protocol.Messages.ServerRestartingMessage.instance);
        outbound.complete();
    }

    private volatile string? endedBy;

    /// <summary>Ends the connection at once; <paramref name="reason"/> is what the log and the metrics call it.</summary>
    public void abort(string reason)
    {
        endedBy = reason;
        closing.Cancel();
        outbound.complete();
    }

    public async Task runAsync(CancellationToken serverStopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, closing.Token);
        reading = linked;
        string? hostile = null;
        if (certificate is not null)
        {
            try
            {
                arm(options.FrameReadDeadlineSeconds);
                stream = await handshakeAsync(linked.Token);
                disarm();
            }
            catch (Exception e) when (e is AuthenticationException or IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                hostile = "tls handshake";
            }
        }
        var writer = hostile is null ? outbound.runAsync(stream, closing.Token) : Task.CompletedTask;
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
            // A read past its deadline ends quietly, as a peer that went away.
            hostile = endedBy ?? (!expired && linked.IsCancellationRequested && !serverStopping.IsCancellationRequested ? "deadline" : null);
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
            outbound.complete();
            closing.Cancel();
        }
        else
            outbound.complete();
        router.disconnected(state);
        await writer;
        await closeAsync(serverStopping.IsCancellationRequested);
        if (state.playerId != 0)
            disconnected?.Invoke(state.playerId, state.id);
        disarm();
        reading = null;
        readCipher?.Dispose();
        closing.Dispose();
    }

    private async Task<Stream> handshakeAsync(CancellationToken ct)
    {
        var tls = new SslStream(stream, leaveInnerStreamOpen: false);
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
        {
            ServerCertificate = certificate,
            ClientCertificateRequired = false,
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        }, ct);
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
        using var frames = new FrameReader(stream, frameMemory, options.MaxFrameBytes);
        while (true)
        {
            arm(options.IdleTimeoutSeconds);
            var length = await frames.readHeaderAsync(ct);
            if (length is null)
                return;
            if (!state.frames.tryTake(Stopwatch.GetTimestamp()))
                throw new HostileInputException("connection rate");
            if (length == 0)
            {
                metrics?.connectionTest();
                continue;
            }
            arm(options.FrameReadDeadlineSeconds);
            var body = await frames.readBodyAsync(length.Value, ct);
            disarm();
            var request = router.open(body.Span, state, readCipher ??= new FrameCipher(iv));
            frames.consumed();
            var received = Stopwatch.GetTimestamp();
            var reply = await router.handleAsync(request, state);
            var message = reply.pending is { } pending ? await pending : reply.message;
            if (!RoomAnswers.isSentThroughLink(message))
            {
                metrics?.frameOut(message.function);
                if (!outbound.queueAnswer(OutboundFrames.plain(message, reply.key)))
                    throw new ChannelClosedException();
            }
            metrics?.requestDone(state.function, received);
        }
    }
}
