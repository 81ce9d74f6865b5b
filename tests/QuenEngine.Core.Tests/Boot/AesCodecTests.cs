/*
 * Checks the AES codec through Encrypt and Decrypt: fixed known answers, seeded random round
 * trips, the overload that takes no key or IV, and bad input. Two kinds of bad input are kept
 * apart. Wrong sizes end in a CryptographicException with nothing logged, while null or empty
 * arguments end in a logged error and a return value that depends on which argument is missing.
 * Log checks start a LogCapture before the calls, so that it holds the lines they write.
 */
using System.Security.Cryptography;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Boot;

public class AesCodecTests
{
    private static readonly byte[] PlainBlocks = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172a" + "ae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52ef" + "f69f2445df4f9b17ad2b417be66c3710");

    private static readonly byte[] Iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    // Published AES-CBC known answers for the four blocks above.
    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c",
        "7649ab765c4356d1b50baa1e0a3c29ae1d1136253e89bd02f2bbc21249c52babc5f23e7596be22218ad1ad2424016c9b03ef2af7f714f233584e41cd0480dcf0")]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
        "f58c4cee54af213098ac76a5b9a46b9ecd57e1900576630fdea3d6dbfa7b7f87600533aa8537f4c2ebf43489f8b84744fc41824b1f9ca12d0dc4f1501dea449f")]
    public void Known_answers(string keyHex, string cipherHex)
    {
        byte[] key = Convert.FromHexString(keyHex);
        // Encrypt gets a clone, so a codec that worked in place would fail the input check below
        // instead of altering the static array that both cases compare against.
        byte[] input = (byte[])PlainBlocks.Clone();
        byte[] cipher = BexoAESEncrypt.Encrypt(input, key, Iv)!;
        Assert.Equal(cipherHex, Convert.ToHexString(cipher).ToLowerInvariant());
        Assert.Equal(PlainBlocks, input); // input untouched
        Assert.Equal(PlainBlocks, BexoAESEncrypt.Decrypt(cipher, key, Iv));
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(24, 48)]
    [InlineData(32, 160)]
    public void Round_trip_for_each_key_size(int keyLength, int dataLength)
    {
        // Seeding with the key length gives a case the same bytes on a rerun, so a failure can be
        // repeated.
        var rng = new Random(keyLength);
        byte[] key = new byte[keyLength], iv = new byte[16], data = new byte[dataLength];
        rng.NextBytes(key);
        rng.NextBytes(iv);
        rng.NextBytes(data);
        byte[] cipher = BexoAESEncrypt.Encrypt(data, key, iv)!;
        // Equal lengths show that no padding is added: 48 bytes in give 48 bytes out. Data must
        // therefore already fill whole 16-byte blocks.
        Assert.Equal(dataLength, cipher.Length);
        Assert.NotEqual(data, cipher);
        Assert.Equal(data, BexoAESEncrypt.Decrypt(cipher, key, iv));
        // A wrong key is not detected: same length, other bytes.
        key[0] ^= 1;
        var wrong = BexoAESEncrypt.Decrypt(cipher, key, iv)!;
        Assert.Equal(dataLength, wrong.Length);
        Assert.NotEqual(data, wrong);
    }

    [Fact]
    public void Built_in_pair_round_trips_and_leaves_input_alone()
    {
        byte[] data = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        byte[] copy = (byte[])data.Clone();
        byte[] cipher = BexoAESEncrypt.Encrypt(data)!;
        Assert.Equal(copy, data);
        Assert.Equal(32, cipher.Length);
        Assert.NotEqual(data, cipher);
        Assert.Equal(data, BexoAESEncrypt.Decrypt(cipher));
    }

    /// <summary>
    /// One size is wrong per case: 17 and 1 bytes of data are not whole 16-byte blocks, 17 is no
    /// AES key length, and an 8-byte IV is half a block.
    /// </summary>
    [Theory]
    [InlineData(17, 32, 16)]
    [InlineData(1, 32, 16)]
    [InlineData(32, 17, 16)]
    [InlineData(32, 32, 8)]
    public void Cipher_errors_reach_the_caller_unlogged(int dataLength, int keyLength, int ivLength)
    {
        using var cap = LogCapture.Start();
        byte[] data = new byte[dataLength], key = new byte[keyLength], iv = new byte[ivLength];
        Assert.ThrowsAny<CryptographicException>(() => BexoAESEncrypt.Encrypt(data, key, iv));
        Assert.ThrowsAny<CryptographicException>(() => BexoAESEncrypt.Decrypt(data, key, iv));
        Assert.Empty(cap.Lines);
    }

    public static TheoryData<string, bool, bool, bool> MissingInputs => new()
    {
        // what, data ok, key ok, iv ok
        { "data", false, true, true },
        { "key", true, false, true },
        { "iv", true, true, false },
    };

    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void Missing_inputs_are_logged_with_asymmetric_results(string what, bool dataOk, bool keyOk, bool ivOk)
    {
        foreach (bool empty in new[] { false, true })
        {
            // An input whose flag is true gets 16 zero bytes; the missing one is null on the first
            // pass and empty on the second, and both must behave alike.
            byte[]? data = dataOk ? new byte[16] : empty ? Array.Empty<byte>() : null;
            byte[]? key = keyOk ? new byte[16] : empty ? Array.Empty<byte>() : null;
            byte[]? iv = ivOk ? new byte[16] : empty ? Array.Empty<byte>() : null;
            using var cap = LogCapture.Start();
            var enc = BexoAESEncrypt.Encrypt(data, key, iv);
            var dec = BexoAESEncrypt.Decrypt(data, key, iv);
            if (what == "data")
            {
                Assert.Null(enc);
                Assert.Null(dec);
            }
            else
            {
                // With data present but no key or IV, both calls hand back the very array they
                // were given, so a non-null result does not prove that anything was encrypted.
                Assert.Same(data, enc);
                Assert.Same(data, dec);
                Assert.All(data!, b => Assert.Equal(0, b));
            }
            // One error per call, in call order; the text names the missing input, for example
            // "Invalid key".
            Assert.Equal(new[] { $"[BexoAESEncrypt](EncryptInternal)Invalid {what}", $"[BexoAESEncrypt](DecryptInternal)Invalid {what}" }, cap.Errors);
        }
    }
}
