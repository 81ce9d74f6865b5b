/*
 * Checks the host's command-line number reading in two layers: the digit parser against the
 * framework's own integer parse, and the --frames option for the value or the exact error text it
 * yields.
 */
using System.Globalization;

namespace QuenEngine.Desktop.Tests;

public class HostOptionsTests
{
    // Signs, spaces, separators, other scripts' digits, full-width digits, overflow, leading zeros, NULs.
    public static TheoryData<string> Numbers => new()
    {
        "", "0", "1", "7", "42", "007", "600", "2147483647", "2147483648", "4294967296", "99999999999", "00000000002147483647",
        "-1", "+1", "-0", " 1", "1 ", "1_000", "1,000", "1.0", "1e3", "0x10", "١٢", "１２", "٣", "१", "12a", "a12",
        "12\0", "12\0\0", "\0", "\0\0", "1\02", "\012", "2147483647\0", "2147483648\0", "\t5", "5\n",
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Digits_are_read_as_the_invariant_integer_parse_without_styles_reads_them(string text)
    {
        // The framework's answer is the expected one, so the list needs no results of its own. A
        // failed TryParse sets 0, so TryParseDigits must also give 0 on failure: "2147483648"
        // overflows and yields false and 0.
        bool expected = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int expectedValue);
        Assert.Equal(expected, HostOptions.TryParseDigits(text, out int value));
        Assert.Equal(expectedValue, value);
    }

    [Theory]
    [InlineData("12", 12, null)]
    [InlineData("0", null, "--frames needs a positive whole number, got '0'")]
    [InlineData("-3", null, "--frames needs a positive whole number, got '-3'")]
    [InlineData("4294967296", null, "--frames needs a positive whole number, got '4294967296'")]
    public void Frames_take_a_positive_whole_number_and_name_what_they_got(string value, int? frames, string? error)
    {
        var options = HostOptions.Parse(["--headless", "--frames", value], out string? problem);
        Assert.Equal(error, problem);
        // On an error only the message is compared; the null frames in those rows is never read.
        if (error == null)
            Assert.Equal(frames, options.Frames);
    }
}
