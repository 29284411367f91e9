using System.Buffers;
using System.Text.Json;

namespace Dicewright.Server.Protocol;

/// <summary>
/// A message's plain bytes in a pooled buffer: the function byte and the body as compact JSON, with
/// the writer's default escaping. The buffer has a block to spare, so it can be padded for the cipher in place.
/// </summary>
public readonly record struct MessageBytes(byte[] buffer, int length)
{
    /// <summary>Room kept after the bytes for their padding to a whole cipher block.</summary>
    public const int PaddingRoom = 16;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    [ThreadStatic]
    private static Utf8JsonWriter? json;

    public ReadOnlySpan<byte> span => buffer.AsSpan(0, length);

    public static MessageBytes of(ServerMessage message)
    {
        var written = scratchOf(message);
        var result = copy(message.function, written);
        // A large answer (a leaderboard) must not keep its scratch alive on this thread.
        if (scratch!.Capacity > 64 * 1024)
            scratch = null;
        return result;
    }

    /// <summary>A pooled copy of plain bytes another buffer holds.</summary>
    public static MessageBytes copy(ReadOnlySpan<byte> plain)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(plain.Length + PaddingRoom);
        plain.CopyTo(buffer);
        return new MessageBytes(buffer, plain.Length);
    }

    public void release() => ArrayPool<byte>.Shared.Return(buffer);

    private static MessageBytes copy(RequestFunction function, ReadOnlySpan<byte> body)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 + body.Length + PaddingRoom);
        buffer[0] = (byte)function;
        body.CopyTo(buffer.AsSpan(1));
        return new MessageBytes(buffer, 1 + body.Length);
    }

    private static ReadOnlySpan<byte> scratchOf(ServerMessage message)
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = json ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        message.write(writer);
        writer.Flush();
        return buffer.WrittenSpan;
    }
}
