using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Dicewright.Core.Net;

namespace Dicewright.TestSupport.Net;

/// <summary>
/// A stand-in game server for client tests: a real TcpListener on 127.0.0.1, port 0 (IPv4 only, so
/// a client must reach it from its dual-stack socket). It is polled from the test's own loop, so
/// nothing runs behind the test's back: <see cref="poll"/> accepts, reads whole request frames,
/// decrypts them with the identity's key and hands them to <see cref="onRequest"/>, which answers
/// from fixed byte vectors or scripted objects. It is not the real server.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly TcpListener listener;

    public ScriptedServer(DeploymentSettings settings)
    {
        this.settings = settings;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        keys[settings.registrationUUID] = settings.defaultKeyBytes;
    }

    public DeploymentSettings settings { get; }

    public int port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Keys by identity (the 16-character padded name); registration adds the new key.</summary>
    public Dictionary<string, byte[]> keys { get; } = [];

    public List<ScriptedConnection> connections { get; } = [];

    public List<ReceivedRequest> requests { get; } = [];

    /// <summary>The script: called for every request read; null answers nothing.</summary>
    public Action<ReceivedRequest>? onRequest { get; set; }

    /// <summary>Accepts waiting connections and reads every complete request that has arrived.</summary>
    public void poll()
    {
        if (stopped)
            return;
        while (listener.Pending())
            connections.Add(new ScriptedConnection(listener.AcceptSocket(), connections.Count));
        foreach (var connection in connections.ToArray())
        {
            foreach (var body in connection.readFrames())
            {
                var request = decode(connection, body);
                requests.Add(request);
                onRequest?.Invoke(request);
            }
        }
    }

    private ReceivedRequest decode(ScriptedConnection connection, byte[] body)
    {
        var identity = Encoding.UTF8.GetString(body, 0, 16);
        if (!keys.TryGetValue(identity, out var key))
            throw new InvalidDataException("request from unknown identity " + identity);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(body.AsSpan(16), settings.defaultIV128, PaddingMode.PKCS7);
        var time = BinaryPrimitives.ReadDoubleLittleEndian(plain);
        var function = (Function)plain[8];
        var json = Encoding.UTF8.GetString(plain, 9, plain.Length - 9);
        return new ReceivedRequest(connection, identity, key, time, function, json);
    }

    /// <summary>The frame body of an answer: function byte and JSON text, encrypted with <paramref name="key"/>.</summary>
    public byte[] answerBody(Function function, string json, byte[] key)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var plain = new byte[1 + text.Length];
        plain[0] = (byte)function;
        text.CopyTo(plain, 1);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, settings.defaultIV128, PaddingMode.PKCS7);
    }

    /// <summary>A whole frame around a body, built here rather than by the client's own encoder.</summary>
    public static byte[] frame(byte[] body)
    {
        var bytes = new byte[8 + body.Length];
        bytes[0] = 0xFF;
        bytes[1] = 0xFE;
        bytes[2] = 0xFD;
        bytes[3] = 0xFC;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), body.Length);
        body.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>Answers on the request's connection with its own key.</summary>
    public void answer(ReceivedRequest request, Function function, string json)
        => request.connection.write(frame(answerBody(function, json, request.key)));

    private bool stopped;

    /// <summary>Stops listening and drops every connection: from now on the port refuses connections.</summary>
    public void Dispose()
    {
        if (stopped)
            return;
        stopped = true;
        foreach (var connection in connections)
            connection.close();
        listener.Stop();
        listener.Dispose();
    }
}
