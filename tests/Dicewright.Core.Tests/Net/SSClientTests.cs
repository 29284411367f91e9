/*
 * Exercises the framed socket client over a real loopback connection. A frame is the marker FF FE
 * FD FC, a four-byte little-endian body length, then the body. InitializeAsync joins the client to
 * an accepted peer socket before a test body runs. The receiving tests push raw bytes with
 * sendFromPeer, call tick for one pass of the read loop, and check what landed in delivered, so
 * the bytes have to arrive before the tick that should read them.
 */
using System.Net;
using System.Net.Sockets;
using Dicewright.Core.Net;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Net;

namespace Dicewright.Core.Tests.Net;

public sealed class SSClientTests : IAsyncLifetime
{
    private readonly FakeClock clock = new();
    private readonly RecordingLog log = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, which is why the port is read back from
    /// LocalEndpoint once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Entries are nullable because the read loop reports a connection it closed itself by handing
    /// over null.
    /// </summary>
    private readonly List<byte[]?> delivered = [];
    private SSClient reader = null!;
    private Socket peer = null!;

    public async Task InitializeAsync()
    {
        listener.Start();
        reader = new SSClient(new TimeProviderEngineClock(clock), log, maxFrameBytes: 1 << 20);
        // Started but not awaited yet: the client must connect before the accept can finish.
        var accept = listener.AcceptSocketAsync();
        // The listener is IPv4 only: the dual-stack socket has to reach it.
        await reader.beginConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        reader.completeConnect();
        peer = await accept;
    }

    public Task DisposeAsync()
    {
        reader.close();
        peer.Dispose();
        listener.Stop();
        listener.Dispose();
        return Task.CompletedTask;
    }

    private void tick() => reader.readLoop(delivered.Add);

    /// <summary>
    /// 31 is odd, so the values (7, 38, 69, ...) repeat only after 256 bytes, and a body shifted by
    /// a few bytes or missing some does not compare equal.
    /// </summary>
    private static byte[] body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

    // Loopback bytes are in our buffer once the peer's blocking send has returned; waiting for
    // Available only guards against a slow scheduler, it does not pace the test.
    private async Task sendFromPeer(byte[] bytes, int expectAtLeast = -1)
    {
        peer.Send(bytes);
        // Available counts all unread bytes, so leftovers from an earlier send would satisfy the
        // wait early. After five seconds the wait ends quietly and the caller's assertions decide.
        var want = expectAtLeast < 0 ? bytes.Length : expectAtLeast;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (reader.socket.Available < want && DateTime.UtcNow < deadline)
            await Task.Yield();
    }

    [Fact]
    public void A_1000_byte_body_goes_out_as_a_1008_byte_frame_with_marker_and_little_endian_length()
    {
        var payload = body(1000);
        var frame = FrameCodec.frame(payload);

        Assert.Equal(1008, frame.Length);
        Assert.Equal(Convert.FromHexString("FFFEFDFCE8030000"), frame[..8]);
        Assert.Equal(payload, frame[8..]);
    }

    [Fact]
    public async Task The_sending_routine_writes_the_whole_frame_to_the_peer()
    {
        var payload = body(70_000);
        // The steps SendSS yields are of no interest here; the empty loop only runs the sequence
        // to its end.
        foreach (var _ in reader.SendSS(payload))
        {
        }
        var received = new byte[70_008];
        var got = 0;
        // TCP may hand over the 70,008 bytes in several parts, so reads accumulate until the frame
        // is full.
        while (got < received.Length)
            got += await peer.ReceiveAsync(received.AsMemory(got));

        Assert.Equal(Convert.FromHexString("FFFEFDFC70110100"), received[..8]);
        Assert.Equal(payload, received[8..]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(64)]
    public async Task A_frame_arriving_in_pieces_is_delivered_once_and_whole(int pieceBytes)
    {
        var payload = body(300);
        var frame = ScriptedServer.frame(payload);

        for (var offset = 0; offset < frame.Length; offset += pieceBytes)
        {
            // Pieces of 1 and 3 split the marker, 5 ends one byte into the length, and 64 carries
            // the header with 56 body bytes.
            var piece = frame[offset..Math.Min(frame.Length, offset + pieceBytes)];
            await sendFromPeer(piece);
            tick();
            if (offset + piece.Length < frame.Length)
                Assert.Empty(delivered);
        }
        tick();

        var only = Assert.Single(delivered);
        Assert.Equal(payload, only);
        // Between frames the client holds no partial buffer, and its start time is back at -1.
        Assert.Null(reader.readBytes);
        Assert.Equal(-1, reader.readStartTime);
    }

    [Fact]
    public async Task Two_frames_in_one_read_are_delivered_on_two_successive_ticks()
    {
        var first = body(20);
        var second = body(45);
        await sendFromPeer([.. ScriptedServer.frame(first), .. ScriptedServer.frame(second)]);

        // One tick delivers at most one frame, even with all 81 bytes already waiting.
        tick();
        Assert.Equal([first], delivered);
        tick();
        Assert.Equal([first, second], delivered);
        tick();
        Assert.Equal(2, delivered.Count);
    }

    [Theory]
    [InlineData("FCFDFCFE")]
    [InlineData("00000000")]
    public async Task A_test_frame_is_logged_and_delivers_nothing_and_the_next_frame_still_arrives(string lengthHex)
    {
        var payload = body(10);
        await sendFromPeer([.. Convert.FromHexString("FFFEFDFC" + lengthHex), .. ScriptedServer.frame(payload)]);

        tick();
        Assert.Empty(delivered);
        Assert.Contains("got test bytes", log.lines);
        tick();
        Assert.Equal([payload], delivered);
    }

    [Fact]
    public async Task Four_bytes_that_are_not_the_marker_are_skipped_and_the_frame_after_them_is_read_on_the_next_tick()
    {
        var payload = body(12);
        await sendFromPeer([0x01, 0x02, 0x03, 0x04, .. ScriptedServer.frame(payload)]);

        // This tick uses up just the four stray bytes, which leaves the stream aligned on the
        // marker.
        tick();
        Assert.Empty(delivered);
        tick();
        Assert.Equal([payload], delivered);
    }

    [Fact]
    public async Task A_length_above_the_cap_closes_the_connection_without_allocating_it()
    {
        // The length reads as 2,147,483,647, far over the 1,048,576 cap set in InitializeAsync.
        await sendFromPeer(Convert.FromHexString("FFFEFDFC" + "FFFFFF7F"));

        tick();

        Assert.Equal([null], delivered);
        Assert.Null(reader.readBytes);
        Assert.False(SSClient.isAvailable(reader));
        Assert.False(reader.IsConnected());
    }

    [Fact]
    public async Task The_peer_closing_the_connection_is_seen_as_not_connected()
    {
        Assert.True(reader.IsConnected());
        peer.Shutdown(SocketShutdown.Both);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (reader.IsConnected() && DateTime.UtcNow < deadline)
            await Task.Yield();

        Assert.False(reader.IsConnected());
        // Losing the peer does not make the client unavailable; closing on its own side, as in the
        // over-long length test, does.
        Assert.True(SSClient.isAvailable(reader));
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(new byte[] { 1, 2 }, null, false)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2 }, true)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 3 }, false)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2, 3 }, false)]
    public void Byte_arrays_compare_by_content(byte[]? a, byte[]? b, bool equal)
    {
        Assert.Equal(equal, SSClient.ByteArraysEqual(a, b));
        // Checked both ways round, so a null or shorter array gives the same answer on either
        // side.
        Assert.Equal(equal, SSClient.ByteArraysEqual(b, a));
    }
}
