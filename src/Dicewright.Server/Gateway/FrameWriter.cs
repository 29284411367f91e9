using System.Buffers;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Dicewright.Server.Gateway;

/// <summary>
/// The one writer of a connection's stream. Messages wait in a bounded queue as plain bytes; when
/// the writer wakes it encrypts everything queued (up to <see cref="BatchBytes"/>) into one pooled
/// buffer and sends it with one write, so a turn's room messages cost one system call, not one each.
/// </summary>
internal sealed class FrameWriter(byte[] iv, int capacity = 256)
{
    /// <summary>Bytes in one write at most, unless one frame alone is longer; more waiting goes in the next.</summary>
    public const int BatchBytes = 64 * 1024;

    private readonly Channel<OutboundFrames.Plain> queue = Channel.CreateBounded<OutboundFrames.Plain>(new BoundedChannelOptions(capacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    /// <summary>Queues a message; false when the queue is full or closed (the buffer is given back).</summary>
    public bool tryQueue(OutboundFrames.Plain plain)
    {
        if (queue.Writer.TryWrite(plain))
            return true;
        ArrayPool<byte>.Shared.Return(plain.buffer);
        return false;
    }

    /// <summary>Queues a message, waiting for room; throws <see cref="ChannelClosedException"/> once closed.</summary>
    public ValueTask queueAsync(OutboundFrames.Plain plain, CancellationToken ct) => queue.Writer.WriteAsync(plain, ct);

    /// <summary>No more messages; what is queued still goes out.</summary>
    public void complete() => queue.Writer.TryComplete();

    /// <summary>Writes to <paramref name="stream"/> until the queue is completed and empty, or <paramref name="ct"/> ends it, or the stream fails.</summary>
    public async Task runAsync(Stream stream, CancellationToken ct)
    {
        var reader = queue.Reader;
        // Made with the first message: a connection that is never written to holds no cipher.
        FrameCipher? cipher = null;
        try
        {
            while (await reader.WaitToReadAsync(ct))
            {
                cipher ??= new FrameCipher(iv);
                var batch = ArrayPool<byte>.Shared.Rent(BatchBytes);
                try
                {
                    var used = 0;
                    while (reader.TryPeek(out var next))
                    {
                        var need = OutboundFrames.frameLength(next);
                        if (used > 0 && used + need > batch.Length)
                            break;
                        if (need > batch.Length)
                        {
                            ArrayPool<byte>.Shared.Return(batch);
                            batch = ArrayPool<byte>.Shared.Rent(need);
                        }
                        reader.TryRead(out var plain);
                        used += OutboundFrames.write(plain, cipher, batch.AsSpan(used));
                    }
                    await stream.WriteAsync(batch.AsMemory(0, used), ct);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            cipher?.Dispose();
        }
    }
}
