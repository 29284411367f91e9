using System.Text;
using Dicewright.Core.Net;

namespace Dicewright.Server.Gateway;

/// <summary>A request as the socket delivers it: the identity it names and the ciphertext behind it.</summary>
public static class RequestFrame
{
    public const int IdentityBytes = FrameCodec.IdentityBytes;
    private const int BlockBytes = 16;
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>The identity a body names; a body that cannot be a request is hostile. The ciphertext is the rest of the body.</summary>
    public static string identityOf(ReadOnlySpan<byte> body)
    {
        if (body.Length < IdentityBytes + BlockBytes || (body.Length - IdentityBytes) % BlockBytes != 0)
            throw new HostileInputException("blocks");
        try
        {
            return strictUtf8.GetString(body[..IdentityBytes]).TrimEnd(FrameCodec.IdentityPadding);
        }
        catch (DecoderFallbackException)
        {
            throw new HostileInputException("identity");
        }
    }

    public static ReadOnlySpan<byte> cipherOf(ReadOnlySpan<byte> body) => body[IdentityBytes..];
}
