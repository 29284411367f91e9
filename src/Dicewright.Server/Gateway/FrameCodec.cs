using System.Buffers.Binary;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Frames both ways: the marker FF FE FD FC, a signed little-endian 32-bit length, the body. A length
/// below 1 is a connection test without a body.
/// </summary>
public static class FrameCodec
{
    public static ReadOnlySpan<byte> marker => [0xFF, 0xFE, 0xFD, 0xFC];

    public const int HeaderBytes = 8;

    /// <summary>A connection-test frame: the marker and a negative length, no body.</summary>
    public static byte[] testFrame() => [0xFF, 0xFE, 0xFD, 0xFC, 0xFC, 0xFD, 0xFC, 0xFE];

    public static byte[] frame(ReadOnlySpan<byte> body)
    {
        var result = new byte[HeaderBytes + body.Length];
        marker.CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), body.Length);
        body.CopyTo(result.AsSpan(HeaderBytes));
        return result;
    }

    /// <summary>
    /// Reads a frame header. Null when the peer closed cleanly between frames; 0 for a connection test;
    /// otherwise the body length, checked against <paramref name="maxBytes"/> before anything is allocated.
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
        if (!header.AsSpan(0, 4).SequenceEqual(marker))
            throw new HostileInputException("marker");
        var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        if (length < 1)
            return 0;
        if (length > maxBytes)
            throw new HostileInputException("length");
        return length;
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
}
