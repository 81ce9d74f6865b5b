using System.Numerics;

namespace QuenEngine.Platform.Text;

/// <summary>
/// How <see cref="TextGenerator.Populate"/> lays a string out. Sizes are in layout units; the
/// glyphs are rasterised at size × <see cref="scaleFactor"/> pixels and the positions divided back.
/// </summary>
public struct TextGenerationSettings
{
    public Font? font;

    /// <summary>Colour of every glyph (r, g, b, a in 0..1), unless rich text changes it.</summary>
    public Vector4 color;

    /// <summary>Size in units; 0 means the font's own size.</summary>
    public int fontSize;

    /// <summary>Baseline distance as a multiple of the font's line height.</summary>
    public float lineSpacing;

    /// <summary>Reads the tags &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt; and &lt;size=N&gt; and their closing forms; other text in angle brackets stays text.</summary>
    public bool richText;

    /// <summary>Pixels per layout unit.</summary>
    public float scaleFactor;

    public FontStyle fontStyle;

    public TextAnchor textAnchor;

    /// <summary>Aligns lines by their glyphs' ink instead of their pen advance.</summary>
    public bool alignByGeometry;

    /// <summary>Picks the largest size in <see cref="resizeTextMinSize"/>..<see cref="resizeTextMaxSize"/> whose layout fits the extents.</summary>
    public bool resizeTextForBestFit;

    public int resizeTextMinSize;

    public int resizeTextMaxSize;

    /// <summary>Computes the generator's bounds of the vertices.</summary>
    public bool updateBounds;

    public VerticalWrapMode verticalOverflow;

    public HorizontalWrapMode horizontalOverflow;

    /// <summary>Size of the generation rectangle in units.</summary>
    public Vector2 generationExtents;

    /// <summary>The origin's place in the rectangle, fractions of its width and height: (0.5, 0) is the middle of its bottom edge.</summary>
    public Vector2 pivot;

    /// <summary>When off, glyphs lying wholly outside a non-empty generation rectangle are left out.</summary>
    public bool generateOutOfBounds;

    /// <summary>White text at the font's size, unwrapped, around the rectangle's centre.</summary>
    public TextGenerationSettings()
    {
        color = Vector4.One;
        lineSpacing = 1;
        richText = true;
        scaleFactor = 1;
        resizeTextMinSize = 10;
        resizeTextMaxSize = 40;
        verticalOverflow = VerticalWrapMode.Overflow;
        horizontalOverflow = HorizontalWrapMode.Overflow;
        pivot = new Vector2(0.5f, 0.5f);
        generateOutOfBounds = true;
    }
}
