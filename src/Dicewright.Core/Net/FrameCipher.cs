using System.Buffers;
using System.Security.Cryptography;

namespace Dicewright.Core.Net;

/// <summary>
/// The encryption of a frame body (AES-CBC, PKCS#7, the deployment's fixed IV) for one connection:
/// the object is made once and its key set again only when the key changes (the registration key,
/// then the personal one), instead of a new object for every frame. Not thread-safe: a reader and a
/// writer on different threads each hold their own.
/// </summary>
public sealed class FrameCipher(byte[] iv) : IDisposable
{
    private const int BlockBytes = 16;
    private readonly Aes aes = Aes.Create();
    private byte[]? currentKey;

    private void use(byte[] key)
    {
        // Keys are kept as the same arrays (the identity table's, the connection's); a new array is a new key.
        if (ReferenceEquals(key, currentKey))
            return;
        aes.Key = key;
        currentKey = key;
    }

    /// <summary>
    /// Decrypts into a buffer rented from the shared pool; null when it cannot be decrypted (any
    /// cause, the same failure). The caller returns the buffer.
    /// </summary>
    public byte[]? decrypt(ReadOnlySpan<byte> cipher, byte[] key, out int length)
    {
        length = 0;
        if (cipher.Length == 0 || cipher.Length % BlockBytes != 0 || key.Length is not (16 or 24 or 32))
            return null;
        var plain = ArrayPool<byte>.Shared.Rent(cipher.Length);
        try
        {
            use(key);
            if (aes.TryDecryptCbc(cipher, iv, plain, out length, PaddingMode.PKCS7))
                return plain;
        }
        catch (CryptographicException)
        {
        }
        ArrayPool<byte>.Shared.Return(plain);
        length = 0;
        return null;
    }

    /// <summary>Decrypts into an array of its own; null when it cannot be decrypted.</summary>
    public byte[]? decrypt(ReadOnlySpan<byte> cipher, byte[] key)
    {
        var plain = decrypt(cipher, key, out var length);
        if (plain is null)
            return null;
        var result = plain.AsSpan(0, length).ToArray();
        ArrayPool<byte>.Shared.Return(plain);
        return result;
    }

    /// <summary>The IV this cipher was made with.</summary>
    public byte[] initializationVector => iv;

    /// <summary>The ciphertext length of <paramref name="plainLength"/> bytes.</summary>
    public static int cipherLength(int plainLength) => (plainLength / BlockBytes + 1) * BlockBytes;

    /// <summary>Encrypts <paramref name="plain"/> into <paramref name="destination"/> (at least <see cref="cipherLength"/> bytes); the bytes written.</summary>
    public int encrypt(ReadOnlySpan<byte> plain, byte[] key, Span<byte> destination)
    {
        use(key);
        return aes.EncryptCbc(plain, iv, destination, PaddingMode.PKCS7);
    }

    /// <summary>Encrypts <paramref name="plain"/> into an array of its own.</summary>
    public byte[] encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        var cipher = new byte[cipherLength(plain.Length)];
        encrypt(plain, key, cipher);
        return cipher;
    }

    public void Dispose() => aes.Dispose();
}
