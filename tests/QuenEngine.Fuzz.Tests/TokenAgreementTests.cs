/*
 * Checks the start-up tokenizer against the framework's JSON reader through TokenAgreement.
 * Compare returns null when the two do not disagree, and Accepts tells whether the start-up reader
 * takes the bytes itself. A declined document also compares as null, so the tests pair the two
 * calls: Compare guards correctness, Accepts guards that the fast path is really used. Documents,
 * nesting depths, broken UTF-8, shipped assets and mutated inputs go through that pair or one half
 * of it, and the last test steps the tokenizer directly.
 */
using System.Text;
using QuenEngine.Fuzz;
using QuenEngine.Platform.IO;

namespace QuenEngine.Fuzz.Tests;

/// <summary>
/// The start-up token reader takes only what the framework's reader takes, reads it alike, and
/// still takes the plain spellings the start-up assets use (else every start pays the fallback).
/// </summary>
public class TokenAgreementTests
{
    /// <summary>
    /// False means only that the start-up reader declines, not that the text is invalid JSON: the
    /// escaped surrogate pair is legal and still declined. Rows with true, false hold comments or
    /// trailing commas, which the asset syntax allows and the strict one does not.
    /// </summary>
    public static TheoryData<string, bool, bool> Documents => new()
    {
        // document, taken with the asset syntax, taken strictly
        { """{"a":1,"b":[true,false,null],"c":{"d":"e"}}""", true, true },
        { """  [ -0, 0.5e-3, 1E+2, 2147483648, -9223372036854775808, 1e39, 1e-46, 3.4028235e38 ] """, true, true },
        { """{"a":1,}""", true, false },
        { "[1,]", true, false },
        { "[,]", false, false },
        { "{,}", false, false },
        { "[1,,2]", false, false },
        { "{ // c\n \"a\": 1 }", true, false },
        { "{ // c\r\n \"a\": 1 }", true, false },
        { "{ // c\r \"a\": 1 }", false, false },
        { "{ /* c\n */ \"a\": [ /* d */ 1 /* e */, 2 ] }", true, false },
        { "{ \"a\" /* c */ : 1 }", false, false },
        { "{ \"a\": /* c */ 1 }", false, false },
        { "{\"a\":1} // end\n", true, false },
        { "{\"a\":1} // end", false, false },
        { "{\"a\":1} /* end", false, false },
        { "// only a comment\n", false, false },
        { "", false, false },
        { "   ", false, false },
        { "{\"a\":1}\r\n", true, true },
        { """["\u00e9\u4E2D\n\t\"\\\/\b\f\r"]""", true, true },
        { """["\ud83d\ude00"]""", false, false },
        { """["\ud83d"]""", false, false },
        { """["\x"]""", false, false },
        { """["\u00g0"]""", false, false },
        { "[\"a\tb\"]", false, false },
        { "[\"\u00e9\u4e2d\"]", true, true },
        { "[\"\uFEFF\"]", true, true },
        { "\uFEFF{}", false, false },
        { "[01]", false, false },
        { "[1.]", false, false },
        { "[.5]", false, false },
        { "[+1]", false, false },
        { "[-]", false, false },
        { "[1e]", false, false },
        { "[1.2.3]", false, false },
        { "1 2", false, false },
        { "[1 2]", false, false },
        { "{\"a\" 1}", false, false },
        { "{\"a\":}", false, false },
        { "{1:2}", false, false },
        { "[}", false, false },
        { "{]", false, false },
        { "[nul]", false, false },
        { "[truex]", false, false },
        { "[true", false, false },
        { "\"abc", false, false },
        { "{\"a\":1}}", false, false },
        { "7", true, true },
        { "\"s\"", true, true },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void What_the_start_up_reader_takes_the_framework_reads_alike(string json, bool asset, bool strict)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // Agreement is required under both syntaxes even for rows neither accepts; the flags below
        // then pin which documents are taken, so a reader that declined everything would fail.
        Assert.Null(TokenAgreement.Compare(bytes, AssetJsonReader.AssetOptions));
        Assert.Null(TokenAgreement.Compare(bytes, AssetJsonSyntax.Strict));
        Assert.Equal(asset, TokenAgreement.Accepts(bytes, AssetJsonReader.AssetOptions));
        Assert.Equal(strict, TokenAgreement.Accepts(bytes, AssetJsonSyntax.Strict));
    }

    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    public void Nesting_near_the_framework_limit_is_left_to_it(int depth, bool taken)
    {
        // Only brackets, so the nesting equals depth: 63 open arrays are still taken and one more
        // is declined.
        byte[] bytes = Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth));
        Assert.Null(TokenAgreement.Compare(bytes, AssetJsonSyntax.Strict));
        Assert.Equal(taken, TokenAgreement.Accepts(bytes, AssetJsonSyntax.Strict));
    }

    [Theory]
    [InlineData((byte)0xFF)]
    [InlineData((byte)0xC3)]
    [InlineData((byte)0x80)]
    public void Invalid_UTF8_in_a_string_is_declined(byte bad)
    {
        // Built byte by byte because encoding a string cannot produce these sequences: 0xFF never
        // occurs in UTF-8, 0xC3 needs a continuation byte but meets the closing quote, and 0x80 is
        // a continuation without a lead byte.
        byte[] bytes = [(byte)'[', (byte)'"', (byte)'a', bad, (byte)'"', (byte)']'];
        Assert.Null(TokenAgreement.Compare(bytes, AssetJsonSyntax.Strict));
        Assert.False(TokenAgreement.Accepts(bytes, AssetJsonSyntax.Strict));
    }

    [Fact]
    public void The_shipped_start_up_assets_are_taken()
    {
        string seeds = Path.Combine(AppContext.BaseDirectory, "Seeds");
        var files = Directory.GetFiles(seeds, "*.json", SearchOption.AllDirectories);
        // An empty folder would let the loop below pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Acceptance has to be asserted by itself, since Compare gives null for a declined
            // file too.
            Assert.True(TokenAgreement.Accepts(bytes, AssetJsonReader.AssetOptions), file);
            Assert.Null(TokenAgreement.Compare(bytes, AssetJsonReader.AssetOptions));
        }
    }

    [Fact]
    public void Syntax_mutations_reach_both_outcomes()
    {
        // The fuzz target is only worth its runs if the start-up reader both takes and declines
        // some of the mutated documents.
        var target = FuzzTargets.All.Single(t => t.Name == "startup-tokens");
        var seeds = target.Seeds();
        int taken = 0, declined = 0;
        for (int i = 0; i < 400; i++)
        {
            var m = new Mutator(7, i);
            // The seed document is picked with the mutator's first draw, before Mutate goes on
            // drawing from the same sequence; swapping the two would change every input.
            byte[] input = target.Mutate(m, seeds[m.Next(seeds.Count)]);
            if (TokenAgreement.Accepts(input, AssetJsonReader.AssetOptions))
                taken++;
            else
                declined++;
        }
        // Each outcome needs at least 41 of the 400 inputs, about a tenth.
        Assert.True(taken > 40 && declined > 40, $"{taken} taken, {declined} declined");
    }

    [Fact]
    public void Skip_passes_over_a_nested_value_to_its_end()
    {
        var r = new AssetJsonTokenizer("{ \"a\": { \"b\": [1, { \"c\": [] }], \"d\": \"x\" }, \"e\": 2 }"u8, AssetJsonSyntax.Strict);
        Assert.True(r.Read());
        Assert.True(r.Read());
        Assert.Equal(AssetJsonToken.PropertyName, r.TokenType);
        // Called on the property name "a", Skip moves on to its value and stops at the brace
        // closing that value, not at the inner one that ends { "c": [] }.
        r.Skip();
        Assert.Equal(AssetJsonToken.EndObject, r.TokenType);
        // The closing brace reports the depth of the object it ends, so inside the root that is 1.
        Assert.Equal(1, r.CurrentDepth);
        Assert.True(r.Read());
        Assert.True(r.ValueTextEquals("e"u8));
        Assert.True(r.Read());
        Assert.True(r.TryGetInt32(out int e) && e == 2);
        Assert.True(r.Read());
        Assert.Equal(AssetJsonToken.EndObject, r.TokenType);
        Assert.False(r.Read());
    }
}
