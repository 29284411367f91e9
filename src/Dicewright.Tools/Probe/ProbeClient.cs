using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;

namespace Dicewright.Tools.Probe;

/// <summary>Frames built by hand, as a modified client would send them, and the way the server ends a connection.</summary>
internal static class ProbeClient
{
    public const string Fin = "FIN";
    public const string Reset = "RST";
    public const string Answered = "answered";
    public const string Silent = "silent";

    public static byte[] header(int length)
    {
        var h = new byte[FrameCodec.HeaderBytes];
        FrameCodec.writeHeader(h, length);
        return h;
    }

    public static byte[] identityField(string name) => Encoding.UTF8.GetBytes(FrameCodec.padIdentity(name));

    /// <summary>A request frame: the padded identity and the stamped, encrypted function and JSON.</summary>
    public static byte[] request(string identity, byte[] key, Function function, string json, double? stamp = null)
    {
        var plain = FrameCodec.requestPlain(stamp ?? TimeStamper.unixEpochTime(), function, Encoding.UTF8.GetBytes(json));
        var cipher = Encryption.Encrypt(plain, key, DeploymentSettings.Current.defaultIV128, false, 128);
        return FrameCodec.frame([.. identityField(identity), .. cipher]);
    }

    public static byte[] newKey()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        for (var i = 0; i < key.Length; i++)
            key[i] = key[i] == 0 ? (byte)1 : key[i];
        return key;
    }

    public static async Task<Socket> connectAsync(IPEndPoint server, IPAddress? from = null, CancellationToken ct = default)
    {
        var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (from is not null)
                socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(server, ct);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Registers a player; its name and key, or null when the server refused.</summary>
    public static async Task<(string name, byte[] key)?> registerAsync(IPEndPoint server, string name)
    {
        using var socket = await connectAsync(server);
        var key = newKey();
        var json = new JsonObject { ["uuid"] = name, ["fb_token"] = null, ["authKey"] = Convert.ToBase64String(key), ["pp_url"] = "" }.ToJsonString();
        await socket.SendAsync(request(DeploymentSettings.Current.registrationUUID, DeploymentSettings.Current.defaultKeyBytes, Function.Register, json));
        var answer = await readFrameAsync(socket, TimeSpan.FromSeconds(10));
        if (answer is null || Encryption.Decrypt(answer, key, DeploymentSettings.Current.defaultIV128, 128) is not { Length: > 1 } plain)
            return null;
        var reply = JsonNode.Parse(Encoding.UTF8.GetString(plain, 1, plain.Length - 1)) as JsonObject;
        return reply?["my_player"] is JsonArray record ? ((string)record[0]!, key) : null;
    }

    /// <summary>True when a new player can still register.</summary>
    public static async Task<bool> registerAsyncOrNull(IPEndPoint server, string name)
    {
        try
        {
            return await registerAsync(server, name) is not null;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static async Task<byte[]?> readFrameAsync(Socket socket, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var head = new byte[8];
        if (!await readExactly(socket, head, timeout.Token))
            return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
        if (length < 1)
            return await readFrameAsync(socket, patience);
        var body = new byte[length];
        return await readExactly(socket, body, timeout.Token) ? body : null;
    }

    private static async Task<bool> readExactly(Socket socket, byte[] buffer, CancellationToken ct)
    {
        for (var got = 0; got < buffer.Length;)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, ct);
            if (n == 0)
                return false;
            got += n;
        }
        return true;
    }

    /// <summary>Waits for the end of the connection: "FIN", "RST", "answered" when bytes came, "silent" when nothing happened in time.</summary>
    public static async Task<string> howClosedAsync(Socket socket, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var one = new byte[1];
        try
        {
            return await socket.ReceiveAsync(one, SocketFlags.None, timeout.Token) == 0 ? Fin : Answered;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return Reset;
        }
        catch (OperationCanceledException)
        {
            return Silent;
        }
    }

    /// <summary>Sockets this process can open and still load what it needs: its open-file limit (Linux) less a margin.</summary>
    public static int ownSocketBudget()
    {
        const string limits = "/proc/self/limits";
        if (File.Exists(limits))
        {
            foreach (var line in File.ReadLines(limits))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal)
                    && long.TryParse(line["Max open files".Length..].Trim().Split(' ')[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var soft))
                    return (int)Math.Max(Math.Min(soft - 300, int.MaxValue), 16);
            }
        }
        return 100_000;
    }

    /// <summary>The resident memory of a process, from /proc (Linux); null elsewhere.</summary>
    public static long? residentBytes(int pid)
    {
        var status = $"/proc/{pid}/status";
        if (!File.Exists(status))
            return null;
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        return null;
    }

    /// <summary>CPU seconds (user and system) the process has used so far; null where /proc is not there.</summary>
    public static double? cpuSeconds(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat))
            return null;
        // The name in parentheses may hold spaces; the fields after it are fixed: utime and stime are the 12th and 13th.
        var text = File.ReadAllText(stat);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
