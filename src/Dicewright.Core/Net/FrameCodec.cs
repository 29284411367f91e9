using System.Buffers.Binary;
using System.Text;

namespace Dicewright.Core.Net;

/// <summary>
/// The wire layout both sides speak. A frame is the marker FF FE FD FC, a signed little-endian
/// 32-bit length, the body; a length below 1 is a connection test without a body. A request body
/// is the identity padded with "`" to 16 bytes, then the ciphertext of the send time (seconds since
/// 1970 as a little-endian double), the function byte and the JSON. An answer body is the
/// ciphertext of the function byte and the JSON. The ciphertext is AES-CBC with PKCS#7 padding
/// under the deployment's fixed IV (<see cref="FrameCipher"/>).
/// </summary>
public static class FrameCodec
{
    public static ReadOnlySpan<byte> marker => [0xFF, 0xFE, 0xFD, 0xFC];

    public const int MarkerBytes = 4;

    public const int HeaderBytes = 8;

    /// <summary>The padded identity in front of a request's ciphertext.</summary>
    public const int IdentityBytes = 16;

    /// <summary>What pads a short identity to <see cref="IdentityBytes"/>.</summary>
    public const char IdentityPadding = '`';

    /// <summary>The send time in front of a request's function byte.</summary>
    public const int StampBytes = 8;

    /// <summary>The shortest plain request: the send time and the function byte, with no JSON.</summary>
    public const int RequestPlainMinBytes = StampBytes + 1;

    /// <summary>A connection-test frame: the marker and a negative length, no body.</summary>
    public static byte[] testFrame() => [0xFF, 0xFE, 0xFD, 0xFC, 0xFC, 0xFD, 0xFC, 0xFE];

    public static byte[] frame(ReadOnlySpan<byte> body)
    {
        var result = new byte[HeaderBytes + body.Length];
        writeHeader(result, body.Length);
        body.CopyTo(result.AsSpan(HeaderBytes));
        return result;
    }

    /// <summary>The marker and the length of a body of <paramref name="bodyLength"/> bytes, into the first <see cref="HeaderBytes"/> of <paramref name="destination"/>.</summary>
    public static void writeHeader(Span<byte> destination, int bodyLength)
    {
        marker.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[MarkerBytes..], bodyLength);
    }

    /// <summary>
    /// Reads a whole header. The body length goes to <paramref name="length"/> (0 for a connection
    /// test); a length above <paramref name="maxBytes"/> is refused before anything is allocated.
    /// </summary>
    public static FrameHeader readHeader(ReadOnlySpan<byte> header, int maxBytes, out int length)
    {
        length = 0;
        if (!header[..MarkerBytes].SequenceEqual(marker))
            return FrameHeader.WrongMarker;
        var announced = BinaryPrimitives.ReadInt32LittleEndian(header[MarkerBytes..HeaderBytes]);
        if (announced < 1)
            return FrameHeader.Test;
        if (announced > maxBytes)
            return FrameHeader.TooLong;
        length = announced;
        return FrameHeader.Body;
    }

    /// <summary>
    /// Reads a frame header off a stream. Null when the peer closed cleanly between frames; 0 for a
    /// connection test; otherwise the body length, checked against <paramref name="maxBytes"/> before
    /// anything is allocated. A wrong marker or a length over the cap throws <see cref="FrameFormatException"/>.
    /// </summary>
    public static async Task<int?> readHeaderAsync(Stream stream, byte[] header, int maxBytes, CancellationToken ct)
    {
        var got = 0;
        while (got < HeaderBytes)
        {
            var n = await stream.ReadAsync(header.AsMemory(got, HeaderBytes - got), ct);
            if (n == 0)
                return got == 0 ? null : throw new EndOfStreamException();
            got += n;
        }
        return readHeader(header, maxBytes, out var length) switch
        {
            FrameHeader.WrongMarker => throw new FrameFormatException("marker"),
            FrameHeader.TooLong => throw new FrameFormatException("length"),
            _ => length,
        };
    }

    /// <summary>One whole frame: null at a clean end, an empty body for a connection test.</summary>
    public static async Task<byte[]?> readFrameAsync(Stream stream, int maxBytes, CancellationToken headerToken, CancellationToken bodyToken)
    {
        var header = new byte[HeaderBytes];
        var length = await readHeaderAsync(stream, header, maxBytes, headerToken);
        if (length is null)
            return null;
        if (length == 0)
            return [];
        var body = new byte[length.Value];
        await stream.ReadExactlyAsync(body, bodyToken);
        return body;
    }

    /// <summary>An identity as a request names it: padded with <see cref="IdentityPadding"/> to <see cref="IdentityBytes"/> characters.</summary>
    public static string padIdentity(string uuid) => uuid.Length >= IdentityBytes ? uuid : uuid.PadRight(IdentityBytes, IdentityPadding);

    /// <summary>A request body: the padded identity, then the ciphertext.</summary>
    public static byte[] requestBody(string paddedIdentity, ReadOnlySpan<byte> cipher)
    {
        var identity = Encoding.UTF8.GetBytes(paddedIdentity);
        var body = new byte[identity.Length + cipher.Length];
        identity.CopyTo(body, 0);
        cipher.CopyTo(body.AsSpan(identity.Length));
        return body;
    }

    /// <summary>The plain text of a request: the send time, the function byte, the JSON.</summary>
    public static byte[] requestPlain(double stamp, Function function, ReadOnlySpan<byte> json)
    {
        var plain = new byte[RequestPlainMinBytes + json.Length];
        writeStamp(plain, stamp);
        plain[StampBytes] = (byte)function;
        json.CopyTo(plain.AsSpan(RequestPlainMinBytes));
        return plain;
    }

    /// <summary>The plain text of an answer or a room message: the function byte, the JSON.</summary>
    public static byte[] answerPlain(Function function, ReadOnlySpan<byte> json)
    {
        var plain = new byte[1 + json.Length];
        plain[0] = (byte)function;
        json.CopyTo(plain.AsSpan(1));
        return plain;
    }

    /// <summary>The function byte of an answer's plain text (at least one byte long).</summary>
    public static Function answerFunction(ReadOnlySpan<byte> plain) => (Function)plain[0];

    /// <summary>The JSON of an answer's plain text.</summary>
    public static ReadOnlySpan<byte> answerJson(ReadOnlySpan<byte> plain) => plain[1..];

    /// <summary>Puts a send time (seconds since 1970-01-01 UTC) in front of a request's plain text.</summary>
    public static void writeStamp(Span<byte> plain, double stamp) => BinaryPrimitives.WriteDoubleLittleEndian(plain, stamp);

    /// <summary>The send time of a request's plain text (at least <see cref="RequestPlainMinBytes"/> long).</summary>
    public static double requestStamp(ReadOnlySpan<byte> plain) => BinaryPrimitives.ReadDoubleLittleEndian(plain);

    /// <summary>The function byte of a request's plain text.</summary>
    public static Function requestFunction(ReadOnlySpan<byte> plain) => (Function)plain[StampBytes];

    /// <summary>The JSON of a request's plain text.</summary>
    public static ReadOnlySpan<byte> requestJson(ReadOnlySpan<byte> plain) => plain[RequestPlainMinBytes..];
}
