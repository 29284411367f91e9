using System.Buffers;
using System.Net.Sockets;
using Dicewright.Core.Net;

namespace Dicewright.Server.Gateway;

/// <summary>
/// The one writer of a connection's stream. Messages wait in a bounded queue as plain bytes; when
/// the writer wakes it encrypts everything queued (up to <see cref="BatchBytes"/> per write) into
/// one pooled buffer and sends it with one write, so a turn's room messages cost one system call,
/// not one each. A sender that has several messages to hand over at once (a room's step) corks the
/// writer meanwhile, so it wakes once for all of them.
/// </summary>
internal sealed class FrameWriter(byte[] iv, int capacity = 256)
{
    /// <summary>Bytes in one write at most, unless one frame alone is longer; more waiting goes in the next.</summary>
    public const int BatchBytes = 64 * 1024;

    private readonly Lock gate = new();
    private List<OutboundFrames.Plain> queued = [];
    private List<OutboundFrames.Plain> taken = [];
    private TaskCompletionSource? wake;
    private bool completed;
    private int corks;

    /// <summary>Messages waiting to be written.</summary>
    public int waiting
    {
        get
        {
            lock (gate)
                return queued.Count;
        }
    }

    /// <summary>Queues a message nobody asked for; false when the queue is full or closed (the buffer is given back).</summary>
    public bool tryQueue(OutboundFrames.Plain plain) => add(plain, bounded: true);

    /// <summary>
    /// Queues the answer to a request. It is never refused for a full queue (a connection has one
    /// answer on its way at most); false once closed.
    /// </summary>
    public bool queueAnswer(OutboundFrames.Plain plain) => add(plain, bounded: false);

    private bool add(OutboundFrames.Plain plain, bool bounded)
    {
        TaskCompletionSource? waking = null;
        lock (gate)
        {
            if (completed || (bounded && queued.Count >= capacity))
            {
                ArrayPool<byte>.Shared.Return(plain.buffer);
                return false;
            }
            queued.Add(plain);
            if (corks == 0)
                (waking, wake) = (wake, null);
        }
        waking?.TrySetResult();
        return true;
    }

    /// <summary>Holds the wake-up until <see cref="uncork"/>: what is queued meanwhile goes out together.</summary>
    public void cork()
    {
        lock (gate)
            corks++;
    }

    public void uncork()
    {
        TaskCompletionSource? waking = null;
        lock (gate)
        {
            if (corks > 0)
                corks--;
            if (corks == 0 && queued.Count > 0)
                (waking, wake) = (wake, null);
        }
        waking?.TrySetResult();
    }

    /// <summary>No more messages; what is queued still goes out.</summary>
    public void complete()
    {
        TaskCompletionSource? waking;
        lock (gate)
        {
            completed = true;
            corks = 0;
            (waking, wake) = (wake, null);
        }
        waking?.TrySetResult();
    }

    /// <summary>Writes to <paramref name="stream"/> until completed and empty, or <paramref name="ct"/> ends it, or the stream fails.</summary>
    public async Task runAsync(Stream stream, CancellationToken ct)
    {
        // Made with the first message: a connection that is never written to holds no cipher.
        FrameCipher? cipher = null;
        // One registration for the connection's life, not one per wait.
        await using var stop = ct.Register(static w => ((FrameWriter)w!).complete(), this);
        try
        {
            while (true)
            {
                Task? sleep = null;
                lock (gate)
                {
                    if (queued.Count == 0 || corks > 0)
                    {
                        if (completed && queued.Count == 0)
                            return;
                        // Woken inline: the thread that queued (a room's step) encrypts and sends at
                        // once, while the bytes are in its cache, with no hop through the thread pool.
                        // The send does not block; a full socket buffer sends the rest from here later.
                        if (!completed)
                            sleep = (wake ??= new TaskCompletionSource()).Task;
                    }
                    if (sleep is null)
                        (queued, taken) = (taken, queued);
                }
                if (sleep is not null)
                {
                    await sleep;
                    continue;
                }
                ct.ThrowIfCancellationRequested();
                cipher ??= new FrameCipher(iv);
                await writeAllAsync(stream, cipher, ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            cipher?.Dispose();
            lock (gate)
            {
                completed = true;
                foreach (var p in queued)
                    ArrayPool<byte>.Shared.Return(p.buffer);
                queued.Clear();
            }
            foreach (var p in taken)
            {
                if (p.buffer is not null)
                    ArrayPool<byte>.Shared.Return(p.buffer);
            }
            taken.Clear();
        }
    }

    private async Task writeAllAsync(Stream stream, FrameCipher cipher, CancellationToken ct)
    {
        var next = 0;
        while (next < taken.Count)
        {
            var batch = ArrayPool<byte>.Shared.Rent(Math.Max(BatchBytes, OutboundFrames.frameLength(taken[next])));
            try
            {
                var used = 0;
                while (next < taken.Count)
                {
                    var need = OutboundFrames.frameLength(taken[next]);
                    if (used > 0 && used + need > batch.Length)
                        break;
                    used += OutboundFrames.write(taken[next], cipher, batch, used);
                    // Given back by write: not again in the finally of the run.
                    taken[next] = default;
                    next++;
                }
                await stream.WriteAsync(batch.AsMemory(0, used), ct);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(batch);
            }
        }
        taken.Clear();
    }
}
