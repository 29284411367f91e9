/*
 * Pins the gateway's side of the wire format to the fixed frames in WireVectors. One test takes a
 * request apart in the gateway's order: header, body, decryption, then stamp, function and JSON.
 * The other builds an answer and compares it byte for byte.
 */
using System.Text;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Dicewright.Server.Protocol.Requests;
using Dicewright.TestSupport.Net;

namespace Dicewright.Server.Tests.Gateway;

public sealed class WireFormatTests
{
    [Fact]
    public async Task The_gateway_reads_the_clients_fixed_request_as_the_client_meant_it()
    {
        using var stream = new MemoryStream(Convert.FromHexString(WireVectors.rollRequestFrame));
        var memory = new FrameMemory(1 << 20, 1 << 20);
        using var reader = new FrameReader(stream, memory, 1 << 20);

        var length = await reader.readHeaderAsync(CancellationToken.None);
        var body = (await reader.readBodyAsync(length!.Value, CancellationToken.None)).ToArray();
        using var cipher = new FrameCipher(WireVectors.iv);
        var plain = cipher.decrypt(RequestFrame.cipherOf(body), WireVectors.key);

        Assert.Equal(WireVectors.identity, RequestFrame.identityOf(body));
        // decrypt can return null, so this comes before the plain bytes are read.
        Assert.NotNull(plain);
        Assert.Equal(WireVectors.stamp, FrameCodec.requestStamp(plain));
        Assert.Equal(RequestFunction.RolledDie, FrameCodec.requestFunction(plain));
        Assert.Equal(WireVectors.rollJson, Encoding.UTF8.GetString(FrameCodec.requestJson(plain)));
        Assert.Equal(new RolledDieParams("R1", 6), RoomParamsReader.read(RequestFunction.RolledDie, FrameCodec.requestJson(plain)));
        // The stream ending between two frames gives null, not an exception. It also shows that
        // the frame was consumed to its last byte.
        Assert.Null(await reader.readHeaderAsync(CancellationToken.None));
    }

    [Fact]
    public void The_gateway_writes_the_echo_the_client_reads_byte_for_byte()
    {
        var message = new RolledDieMessage(WireVectors.identity, 6);
        var plain = OutboundFrames.plain(message, WireVectors.key);
        var frame = new byte[OutboundFrames.frameLength(plain)];
        // A fixed initialization vector makes the encryption repeatable, without which the output
        // could not be compared to a stored frame.
        using var cipher = new FrameCipher(WireVectors.iv);

        var written = OutboundFrames.write(plain, cipher, frame, 0);

        // write returns how many bytes it produced, and just those are compared.
        Assert.Equal(WireVectors.rollEchoFrame, Convert.ToHexString(frame, 0, written));
    }
}
