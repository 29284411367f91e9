using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Net;

/// <summary>
/// The one TCP connection to the game server, cut into frames (<see cref="FrameCodec"/>). Knows
/// nothing of encryption or functions. Only the main thread touches it and nothing here blocks:
/// reads take what is there, sends go out over frames.
/// </summary>
public sealed class SSClient
{
    /// <summary>Error code reported when the first send of a frame writes nothing.</summary>
    public const int nothingSentErrorCode = 57;

    private readonly IEngineClock clock;
    private readonly IGameLog log;
    private readonly int maxFrameBytes;

    // The header is kept across calls: a marker that has arrived without its length must not be
    // thrown away, or the length would be read as the next marker and the frame lost.
    private readonly byte[] header = new byte[FrameCodec.HeaderBytes];
    private int headerRead;
    private bool closed;

    /// <summary>The TCP socket; IPv6 family in dual mode so IPv4-only servers are reached too.</summary>
    public Socket socket { get; }

    /// <summary>Game time the current body began arriving; −1 between frames.</summary>
    public double readStartTime = -1;

    /// <summary>Bytes of the current body received so far.</summary>
    public int readLength;

    /// <summary>The current body's buffer, exactly its length; null between frames.</summary>
    public byte[]? readBytes;

    /// <param name="clock">Game time, for the start of a frame body.</param>
    /// <param name="log">The engine's log.</param>
    /// <param name="maxFrameBytes">The longest frame body accepted.</param>
    /// <param name="useTls">Speak TLS over the socket (the server's TLS port).</param>
    /// <param name="trusted">With TLS: a certificate trusted besides the system's (a private authority or the server's own).</param>
    /// <param name="localAddress">The address to connect from; the system's choice when null (a load generator spreads its connections over several).</param>
    public SSClient(IEngineClock clock, IGameLog log, int maxFrameBytes, bool useTls = false, X509Certificate2? trusted = null, System.Net.IPAddress? localAddress = null)
    {
        this.clock = clock;
        this.log = log;
        this.maxFrameBytes = maxFrameBytes;
        this.useTls = useTls;
        this.trusted = trusted;
        if (localAddress is null)
            socket = createSocket();
        else
        {
            socket = new Socket(localAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new System.Net.IPEndPoint(localAddress, 0));
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
    }

    private readonly bool useTls;
    private readonly X509Certificate2? trusted;

    /// <summary>The TLS side once connected over TLS; null on a plain connection.</summary>
    public TlsLink? tls { get; private set; }

    private static Socket createSocket()
    {
        if (Socket.OSSupportsIPv6)
        {
            try
            {
                return new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true, NoDelay = true };
            }
            catch (SocketException)
            {
                // IPv6 switched off on this machine: an IPv4 socket still reaches the usual server.
            }
        }
        return new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    /// <summary>Starts the asynchronous connect (with TLS, the handshake too); the request client polls the task.</summary>
    public Task beginConnect(string host, int port) => useTls ? connectTlsAsync(host, port) : socket.ConnectAsync(host, port);

    private async Task connectTlsAsync(string host, int port)
    {
        await socket.ConnectAsync(host, port);
        var link = await TlsLink.connectAsync(socket, host, trusted);
        if (closed)
            link.close();
        else
            tls = link;
    }

    /// <summary>After a successful connect: from now on nothing waits on the socket, and reading may begin.</summary>
    public void completeConnect()
    {
        // Over TLS only the link's own tasks touch the socket.
        if (tls is null)
            socket.Blocking = false;
        ready = true;
    }

    // Until the connect is completed the socket still blocks; a read then could stall the frame.
    private bool ready;

    /// <summary>True while the socket is connected and the peer has not closed it.</summary>
    public bool IsConnected()
    {
        if (closed)
            return false;
        try
        {
            if (tls is { } link)
                return socket.Connected && !link.isOver;
            // Readable with nothing to read means the peer has closed.
            return socket.Connected && !(socket.Poll(1, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>False for no client or a client whose socket has been closed.</summary>
    public static bool isAvailable(SSClient? client) => client is not null && !client.closed;

    /// <summary>Closes and disposes the socket.</summary>
    public void close()
    {
        if (closed)
            return;
        closed = true;
        tls?.close();
        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
    }

    /// <summary>One step of reading: at most one body reaches <paramref name="callback"/> per call. True when a whole frame (a body or a connection test) was taken.</summary>
    public bool readLoop(DidRead callback)
    {
        if (closed || !ready)
            return false;
        if (readStartTime < 0)
        {
            if (!readHeader(callback, out var kind, out var length))
                return false;
            if (kind == FrameHeader.Test)
            {
                log.Log("got test bytes");
                return true;
            }
            if (kind != FrameHeader.Body)
            {
                // Allocating what the length field asks for would let any peer exhaust memory.
                log.LogWarning($"frame length {BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(FrameCodec.MarkerBytes))} above the limit of {maxFrameBytes}, closing the connection");
                close();
                callback(null);
                return false;
            }
            readStartTime = clock.now;
            readLength = 0;
            readBytes = new byte[length];
        }

        var body = readBytes!;
        var got = TReceive(body, readLength, body.Length - readLength, callback);
        if (got == 0)
            return false;
        if (got < 0)
        {
            readStartTime = -1;
            readBytes = null;
            return false;
        }
        readLength += got;
        if (readLength < body.Length)
            return false;
        readStartTime = -1;
        readBytes = null;
        callback(body);
        return true;
    }

    // True once the whole 8-byte header is in; what it announces goes to <paramref name="kind"/> and <paramref name="length"/>.
    private bool readHeader(DidRead callback, out FrameHeader kind, out int length)
    {
        kind = FrameHeader.WrongMarker;
        length = 0;
        if (headerRead < FrameCodec.MarkerBytes)
        {
            if (available() < FrameCodec.MarkerBytes)
                return false;
            var got = TReceive(header, 0, FrameCodec.MarkerBytes, callback);
            if (got <= 0)
                return false;
            if (got < FrameCodec.MarkerBytes || !header.AsSpan(0, FrameCodec.MarkerBytes).SequenceEqual(FrameCodec.marker))
                return false;
            headerRead = FrameCodec.MarkerBytes;
        }
        var more = TReceive(header, headerRead, FrameCodec.HeaderBytes - headerRead, callback);
        if (more <= 0)
        {
            if (more < 0)
                headerRead = 0;
            return false;
        }
        headerRead += more;
        if (headerRead < FrameCodec.HeaderBytes)
            return false;
        headerRead = 0;
        kind = FrameCodec.readHeader(header, maxFrameBytes, out length);
        return true;
    }

    private int available()
    {
        try
        {
            return tls?.available ?? socket.Available;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }

    /// <summary>One receive without waiting: the bytes received, 0 when nothing is there, −100 after a socket error (the callback then gets null).</summary>
    public int TReceive(byte[] buffer, int offset, int size, DidRead callback)
    {
        if (size <= 0)
            return 0;
        if (tls is { } link)
        {
            var taken = link.take(buffer, offset, size);
            if (taken == 0 && link.error is { } failure)
                return readFailed((failure as SocketException)?.ErrorCode ?? (int)SocketError.ConnectionReset, failure.Message, failure.StackTrace, callback);
            return taken;
        }
        SocketError error;
        int got;
        try
        {
            got = socket.Receive(buffer, offset, size, SocketFlags.None, out error);
        }
        catch (ObjectDisposedException e)
        {
            return readFailed((int)SocketError.NotConnected, e.Message, e.StackTrace, callback);
        }
        if (error == SocketError.WouldBlock)
            return 0;
        if (error != SocketError.Success)
        {
            var e = new SocketException((int)error);
            return readFailed(e.ErrorCode, e.Message, Environment.StackTrace, callback);
        }
        return got;
    }

    private int readFailed(int code, string message, string? stackTrace, DidRead callback)
    {
        log.LogError("socket reading error: " + code + " " + message + " " + stackTrace);
        callback(null);
        return -100;
    }

    /// <summary>
    /// A routine that writes the frame of <paramref name="bytes"/>, one send call per game frame.
    /// Throws a <see cref="SocketException"/> on a socket error, or with code 57 when the first
    /// send writes nothing.
    /// </summary>
    public IEnumerable<double> SendSS(byte[] bytes)
    {
        var whole = FrameCodec.frame(bytes);
        if (tls is { } link)
        {
            // The link's writer sends it whole; a failed link throws here.
            link.send(whole);
            yield return 0;
            yield break;
        }
        var sent = 0;
        var first = true;
        while (sent < whole.Length)
        {
            int wrote;
            SocketError error;
            try
            {
                wrote = socket.Send(whole, sent, whole.Length - sent, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                throw new SocketException((int)SocketError.NotConnected);
            }
            if (error == SocketError.WouldBlock)
                wrote = 0;
            else if (error != SocketError.Success)
                throw new SocketException((int)error);
            sent += wrote;
            if (first && sent == 0)
                throw new SocketException(nothingSentErrorCode);
            first = false;
            yield return 0;
        }
    }

    /// <summary>True for the same array, or two arrays of equal length and bytes; false when only one is null.</summary>
    public static bool ByteArraysEqual(byte[]? b1, byte[]? b2)
    {
        if (ReferenceEquals(b1, b2))
            return true;
        if (b1 is null || b2 is null)
            return false;
        return b1.AsSpan().SequenceEqual(b2);
    }
}
