using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;

namespace Dicewright.Core.Net;

/// <summary>
/// The TLS side of a connection for a client that polls and must never wait: the handshake runs as
/// part of the connect task, a pump reads decrypted bytes into a buffer the poll takes from, and
/// sends go out through a queue written by a task of their own. The server's certificate must be
/// valid for the host name, by the system's trust or, when given, by a certificate trusted for this
/// deployment (a private certificate authority or a self-signed server certificate).
/// </summary>
public sealed class TlsLink
{
    // The pump stops reading once this much waits unread, as a socket's own buffer would.
    private const int MaxBuffered = 4 << 20;

    private readonly SslStream tls;
    private readonly Lock gate = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private byte[] buffered = new byte[16 * 1024];
    private int start;
    private int count;
    private TaskCompletionSource arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool ended;
    private volatile Exception? failure;

    private TlsLink(SslStream tls) => this.tls = tls;

    /// <summary>True once the server closed the connection or reading or writing failed.</summary>
    public bool isOver => ended || failure is not null;

    /// <summary>Why the connection failed, if it did.</summary>
    public Exception? error => failure;

    /// <summary>Shakes hands over a connected socket; fails when the certificate is not trusted for <paramref name="host"/>.</summary>
    public static async Task<TlsLink> connectAsync(Socket socket, string host, X509Certificate2? trusted, CancellationToken ct = default)
    {
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: false), leaveInnerStreamOpen: false);
        try
        {
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = host,
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => isTrusted(certificate, chain, errors, trusted),
            }, ct);
        }
        catch
        {
            await tls.DisposeAsync();
            throw;
        }
        var link = new TlsLink(tls);
        _ = link.readAsync();
        _ = link.writeAsync();
        return link;
    }

    /// <summary>
    /// The system's verdict, or with a certificate of the deployment: the name must match and the
    /// chain must end at that certificate.
    /// </summary>
    public static bool isTrusted(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors, X509Certificate2? trusted)
    {
        if (certificate is null)
            return false;
        if (errors == SslPolicyErrors.None)
            return true;
        if (trusted is null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(trusted);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements)
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        var leaf = certificate as X509Certificate2;
        using var loaded = leaf is null ? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()) : null;
        return chain.Build(leaf ?? loaded!);
    }

    /// <summary>Decrypted bytes waiting to be taken.</summary>
    public int available
    {
        get
        {
            lock (gate)
                return count;
        }
    }

    /// <summary>Takes up to <paramref name="size"/> waiting bytes without waiting; 0 when none.</summary>
    public int take(byte[] into, int offset, int size)
    {
        lock (gate)
        {
            var n = Math.Min(size, count);
            for (var done = 0; done < n;)
            {
                var run = Math.Min(n - done, buffered.Length - start);
                Array.Copy(buffered, start, into, offset + done, run);
                start = (start + run) % buffered.Length;
                done += run;
            }
            count -= n;
            if (n > 0 && count < MaxBuffered)
                drained.TrySetResult();
            return n;
        }
    }

    /// <summary>Queues bytes to send; throws when the connection has failed.</summary>
    public void send(byte[] bytes)
    {
        if (failure is { } e)
            throw new SocketException((int)((e as SocketException)?.SocketErrorCode ?? SocketError.NotConnected));
        if (!outgoing.Writer.TryWrite(bytes))
            throw new SocketException((int)SocketError.NotConnected);
    }

    /// <summary>Completes when bytes are waiting or the connection is over.</summary>
    public Task waitForDataAsync()
    {
        lock (gate)
            return count > 0 || isOver ? Task.CompletedTask : arrived.Task;
    }

    public void close()
    {
        outgoing.Writer.TryComplete();
        ended = true;
        try
        {
            tls.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        lock (gate)
            arrived.TrySetResult();
    }

    private async Task readAsync()
    {
        var chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                Task wait;
                lock (gate)
                {
                    if (count >= MaxBuffered)
                    {
                        drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        wait = drained.Task;
                    }
                    else
                        wait = Task.CompletedTask;
                }
                await wait;
                var n = await tls.ReadAsync(chunk);
                if (n == 0)
                    break;
                lock (gate)
                {
                    append(chunk.AsSpan(0, n));
                    var ready = arrived;
                    arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    ready.TrySetResult();
                }
            }
            ended = true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or AuthenticationException or InvalidOperationException)
        {
            failure ??= e;
        }
        lock (gate)
            arrived.TrySetResult();
    }

    private void append(ReadOnlySpan<byte> bytes)
    {
        if (count + bytes.Length > buffered.Length)
        {
            var bigger = new byte[Math.Max(buffered.Length * 2, count + bytes.Length)];
            for (var i = 0; i < count; i++)
                bigger[i] = buffered[(start + i) % buffered.Length];
            buffered = bigger;
            start = 0;
        }
        for (var i = 0; i < bytes.Length; i++)
            buffered[(start + count + i) % buffered.Length] = bytes[i];
        count += bytes.Length;
    }

    private async Task writeAsync()
    {
        try
        {
            await foreach (var bytes in outgoing.Reader.ReadAllAsync())
                await tls.WriteAsync(bytes);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            failure ??= e;
        }
    }
}
