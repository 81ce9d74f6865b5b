/*
 * Turns one document into two lists of strings, one per reader, and reports the first entry that
 * differs. The start-up reader runs first; the framework's runs only if that one took the whole
 * document without a fault. Both sides format entries through the same helpers, so equal strings
 * mean equal token type, text and numbers.
 */
using System.Text;
using System.Text.Json;
using QuenEngine.Platform.IO;

namespace QuenEngine.Fuzz;

/// <summary>
/// Compares the start-up token reader with the framework's on one document: whatever the start-up
/// reader takes, the framework's reader (with the settings the serializer falls back to) must take
/// with the same tokens, texts and numbers.
/// </summary>
public static class TokenAgreement
{
    /// <summary>Null when they agree (or the start-up reader declined), else what differs.</summary>
    public static string? Compare(byte[] json, AssetJsonSyntax syntax)
    {
        var mine = Mine(json, syntax, out string? fault);
        // Checked before the null list, because a faulty run also returns null and would otherwise
        // pass as a decline.
        if (fault != null)
            return fault;
        if (mine == null)
            return null;
        var theirs = Theirs(json, syntax, out string? refusal);
        if (theirs == null)
            return $"took what the framework refuses ({syntax}: {refusal})";
        // Runs to the longer count, so a missing tail is caught: with 3 tokens against 4, index 3
        // compares "(end)" with the fourth.
        for (int i = 0; i < Math.Max(mine.Count, theirs.Count); i++)
        {
            string a = i < mine.Count ? mine[i] : "(end)", b = i < theirs.Count ? theirs[i] : "(end)";
            if (a != b)
                return $"token {i} differs ({syntax}): {a} against {b}";
        }
        return null;
    }

    /// <summary>Whether the start-up reader takes the document (its tokens, to the end).</summary>
    public static bool Accepts(byte[] json, AssetJsonSyntax syntax) => Mine(json, syntax, out _) != null;

    private static List<string>? Mine(byte[] json, AssetJsonSyntax syntax, out string? fault)
    {
        fault = null;
        var tokens = new List<string>();
        try
        {
            var r = new AssetJsonTokenizer(json, syntax);
            while (r.Read())
            {
                // The enum member's name is what gets compared, so both readers' token types must
                // spell their names alike.
                string token = r.TokenType.ToString();
                if (r.TokenType is AssetJsonToken.PropertyName or AssetJsonToken.String)
                {
                    string text = r.GetString()!;
                    // The readers match names by their UTF-8 bytes.
                    if (!r.ValueTextEquals(Encoding.UTF8.GetBytes(text)) || !r.ValueTextEquals(text))
                        fault = $"{token} {Quote(text)} does not equal its own text";
                    token += " " + Quote(text);
                }
                else if (r.TokenType == AssetJsonToken.Number)
                    token += Number(Encoding.ASCII.GetString(r.ValueSpan), r.TryGetInt32(out int i), i, r.TryGetInt64(out long l), l, r.TryGetSingle(out float f), f);
                tokens.Add(token);
            }
            return fault == null ? tokens : null;
        }
        catch (AssetJsonDeclinedException)
        {
            // A fault noted before the decline stays set, so Compare still reports it.
            return null;
        }
    }

    private static List<string>? Theirs(byte[] json, AssetJsonSyntax syntax, out string? refusal)
    {
        refusal = null;
        var tokens = new List<string>();
        try
        {
            var r = new Utf8JsonReader(json, AssetJsonReader.FrameworkOptions(syntax));
            while (r.Read())
            {
                string token = r.TokenType.ToString();
                if (r.TokenType is JsonTokenType.PropertyName or JsonTokenType.String)
                    token += " " + Quote(r.GetString()!);
                else if (r.TokenType == JsonTokenType.Number)
                    token += Number(Encoding.ASCII.GetString(r.ValueSpan), r.TryGetInt32(out int i), i, r.TryGetInt64(out long l), l, r.TryGetSingle(out float f), f);
                tokens.Add(token);
            }
            return tokens;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            refusal = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A failed conversion prints "-", so both readers must also fail alike: 2147483648 gives int:-
    /// long:2147483648 float:4f000000. Floats are compared by their bits, which keeps -0 (80000000)
    /// apart from 0 (00000000).
    /// </summary>
    private static string Number(string raw, bool isInt, int i, bool isLong, long l, bool isFloat, float f) =>
        $" {raw} int:{(isInt ? i.ToString() : "-")} long:{(isLong ? l.ToString() : "-")} float:{(isFloat ? BitConverter.SingleToInt32Bits(f).ToString("x8") : "-")}";

    private static string Quote(string text) => JsonSerializer.Serialize(text);
}
