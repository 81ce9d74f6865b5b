/*
 * Covers BuildKeys.ParseHex, which turns key text into bytes, skips white space, accepts both
 * cases and names the offending key in its errors.
 */
namespace QuenEngine.Core.Tests.Boot;

public class BuildKeysTests
{
    [Theory]
    [InlineData("00ff10", "00FF10")]
    [InlineData("aBcD eF\n01\t23\r\n", "ABCDEF0123")]
    [InlineData(" 9a ", "9A")]
    public void Hex_text_decodes_ignoring_white_space_in_either_case(string text, string expected)
    {
        Assert.Equal(Convert.FromHexString(expected), BuildKeys.ParseHex(text, "key"));
    }

    /// <summary>
    /// White space is dropped before counting, and the count is checked before the digits. So "0g0"
    /// is reported as 3 digits though it also holds a bad one, while "zz 00" has an even 4 and
    /// fails as not hex.
    /// </summary>
    [Theory]
    [InlineData("", "key: expected an even, non-zero number of hex digits, found 0.")]
    [InlineData(" \n ", "key: expected an even, non-zero number of hex digits, found 0.")]
    [InlineData("abc", "key: expected an even, non-zero number of hex digits, found 3.")]
    [InlineData("0g", "key: not a hex string.")]
    [InlineData("zz 00", "key: not a hex string.")]
    [InlineData("00-1", "key: not a hex string.")]
    [InlineData("0g0", "key: expected an even, non-zero number of hex digits, found 3.")]
    public void Malformed_hex_text_names_what_is_wrong(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => BuildKeys.ParseHex(text, "key"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Decoding_agrees_with_the_library_on_every_byte_value()
    {
        // All 256 values make 512 digits, so every pair of hex digits is decoded once per case.
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Assert.Equal(all, BuildKeys.ParseHex(Convert.ToHexString(all), "key"));
        Assert.Equal(all, BuildKeys.ParseHex(Convert.ToHexString(all).ToLowerInvariant(), "key"));
    }
}
