using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Push;

/// <summary>
/// The push relay: a client's push layer connects, names its token in a first frame
/// {"relay_token": token}, and from then on receives one frame per data message, the message as a
/// JSON object of text values. A connection-test frame acknowledges the subscription. Frames are those
/// of the game port. Messages for a token nobody is connected for wait a day, a few per token, and are
/// delivered when it subscribes. Whoever knows a token receives its
/// messages, so tokens must be long random strings; they are never logged.
/// </summary>
public sealed class PushRelay : IAsyncDisposable
{
    public const int MaxTokenLength = 256;
    public const int MinTokenLength = 16;
    private const int MaxSubscribeBytes = 1024;

    private readonly ConcurrentDictionary<string, Subscriber> subscribers = new(StringComparer.Ordinal);
    private readonly ILogger logger;
    private readonly TimeSpan subscribeDeadline;
    private readonly AcceptLoop accepting;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly Dictionary<string, Queue<(DateTimeOffset at, byte[] frame)>> mailboxes = new(StringComparer.Ordinal);

    public const int MailboxMessages = 20;
    public const int MailboxTokens = 10_000;
    public static readonly TimeSpan MailboxLife = TimeSpan.FromDays(1);
    private readonly CancellationTokenSource stopping = new();
    private Socket? listener;
    private Task? acceptLoop;

    public PushRelay(ILogger logger, TimeSpan subscribeDeadline, int maxConnections, int maxPerAddress, TimeProvider clock, Metrics.ServerMetrics? metrics = null)
    {
        this.clock = clock;
        this.logger = logger;
        this.subscribeDeadline = subscribeDeadline;
        accepting = new AcceptLoop("push relay", maxConnections, maxPerAddress, logger, serveAsync, metrics);
    }

    /// <summary>The listener's name and its open connections.</summary>
    public (string listener, int open) openConnections => (accepting.name, accepting.connectionCount);

    public EndPoint? endpoint => listener?.LocalEndPoint;

    /// <summary>A token the relay accepts: 16 to 256 letters, digits and "-_.:".</summary>
    public static bool isValidToken(string token)
        => token.Length is >= MinTokenLength and <= MaxTokenLength && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    public void start(IPAddress address, int port)
    {
        listener = GatewayListener.bind(address, port);
        acceptLoop = accepting.runAsync(listener, stopping.Token);
    }

    /// <summary>
    /// On a node of a cluster: a message for a token nobody subscribed to on this node goes on to the
    /// cluster (which finds the node where it is, or holds it), instead of this node's mailbox.
    /// </summary>
    internal Action<string, IReadOnlyDictionary<string, string>>? elsewhere;

    /// <summary>A subscriber for the token connected here, or went away from here.</summary>
    internal Action<string>? subscribedHere, unsubscribedHere;

    /// <summary>Delivers a message to the token's subscriber; false when none is connected here, and the message waits in the token's mailbox (or the cluster's).</summary>
    public bool send(string? token, IReadOnlyDictionary<string, string> message) => send(token, message, elsewhere);

    /// <summary>Delivers to a subscriber of this node, or keeps the message in this node's mailbox.</summary>
    internal bool sendHere(string token, IReadOnlyDictionary<string, string> message) => send(token, message, null);

    private bool send(string? token, IReadOnlyDictionary<string, string> message, Action<string, IReadOnlyDictionary<string, string>>? onward)
    {
        if (token is null)
            return false;
        var frame = encode(message);
        bool delivered;
        lock (gate)
        {
            delivered = subscribers.TryGetValue(token, out var sub) && sub.outbound.Writer.TryWrite(frame);
            if (!delivered && onward is null)
                hold(token, frame);
        }
        if (!delivered)
            onward?.Invoke(token, message);
        ServerLog.pushed(logger, message.TryGetValue("function", out var f) ? f : "?", delivered);
        return delivered;
    }

    private void hold(string token, byte[] frame)
    {
        if (!mailboxes.TryGetValue(token, out var box))
        {
            if (mailboxes.Count >= MailboxTokens)
                return;
            mailboxes[token] = box = new Queue<(DateTimeOffset, byte[])>();
        }
        if (box.Count >= MailboxMessages)
            box.Dequeue();
        box.Enqueue((clock.GetUtcNow(), frame));
    }

    /// <summary>Whether a subscriber is connected for the token (tests wait on it).</summary>
    public bool isSubscribed(string token) => subscribers.ContainsKey(token);

    private static byte[] encode(IReadOnlyDictionary<string, string> message)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(message);
        return FrameCodec.frame(body);
    }

    private async Task serveAsync(Socket socket, IPAddress _)
    {
        await Task.Yield();
        Subscriber? sub = null;
        using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            using var first = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            first.CancelAfter(subscribeDeadline);
            var body = await FrameCodec.readFrameAsync(stream, MaxSubscribeBytes, first.Token, first.Token);
            if (body is null || JsonNode.Parse(new UTF8Encoding(false, true).GetString(body)) is not JsonObject o
                || o["relay_token"] is not JsonValue v || v.GetValueKind() != JsonValueKind.String || !isValidToken(v.GetValue<string>()))
                return;
            var token = v.GetValue<string>();
            sub = new Subscriber(token);
            var fresh = sub;
            lock (gate)
            {
                subscribers.AddOrUpdate(token, fresh, (_, old) =>
                {
                    old.outbound.Writer.TryComplete();
                    return fresh;
                });
                // A test frame tells the subscriber it is registered; what waited for it follows.
                fresh.outbound.Writer.TryWrite(FrameCodec.testFrame());
                if (mailboxes.Remove(token, out var box))
                {
                    var cutoff = clock.GetUtcNow() - MailboxLife;
                    foreach (var (at, frame) in box)
                    {
                        if (at >= cutoff)
                            fresh.outbound.Writer.TryWrite(frame);
                    }
                }
            }
            subscribedHere?.Invoke(token);
            var writer = writeAsync(stream, sub);
            // Nothing more is expected but connection tests; anything else ends the subscription.
            while (!stopping.IsCancellationRequested)
            {
                var frame = await FrameCodec.readFrameAsync(stream, 0, stopping.Token, stopping.Token);
                if (frame is not { Length: 0 })
                    break;
            }
            sub.outbound.Writer.TryComplete();
            await writer;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or JsonException or DecoderFallbackException or HostileInputException)
        {
        }
        finally
        {
            if (sub is not null)
            {
                sub.outbound.Writer.TryComplete();
                if (subscribers.TryRemove(new KeyValuePair<string, Subscriber>(sub.token, sub)))
                    unsubscribedHere?.Invoke(sub.token);
            }
        }
    }

    private static async Task writeAsync(NetworkStream stream, Subscriber sub)
    {
        try
        {
            await foreach (var frame in sub.outbound.Reader.ReadAllAsync())
                await stream.WriteAsync(frame);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            stream.Socket.Close();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener?.Close();
        foreach (var sub in subscribers.Values)
            sub.outbound.Writer.TryComplete();
        if (acceptLoop is not null)
            await acceptLoop;
        stopping.Dispose();
    }

    private sealed class Subscriber(string token)
    {
        public readonly string token = token;
        public readonly Channel<byte[]> outbound = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    }
}
