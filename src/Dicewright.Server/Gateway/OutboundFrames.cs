using System.Buffers;
using Dicewright.Core.Net;
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Messages on their way out of one connection. A message is turned into its plain bytes (function
/// and JSON) at once, on the sender's thread, since the JSON belongs to the sender; the writer then
/// encrypts everything queued into one pooled buffer and sends it with one write. A plain buffer
/// has room for its padding (<see cref="MessageBytes.PaddingRoom"/>), which the cipher adds in place.
/// </summary>
internal static class OutboundFrames
{
    /// <summary>A message's plain bytes in a pooled buffer, and the key it goes out under.</summary>
    public readonly record struct Plain(byte[] buffer, int length, byte[] key);

    /// <summary>The function byte and the body as compact JSON, as <c>ToJsonString</c> writes it.</summary>
    public static Plain plain(ServerMessage message, byte[] key) => plain(MessageBytes.of(message), key);

    /// <summary>Bytes a room wrote once for all its seats, copied for this connection.</summary>
    public static Plain plain(ReadOnlySpan<byte> bytes, byte[] key) => plain(MessageBytes.copy(bytes), key);

    private static Plain plain(MessageBytes bytes, byte[] key) => new(bytes.buffer, bytes.length, key);

    /// <summary>The frame length of a plain message once encrypted.</summary>
    public static int frameLength(in Plain p) => FrameCodec.HeaderBytes + FrameCipher.cipherLength(p.length);

    /// <summary>Encrypts <paramref name="p"/> as a whole frame into <paramref name="destination"/> at <paramref name="offset"/> and gives its buffer back; the bytes written.</summary>
    public static int write(in Plain p, FrameCipher cipher, byte[] destination, int offset)
    {
        try
        {
            var n = cipher.encrypt(p.buffer, p.length, p.key, destination, offset + FrameCodec.HeaderBytes);
            FrameCodec.writeHeader(destination.AsSpan(offset), n);
            return FrameCodec.HeaderBytes + n;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(p.buffer);
        }
    }
}
