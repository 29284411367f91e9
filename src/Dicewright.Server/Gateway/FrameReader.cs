using Dicewright.Core.Net;

namespace Dicewright.Server.Gateway;

/// <summary>
/// Reads frames off one connection through a buffer of its own, so a header and its body that
/// arrive together take one receive, not two. The buffer is lent by <see cref="FrameMemory"/>
/// (within its budget) only while bytes are pending: between frames the reader waits with a
/// zero-byte read and holds nothing, so an idle connection costs no buffer. The buffer grows with
/// the bytes that have arrived, never to what a length field merely announces.
/// </summary>
internal sealed class FrameReader(Stream stream, FrameMemory memory, int maxFrameBytes) : IDisposable
{
    private FrameMemory.Body? held;
    private int start;
    private int end;

    private int pending => end - start;

    /// <summary>
    /// The next header: null when the peer closed cleanly between frames, 0 for a connection test,
    /// else the body length, checked against the cap before anything is allocated for it.
    /// </summary>
    public async ValueTask<int?> readHeaderAsync(CancellationToken ct)
    {
        while (pending < FrameCodec.HeaderBytes)
        {
            if (!await fillAsync(FrameCodec.HeaderBytes, ct))
                return pending == 0 ? null : throw new EndOfStreamException();
        }
        var kind = FrameCodec.readHeader(held!.buffer.AsSpan(start, FrameCodec.HeaderBytes), maxFrameBytes, out var length);
        if (kind == FrameHeader.WrongMarker)
            throw new HostileInputException("marker");
        start += FrameCodec.HeaderBytes;
        if (kind == FrameHeader.Test)
        {
            releaseIfDrained();
            return 0;
        }
        if (kind == FrameHeader.TooLong)
            throw new HostileInputException("length");
        return length;
    }

    /// <summary>The body of <paramref name="length"/> bytes; the memory is valid until the next read.</summary>
    public async ValueTask<ReadOnlyMemory<byte>> readBodyAsync(int length, CancellationToken ct)
    {
        while (pending < length)
        {
            if (!await fillAsync(length, ct))
                throw new EndOfStreamException();
        }
        var body = held!.buffer.AsMemory(start, length);
        start += length;
        return body;
    }

    /// <summary>After the body was used: a drained buffer goes back.</summary>
    public void consumed() => releaseIfDrained();

    // One receive into the buffer; false at the end of the stream. `wanted` is what the frame part
    // being read needs pending in all: what is pending moves to the front when the rest would not
    // fit behind it, and a full buffer grows (at most doubling), so it grows with what arrived.
    private async ValueTask<bool> fillAsync(int wanted, CancellationToken ct)
    {
        if (held is null)
        {
            // Wait for bytes without a buffer: most connections are quiet most of the time.
            _ = await stream.ReadAsync(Memory<byte>.Empty, ct);
            held = memory.lease(FrameMemory.FirstBytes);
            start = end = 0;
        }
        var body = held;
        if (start > 0 && body.buffer.Length - start < wanted)
        {
            body.buffer.AsSpan(start, pending).CopyTo(body.buffer);
            end = pending;
            start = 0;
        }
        if (end == body.buffer.Length)
            body.grow((int)Math.Min((long)body.buffer.Length * 2, Math.Max(wanted, body.buffer.Length)));
        var n = await stream.ReadAsync(body.buffer.AsMemory(end), ct);
        if (n == 0)
        {
            releaseIfDrained();
            return false;
        }
        end += n;
        return true;
    }

    private void releaseIfDrained()
    {
        if (pending > 0 || held is null)
            return;
        held.Dispose();
        held = null;
        start = end = 0;
    }

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
