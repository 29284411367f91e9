using System.Security.Cryptography;

namespace Dicewright.Core.Net;

/// <summary>
/// AES-CBC with PKCS#7 padding: every server message and the preferences file. Decryption never
/// throws: whatever went wrong (padding, length, key), the caller sees one failure, a null result,
/// so nothing downstream can tell the causes apart.
/// </summary>
public static class Encryption
{
    /// <summary>The fixed IV shared with the game server.</summary>
    public static byte[] defaultIV128 => DeploymentSettings.Current.defaultIV128;

    private const int BlockBytes = 16;

    /// <summary>Encrypts with the given IV; with <paramref name="attachIVToEnd"/> the 16 IV bytes follow the ciphertext.</summary>
    public static byte[] Encrypt(byte[] clearBytes, byte[] key, byte[] iv, bool attachIVToEnd, int keySize)
    {
        using var aes = create(key, keySize);
        var cipher = aes.EncryptCbc(clearBytes, iv, PaddingMode.PKCS7);
        if (!attachIVToEnd)
            return cipher;
        var result = new byte[cipher.Length + BlockBytes];
        cipher.CopyTo(result, 0);
        iv.AsSpan(0, BlockBytes).CopyTo(result.AsSpan(cipher.Length));
        return result;
    }

    /// <summary>Encrypts with a fresh random IV attached to the end.</summary>
    public static byte[] Encrypt(byte[] clearBytes, byte[] key, int keySize)
        => Encrypt(clearBytes, key, RandomNumberGenerator.GetBytes(BlockBytes), true, keySize);

    /// <summary>Decrypts a ciphertext made with <paramref name="iv"/>; null when it cannot be decrypted.</summary>
    public static byte[]? Decrypt(byte[] cipherBytes, byte[] key, byte[] iv, int keySize)
        => decrypt(cipherBytes, key, iv, keySize);

    private static byte[]? decrypt(ReadOnlySpan<byte> cipherBytes, byte[] key, ReadOnlySpan<byte> iv, int keySize)
    {
        // A key of an impossible length cannot decrypt anything either: it is the same failure, not a
        // crash, since the personal key comes from the server and the store.
        if (cipherBytes.Length == 0 || cipherBytes.Length % BlockBytes != 0 || iv.Length != BlockBytes || !validKeyLength(key))
            return null;
        try
        {
            using var aes = create(key, keySize);
            return aes.DecryptCbc(cipherBytes, iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>Takes the last 16 bytes as the IV and decrypts the rest; null when it cannot be decrypted.</summary>
    public static byte[]? DecryptWithIVAttachedToEnd(byte[] cipherBytes, byte[] key, int keySize)
    {
        if (cipherBytes.Length < 2 * BlockBytes)
            return null;
        var body = cipherBytes.AsSpan(0, cipherBytes.Length - BlockBytes);
        var iv = cipherBytes.AsSpan(cipherBytes.Length - BlockBytes);
        return decrypt(body, key, iv, keySize);
    }

    private static bool validKeyLength(byte[] key) => key.Length is 16 or 24 or 32;

    // The key-size argument is applied first and the key afterwards, so the key's own length
    // decides the variant: the store passes 128 with a 32-byte key and gets AES-256.
    private static Aes create(byte[] key, int keySize)
    {
        if (!validKeyLength(key))
            throw new ArgumentException($"AES keys are 16, 24 or 32 bytes, not {key.Length}", nameof(key));
        var aes = Aes.Create();
        aes.KeySize = keySize;
        aes.Key = key;
        return aes;
    }
}
