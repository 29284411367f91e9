using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Net;

/// <summary>
/// The device's link to the game server's push relay: it subscribes with its token, keeps the
/// connection on a background task and reconnects with growing pauses when it drops, so the
/// game's frames never wait on it. Messages wait in a queue the game drains on its own thread.
/// </summary>
public sealed class RelayClient : IAsyncDisposable
{
    public const string tokenAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
    public static readonly TimeSpan firstPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan longestPause = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan subscribeDeadline = TimeSpan.FromSeconds(10);

    private readonly string host;
    private readonly int port;
    private readonly IGameLog log;
    private readonly int maxFrameBytes;
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> received = new();
    private readonly CancellationTokenSource stopping = new();
    private Task? running;

    public RelayClient(string host, int port, string token, IGameLog log, int maxFrameBytes = 1 << 20)
    {
        if (!isValidToken(token))
            throw new ArgumentException("a relay token is 16 to 256 letters, digits and -_.:", nameof(token));
        this.host = host;
        this.port = port;
        this.token = token;
        this.log = log;
        this.maxFrameBytes = maxFrameBytes;
    }

    public string token { get; }

    /// <summary>The relay acknowledged the subscription and the link has not dropped since.</summary>
    public bool subscribed { get; private set; }

    /// <summary>How many times the link was made and acknowledged; tests wait on it after a server restart.</summary>
    public int subscriptions { get; private set; }

    public static bool isValidToken(string token)
        => token.Length is >= 16 and <= 256 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    /// <summary>A new device token: 32 random characters of the relay's alphabet.</summary>
    public static string newToken() => RandomNumberGenerator.GetString(tokenAlphabet, 32);

    /// <summary>The pause before the attempt after <paramref name="failures"/> failed ones: doubling from a second up to half a minute.</summary>
    public static TimeSpan pauseAfter(int failures)
        => failures <= 0 ? TimeSpan.Zero : TimeSpan.FromTicks(Math.Min(longestPause.Ticks, firstPause.Ticks << Math.Min(failures - 1, 10)));

    public void start() => running ??= Task.Run(() => runAsync(stopping.Token));

    /// <summary>The oldest message not yet taken.</summary>
    public bool tryTake(out IReadOnlyDictionary<string, string> message) => received.TryDequeue(out message!);

    private async Task runAsync(CancellationToken stop)
    {
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(pauseAfter(failures), stop);
                if (await linkAsync(stop))
                    failures = 0;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidDataException)
            {
                if (failures == 0)
                    log.Log("push relay link lost: " + e.Message);
            }
            subscribed = false;
            failures++;
        }
    }

    // True when the relay acknowledged before the link ended.
    private async Task<bool> linkAsync(CancellationToken stop)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connect.CancelAfter(subscribeDeadline);
            await socket.ConnectAsync(host, port, connect.Token);
        }
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        var hello = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["relay_token"] = token });
        await stream.WriteAsync(FrameCodec.frame(hello), stop);
        var acknowledged = false;
        using (var first = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            first.CancelAfter(subscribeDeadline);
            var ack = await readFrameAsync(stream, first.Token);
            if (ack is not { Length: 0 })
                throw new InvalidDataException("the relay refused the subscription");
        }
        acknowledged = true;
        subscribed = true;
        subscriptions++;
        while (!stop.IsCancellationRequested)
        {
            var body = await readFrameAsync(stream, stop);
            if (body is null)
                break;
            if (body.Length == 0)
                continue;
            if (parse(body) is { } message)
                received.Enqueue(message);
            else
                log.LogWarning("push message that is not an object of texts, dropped");
        }
        return acknowledged;
    }

    /// <summary>A data message: a JSON object whose values are all texts; null for anything else.</summary>
    public static IReadOnlyDictionary<string, string>? parse(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject o)
                return null;
            var message = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in o)
            {
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                    return null;
                message[key] = v.GetValue<string>();
            }
            return message;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // One frame's body, empty for a connection test, null when the relay closed the link.
    private async Task<byte[]?> readFrameAsync(NetworkStream stream, CancellationToken stop)
    {
        var header = new byte[FrameCodec.HeaderBytes];
        while (true)
        {
            if (!await fillAsync(stream, header.AsMemory(0, FrameCodec.MarkerBytes), stop))
                return null;
            if (header.AsSpan(0, FrameCodec.MarkerBytes).SequenceEqual(FrameCodec.marker))
                break;
        }
        if (!await fillAsync(stream, header.AsMemory(FrameCodec.MarkerBytes), stop))
            return null;
        switch (FrameCodec.readHeader(header, maxFrameBytes, out var length))
        {
            case FrameHeader.Test:
                return [];
            case FrameHeader.TooLong:
                throw new InvalidDataException("push frame of " + BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(FrameCodec.MarkerBytes)) + " bytes");
        }
        var body = new byte[length];
        return await fillAsync(stream, body, stop) ? body : null;
    }

    private static async Task<bool> fillAsync(NetworkStream stream, Memory<byte> buffer, CancellationToken stop)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer, stop);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (running is not null)
        {
            try
            {
                await running;
            }
            catch (OperationCanceledException)
            {
            }
        }
        stopping.Dispose();
    }
}
