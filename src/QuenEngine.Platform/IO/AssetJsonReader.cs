using System.Numerics;

namespace QuenEngine.Platform.IO;

/// <summary>
/// Building blocks for hand-written readers of the assets read at every start. The generic
/// serializer spends far more time compiling itself at first use than reading these small files,
/// so the start-up assets have readers of their own, on a token reader of their own
/// (<see cref="AssetJsonTokenizer"/>), that take only well-formed documents in the plainest form.
/// Anything else (a fault, an unusual but valid spelling) they decline, and the caller reads the
/// document again with the serializer: values and error lines then come from one place and cannot
/// drift. A reader must therefore never accept what the serializer rejects, nor
/// read a value differently; the tests compare both on a table of documents and the fuzzer on
/// mutated ones.
/// </summary>
public static class AssetJsonReader
{
    /// <summary>The token settings of <see cref="JsonAsset.Options"/>.</summary>
    public const AssetJsonSyntax AssetOptions = AssetJsonSyntax.Comments | AssetJsonSyntax.TrailingCommas;

    /// <summary>
    /// The framework reader's settings for the same syntax: what the start-up reader is checked
    /// against, and what the warm-up runs the framework reader with.
    /// </summary>
    public static System.Text.Json.JsonReaderOptions FrameworkOptions(AssetJsonSyntax syntax) => new()
    {
        CommentHandling = (syntax & AssetJsonSyntax.Comments) != 0 ? System.Text.Json.JsonCommentHandling.Skip : System.Text.Json.JsonCommentHandling.Disallow,
        AllowTrailingCommas = (syntax & AssetJsonSyntax.TrailingCommas) != 0,
    };

    /// <summary>Reads the value the reader stands on (its first token); throws <see cref="Decline"/> for anything it does not take.</summary>
    public delegate T ReadValue<T>(ref AssetJsonTokenizer reader);

    /// <summary>Reads a whole document; false (and no value) when the reader declines it.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> json, AssetJsonSyntax options, ReadValue<T?> read, out T? value) where T : class
    {
        var reader = new AssetJsonTokenizer(json, options);
        value = null;
        try
        {
            if (!reader.Read())
                return false;
            var read1 = read(ref reader);
            // Whatever follows the root value, other than comments and white space, is the serializer's to report.
            if (read1 == null || reader.Read())
                return false;
            value = read1;
            return true;
        }
        catch (Exception e) when (e is AssetJsonDeclinedException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>What a reader throws for a document it leaves to the serializer.</summary>
    public static AssetJsonDeclinedException Decline() => new();

    /// <summary>Requires the reader to stand on the start of an object.</summary>
    public static void StartObject(ref AssetJsonTokenizer reader)
    {
        if (reader.TokenType != AssetJsonToken.StartObject)
            throw Decline();
    }

    /// <summary>Moves to the next property name of the object being read; false at its end.</summary>
    public static bool NextProperty(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            AssetJsonToken.PropertyName => true,
            AssetJsonToken.EndObject => false,
            _ => throw Decline(),
        };
    }

    /// <summary>Skips the value of the current property (for types that ignore unknown members).</summary>
    public static void SkipValue(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        reader.Skip();
    }

    // The value readers below stand on a property name (or an array item's predecessor) and read
    // the value that follows it.

    public static string? String(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            AssetJsonToken.String => reader.GetString(),
            AssetJsonToken.Null => null,
            _ => throw Decline(),
        };
    }

    public static bool Bool(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            AssetJsonToken.True => true,
            AssetJsonToken.False => false,
            _ => throw Decline(),
        };
    }

    public static int Int32(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        if (reader.TokenType != AssetJsonToken.Number || !reader.TryGetInt32(out int v))
            throw Decline();
        return v;
    }

    public static long Int64(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        if (reader.TokenType != AssetJsonToken.Number || !reader.TryGetInt64(out long v))
            throw Decline();
        return v;
    }

    public static float Single(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        // Out-of-range literals are left to the serializer, whatever it makes of them.
        if (reader.TokenType != AssetJsonToken.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v))
            throw Decline();
        return v;
    }

    /// <summary>A number array of exactly <c>values.Length</c> finite numbers, as the vector converters take it.</summary>
    public static void Floats(ref AssetJsonTokenizer reader, scoped Span<float> values)
    {
        reader.Read();
        if (reader.TokenType != AssetJsonToken.StartArray)
            throw Decline();
        for (int i = 0; i < values.Length; i++)
        {
            reader.Read();
            if (reader.TokenType != AssetJsonToken.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v))
                throw Decline();
            values[i] = v;
        }
        reader.Read();
        if (reader.TokenType != AssetJsonToken.EndArray)
            throw Decline();
    }

    public static Vector2 Vector2(ref AssetJsonTokenizer reader)
    {
        Span<float> f = stackalloc float[2];
        Floats(ref reader, f);
        return new(f[0], f[1]);
    }

    public static Vector3 Vector3(ref AssetJsonTokenizer reader)
    {
        Span<float> f = stackalloc float[3];
        Floats(ref reader, f);
        return new(f[0], f[1], f[2]);
    }

    public static Vector4 Vector4(ref AssetJsonTokenizer reader)
    {
        Span<float> f = stackalloc float[4];
        Floats(ref reader, f);
        return new(f[0], f[1], f[2], f[3]);
    }

    /// <summary>An object member that may be null; <paramref name="read"/> stands on its start.</summary>
    public static T? Object<T>(ref AssetJsonTokenizer reader, ReadValue<T> read) where T : class
    {
        reader.Read();
        if (reader.TokenType == AssetJsonToken.Null)
            return null;
        StartObject(ref reader);
        return read(ref reader);
    }

    /// <summary>An array of objects (null items kept); null for a null array.</summary>
    public static T?[]? ObjectArray<T>(ref AssetJsonTokenizer reader, ReadValue<T> read) where T : class => ObjectList(ref reader, read)?.ToArray();

    /// <summary>As <see cref="ObjectArray{T}"/>, as a list.</summary>
    public static List<T?>? ObjectList<T>(ref AssetJsonTokenizer reader, ReadValue<T> read) where T : class
    {
        reader.Read();
        if (reader.TokenType == AssetJsonToken.Null)
            return null;
        if (reader.TokenType != AssetJsonToken.StartArray)
            throw Decline();
        var items = new List<T?>();
        while (true)
        {
            reader.Read();
            if (reader.TokenType == AssetJsonToken.EndArray)
                return items;
            if (reader.TokenType == AssetJsonToken.Null)
                items.Add(null);
            else
            {
                StartObject(ref reader);
                items.Add(read(ref reader));
            }
        }
    }

    /// <summary>An array of strings (null items kept); null for a null array.</summary>
    public static List<string?>? StringList(ref AssetJsonTokenizer reader)
    {
        reader.Read();
        if (reader.TokenType == AssetJsonToken.Null)
            return null;
        if (reader.TokenType != AssetJsonToken.StartArray)
            throw Decline();
        var items = new List<string?>();
        while (true)
        {
            reader.Read();
            switch (reader.TokenType)
            {
                case AssetJsonToken.EndArray:
                    return items;
                case AssetJsonToken.String:
                    items.Add(reader.GetString());
                    break;
                case AssetJsonToken.Null:
                    items.Add(null);
                    break;
                default:
                    throw Decline();
            }
        }
    }

    /// <summary>
    /// An enum member written as one of its names, exactly. Numbers, other casings and flag lists
    /// are valid for the serializer too, but left to it.
    /// </summary>
    public static int Enum(ref AssetJsonTokenizer reader, EnumNames names)
    {
        reader.Read();
        if (reader.TokenType != AssetJsonToken.String)
            throw Decline();
        for (int i = 0; i < names.names.Length; i++)
        {
            if (reader.ValueTextEquals(names.names[i]))
                return names.values[i];
        }
        throw Decline();
    }

    /// <summary>
    /// The names and values of an enum with an int underlying type, listed by the reader (as
    /// <c>(nameof(E.A), (int)E.A)</c>, so a pair cannot be wrong): looking them up by reflection
    /// costs the first reader 3 to 5 ms. A member left out is only declined, and read by the
    /// serializer.
    /// </summary>
    public sealed class EnumNames
    {
        internal readonly string[] names;
        internal readonly int[] values;

        public EnumNames(params (string name, int value)[] members)
        {
            names = new string[members.Length];
            values = new int[members.Length];
            for (int i = 0; i < members.Length; i++)
                (names[i], values[i]) = members[i];
        }
    }
}
