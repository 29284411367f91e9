/*
 * Checks that memory for frame bodies grows with the bytes received and stays within a budget
 * shared by all bodies being read. Two tests call FrameMemory directly with a stream that the test
 * feeds by hand, reading heldBytes at chosen moments. The last sends unfinished frames to a real
 * server and checks that a player on another connection is still answered.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Gateway;

public sealed class FrameMemoryTests
{
    private const int OneMiB = 1 << 20;

    /// <summary>Hands out what was pushed at once and then waits for more, so a reader runs as far as the bytes go.</summary>
    private sealed class TrickleStream : TestStream
    {
        private readonly Queue<byte> pending = new();
        private TaskCompletionSource more = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool ended;

        public void push(int count)
        {
            for (var i = 0; i < count; i++)
                pending.Enqueue(0);
            // The new source is in place before the old one completes, so a woken reader that runs
            // dry again waits on a fresh one.
            var waiting = more;
            more = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting.TrySetResult();
        }

        /// <summary>
        /// Bytes still queued are handed out first; after that each read returns 0, the sign of the
        /// end of a stream.
        /// </summary>
        public void end()
        {
            ended = true;
            more.TrySetResult();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (pending.Count == 0 && !ended)
                await more.Task;
            var n = Math.Min(buffer.Length, pending.Count);
            for (var i = 0; i < n; i++)
                buffer.Span[i] = pending.Dequeue();
            return n;
        }

        public override bool CanRead => true;
    }

    [Fact]
    public async Task a_body_holds_what_has_arrived_not_what_its_length_announces_and_gives_it_all_back()
    {
        var memory = new FrameMemory(64L << 20, OneMiB);
        var stream = new TrickleStream();
        stream.push(10);
        // Deliberately not awaited: the stream answers without waiting while it has bytes, so the
        // call returns once the ten are used up and heldBytes can be read at a known point.
        var reading = memory.readAsync(stream, OneMiB, CancellationToken.None);
        var heldAfterTenBytes = memory.heldBytes;

        stream.push(OneMiB - 10);
        // Disposing the body gives its memory back, which the zero after this block confirms.
        using (var body = await reading)
        {
            Assert.Equal(OneMiB, body.length);
            Assert.Equal(OneMiB, memory.heldBytes);
        }

        Assert.Equal(FrameMemory.FirstBytes, heldAfterTenBytes);
        Assert.Equal(0, memory.heldBytes);
    }

    [Fact]
    public async Task a_body_that_would_pass_the_budget_of_all_pending_bodies_is_refused_and_holds_nothing()
    {
        var memory = new FrameMemory(64 * 1024, OneMiB);
        var first = new TrickleStream();
        var second = new TrickleStream();
        first.push(30_000);
        second.push(30_000);

        var one = memory.readAsync(first, OneMiB, CancellationToken.None);
        // The first body already holds 32 KiB of the 64 KiB for its 30,000 bytes. The second is
        // refused and its own share returned, so the total is 32 KiB again.
        var refused = await Assert.ThrowsAsync<HostileInputException>(() => memory.readAsync(second, OneMiB, CancellationToken.None));

        Assert.Equal("frame memory", refused.kind);
        Assert.Equal(32 * 1024, memory.heldBytes);
        // Ending the stream early makes the first read fail, and that path must give back its
        // memory too.
        first.end();
        await Assert.ThrowsAsync<EndOfStreamException>(() => one);
        Assert.Equal(0, memory.heldBytes);
    }

    /// <summary>
    /// A frame header is the four marker bytes followed by the body length as a little-endian
    /// integer, eight bytes in all.
    /// </summary>
    private static byte[] header(int length)
    {
        var h = new byte[8];
        FrameCodec.marker.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), length);
        return h;
    }

    [Fact]
    public async Task half_read_frames_beyond_the_servers_budget_end_their_connections_while_honest_players_are_served()
    {
        await using var server = await TestGameServer.startAsync(o =>
        {
            o.MaxPendingFrameBytes = 64 * 1024;
            // A long deadline, so that the budget and not a timeout closes the connections.
            o.FrameReadDeadlineSeconds = 60;
        });
        await using var honest = await server.registeredAsync("HonestOne");
        var attackers = new List<RawGameClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var attacker = await server.connectAsync();
                attackers.Add(attacker);
                // Each announces 1 MiB but sends only 30,000 bytes. Three times that is 90,000,
                // more than the 65,536 allowed.
                await attacker.sendRawAsync([.. header(OneMiB), .. new byte[30_000]]);
            }

            // Which connection is refused depends on timing, so the first one to close is enough.
            var closed = await Task.WhenAny(attackers.Select(a => a.closedWithoutAnswerAsync()));

            Assert.True(await closed);
            var info = await honest.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
            Assert.Equal("HonestOne", (string?)info["my_player"]![0]);
        }
        finally
        {
            foreach (var attacker in attackers)
                await attacker.DisposeAsync();
        }
    }
}
