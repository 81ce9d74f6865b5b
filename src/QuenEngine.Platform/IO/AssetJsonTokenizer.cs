using System.Buffers.Text;
using System.Text;
using System.Text.Unicode;

namespace QuenEngine.Platform.IO;

/// <summary>The relaxations of strict JSON a document may use, as the serializer settings it falls back to allow.</summary>
[Flags]
public enum AssetJsonSyntax
{
    Strict = 0,
    /// <summary>Line and block comments are skipped.</summary>
    Comments = 1,
    /// <summary>A comma may follow the last member of an object or array.</summary>
    TrailingCommas = 2,
}

/// <summary>The kinds of token <see cref="AssetJsonTokenizer"/> stands on.</summary>
public enum AssetJsonToken : byte
{
    None,
    StartObject,
    EndObject,
    StartArray,
    EndArray,
    PropertyName,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>What the start-up readers throw for a document they leave to the serializer.</summary>
public sealed class AssetJsonDeclinedException() : Exception("declined by the start-up reader");

/// <summary>
/// The token reader under the start-up readers (see <see cref="AssetJsonReader"/>). The framework's
/// reader compiles its vectorised searches on first use, which cost every start 10 to 20 ms before
/// the first small file was read; this one is plain precompiled code. It takes a strict subset of
/// what the framework's reader takes with the same settings, and reads every value it takes as that
/// reader does (numbers through the same parser); everything else it declines by throwing
/// <see cref="AssetJsonDeclinedException"/>, and the document goes to the serializer. Declined: a
/// byte-order mark, nesting deeper than 63, surrogate escapes, non-ASCII text in comments, comments
/// between a name and its value, and anything malformed.
/// </summary>
public ref struct AssetJsonTokenizer
{
    // The serializer's limit is 64; documents near it are its to judge.
    private const int k_MaxDepth = 63;

    private enum State : byte
    {
        BeforeRoot,
        // After '{' or '['.
        AfterStart,
        AfterName,
        // After a complete value: a scalar or a container's end.
        AfterValue,
        Done,
    }

    private readonly ReadOnlySpan<byte> m_Json;
    private readonly AssetJsonSyntax m_Syntax;
    private int m_Pos;
    // Bit d set: the container at depth d + 1 is an object.
    private ulong m_Objects;
    private int m_Depth;
    private State m_State;
    private int m_ValueStart;
    private int m_ValueLength;
    private bool m_ValueEscaped;

    public AssetJsonTokenizer(ReadOnlySpan<byte> json, AssetJsonSyntax syntax)
    {
        m_Json = json;
        m_Syntax = syntax;
        TokenType = AssetJsonToken.None;
    }

    public AssetJsonToken TokenType { get; private set; }

    /// <summary>The open containers around the current position.</summary>
    public readonly int CurrentDepth => m_Depth;

    /// <summary>The raw bytes of the current string (between its quotes, escapes as written) or number.</summary>
    public readonly ReadOnlySpan<byte> ValueSpan => m_Json.Slice(m_ValueStart, m_ValueLength);

    private readonly bool InObject => m_Depth > 0 && (m_Objects & (1UL << (m_Depth - 1))) != 0;

    /// <summary>Moves to the next token; false at the end of the document (after the root value).</summary>
    public bool Read()
    {
        switch (m_State)
        {
            case State.BeforeRoot:
                SkipTrivia();
                // A document without a value is malformed.
                if (m_Pos == m_Json.Length)
                    throw Decline();
                ReadValue();
                return true;
            case State.AfterStart:
                SkipTrivia();
                if (m_Pos == m_Json.Length)
                    throw Decline();
                if (InObject)
                {
                    if (m_Json[m_Pos] == (byte)'}')
                        Close();
                    else
                        ReadName();
                }
                else if (m_Json[m_Pos] == (byte)']')
                    Close();
                else
                    ReadValue();
                return true;
            case State.AfterName:
                SkipWhiteSpace();
                if (m_Pos == m_Json.Length || m_Json[m_Pos] != (byte)':')
                    throw Decline();
                m_Pos++;
                SkipWhiteSpace();
                if (m_Pos == m_Json.Length)
                    throw Decline();
                ReadValue();
                return true;
            case State.AfterValue:
                SkipTrivia();
                if (m_Depth == 0)
                {
                    if (m_Pos != m_Json.Length)
                        throw Decline();
                    m_State = State.Done;
                    TokenType = AssetJsonToken.None;
                    return false;
                }
                if (m_Pos == m_Json.Length)
                    throw Decline();
                byte b = m_Json[m_Pos];
                if (b == (byte)'}' || b == (byte)']')
                {
                    Close();
                    return true;
                }
                if (b != (byte)',')
                    throw Decline();
                m_Pos++;
                SkipTrivia();
                if (m_Pos == m_Json.Length)
                    throw Decline();
                b = m_Json[m_Pos];
                if (b == (byte)'}' || b == (byte)']')
                {
                    if ((m_Syntax & AssetJsonSyntax.TrailingCommas) == 0)
                        throw Decline();
                    Close();
                }
                else if (InObject)
                    ReadName();
                else
                    ReadValue();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Skips the children of the container the reader stands on (or the value of the property name
    /// it stands on), so that it stands on the container's end; nothing for a scalar.
    /// </summary>
    public void Skip()
    {
        if (TokenType == AssetJsonToken.PropertyName)
            Read();
        if (TokenType is not (AssetJsonToken.StartObject or AssetJsonToken.StartArray))
            return;
        int depth = m_Depth;
        do
        {
            if (!Read())
                throw Decline();
        }
        while (m_Depth >= depth);
    }

    /// <summary>The current string or property name; null on a null token.</summary>
    public readonly string? GetString()
    {
        if (TokenType == AssetJsonToken.Null)
            return null;
        RequireText();
        return Decode(m_ValueEscaped ? Unescape(ValueSpan) : ValueSpan);
    }

    private const int MaxWidenedLength = 256;

    /// <summary>
    /// UTF-8 to a string. Asset names and keys are short and ASCII: those are widened here, which
    /// keeps the framework's vectorised transcoder, and the vector types its first use loads, off
    /// the start-up readers. Anything else goes to the framework, with its handling of bad bytes.
    /// </summary>
    private static string Decode(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxWidenedLength)
            return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[utf8.Length];
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b >= 0x80)
                return Encoding.UTF8.GetString(utf8);
            chars[i] = (char)b;
        }
        return new string(chars);
    }

    /// <summary>Whether the current string or property name, unescaped, is <paramref name="utf8"/>.</summary>
    public readonly bool ValueTextEquals(ReadOnlySpan<byte> utf8)
    {
        RequireText();
        return SameBytes(m_ValueEscaped ? Unescape(ValueSpan) : ValueSpan, utf8);
    }

    /// <summary>Whether the current string or property name is <paramref name="text"/>.</summary>
    public readonly bool ValueTextEquals(string text)
    {
        RequireText();
        if (IsAscii(text))
            return SameText(m_ValueEscaped ? Unescape(ValueSpan) : ValueSpan, text);
        byte[] utf8;
        try
        {
            utf8 = s_StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            // A lone surrogate matches no valid JSON text.
            return false;
        }
        return ValueTextEquals(utf8);
    }

    public readonly bool TryGetInt32(out int value)
    {
        RequireNumber();
        return Utf8Parser.TryParse(ValueSpan, out value, out int used) && used == m_ValueLength;
    }

    public readonly bool TryGetInt64(out long value)
    {
        RequireNumber();
        return Utf8Parser.TryParse(ValueSpan, out value, out int used) && used == m_ValueLength;
    }

    public readonly bool TryGetSingle(out float value)
    {
        RequireNumber();
        if (TryGetShortDecimal(ValueSpan, out value))
            return true;
        return Utf8Parser.TryParse(ValueSpan, out value, out int used) && used == m_ValueLength;
    }

    // Exact in a float: integers up to 2^24, and powers of ten up to 10^10 (5^10 < 2^24).
    private const int MaxExactMantissa = 1 << 24;
    private static ReadOnlySpan<float> PowersOfTen => [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    /// <summary>
    /// A number such as "-12.5" or "0.25" (no exponent, at most 2^24 without its point, at most ten
    /// decimals): one division of two exact floats, which rounds as the framework's parse does.
    /// Layouts are full of them; the framework's parser costs a start-up reader its first-use work.
    /// </summary>
    internal static bool TryGetShortDecimal(ReadOnlySpan<byte> number, out float value)
    {
        value = 0;
        int i = 0;
        bool negative = number.Length > 0 && number[0] == (byte)'-';
        if (negative)
            i++;
        int mantissa = 0, decimals = -1, digits = 0;
        for (; i < number.Length; i++)
        {
            int b = number[i];
            if (b == '.' && decimals < 0)
            {
                decimals = 0;
                continue;
            }
            if ((uint)(b - '0') > 9)
                return false;
            mantissa = mantissa * 10 + (b - '0');
            digits++;
            if (decimals >= 0)
                decimals++;
            if (mantissa > MaxExactMantissa || decimals >= PowersOfTen.Length)
                return false;
        }
        if (digits == 0 || decimals == 0)
            return false;
        value = decimals > 0 ? mantissa / PowersOfTen[decimals] : mantissa;
        if (negative)
            value = -value;
        return true;
    }

    private static readonly UTF8Encoding s_StrictUtf8 = new(false, true);

    private static AssetJsonDeclinedException Decline() => new();

    private readonly void RequireText()
    {
        if (TokenType is not (AssetJsonToken.String or AssetJsonToken.PropertyName))
            throw new InvalidOperationException($"Cannot read a {TokenType} token as text.");
    }

    private readonly void RequireNumber()
    {
        if (TokenType != AssetJsonToken.Number)
            throw new InvalidOperationException($"Cannot read a {TokenType} token as a number.");
    }

    // Plain loops, as in SameBytes: the framework's ASCII checks are vectorised first uses.
    private static bool IsAscii(string text)
    {
        foreach (char c in text)
        {
            if (c >= 0x80)
                return false;
        }
        return true;
    }

    /// <summary>UTF-8 bytes against ASCII text: the same as comparing with the text's encoding, without making it.</summary>
    private static bool SameText(ReadOnlySpan<byte> utf8, string ascii)
    {
        if (utf8.Length != ascii.Length)
            return false;
        for (int i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] != ascii[i])
                return false;
        }
        return true;
    }

    private static bool SameBytes(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // A plain loop: the names compared are short, and the framework's vectorised compare is one
        // more method to compile at start-up.
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }

    private void ReadValue()
    {
        byte b = m_Json[m_Pos];
        switch (b)
        {
            case (byte)'{':
            case (byte)'[':
                if (m_Depth >= k_MaxDepth)
                    throw Decline();
                if (b == (byte)'{')
                    m_Objects |= 1UL << m_Depth;
                else
                    m_Objects &= ~(1UL << m_Depth);
                m_Depth++;
                m_Pos++;
                TokenType = b == (byte)'{' ? AssetJsonToken.StartObject : AssetJsonToken.StartArray;
                m_State = State.AfterStart;
                return;
            case (byte)'"':
                ReadString();
                TokenType = AssetJsonToken.String;
                break;
            case (byte)'t':
                ReadLiteral("true"u8);
                TokenType = AssetJsonToken.True;
                break;
            case (byte)'f':
                ReadLiteral("false"u8);
                TokenType = AssetJsonToken.False;
                break;
            case (byte)'n':
                ReadLiteral("null"u8);
                TokenType = AssetJsonToken.Null;
                break;
            default:
                if (b != (byte)'-' && !IsDigit(b))
                    throw Decline();
                ReadNumber();
                TokenType = AssetJsonToken.Number;
                break;
        }
        m_State = State.AfterValue;
    }

    private void ReadName()
    {
        if (m_Json[m_Pos] != (byte)'"')
            throw Decline();
        ReadString();
        TokenType = AssetJsonToken.PropertyName;
        m_State = State.AfterName;
    }

    private void Close()
    {
        byte b = m_Json[m_Pos];
        if ((b == (byte)'}') != InObject)
            throw Decline();
        m_Depth--;
        m_Pos++;
        TokenType = b == (byte)'}' ? AssetJsonToken.EndObject : AssetJsonToken.EndArray;
        m_State = State.AfterValue;
    }

    private void ReadLiteral(ReadOnlySpan<byte> literal)
    {
        if (m_Json.Length - m_Pos < literal.Length || !SameBytes(m_Json.Slice(m_Pos, literal.Length), literal))
            throw Decline();
        m_Pos += literal.Length;
        // What follows is checked by the next read: only white space, a comment, a comma or a
        // closing bracket may.
    }

    private void ReadNumber()
    {
        // -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
        int start = m_Pos;
        var json = m_Json;
        int p = m_Pos;
        if (json[p] == (byte)'-')
            p++;
        if (p == json.Length || !IsDigit(json[p]))
            throw Decline();
        if (json[p] == (byte)'0')
            p++;
        else
            p = Digits(json, p);
        if (p < json.Length && json[p] == (byte)'.')
        {
            p++;
            if (p == json.Length || !IsDigit(json[p]))
                throw Decline();
            p = Digits(json, p);
        }
        if (p < json.Length && (json[p] | 0x20) == (byte)'e')
        {
            p++;
            if (p < json.Length && (json[p] == (byte)'+' || json[p] == (byte)'-'))
                p++;
            if (p == json.Length || !IsDigit(json[p]))
                throw Decline();
            p = Digits(json, p);
        }
        // "01" and "1.2.3" leave a digit or a point behind; the next read would take it for garbage
        // anyway, but say so here.
        if (p < json.Length && (IsDigit(json[p]) || json[p] == (byte)'.'))
            throw Decline();
        m_ValueStart = start;
        m_ValueLength = p - start;
        m_ValueEscaped = false;
        m_Pos = p;
    }

    private static int Digits(ReadOnlySpan<byte> json, int p)
    {
        while (p < json.Length && IsDigit(json[p]))
            p++;
        return p;
    }

    private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;

    private void ReadString()
    {
        var json = m_Json;
        int p = m_Pos + 1;
        int start = p;
        bool escaped = false, nonAscii = false;
        while (true)
        {
            if (p == json.Length)
                throw Decline();
            byte b = json[p];
            if (b == (byte)'"')
                break;
            if (b < 0x20)
                throw Decline();
            if (b >= 0x80)
                nonAscii = true;
            else if (b == (byte)'\\')
            {
                escaped = true;
                p = SkipEscape(json, p);
                continue;
            }
            p++;
        }
        if (nonAscii && !Utf8.IsValid(json[start..p]))
            throw Decline();
        m_ValueStart = start;
        m_ValueLength = p - start;
        m_ValueEscaped = escaped;
        m_Pos = p + 1;
    }

    /// <summary>Checks the escape at <paramref name="p"/> (its backslash) and returns the position after it.</summary>
    private static int SkipEscape(ReadOnlySpan<byte> json, int p)
    {
        if (p + 1 >= json.Length)
            throw Decline();
        switch (json[p + 1])
        {
            case (byte)'"':
            case (byte)'\\':
            case (byte)'/':
            case (byte)'b':
            case (byte)'f':
            case (byte)'n':
            case (byte)'r':
            case (byte)'t':
                return p + 2;
            case (byte)'u':
                if (p + 6 > json.Length || !TryHex4(json.Slice(p + 2, 4), out int code) || code is >= 0xD800 and <= 0xDFFF)
                    throw Decline();
                return p + 6;
            default:
                throw Decline();
        }
    }

    private static bool TryHex4(ReadOnlySpan<byte> hex, out int value)
    {
        value = 0;
        foreach (byte b in hex)
        {
            int d = Hex.DigitValue(b);
            if (d < 0)
                return false;
            value = value * 16 + d;
        }
        return true;
    }

    /// <summary>The UTF-8 bytes of a string whose escapes were checked when it was read.</summary>
    private static ReadOnlySpan<byte> Unescape(ReadOnlySpan<byte> raw)
    {
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b != (byte)'\\')
            {
                bytes[n++] = b;
                continue;
            }
            byte e = raw[++i];
            switch (e)
            {
                case (byte)'b': bytes[n++] = 0x08; break;
                case (byte)'f': bytes[n++] = 0x0C; break;
                case (byte)'n': bytes[n++] = 0x0A; break;
                case (byte)'r': bytes[n++] = 0x0D; break;
                case (byte)'t': bytes[n++] = 0x09; break;
                case (byte)'u':
                    TryHex4(raw.Slice(i + 1, 4), out int c);
                    i += 4;
                    // Never longer than the six bytes of the escape.
                    if (c < 0x80)
                        bytes[n++] = (byte)c;
                    else if (c < 0x800)
                    {
                        bytes[n++] = (byte)(0xC0 | (c >> 6));
                        bytes[n++] = (byte)(0x80 | (c & 0x3F));
                    }
                    else
                    {
                        bytes[n++] = (byte)(0xE0 | (c >> 12));
                        bytes[n++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                        bytes[n++] = (byte)(0x80 | (c & 0x3F));
                    }
                    break;
                default: bytes[n++] = e; break;
            }
        }
        return bytes.AsSpan(0, n);
    }

    private void SkipWhiteSpace()
    {
        var json = m_Json;
        int p = m_Pos;
        while (p < json.Length && json[p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            p++;
        m_Pos = p;
    }

    /// <summary>White space, and comments where the syntax allows them.</summary>
    private void SkipTrivia()
    {
        while (true)
        {
            SkipWhiteSpace();
            if (m_Pos == m_Json.Length || m_Json[m_Pos] != (byte)'/' || (m_Syntax & AssetJsonSyntax.Comments) == 0)
                return;
            SkipComment();
        }
    }

    private void SkipComment()
    {
        var json = m_Json;
        int p = m_Pos + 1;
        if (p == json.Length)
            throw Decline();
        if (json[p] == (byte)'/')
        {
            // A line comment ends at a line feed (a carriage return only as part of CR LF); one that
            // runs to the end of the document is left to the serializer.
            for (p++; ; p++)
            {
                if (p == json.Length)
                    throw Decline();
                byte b = json[p];
                if (b == (byte)'\n')
                    break;
                if (b == (byte)'\r')
                {
                    if (p + 1 == json.Length || json[p + 1] != (byte)'\n')
                        throw Decline();
                    p++;
                    break;
                }
                if (!IsCommentText(b))
                    throw Decline();
            }
            m_Pos = p + 1;
            return;
        }
        if (json[p] != (byte)'*')
            throw Decline();
        for (p++; ; p++)
        {
            if (p + 1 >= json.Length)
                throw Decline();
            byte b = json[p];
            if (b == (byte)'*' && json[p + 1] == (byte)'/')
                break;
            if (!IsCommentText(b) && b is not ((byte)'\n' or (byte)'\r'))
                throw Decline();
        }
        m_Pos = p + 2;
    }

    private static bool IsCommentText(byte b) => b is >= 0x20 and < 0x7F or (byte)'\t';
}
