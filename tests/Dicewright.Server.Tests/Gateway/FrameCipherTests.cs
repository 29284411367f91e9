/*
 * Compares the server's reusable frame cipher with the one-shot client cipher, in both directions.
 * Frames go through the same cipher objects one after another, with changing keys and with damaged
 * input in between, so state left over from an earlier frame would show as a wrong result.
 */
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Tests.Gateway;

/// <summary>
/// The connection's cipher keeps its transforms from frame to frame: every frame must still come out
/// as a fresh CBC chain from the IV, as the client's one-shot cipher makes and reads it.
/// </summary>
public sealed class FrameCipherTests
{
    private static readonly byte[] iv = DeploymentSettings.Current.defaultIV128;
    private static readonly byte[] keyA = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
    private static readonly byte[] keyB = Enumerable.Range(40, 32).Select(i => (byte)i).ToArray();

    private static byte[] plainOf(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();

    /// <summary>
    /// Writes at offset 5 of a larger array and cuts the result out from there, so the cipher must
    /// respect the offset it is given. The pooled message bytes are released even when encrypting
    /// fails.
    /// </summary>
    private static byte[] encrypt(FrameCipher cipher, byte[] plain, byte[] key)
    {
        var bytes = MessageBytes.copy(plain);
        try
        {
            var destination = new byte[FrameCipher.cipherLength(plain.Length) + 5];
            var n = cipher.encrypt(bytes.buffer, bytes.length, key, destination, 5);
            return destination.AsSpan(5, n).ToArray();
        }
        finally
        {
            bytes.release();
        }
    }

    /// <summary>
    /// Lengths on and around the 16-byte block edges, where the padding changes size, plus the
    /// empty message.
    /// </summary>
    public static TheoryData<int> lengths => [0, 1, 15, 16, 17, 31, 32, 33, 200];

    [Theory]
    [MemberData(nameof(lengths))]
    public void frames_one_after_another_and_across_keys_match_the_clients_cipher_both_ways(int length)
    {
        using var writer = new FrameCipher(iv);
        using var reader = new FrameCipher(iv);
        for (var i = 0; i < 4; i++)
        {
            // The four rounds use keys A, A, B, A: the same key again, a change to a longer key,
            // and a change back.
            var key = i % 3 == 2 ? keyB : keyA;
            var plain = plainOf(length + i, i);
            var cipher = encrypt(writer, plain, key);
            Assert.Equal(Encryption.Encrypt(plain, key, iv, false, key.Length * 8), cipher);

            // The returned array is rented and may be longer than the message, so only
            // openedLength bytes count and it goes back to the pool afterwards.
            var opened = reader.decrypt(cipher, key, out var openedLength);
            Assert.NotNull(opened);
            Assert.Equal(plain, opened.AsSpan(0, openedLength).ToArray());
            System.Buffers.ArrayPool<byte>.Shared.Return(opened);
        }
    }

    public static TheoryData<string> spoiled => ["wrong key", "last byte flipped", "cut by a block", "not whole blocks"];

    [Theory]
    [MemberData(nameof(spoiled))]
    public void a_frame_that_does_not_open_fails_alone_and_the_next_good_one_opens(string how)
    {
        // One reader takes both the bad and the good frame; a fresh one would hide damage the
        // failure left behind.
        using var reader = new FrameCipher(iv);
        var plain = plainOf(40, 3);
        var good = Encryption.Encrypt(plain, keyA, iv, false, 128);
        // The 40 bytes encrypt to 48. Cutting a block leaves 32, still whole blocks, while cutting
        // 3 bytes leaves 45, which is not. The wrong key is shortened to 16 bytes so that only its
        // value differs.
        var (bad, key) = how switch
        {
            "wrong key" => (good, keyB[..16]),
            "last byte flipped" => ([.. good[..^1], (byte)(good[^1] ^ 0x5A)], keyA),
            "cut by a block" => (good[..^16], keyA),
            _ => (good[..^3], keyA),
        };
        // A cut frame may happen to end in valid padding; what matters is it never yields the message.
        var opened = reader.decrypt(bad, key, out var badLength);
        if (opened is not null)
            Assert.NotEqual(plain, opened.AsSpan(0, badLength).ToArray());

        var next = reader.decrypt(good, keyA, out var length);
        Assert.NotNull(next);
        Assert.Equal(plain, next.AsSpan(0, length).ToArray());
    }
}
