using System.Numerics;
using System.Text.Json.Serialization;

namespace QuenEngine.Platform.Sprites;

/// <summary>One sprite of an atlas description.</summary>
public sealed class SpriteDescription
{
    [JsonRequired]
    public string? name;

    /// <summary>Pixel rectangle [x, y, width, height], lower left origin.</summary>
    [JsonRequired, JsonConverter(typeof(RectJsonConverter))]
    public Rect rect;

    /// <summary>Nine-slice border in pixels [left, bottom, right, top]; none by default.</summary>
    [JsonConverter(typeof(BorderJsonConverter))]
    public Vector4 border;

    /// <summary>Pivot as fractions of the rectangle [x, y]; the centre by default.</summary>
    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 pivot = new(0.5f, 0.5f);
}
