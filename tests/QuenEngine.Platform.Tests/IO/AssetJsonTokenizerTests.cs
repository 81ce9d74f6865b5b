/*
 * Checks AssetJsonTokenizer against the framework's own float.Parse and Utf8JsonReader, which
 * serve as the reference for every decoded value. Numbers are tested at two levels: the static
 * TryGetShortDecimal, which may decline a number, and TryGetSingle on a reader, which must deliver
 * the value either way. Strings go through GetString and ValueTextEquals, with escapes, multi-byte
 * characters and varied lengths. Floats are compared by their bits, because an ordinary comparison
 * would let 0 pass for -0.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using QuenEngine.Platform.IO;

namespace QuenEngine.Platform.Tests.IO;

/// <summary>
/// The token reader's own decoding of strings and numbers must give exactly what the framework
/// gives, bit for bit, and must take the common shapes itself.
/// </summary>
public class AssetJsonTokenizerTests
{
    // Whether the reader's own parse takes the number; when it does, the float must be the framework's.
    [Theory]
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("-0.0", true)]
    [InlineData("0.5", true)]
    [InlineData("-12.25", true)]
    [InlineData("1280", true)]
    [InlineData("0.1", true)]
    [InlineData("0.3", true)]
    [InlineData("3.14159", true)]
    [InlineData("123456.7", true)]
    [InlineData("16777216", true)]
    [InlineData("1.6777216", true)]
    [InlineData("0.0000000001", true)]
    [InlineData("16777217", false)]
    [InlineData("0.00000000001", false)]
    [InlineData("1e5", false)]
    [InlineData("1.5E-3", false)]
    [InlineData("99999999999999999999", false)]
    [InlineData("-", false)]
    [InlineData("", false)]
    public void Short_decimals_parse_to_the_framework_s_float(string number, bool taken)
    {
        // The digits without the point form a mantissa, which is taken up to 16777216 (2^24), with
        // at most ten decimals. So 1.6777216 is taken and 16777217 is not; 0.0000000001 has ten
        // decimals and is taken, one more zero and it is declined. Exponents are declined too.
        Assert.Equal(taken, AssetJsonTokenizer.TryGetShortDecimal(Encoding.ASCII.GetBytes(number), out float mine));
        if (taken)
            Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(number, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(mine));
        if (number is "" or "-")
            return;
        // Through the token reader, taken or not, the value is the framework's.
        var reader = new AssetJsonTokenizer(Encoding.ASCII.GetBytes("[" + number + "]"), AssetJsonSyntax.Strict);
        // The first Read lands on the array's start, the second on the number itself.
        Assert.True(reader.Read() && reader.Read());
        Assert.True(reader.TryGetSingle(out float read));
        Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(number, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(read));
    }

    /// <summary>
    /// Seeded, so a failure repeats with the same numbers.
    /// </summary>
    [Fact]
    public void Random_short_decimals_round_as_the_framework_rounds()
    {
        // Mantissas around the exact limit and every count of decimals the reader takes, and one more.
        var random = new Random(20261224);
        int taken = 0;
        for (int n = 0; n < 50_000; n++)
        {
            // Every fourth mantissa lies between 16777166 and 16777265, straddling 2^24; the
            // others spread over 0 to 33554431, so about half exceed the limit.
            int mantissa = n % 4 == 0 ? (1 << 24) - 50 + random.Next(100) : random.Next(1 << 25);
            int decimals = random.Next(12);
            // Padding leaves at least one digit before the point: mantissa 5 with 3 decimals
            // becomes 0005 and then 0.005.
            string digits = mantissa.ToString(CultureInfo.InvariantCulture).PadLeft(decimals + 1, '0');
            string number = (random.Next(2) == 0 ? "-" : "") + (decimals == 0 ? digits : digits[..^decimals] + "." + digits[^decimals..]);
            bool expectTaken = mantissa <= 1 << 24 && decimals <= 10;
            Assert.True(expectTaken == AssetJsonTokenizer.TryGetShortDecimal(Encoding.ASCII.GetBytes(number), out float mine), number);
            if (!expectTaken)
                continue;
            taken++;
            Assert.True(BitConverter.SingleToInt32Bits(float.Parse(number, CultureInfo.InvariantCulture)) == BitConverter.SingleToInt32Bits(mine), number);
        }
        // Guards against a loop that checks almost nothing: about half the mantissas and 11 of 12
        // decimal counts qualify, so roughly 23,000 are expected.
        Assert.True(taken > 20_000, $"{taken} taken");
    }

    /// <summary>
    /// The long cases differ in characters and bytes: 255 c's and an é make 256 characters but 257
    /// bytes in UTF-8.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "\"\"",
        "\"hud.png\"",
        "\"a\\u0062c\\n\\t\\\"\"",
        "\"t\\u00e9.png\"",
        "\"名字 ✓\"",
        "\"" + new string('a', 256) + "\"",
        "\"" + new string('b', 257) + "\"",
        "\"" + new string('c', 255) + "é\"",
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_decode_as_the_framework_s_reader_decodes_them(string literal)
    {
        byte[] json = Encoding.UTF8.GetBytes(literal);
        var theirs = new Utf8JsonReader(json);
        Assert.True(theirs.Read());
        var mine = new AssetJsonTokenizer(json, AssetJsonSyntax.Strict);
        Assert.True(mine.Read());
        string? expected = theirs.GetString();
        Assert.Equal(expected, mine.GetString());
        // The decoded text must also match its own literal, so both ways of reading a string agree
        // on escapes.
        Assert.True(mine.ValueTextEquals(expected!));
    }

    [Theory]
    [InlineData("\"abc\"", "abc", true)]
    [InlineData("\"abc\"", "abd", false)]
    [InlineData("\"abc\"", "ab", false)]
    [InlineData("\"ab\"", "abc", false)]
    [InlineData("\"\\u0061bc\"", "abc", true)]
    [InlineData("\"LowerRight\"", "lowerright", false)]
    [InlineData("\"t\\u00e9\"", "té", true)]
    [InlineData("\"té\"", "te", false)]
    [InlineData("\"té\"", "té", true)]
    [InlineData("\"\"", "", true)]
    [InlineData("\"a\"", "\ud800", false)]
    public void Text_compares_as_its_UTF8_encoding_would(string literal, string text, bool equal)
    {
        var reader = new AssetJsonTokenizer(Encoding.UTF8.GetBytes(literal), AssetJsonSyntax.Strict);
        Assert.True(reader.Read());
        Assert.Equal(equal, reader.ValueTextEquals(text));
    }
}
