/*
 * Holds a UI template in memory between the reading of its JSON and the building of its nodes.
 * UITemplateLoader walks the UINodeData tree, turning each non-null component member into a
 * component and each entry of children into a child node. Ranges and references are checked during
 * that walk, not by these types. The field initializers decide what an omitted member means, so
 * they have to stay in step with the defaults of UINode and the components.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.UI;

// The on-disk shape of UI templates: one object per node, components as optional members.
// Vectors and colours are number arrays; absent members take the same defaults as new nodes.

internal sealed class UINodeData
{
    /// <summary>
    /// Nullable so that a missing name reaches the build, which refuses it with the node's path.
    /// </summary>
    public string? name;
    public bool active = true;
    public bool rectLayout = true;

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 anchorMin = new(0.5f, 0.5f);

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 anchorMax = new(0.5f, 0.5f);

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 anchoredPosition;

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 sizeDelta = new(100f, 100f);

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 pivot = new(0.5f, 0.5f);

    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 localScale = Vector3.One;

    /// <summary>
    /// At most one of image, rawImage and text may be set; the build refuses a node with more.
    /// </summary>
    public ImageData? image;
    public RawImageData? rawImage;
    public TextData? text;
    /// <summary>
    /// Entries are nullable because a JSON array may hold null; the build reports such an entry by
    /// its index.
    /// </summary>
    public EffectData?[]? effects;
    public ButtonData? button;
    public CanvasData? canvas;
    public UINodeData?[]? children;
}

internal abstract class GraphicData
{
    [JsonConverter(typeof(ColorJsonConverter))]
    public Color color = Color.white;

    public bool raycastTarget = true;
}

internal sealed class ImageData : GraphicData
{
    /// <summary>Atlas sprite name.</summary>
    public string? sprite;

    /// <summary>Texture path, relative to the packaged data directory.</summary>
    public string? texture;

    public ImageType type;
    public float fillAmount = 1f;
    public FillMethod fillMethod;
    public int fillOrigin;
    public bool fillCenter = true;
}

internal sealed class RawImageData : GraphicData
{
    public string? texture;

    [JsonConverter(typeof(RectJsonConverter))]
    public Rect uvRect = new(0f, 0f, 1f, 1f);
}

internal sealed class TextData : GraphicData
{
    public string? font;
    public string? text;
    public int fontSize = 14;
    public FontStyle fontStyle;
    public float lineSpacing = 1f;
    public TextAnchor alignment;
}

internal enum EffectType
{
    Shadow,
    Outline,
}

internal sealed class EffectData
{
    /// <summary>
    /// Without this an omitted type would read as zero and silently become a Shadow.
    /// </summary>
    [JsonRequired]
    public EffectType type;

    [JsonConverter(typeof(ColorJsonConverter))]
    public Color effectColor = new(0f, 0f, 0f, 0.5f);

    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 effectDistance = new(1f, -1f);

    public bool useGraphicAlpha = true;
}

internal sealed class ButtonData
{
    public bool interactable = true;
}

internal sealed class CanvasData
{
    public int sortingOrder;

    /// <summary>
    /// Stays (0, 0) when omitted, which the build accepts, since it refuses only negative
    /// components.
    /// </summary>
    [JsonConverter(typeof(Vector2JsonConverter))]
    public Vector2 referenceResolution;
}

internal sealed class ColorJsonConverter : FloatArrayJsonConverter<Color>
{
    protected override string[] Components { get; } = ["r", "g", "b", "a"];

    /// <summary>
    /// Indexes follow the order of Components, and ToFloats must write the same order, or channels
    /// would swap between reading and writing.
    /// </summary>
    protected override Color FromFloats(ReadOnlySpan<float> f) => new(f[0], f[1], f[2], f[3]);

    protected override void ToFloats(Color c, Span<float> f)
    {
        f[0] = c.r;
        f[1] = c.g;
        f[2] = c.b;
        f[3] = c.a;
    }
}
