using System.Text;

namespace Dicewright.Server.Gateway;

/// <summary>A request as the socket delivers it: the identity it names and the ciphertext behind it.</summary>
public sealed record RequestFrame(string identity, byte[] cipher)
{
    public const int IdentityBytes = 16;
    private const int BlockBytes = 16;
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>Splits a frame body; a body that cannot be a request is hostile.</summary>
    public static RequestFrame parse(ReadOnlySpan<byte> body)
    {
        if (body.Length < IdentityBytes + BlockBytes || (body.Length - IdentityBytes) % BlockBytes != 0)
            throw new HostileInputException("blocks");
        string identity;
        try
        {
            identity = strictUtf8.GetString(body[..IdentityBytes]).TrimEnd('`');
        }
        catch (DecoderFallbackException)
        {
            throw new HostileInputException("identity");
        }
        return new RequestFrame(identity, body[IdentityBytes..].ToArray());
    }
}
