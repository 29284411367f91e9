/*
 * Checks the AES-CBC helpers and the time stamping built on them. Encrypt either takes an IV,
 * which it can append to the result, or picks its own and appends it; a result of the second kind
 * goes to DecryptWithIVAttachedToEnd, which takes the IV from the last 16 bytes. Input that cannot
 * be decrypted gives null instead of an exception. TimeStamper puts an 8-byte time before the data
 * and encrypts under the default IV, so the same time, data and key give the same bytes.
 */
using System.Buffers.Binary;
using Dicewright.Core.Net;
using Dicewright.TestSupport;

namespace Dicewright.Core.Tests.Net;

public class EncryptionTests
{
    // NIST SP 800-38A F.2.1 (AES-128) and F.2.5 (AES-256), CBC, all four blocks. Our PKCS#7 form
    // adds one block of padding after them, which the vectors do not cover.
    private const string NistPlain =
        "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";

    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c",
        "7649abac8119b246cee98e9b12e9197d5086cb9b507219ee95db113a917678b2" +
        "73bed6b8e3c1743b7116e69e222295163ff1caa1681fac09120eca307586e1a7")]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
        "f58c4c04d6e5f1ba779eabfb5f7bfbd69cfc4e967edb808d679f777bc6702c7d" +
        "39f23369a9d9bacfa530e26304231461b2eb05e2c39be9fcda6c19078c6a9d1b")]
    public void Cbc_matches_published_vectors(string keyHex, string cipherHex)
    {
        var key = Convert.FromHexString(keyHex);
        var iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString(NistPlain);

        var cipher = Encryption.Encrypt(plain, key, iv, false, 128);

        // The 64 plain bytes fill four blocks exactly, so the padding takes a whole fifth one: 64
        // + 16 = 80. The published text covers the first 64.
        Assert.Equal(80, cipher.Length);
        Assert.Equal(cipherHex, Convert.ToHexString(cipher, 0, 64).ToLowerInvariant());
        Assert.Equal(plain, Encryption.Decrypt(cipher, key, iv, 128));
    }

    [Theory]
    [InlineData(16, 0)]
    [InlineData(16, 15)]
    [InlineData(16, 16)]
    [InlineData(32, 33)]
    public void Round_trips_with_given_and_attached_iv(int keyBytes, int length)
    {
        var key = Enumerable.Range(1, keyBytes).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

        var fixedIv = Encryption.Encrypt(plain, key, iv, false, 128);
        // Padding adds 1 to 16 bytes: lengths 0 and 15 give 16, 16 gives 32 and 33 gives 48.
        Assert.Equal((length / 16 + 1) * 16, fixedIv.Length);
        Assert.Equal(plain, Encryption.Decrypt(fixedIv, key, iv, 128));

        var attached = Encryption.Encrypt(plain, key, iv, true, 128);
        Assert.Equal(iv, attached[^16..]);

        // Equal input must give different output here, which shows that this overload picks a new
        // IV per call.
        var a = Encryption.Encrypt(plain, key, 128);
        var b = Encryption.Encrypt(plain, key, 128);
        Assert.NotEqual(a, b);
        Assert.Equal(plain, Encryption.DecryptWithIVAttachedToEnd(a, key, 128));
    }

    [Fact]
    public void Every_kind_of_undecryptable_input_gives_the_same_null()
    {
        var key = new byte[16];
        var iv = new byte[16];
        var good = Encryption.Encrypt("hello"u8.ToArray(), key, iv, false, 128);
        var otherKey = Enumerable.Repeat((byte)9, 16).ToArray();

        Assert.Null(Encryption.Decrypt(good, otherKey, iv, 128));
        Assert.Null(Encryption.Decrypt(good[..15], key, iv, 128));
        Assert.Null(Encryption.Decrypt([], key, iv, 128));
        // Sixteen bytes would be an IV with no cipher text before it; 33 would leave 17, which is
        // not a whole number of blocks.
        Assert.Null(Encryption.DecryptWithIVAttachedToEnd(new byte[16], key, 128));
        Assert.Null(Encryption.DecryptWithIVAttachedToEnd(new byte[33], key, 128));
        Assert.Null(Encryption.Decrypt(good, new byte[15], iv, 128));
        Assert.Null(Encryption.DecryptWithIVAttachedToEnd(Encryption.Encrypt(good, key, 128), [], 128));
    }

    [Fact]
    public void Stamped_request_is_time_then_data_and_repeats_within_one_tick()
    {
        // A quarter of a second is exact in binary, so the double can be compared for equality
        // below.
        var clock = new FakeClock(DateTimeOffset.UnixEpoch.AddSeconds(1_700_000_000.25));
        var stamper = new TimeStamper(clock);
        var key = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        byte[] data = [7, (byte)'{', (byte)'}'];

        var first = stamper.encrypt(data, key);
        // Eight bytes of time and three of data make 11, padded to one block.
        Assert.Equal(16, first.Length);
        Assert.Equal(first, stamper.encrypt(data, key));

        var plain = Encryption.Decrypt(first, key, Encryption.defaultIV128, 128)!;
        Assert.Equal(1_700_000_000.25, BinaryPrimitives.ReadDoubleLittleEndian(plain));
        Assert.Equal(data, plain[8..]);

        clock.now = clock.now.AddMilliseconds(1);
        var later = stamper.encrypt(data, key);
        Assert.NotEqual(first[..16], later[..16]);
    }
}
