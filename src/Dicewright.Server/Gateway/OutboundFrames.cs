using System.Buffers;
using System.Text.Json;
using Dicewright.Core.Net;
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Messages on their way out of one connection. A message is turned into its plain bytes (function
/// and JSON) at once, on the sender's thread, since the JSON belongs to the sender; the writer then
/// encrypts everything queued into one pooled buffer and sends it with one write.
/// </summary>
internal static class OutboundFrames
{
    /// <summary>A message's plain bytes in a pooled buffer, and the key it goes out under.</summary>
    public readonly record struct Plain(byte[] buffer, int length, byte[] key);

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    [ThreadStatic]
    private static Utf8JsonWriter? json;

    /// <summary>The function byte and the body as compact JSON, as <c>ToJsonString</c> writes it.</summary>
    public static Plain plain(ServerMessage message, byte[] key)
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = json ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        message.body.WriteTo(writer);
        writer.Flush();
        var written = buffer.WrittenSpan;
        var plain = ArrayPool<byte>.Shared.Rent(1 + written.Length);
        plain[0] = (byte)message.function;
        written.CopyTo(plain.AsSpan(1));
        // A large answer (a leaderboard) must not keep its scratch alive on this thread.
        if (buffer.Capacity > 64 * 1024)
            scratch = null;
        return new Plain(plain, 1 + written.Length, key);
    }

    /// <summary>The frame length of a plain message once encrypted.</summary>
    public static int frameLength(in Plain p) => FrameCodec.HeaderBytes + FrameCipher.cipherLength(p.length);

    /// <summary>Encrypts <paramref name="p"/> as a whole frame into <paramref name="destination"/> and gives its buffer back; the bytes written.</summary>
    public static int write(in Plain p, FrameCipher cipher, Span<byte> destination)
    {
        try
        {
            var n = cipher.encrypt(p.buffer.AsSpan(0, p.length), p.key, destination[FrameCodec.HeaderBytes..]);
            FrameCodec.writeHeader(destination, n);
            return FrameCodec.HeaderBytes + n;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(p.buffer);
        }
    }
}
