/*
 * Checks how FrameReader turns a byte stream into frames, whatever sizes the bytes arrive in.
 * PieceStream plays the network: it delivers pushed pieces without joining them and counts the
 * reads that return data. The reader's cycle is readHeaderAsync, then readBodyAsync for a length
 * above zero, then consumed; readAll runs it until the header comes back null. FrameMemory is
 * shared with the reader, so the tests can see what is held at each stage.
 */
using System.Buffers.Binary;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;

namespace Dicewright.Server.Tests.Gateway;

public sealed class FrameReaderTests
{
    private const int OneMiB = 1 << 20;

    /// <summary>Hands out the bytes pushed in the pieces they were pushed in, and waits for more between them.</summary>
    private sealed class PieceStream : TestStream
    {
        private readonly Queue<byte[]> pieces = new();
        private TaskCompletionSource more = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool ended;
        public int reads;

        public void push(byte[] piece)
        {
            pieces.Enqueue(piece);
            more.TrySetResult();
        }

        public void end()
        {
            ended = true;
            more.TrySetResult();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (pieces.Count == 0 && !ended)
            {
                // The queue is checked again after the source is replaced. A piece pushed just
                // before would have completed the old source, and waiting on the new one would
                // miss it.
                more = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (pieces.Count > 0 || ended)
                    break;
                await more.Task.WaitAsync(cancellationToken);
            }
            // A zero-byte read only waits for bytes to be there.
            if (buffer.Length == 0 || pieces.Count == 0)
                return 0;
            // Counts only reads that deliver bytes; zero-byte waits and the end of the stream
            // return earlier.
            reads++;
            // A piece stays at the head of the queue until it is used up. With a 9-byte piece and
            // an 8-byte buffer, one read gives 8 bytes and the next gives 1, even if more pieces
            // are waiting.
            var piece = pieces.Peek();
            var n = Math.Min(buffer.Length, piece.Length - offset);
            piece.AsSpan(offset, n).CopyTo(buffer.Span);
            offset += n;
            if (offset == piece.Length)
            {
                pieces.Dequeue();
                offset = 0;
            }
            return n;
        }

        private int offset;

        public override bool CanRead => true;
    }

    private static byte[] frame(int length, byte fill) => [.. FrameCodec.frame(Enumerable.Repeat(fill, length).ToArray())];

    private static byte[] testFrame() => FrameCodec.testFrame();

    /// <summary>
    /// Returns the body lengths in the order read, with 0 for a test frame, which has no body. When
    /// heldBetween is given, it receives the memory held after each body is consumed.
    /// </summary>
    private static async Task<List<int>> readAll(FrameReader reader, FrameMemory memory, List<long>? heldBetween = null)
    {
        var seen = new List<int>();
        while (await reader.readHeaderAsync(CancellationToken.None) is { } length)
        {
            if (length == 0)
            {
                seen.Add(0);
                continue;
            }
            var body = await reader.readBodyAsync(length, CancellationToken.None);
            // The tests fill each body with its length modulo 251, so 4096 gives 80 and 4097 gives
            // 81; bytes from a neighbouring frame would stand out. The check comes before
            // consumed(), after which the body is no longer the caller's to read.
            Assert.All(body.ToArray(), b => Assert.Equal((byte)(length % 251), b));
            seen.Add(length);
            reader.consumed();
            heldBetween?.Add(memory.heldBytes);
        }
        return seen;
    }

    /// <summary>
    /// Sizes 7, 8 and 9 cut just before, at and after the end of the 8-byte header; the largest
    /// puts several frames into one piece.
    /// </summary>
    public static TheoryData<int> pieceSizes => new() { 1, 3, 7, 8, 9, 100, 4096, 5000, 1 << 16 };

    [Theory]
    [MemberData(nameof(pieceSizes))]
    public async Task frames_come_out_whole_and_in_order_however_the_bytes_are_cut(int pieceSize)
    {
        // Test frames are mixed in as zeros, and 70,000 is longer than the largest piece of
        // 65,536, so that body always arrives in parts.
        var lengths = new[] { 48, 0, 16, 4095, 4096, 4097, 20_000, 32, 0, 70_000, 64 };
        var all = lengths.SelectMany(l => l == 0 ? testFrame() : frame(l, (byte)(l % 251))).ToArray();
        var stream = new PieceStream();
        for (var i = 0; i < all.Length; i += pieceSize)
            stream.push(all[i..Math.Min(all.Length, i + pieceSize)]);
        stream.end();
        var memory = new FrameMemory(64L << 20, OneMiB);
        using var reader = new FrameReader(stream, memory, OneMiB);

        Assert.Equal(lengths, await readAll(reader, memory));
        Assert.Equal(0, memory.heldBytes);
    }

    [Fact]
    public async Task a_header_and_its_body_arriving_together_take_one_receive_and_nothing_is_held_between_frames()
    {
        var stream = new PieceStream();
        var memory = new FrameMemory(64L << 20, OneMiB);
        using var reader = new FrameReader(stream, memory, OneMiB);
        var held = new List<long>();
        var reading = readAll(reader, memory, held);

        foreach (var length in new[] { 48, 64, 80 })
        {
            stream.push(frame(length, (byte)(length % 251)));
            // Gives the reader time to finish the frame and go back to waiting, so each frame
            // reaches an idle connection.
            await Task.Delay(20);
        }
        stream.end();

        Assert.Equal([48, 64, 80], await reading);
        // Three frames in three reads: header and body came in together, with no separate read for
        // the header.
        Assert.Equal(3, stream.reads);
        Assert.Equal([0L, 0L, 0L], held);
    }

    [Fact]
    public async Task a_long_body_holds_what_has_arrived_not_what_its_length_announces()
    {
        var stream = new PieceStream();
        var memory = new FrameMemory(64L << 20, OneMiB);
        using var reader = new FrameReader(stream, memory, OneMiB);
        // The 8-byte header and 10 bytes of the body, although the header announces 1 MiB.
        stream.push([.. frame(OneMiB, 0)[..(8 + 10)]]);
        Assert.Equal(OneMiB, await reader.readHeaderAsync(CancellationToken.None));
        // Turned into a Task because it is inspected now and awaited later.
        var body = reader.readBodyAsync(OneMiB, CancellationToken.None).AsTask();
        // Leaves time for the ten bytes to be taken in, so heldBytes is read while the body waits
        // for more.
        await Task.Delay(50);

        Assert.False(body.IsCompleted);
        Assert.Equal(FrameMemory.FirstBytes, memory.heldBytes);
        stream.end();
        await Assert.ThrowsAsync<EndOfStreamException>(() => body);
    }

    /// <summary>
    /// The first header has a wrong fourth marker byte. The second has the right marker, but its
    /// length bytes 1, 0, 0x20, 0 make 2,097,153, above the 1 MiB maximum.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0xFD, 0xFB, 1, 0, 0, 0 }, "marker")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0xFD, 0xFC, 1, 0, 0x20, 0 }, "length")]
    public async Task a_bad_header_is_refused_before_anything_is_read_for_its_body(byte[] header, string kind)
    {
        var stream = new PieceStream();
        stream.push(header);
        var memory = new FrameMemory(64L << 20, OneMiB);
        using var reader = new FrameReader(stream, memory, OneMiB);

        var refused = await Assert.ThrowsAsync<HostileInputException>(() => reader.readHeaderAsync(CancellationToken.None).AsTask());

        Assert.Equal(kind, refused.kind);
        // Only the first buffer, which took the header, is held; nothing was added for the
        // announced body.
        Assert.Equal(FrameMemory.FirstBytes, memory.heldBytes);
    }

    [Fact]
    public async Task a_peer_that_ends_inside_a_header_is_not_a_clean_end()
    {
        var stream = new PieceStream();
        // Three of the header's eight bytes. An end between frames gives a null header, but an end
        // here must throw, so that a cut connection is not taken for a finished one.
        stream.push([0xFF, 0xFE, 0xFD]);
        stream.end();
        var memory = new FrameMemory(64L << 20, OneMiB);
        using var reader = new FrameReader(stream, memory, OneMiB);

        await Assert.ThrowsAsync<EndOfStreamException>(() => reader.readHeaderAsync(CancellationToken.None).AsTask());
    }
}
