/*
 * Checks what FrameWriter puts on a stream: the exact bytes, how queued frames are grouped into
 * writes, and what the queue accepts. Each test queues frames made by OutboundFrames.plain, lets
 * runAsync drain them into a RecordingStream, and compares the recorded bytes with oneByOne, which
 * builds each frame separately with Encryption and FrameCodec. The usual order is queue, complete,
 * then runAsync, since completing first lets the awaited run end once the queue is empty. The cork
 * and cancel tests instead start runAsync without awaiting it and bound the later wait to ten
 * seconds.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Tests.Gateway;

public sealed class FrameWriterTests
{
    /// <summary>
    /// Given both to the FrameWriter and to oneByOne; the byte comparisons hold only while the two
    /// use the same vector.
    /// </summary>
    private static readonly byte[] iv = DeploymentSettings.Current.defaultIV128;
    private static readonly byte[] key = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();

    /// <summary>A stream that keeps every write apart, to count the system calls a connection would make.</summary>
    private sealed class RecordingStream : TestStream
    {
        /// <summary>
        /// One entry per write call. Both overrides copy the bytes, so a buffer the caller reuses
        /// afterwards cannot change what was recorded.
        /// </summary>
        public readonly List<byte[]> writes = [];
        public override bool CanWrite => true;
        public override void Write(byte[] buffer, int offset, int count) => writes.Add(buffer.AsSpan(offset, count).ToArray());
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            writes.Add(buffer.ToArray());
            return ValueTask.CompletedTask;
        }
    }

    // How the gateway framed a message before writes were batched: the reference for the wire.
    private static byte[] oneByOne(JsonMessage message, byte[] withKey)
    {
        var json = Encoding.UTF8.GetBytes(message.body.ToJsonString());
        // The plaintext is one byte for the function followed by the UTF-8 JSON, encrypted as a
        // whole and then framed. Nothing else goes in front of the function byte in this
        // direction.
        return FrameCodec.frame(Encryption.Encrypt([(byte)message.function, .. json], withKey, iv, false, 128));
    }

    /// <summary>
    /// The number makes each message distinct, so a lost or swapped frame shows up in the bytes.
    /// The die stays within 1 to 6: i = 8 gives "Player8" with num 3.
    /// </summary>
    private static JsonMessage rolled(int i) => new(RequestFunction.RolledDie, new JsonObject { ["uuid"] = "Player" + i, ["num"] = i % 6 + 1, ["room"] = "ABC234" });

    /// <summary>
    /// Bodies where two ways of writing JSON could differ: non-ASCII text, quotes, markup
    /// characters, a control character, nesting, a number too big for a signed 64-bit integer, and
    /// an empty object.
    /// </summary>
    public static TheoryData<string> bodies => new()
    {
        """{"uuid":"Ann","num":6}""",
        """{"name":"Zoë ☃ \"quoted\" <b>&amp;</b> \\ / \u0001","nested":{"list":[1,2.5,-3,true,false,null,"x"]},"big":18446744073709551615}""",
        """{"error":"_notEnoughCoins"}""",
        """{}""",
    };

    [Theory]
    [MemberData(nameof(bodies))]
    public async Task a_message_goes_out_byte_for_byte_as_before(string json)
    {
        var message = new JsonMessage(RequestFunction.InfoRequest, JsonNode.Parse(json)!.AsObject());
        var stream = new RecordingStream();
        var writer = new FrameWriter(iv);

        Assert.True(writer.tryQueue(OutboundFrames.plain(message, key)));
        writer.complete();
        await writer.runAsync(stream, CancellationToken.None);

        // Assert.Single returns the only element, so this checks both that there was one write and
        // what it held.
        Assert.Equal(oneByOne(message, key), Assert.Single(stream.writes));
    }

    [Fact]
    public async Task everything_queued_before_the_writer_wakes_goes_out_in_one_write_in_order()
    {
        var stream = new RecordingStream();
        var writer = new FrameWriter(iv);
        var messages = Enumerable.Range(0, 200).Select(rolled).ToList();
        // The key changes at message 100, halfway through a single batch, so the writer cannot
        // encrypt the whole batch under one key.
        var otherKey = Enumerable.Repeat((byte)9, 16).ToArray();
        // The key each message was queued under stays its key, whatever comes after.
        foreach (var (m, i) in messages.Select((m, i) => (m, i)))
            Assert.True(writer.tryQueue(OutboundFrames.plain(m, i < 100 ? key : otherKey)));
        writer.complete();

        await writer.runAsync(stream, CancellationToken.None);

        var expected = messages.SelectMany((m, i) => oneByOne(m, i < 100 ? key : otherKey)).ToArray();
        Assert.Single(stream.writes);
        Assert.Equal(expected, stream.writes[0]);
    }

    [Fact]
    public async Task a_frame_longer_than_a_batch_goes_out_whole_between_the_small_ones()
    {
        var stream = new RecordingStream();
        // The capacity has to exceed the 601 messages queued before the writer runs, or tryQueue
        // would refuse some of them.
        var writer = new FrameWriter(iv, capacity: 1000);
        // The text alone is three batches long, so the finished frame is longer than that once
        // JSON, function byte and header are added.
        var big = new JsonMessage(RequestFunction.GetLeaderboard, new JsonObject { ["global"] = new string('x', 3 * FrameWriter.BatchBytes) });
        // Gives messages 0 to 299, then the long one, then 300 to 599, so small frames wait on
        // both sides of it.
        var messages = Enumerable.Range(0, 600).Select(rolled).Take(300).Append(big).Concat(Enumerable.Range(300, 300).Select(rolled)).ToList();
        foreach (var m in messages)
            Assert.True(writer.tryQueue(OutboundFrames.plain(m, key)));
        writer.complete();

        await writer.runAsync(stream, CancellationToken.None);

        Assert.Equal(messages.SelectMany(m => oneByOne(m, key)).ToArray(), stream.writes.SelectMany(w => w).ToArray());
        // A write may pass BatchBytes only when it carries the long frame, and such a write is
        // longer than three batches. Small frames alone must stay within the limit.
        Assert.All(stream.writes.Where(w => w.Length > FrameWriter.BatchBytes), w => Assert.True(w.Length > 3 * FrameWriter.BatchBytes, "a batch passed its size without a long frame in it"));
        // At least two writes show that not everything was merged, and at most four show that the
        // 600 small frames were still batched.
        Assert.InRange(stream.writes.Count, 2, 4);
    }

    [Fact]
    public async Task a_full_queue_refuses_more_and_what_it_holds_still_goes_out()
    {
        var stream = new RecordingStream();
        var writer = new FrameWriter(iv, capacity: 4);
        // ToList makes the six attempts happen here. Left lazy, they would run only when the
        // assertion reads them, after complete, and be refused.
        var accepted = Enumerable.Range(0, 6).Select(i => writer.tryQueue(OutboundFrames.plain(rolled(i), key))).ToList();
        writer.complete();
        Assert.False(writer.tryQueue(OutboundFrames.plain(rolled(9), key)));

        await writer.runAsync(stream, CancellationToken.None);

        Assert.Equal([true, true, true, true, false, false], accepted);
        // Only messages 0 to 3 are expected: a refused frame is dropped, not kept for later.
        Assert.Equal(Enumerable.Range(0, 4).SelectMany(i => oneByOne(rolled(i), key)).ToArray(), stream.writes.SelectMany(w => w).ToArray());
    }

    [Fact]
    public async Task a_corked_writer_sends_nothing_until_uncorked_and_then_all_of_it_in_one_write()
    {
        var stream = new RecordingStream();
        var writer = new FrameWriter(iv);
        using var stop = new CancellationTokenSource();
        // Started on an empty queue and not awaited, so the writer is already running when it is
        // corked.
        var running = writer.runAsync(stream, stop.Token);

        writer.cork();
        for (var i = 0; i < 5; i++)
            Assert.True(writer.tryQueue(OutboundFrames.plain(rolled(i), key)));
        // Gives the running writer time to send something it should not; without the pause an
        // empty stream would prove little.
        await Task.Delay(100);
        Assert.Empty(stream.writes);
        Assert.Equal(5, writer.waiting);

        writer.uncork();
        writer.complete();
        // Turns a writer that never finishes into a timeout failure instead of a hung test run.
        await running.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(Enumerable.Range(0, 5).SelectMany(i => oneByOne(rolled(i), key)).ToArray(), Assert.Single(stream.writes));
    }

    /// <summary>
    /// Shows the difference between the two ways in: tryQueue respects the capacity, while
    /// queueAnswer goes past it but still refuses once complete has been called.
    /// </summary>
    [Fact]
    public async Task an_answer_is_queued_behind_a_full_queue_and_nothing_after_the_end()
    {
        var stream = new RecordingStream();
        var writer = new FrameWriter(iv, capacity: 2);
        Assert.True(writer.tryQueue(OutboundFrames.plain(rolled(0), key)));
        Assert.True(writer.tryQueue(OutboundFrames.plain(rolled(1), key)));
        Assert.False(writer.tryQueue(OutboundFrames.plain(rolled(2), key)));

        Assert.True(writer.queueAnswer(OutboundFrames.plain(rolled(3), key)));
        writer.complete();
        Assert.False(writer.queueAnswer(OutboundFrames.plain(rolled(4), key)));
        await writer.runAsync(stream, CancellationToken.None);

        // Message 2 was refused by the full queue and 4 came after the end, which leaves 0, 1 and
        // 3 in the order they were queued.
        Assert.Equal(new[] { 0, 1, 3 }.SelectMany(i => oneByOne(rolled(i), key)).ToArray(), stream.writes.SelectMany(w => w).ToArray());
    }

    [Fact]
    public async Task a_writer_whose_connection_is_cut_stops_at_once_without_writing_what_waits()
    {
        var stream = new RecordingStream();
        var writer = new FrameWriter(iv);
        using var stop = new CancellationTokenSource();
        // Corked before the run starts, so the frame is certain to be waiting when the
        // cancellation comes.
        writer.cork();
        Assert.True(writer.tryQueue(OutboundFrames.plain(rolled(0), key)));
        var running = writer.runAsync(stream, stop.Token);

        await stop.CancelAsync();
        // Awaiting also checks that cancellation ends runAsync normally, since a cancelled or
        // faulted task would throw here.
        await running.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(stream.writes);
        // The queue has room and complete was never called, so this refusal comes from the writer
        // having stopped.
        Assert.False(writer.tryQueue(OutboundFrames.plain(rolled(1), key)));
    }
}
