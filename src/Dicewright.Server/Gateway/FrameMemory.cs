using System.Buffers;

namespace Dicewright.Server.Gateway;

/// <summary>
/// The memory of frame bodies still arriving, shared by every connection. A body's buffer comes from
/// a pool of its own (few arrays kept per size, so what a crowd of connections used is given back)
/// and grows with the bytes that have arrived, never to what the length field merely announces; all
/// bodies together stay within a budget, and a body that would pass it ends its connection.
/// </summary>
internal sealed class FrameMemory(long budgetBytes, int maxFrameBytes)
{
    /// <summary>The first buffer of a body; most requests fit in it.</summary>
    public const int FirstBytes = 4096;

    private readonly ArrayPool<byte> pool = ArrayPool<byte>.Create(Math.Max(maxFrameBytes, FirstBytes), maxArraysPerBucket: 8);
    private long held;

    /// <summary>Bytes the pending bodies hold now.</summary>
    public long heldBytes => Interlocked.Read(ref held);

    public long budget => budgetBytes;

    /// <summary>
    /// Reads a body of <paramref name="length"/> bytes. The result must be disposed; its buffer is
    /// lent and may be longer than the body.
    /// </summary>
    public async Task<Body> readAsync(Stream stream, int length, CancellationToken ct)
    {
        var body = new Body(this);
        try
        {
            body.grow(Math.Min(length, FirstBytes));
            var got = 0;
            while (got < length)
            {
                if (got == body.buffer.Length)
                    body.grow((int)Math.Min((long)body.buffer.Length * 2, length));
                var n = await stream.ReadAsync(body.buffer.AsMemory(got, Math.Min(body.buffer.Length, length) - got), ct);
                if (n == 0)
                    throw new EndOfStreamException();
                got += n;
            }
            body.length = length;
            return body;
        }
        catch
        {
            body.Dispose();
            throw;
        }
    }

    /// <summary>A buffer of at least <paramref name="size"/> bytes within the budget; it may grow. The caller disposes it.</summary>
    public Body lease(int size)
    {
        var body = new Body(this);
        body.grow(size);
        return body;
    }

    private bool reserve(int bytes)
    {
        if (Interlocked.Add(ref held, bytes) <= budgetBytes)
            return true;
        Interlocked.Add(ref held, -bytes);
        return false;
    }

    /// <summary>A body in a lent buffer; disposing gives the buffer back.</summary>
    public sealed class Body(FrameMemory memory) : IDisposable
    {
        public byte[] buffer { get; private set; } = [];

        public int length { get; internal set; }

        private int reserved;

        public ReadOnlySpan<byte> span => buffer.AsSpan(0, length);

        internal void grow(int size)
        {
            var next = memory.pool.Rent(size);
            if (!memory.reserve(next.Length))
            {
                memory.pool.Return(next);
                throw new HostileInputException("frame memory");
            }
            buffer.AsSpan().CopyTo(next);
            release();
            buffer = next;
            reserved = next.Length;
        }

        private void release()
        {
            if (buffer.Length > 0)
                memory.pool.Return(buffer);
            if (reserved > 0)
                Interlocked.Add(ref memory.held, -reserved);
            buffer = [];
            reserved = 0;
        }

        public void Dispose() => release();
    }
}
