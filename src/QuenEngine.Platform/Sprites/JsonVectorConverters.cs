/*
 * Maps fixed-length JSON number arrays to vectors and rectangles for System.Text.Json, and back.
 * The generic base does the parsing, checking and writing through a small stack buffer, while a
 * subclass supplies the component names and the mapping between floats and its value. The number
 * of names sets the required array length, so names and mapping must agree in count and order.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuenEngine.Platform.Sprites;

/// <summary>
/// Vectors, rectangles and colours in asset JSON are plain number arrays ([x, y], [x, y, w, h]),
/// which keeps hand-written files short. A wrong count is a field error like any other.
/// </summary>
internal abstract class FloatArrayJsonConverter<T> : JsonConverter<T>
{
    /// <summary>
    /// Upper limit for Components.Length, since both stack buffers have this size; a five-component
    /// converter would index or slice past them and throw.
    /// </summary>
    private const int MaxCount = 4;

    /// <summary>How the array reads in error lines, e.g. "[x, y]"; its item count is the length.</summary>
    protected abstract string[] Components { get; }

    protected abstract T FromFloats(ReadOnlySpan<float> f);

    /// <summary>
    /// Receives the whole four-float buffer, so an implementation must fill the first
    /// Components.Length slots, which are the ones written out.
    /// </summary>
    protected abstract void ToFloats(T value, Span<float> f);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        int count = Components.Length;
        Span<float> f = stackalloc float[MaxCount];
        if (reader.TokenType != JsonTokenType.StartArray)
            throw Shape();
        int n = 0;
        while (true)
        {
            if (!reader.Read())
                throw Shape();
            if (reader.TokenType == JsonTokenType.EndArray)
                break;
            // Testing n == count before the store rejects surplus items: for [1, 2, 3] read as a
            // Vector2, the 3 arrives with n = 2 and throws. IsFinite catches numbers beyond float
            // range, such as 1e40, that parse to infinity.
            if (reader.TokenType != JsonTokenType.Number || n == count || !reader.TryGetSingle(out float v) || !float.IsFinite(v))
                throw Shape();
            f[n++] = v;
        }
        // Catches short arrays: [1] for a Vector2 ends with n = 1. On success the reader rests on
        // the closing bracket, where the serializer expects a converter to stop.
        if (n != count)
            throw Shape();
        return FromFloats(f[..count]);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        Span<float> f = stackalloc float[MaxCount];
        ToFloats(value, f);
        writer.WriteStartArray();
        foreach (float v in f[..Components.Length])
            writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private JsonException Shape() => new($"expected [{string.Join(", ", Components)}] (finite numbers)");
}

internal sealed class Vector2JsonConverter : FloatArrayJsonConverter<Vector2>
{
    protected override string[] Components { get; } = ["x", "y"];

    protected override Vector2 FromFloats(ReadOnlySpan<float> f) => new(f[0], f[1]);

    protected override void ToFloats(Vector2 v, Span<float> f) => v.CopyTo(f);
}

internal sealed class Vector3JsonConverter : FloatArrayJsonConverter<Vector3>
{
    protected override string[] Components { get; } = ["x", "y", "z"];

    protected override Vector3 FromFloats(ReadOnlySpan<float> f) => new(f[0], f[1], f[2]);

    protected override void ToFloats(Vector3 v, Span<float> f) => v.CopyTo(f);
}

/// <summary>Nine-slice borders.</summary>
internal sealed class BorderJsonConverter : FloatArrayJsonConverter<Vector4>
{
    /// <summary>
    /// Follows the X, Y, Z, W order of Vector4, so Z is right and W is top.
    /// </summary>
    protected override string[] Components { get; } = ["left", "bottom", "right", "top"];

    protected override Vector4 FromFloats(ReadOnlySpan<float> f) => new(f[0], f[1], f[2], f[3]);

    protected override void ToFloats(Vector4 v, Span<float> f) => v.CopyTo(f);
}

internal sealed class RectJsonConverter : FloatArrayJsonConverter<Rect>
{
    protected override string[] Components { get; } = ["x", "y", "width", "height"];

    protected override Rect FromFloats(ReadOnlySpan<float> f) => new(f[0], f[1], f[2], f[3]);

    protected override void ToFloats(Rect r, Span<float> f)
    {
        f[0] = r.x;
        f[1] = r.y;
        f[2] = r.width;
        f[3] = r.height;
    }
}
