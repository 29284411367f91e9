/*
 * Pins the wire format shared by client and server to fixed byte vectors. A frame is a header of a
 * marker and a little-endian body length, followed by the body. A request body is the padded
 * identity in the clear, then the encrypted time stamp, function and JSON; an answer body is
 * encrypted from its first byte and holds just function and JSON. The vectors are checked in both
 * directions, through FrameCodec and FrameCipher directly and through OrbitClient, so a change on
 * one side alone shows up.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Net;

namespace Dicewright.Core.Tests.Net;

public sealed class FrameCodecTests
{
    [Fact]
    public void The_request_client_frames_a_room_message_byte_for_byte_as_before()
    {
        var client = new OrbitClient(new ManualEngineClock(), new MemoryPrefs(), stamper: new TimeStamper(new FakeClock(WireVectors.sentAt)));
        client.setAuth(WireVectors.identity, WireVectors.key);

        var frame = FrameCodec.frame(client.buildMessage(Function.RolledDie, WireVectors.rollJson));

        Assert.Equal(WireVectors.rollRequestFrame, Convert.ToHexString(frame));
    }

    [Fact]
    public void The_fixed_request_opens_into_its_identity_time_function_and_json()
    {
        var frame = Convert.FromHexString(WireVectors.rollRequestFrame);

        Assert.Equal(FrameHeader.Body, FrameCodec.readHeader(frame, 1 << 20, out var length));
        var body = frame.AsSpan(FrameCodec.HeaderBytes);
        // The announced length leaves out the header but counts the identity as well as the cipher
        // text.
        Assert.Equal(body.Length, length);
        Assert.Equal(FrameCodec.padIdentity(WireVectors.identity), Encoding.UTF8.GetString(body[..FrameCodec.IdentityBytes]));
        using var cipher = new FrameCipher(WireVectors.iv);
        // Decryption starts after the identity, which lies outside the cipher text and so can be
        // read before a key is known.
        var plain = cipher.decrypt(body[FrameCodec.IdentityBytes..], WireVectors.key)!;
        Assert.Equal(WireVectors.stamp, FrameCodec.requestStamp(plain));
        Assert.Equal(Function.RolledDie, FrameCodec.requestFunction(plain));
        Assert.Equal(WireVectors.rollJson, Encoding.UTF8.GetString(FrameCodec.requestJson(plain)));
        Assert.Equal(plain, FrameCodec.requestPlain(WireVectors.stamp, Function.RolledDie, Encoding.UTF8.GetBytes(WireVectors.rollJson)));
    }

    [Fact]
    public void The_fixed_echo_is_written_and_read_by_the_codec_as_before()
    {
        using var cipher = new FrameCipher(WireVectors.iv);
        var plain = FrameCodec.answerPlain(Function.RolledDie, Encoding.UTF8.GetBytes(WireVectors.echoJson));

        Assert.Equal(WireVectors.rollEchoFrame, Convert.ToHexString(FrameCodec.frame(cipher.encrypt(plain, WireVectors.key))));

        var read = cipher.decrypt(Convert.FromHexString(WireVectors.rollEchoFrame).AsSpan(FrameCodec.HeaderBytes), WireVectors.key)!;
        Assert.Equal(Function.RolledDie, FrameCodec.answerFunction(read));
        Assert.Equal(WireVectors.echoJson, Encoding.UTF8.GetString(FrameCodec.answerJson(read)));
    }

    [Fact]
    public async Task The_request_client_takes_the_fixed_echo_as_the_room_message_it_is()
    {
        using var rig = new LoopbackRig();
        rig.signIn(WireVectors.identity, WireVectors.key);
        rig.record(Function.AllRoomFunctions);
        // The server writes the stored bytes whatever was asked, so the client must take function
        // and JSON from the frame itself.
        rig.server.onRequest = request => request.connection.write(Convert.FromHexString(WireVectors.rollEchoFrame));

        rig.client.sendData(Function.RolledDie, JsonNode.Parse(WireVectors.rollJson)!.AsObject());
        await rig.runUntil(() => rig.callbacks.Count > 0);

        Assert.Equal([(OrbitClientResult.Success, Function.RolledDie, WireVectors.echoJson)], rig.callbacks);
    }

    /// <summary>
    /// The length is little-endian: 40000000 is 64, which equals the cap and passes, while 41000000
    /// is 65 and is refused. A zero length is a test frame, and a marker with one wrong byte or in
    /// reverse order is refused. Faults report a length of 0, so a caller cannot go on to read a
    /// body of the refused size.
    /// </summary>
    [Theory]
    [InlineData(WireVectors.testFrame, 64, FrameHeader.Test, 0)]
    [InlineData("FFFEFDFC00000000", 64, FrameHeader.Test, 0)]
    [InlineData("FFFEFDFC01000000", 64, FrameHeader.Body, 1)]
    [InlineData("FFFEFDFC40000000", 64, FrameHeader.Body, 64)]
    [InlineData("FFFEFDFC41000000", 64, FrameHeader.TooLong, 0)]
    [InlineData("FFFEFDFCFFFFFF7F", 1 << 20, FrameHeader.TooLong, 0)]
    [InlineData("FFFEFDFB40000000", 64, FrameHeader.WrongMarker, 0)]
    [InlineData("FCFDFEFF40000000", 64, FrameHeader.WrongMarker, 0)]
    public void A_header_announces_a_body_a_test_or_a_fault(string header, int maxBytes, FrameHeader expected, int expectedLength)
    {
        Assert.Equal(expected, FrameCodec.readHeader(Convert.FromHexString(header), maxBytes, out var length));
        Assert.Equal(expectedLength, length);
    }

    /// <summary>
    /// Backticks fill up to 16 characters: five letters get eleven. A name of 17 comes back whole,
    /// so padIdentity alone does not guarantee the fixed identity width.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice```````````")]
    [InlineData("sixteen_letters!", "sixteen_letters!")]
    [InlineData("seventeen_letters", "seventeen_letters")]
    public void An_identity_is_padded_to_sixteen_characters_and_never_cut(string uuid, string expected)
        => Assert.Equal(expected, FrameCodec.padIdentity(uuid));
}
