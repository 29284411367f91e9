using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;

namespace Dicewright.TestSupport.Server;

/// <summary>
/// A small client of the game server for tests: builds request frames by hand from Core's
/// encryption and time stamps, so tests can also send what no honest client would.
/// </summary>
public sealed class RawGameClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly TimeStamper stamper;

    private RawGameClient(TcpClient tcp, TimeProvider clock)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
        stamper = new TimeStamper(new StrictlyRising(clock));
        identity = DeploymentSettings.Current.registrationUUID;
        key = DeploymentSettings.Current.defaultKeyBytes;
    }

    public string identity { get; set; }

    public byte[] key { get; set; }

    /// <summary>Whether the last message opened only with the shared default key.</summary>
    public bool lastAnswerUsedDefaultKey { get; private set; }

    public static async Task<RawGameClient> connectAsync(int port, TimeProvider clock)
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return new RawGameClient(tcp, clock);
    }

    /// <summary>A fresh personal key: 16 random bytes, none of them 0.</summary>
    public static byte[] newKey()
    {
        var bytes = RandomNumberGenerator.GetBytes(16);
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = bytes[i] == 0 ? (byte)1 : bytes[i];
        return bytes;
    }

    /// <summary>The frame body of a request: padded identity, then the stamped, encrypted function and JSON.</summary>
    public byte[] body(RequestFunction function, string json, byte[]? withKey = null, string? asIdentity = null)
    {
        var data = new byte[1 + Encoding.UTF8.GetByteCount(json)];
        data[0] = (byte)function;
        Encoding.UTF8.GetBytes(json, data.AsSpan(1));
        var padded = Encoding.UTF8.GetBytes((asIdentity ?? identity).PadRight(16, '`'));
        var cipher = stamper.encrypt(data, withKey ?? key);
        return [.. padded, .. cipher];
    }

    public Task sendRawAsync(byte[] bytes) => stream.WriteAsync(bytes).AsTask();

    public Task sendAsync(RequestFunction function, JsonObject? parameters = null)
        => sendRawAsync(FrameCodec.frame(body(function, (parameters ?? []).ToJsonString())));

    /// <summary>The next message, opened with the personal key or else the default key.</summary>
    public async Task<(RequestFunction function, JsonObject body)> receiveAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var frame = await FrameCodec.readFrameAsync(stream, DeploymentSettings.Current.maxFrameBytes, timeout.Token, timeout.Token)
            ?? throw new IOException("the server closed the connection");
        if (frame.Length == 0)
            return await receiveAsync();
        // A wrong key now and then yields valid padding, so a key counts only when the JSON opens too.
        if (open(frame, key) is { } mine)
        {
            lastAnswerUsedDefaultKey = false;
            return mine;
        }
        lastAnswerUsedDefaultKey = true;
        return open(frame, DeploymentSettings.Current.defaultKeyBytes) ?? throw new InvalidDataException("an answer neither key opens");
    }

    private static (RequestFunction function, JsonObject body)? open(byte[] frame, byte[] withKey)
    {
        var plain = Encryption.Decrypt(frame, withKey, Encryption.defaultIV128, 128);
        if (plain is not { Length: > 1 })
            return null;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(plain, 1, plain.Length - 1);
            return JsonNode.Parse(text) is JsonObject json ? ((RequestFunction)plain[0], json) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or DecoderFallbackException)
        {
            return null;
        }
    }

    public async Task<JsonObject> requestAsync(RequestFunction function, JsonObject? parameters = null)
    {
        await sendAsync(function, parameters);
        return (await receiveAsync()).body;
    }

    /// <summary>Registers under the registration identity; on success the client takes the new name and key.</summary>
    public async Task<JsonObject> registerAsync(string name, string? socialToken = null)
    {
        var newKey = RawGameClient.newKey();
        identity = DeploymentSettings.Current.registrationUUID;
        key = newKey;
        await sendRawAsync(FrameCodec.frame(body(RequestFunction.Register, new JsonObject
        {
            ["uuid"] = name,
            ["fb_token"] = socialToken,
            ["authKey"] = Convert.ToBase64String(newKey),
            ["pp_url"] = "ppIndex3",
        }.ToJsonString(), DeploymentSettings.Current.defaultKeyBytes)));
        var (_, answer) = await receiveAsync();
        if (answer["my_player"] is JsonArray record)
            identity = (string)record[0]!;
        return answer;
    }

    /// <summary>True when the server ends the connection without sending anything more.</summary>
    public async Task<bool> closedWithoutAnswerAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[1];
        try
        {
            return await stream.ReadAsync(buffer, timeout.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>How the server ended the connection: "FIN" (a normal close), "RST" (a reset) or "answered" when bytes came instead.</summary>
    public async Task<string> howClosedAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[1];
        try
        {
            return await stream.ReadAsync(buffer, timeout.Token) == 0 ? "FIN" : "answered";
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return "RST";
        }
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }

    // A fake clock that stands still would stamp two requests alike, which the server rightly refuses;
    // a step of a millisecond survives the double the stamp is sent as.
    private sealed class StrictlyRising(TimeProvider inner) : TimeProvider
    {
        private DateTimeOffset last = DateTimeOffset.MinValue;

        public override DateTimeOffset GetUtcNow()
        {
            var now = inner.GetUtcNow();
            last = now > last ? now : last.AddMilliseconds(1);
            return last;
        }
    }
}
