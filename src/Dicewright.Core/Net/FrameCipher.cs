using System.Buffers;
using System.Security.Cryptography;

namespace Dicewright.Core.Net;

/// <summary>
/// One connection's AES-CBC (PKCS#7, the deployment's fixed IV), on the client and in the gateway.
/// The one-shot calls make a native cipher context for every frame, and rewinding a kept transform
/// to the IV costs nearly as much; here one encryptor and one decryptor are kept per key (the
/// registration key, then the personal one) and their chain simply runs on from frame to frame.
/// Every frame is still its own chain from the IV: its first block is set off by the IV and the
/// block the running chain ended on (CBC only ever XORs the block before), and the PKCS7 padding is
/// done here. Not thread-safe: a reader and a writer on different threads each hold their own.
/// </summary>
public sealed class FrameCipher(byte[] iv) : IDisposable
{
    private const int BlockBytes = 16;
    private readonly Aes aes = create();
    private ICryptoTransform? encryptor;
    private ICryptoTransform? decryptor;
    private byte[]? encryptorKey;
    private byte[]? decryptorKey;

    // The last cipher block each running chain ended on; the IV when the transform is new.
    private readonly byte[] encryptorChain = new byte[BlockBytes];
    private readonly byte[] decryptorChain = new byte[BlockBytes];

    private static Aes create()
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.None;
        return aes;
    }

    // Keys are kept as the same arrays (the identity table's, the connection's); a new array is a new key.
    private ICryptoTransform encryptorFor(byte[] key) => transformFor(key, ref encryptor, ref encryptorKey, encryptorChain, encrypting: true);

    private ICryptoTransform decryptorFor(byte[] key) => transformFor(key, ref decryptor, ref decryptorKey, decryptorChain, encrypting: false);

    private ICryptoTransform transformFor(byte[] key, ref ICryptoTransform? transform, ref byte[]? keyOfTransform, byte[] chain, bool encrypting)
    {
        if (!ReferenceEquals(key, keyOfTransform) || transform is null)
        {
            transform?.Dispose();
            transform = encrypting ? aes.CreateEncryptor(key, iv) : aes.CreateDecryptor(key, iv);
            keyOfTransform = key;
            iv.CopyTo(chain, 0);
        }
        return transform;
    }

    // block ^= chain ^ iv: what turns the running chain's step into a fresh chain's first step.
    private void setOff(Span<byte> block, byte[] chain)
    {
        for (var i = 0; i < BlockBytes; i++)
            block[i] ^= (byte)(chain[i] ^ iv[i]);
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
        var input = ArrayPool<byte>.Shared.Rent(cipher.Length);
        var plain = ArrayPool<byte>.Shared.Rent(cipher.Length);
        try
        {
            cipher.CopyTo(input);
            var transform = decryptorFor(key);
            var n = transform.TransformBlock(input, 0, cipher.Length, plain, 0);
            if (n != cipher.Length)
                throw new CryptographicException("the decryptor held blocks back");
            setOff(plain.AsSpan(0, BlockBytes), decryptorChain);
            cipher[^BlockBytes..].CopyTo(decryptorChain);
            var pad = plain[n - 1];
            if (pad is >= 1 and <= BlockBytes && plain.AsSpan(n - pad, pad).IndexOfAnyExcept(pad) < 0)
            {
                length = n - pad;
                return plain;
            }
        }
        catch (CryptographicException)
        {
            // Where the chain stands is not known now; the next frame starts a fresh one.
            decryptor?.Dispose();
            decryptor = null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
        }
        ArrayPool<byte>.Shared.Return(plain);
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

    /// <summary>
    /// Encrypts the first <paramref name="length"/> bytes of <paramref name="plain"/>, which has room
    /// for a block more (the padding is written there), into <paramref name="destination"/> at
    /// <paramref name="offset"/> (at least <see cref="cipherLength"/> bytes); the bytes written.
    /// </summary>
    public int encrypt(byte[] plain, int length, byte[] key, byte[] destination, int offset)
    {
        var padded = cipherLength(length);
        var pad = (byte)(padded - length);
        plain.AsSpan(length, pad).Fill(pad);
        var transform = encryptorFor(key);
        setOff(plain.AsSpan(0, BlockBytes), encryptorChain);
        try
        {
            var n = transform.TransformBlock(plain, 0, padded, destination, offset);
            destination.AsSpan(offset + n - BlockBytes, BlockBytes).CopyTo(encryptorChain);
            return n;
        }
        catch (CryptographicException)
        {
            encryptor?.Dispose();
            encryptor = null;
            throw;
        }
    }

    /// <summary>Encrypts <paramref name="plain"/> into an array of its own.</summary>
    public byte[] encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        var length = cipherLength(plain.Length);
        var padded = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            plain.CopyTo(padded);
            var cipher = new byte[length];
            encrypt(padded, plain.Length, key, cipher, 0);
            return cipher;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(padded);
        }
    }

    public void Dispose()
    {
        encryptor?.Dispose();
        decryptor?.Dispose();
        aes.Dispose();
    }
}
