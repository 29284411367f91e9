/*
 * Opens a loopback connection to the relay, sends one frame holding the token as JSON, and waits
 * for an empty frame as acknowledgement. Only then does subscribeAsync hand out the client, so a
 * caller never holds one whose subscription is still pending. After that, receiveAsync reads JSON
 * messages from the same stream, and disposal closes the connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;

namespace Dicewright.TestSupport.Server;

/// <summary>A push layer for tests: subscribes to the relay with a token and reads its data messages.</summary>
public sealed class RelayTestClient : IAsyncDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;

    private RelayTestClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    public static string newToken() => "tok-" + Guid.NewGuid().ToString("N");

    /// <summary>Connects and subscribes; returns once the relay has acknowledged the token.</summary>
    public static async Task<RelayTestClient> subscribeAsync(int relayPort, string token)
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        await tcp.ConnectAsync(IPAddress.Loopback, relayPort);
        var client = new RelayTestClient(tcp);
        await client.stream.WriteAsync(FrameCodec.frame(Encoding.UTF8.GetBytes(new JsonObject { ["relay_token"] = token }.ToJsonString())));
        using var timeout = new CancellationTokenSource(RawGameClient.Patience);
        var ack = await FrameCodec.readFrameAsync(client.stream, 1 << 16, timeout.Token, timeout.Token);
        // The acknowledgement is a frame of length 0; a closed connection (null) or a frame with
        // content fails here.
        if (ack is not { Length: 0 })
            throw new IOException("the relay did not acknowledge the subscription");
        return client;
    }

    public async Task<JsonObject> receiveAsync()
    {
        // One time limit spans the whole loop, so skipped empty frames do not prolong the wait.
        using var timeout = new CancellationTokenSource(RawGameClient.Patience);
        while (true)
        {
            var frame = await FrameCodec.readFrameAsync(stream, 1 << 16, timeout.Token, timeout.Token) ?? throw new IOException("relay closed");
            if (frame.Length > 0)
                return JsonNode.Parse(frame) as JsonObject ?? throw new InvalidDataException("not an object");
        }
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
