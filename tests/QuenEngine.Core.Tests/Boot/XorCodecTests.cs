/*
 * Checks the XOR codec behind BexoXOREncrypt through its results, its log lines and the identity
 * of the returned array. Fixed cases cover missing data, missing keys, key wrap-around and a round
 * trip in which AssemblyLoader does the decoding. Two CsCheck tests then compare random lengths
 * with ReferenceXor, a plain byte loop that works on a copy. Coding happens in place, so each test
 * must compute its expected bytes or clone its input before it calls the codec.
 */
using System.Numerics;
using CsCheck;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Boot;

public class XorCodecTests
{
    public static TheoryData<byte[]?, string> BadData => new()
    {
        { null, "null" },
        { Array.Empty<byte>(), "empty" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Missing_or_empty_data_yields_none_and_one_error(byte[]? data, string _)
    {
        using var cap = LogCapture.Start();
        Assert.Null(BexoXOREncrypt.Encrypt(data));
        // The key is valid here, so the second error can come from the data alone. Both lines name
        // EncryptInternal, which shows that decoding reports through the same routine as encoding.
        Assert.Null(BexoXOREncrypt.Decrypt(data, new byte[] { 1 }));
        Assert.Equal(new[] { "[BexoXOREncrypt](EncryptInternal)Invalid data", "[BexoXOREncrypt](EncryptInternal)Invalid data" }, cap.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_or_empty_key_returns_input_untouched(bool emptyKey)
    {
        using var cap = LogCapture.Start();
        var data = new byte[] { 1, 2, 3 };
        // An explicit null key is refused like an empty one; it does not select the built-in key,
        // which applies when the argument is left out.
        var result = BexoXOREncrypt.Encrypt(data, emptyKey ? Array.Empty<byte>() : null);
        Assert.Same(data, result);
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
        Assert.Equal(new[] { "[BexoXOREncrypt](EncryptInternal)Invalid key" }, cap.Errors);
    }

    [Fact]
    public void Short_key_repeats_from_its_first_byte()
    {
        var data = new byte[8];
        var result = BexoXOREncrypt.Encrypt(data, new byte[] { 0x10, 0x20, 0x30 });
        Assert.Same(data, result);
        // Zero data XORed with the key gives the key back, so index 6 holds 0x10 again because 6 %
        // 3 is 0.
        Assert.Equal(new byte[] { 0x10, 0x20, 0x30, 0x10, 0x20, 0x30, 0x10, 0x20 }, data);
    }

    [Fact]
    public void Built_in_key_is_256_bytes_and_wraps()
    {
        // Coding zeros exposes the key stream itself.
        var zeros = new byte[600];
        var stream = BexoXOREncrypt.Encrypt(zeros)!;
        Assert.Same(zeros, stream);
        // Without a nonzero byte, a codec that did nothing would also pass the period loop below.
        Assert.Contains(stream.Take(256), b => b != 0);
        for (int i = 256; i < stream.Length; i++)
            Assert.Equal(stream[i - 256], stream[i]);
    }

    [Fact]
    public void Decode_of_encode_restores_input_in_place()
    {
        var original = new byte[1000];
        new Random(7).NextBytes(original);
        var data = (byte[])original.Clone();
        var coded = BexoXOREncrypt.Encrypt(data);
        Assert.Same(data, coded);
        Assert.NotEqual(original, data);
        // Decoding runs over the same buffer with the same built-in key, and a second XOR with
        // equal bytes cancels the first.
        Assert.Same(data, AssemblyLoader.GetDecryptAssemblyBytes(data));
        Assert.Equal(original, data);
    }

    [Theory]
    [InlineData(32, 1000)]
    [InlineData(64, 64)]
    [InlineData(256, 255)]
    [InlineData(256, 257)]
    [InlineData(7, 100)]
    public void Every_byte_uses_key_byte_at_its_index_modulo_key_length(int keyLength, int dataLength)
    {
        var rng = new Random(keyLength * 1000 + dataLength);
        byte[] key = new byte[keyLength], data = new byte[dataLength];
        rng.NextBytes(key);
        rng.NextBytes(data);
        // ToArray forces the lazy query to run now; evaluated after Encrypt it would read bytes
        // already coded.
        byte[] expected = data.Select((b, i) => (byte)(b ^ key[i % keyLength])).ToArray();
        Assert.Equal(expected, BexoXOREncrypt.Encrypt(data, key));
    }

    /// <summary>
    /// Leaves the input alone by working on a clone. The key must not be empty, since i % 0 throws
    /// as soon as there is a byte to code.
    /// </summary>
    private static byte[] ReferenceXor(byte[] data, byte[] key)
    {
        var expected = (byte[])data.Clone();
        for (int i = 0; i < expected.Length; i++)
            expected[i] ^= key[i % key.Length];
        return expected;
    }

    // Key lengths around the vector width, the pattern the codec repeats small keys into, the
    // built-in length and the point where long keys change path; any length in between too.
    private static readonly Gen<int> s_KeyLength = Gen.OneOf(
        Gen.OneOf(1, 2, 3, 5, 7, 15, 16, 17, 31, 32, 33, 63, 64, 65, 100, 255, 256, 257, 511, 512, 513, 1023, 1024, 1025, 1031, 2048),
        Gen.Int[1, 2100]);

    // Lengths just below, at and just past whole vectors and whole key periods, short and long.
    private static readonly Gen<int> s_DataLength = Gen.OneOf(
        Gen.Int[1, 200],
        Gen.Int[1, 5000],
        Gen.Int[1, 70_000],
        Gen.Select(Gen.Int[1, 40], Gen.Int[-2, 2], (n, d) => Math.Max(1, n * Vector<byte>.Count + d)));

    [Fact]
    public void Coding_matches_a_byte_loop_for_any_key_and_data_length()
    {
        Gen.Select(s_KeyLength, s_DataLength, Gen.UInt).Sample((keyLength, dataLength, seed) =>
        {
            var rng = new Random((int)seed);
            byte[] key = new byte[keyLength], data = new byte[dataLength];
            rng.NextBytes(key);
            rng.NextBytes(data);
            byte[] expected = ReferenceXor(data, key);
            // Copied to prove that the codec, which may repeat a short key into a longer pattern,
            // does not write to the caller's array.
            byte[] keyBefore = (byte[])key.Clone();
            var result = BexoXOREncrypt.Encrypt(data, key);
            Assert.Same(data, result);
            Assert.Equal(expected, data);
            Assert.Equal(keyBefore, key);
        }, iter: 2000);
    }

    [Fact]
    public void Built_in_key_coding_matches_a_byte_loop_over_the_embedded_key()
    {
        // Reading the key straight from its resource gives an expectation that does not depend on
        // the codec's own loading of it.
        byte[] key = BuildKeys.ReadHexResource(BuildKeys.ModuleXorKeyResource, BexoXOREncrypt.KeyLength);
        s_DataLength.Select(Gen.UInt).Sample((dataLength, seed) =>
        {
            var data = new byte[dataLength];
            new Random((int)seed).NextBytes(data);
            byte[] expected = ReferenceXor(data, key);
            Assert.Same(data, BexoXOREncrypt.Decrypt(data));
            Assert.Equal(expected, data);
        }, iter: 500);
    }
}
