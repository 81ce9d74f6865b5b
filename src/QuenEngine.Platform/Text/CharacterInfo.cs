using System.Numerics;

namespace QuenEngine.Platform.Text;

/// <summary>
/// A glyph as laid into the font's atlas at one size and style. The box is in whole pixels
/// relative to the pen on the baseline, y up; the texture coordinates are those of the box's
/// corners in the atlas that was current when the record was read.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character (its UTF-16 code).</summary>
    public int index;

    /// <summary>Font size, in pixels per em, the glyph was rasterised at.</summary>
    public int size;

    public FontStyle style;

    /// <summary>Horizontal distance from this pen position to the next, whole pixels.</summary>
    public int advance;

    public int minX, minY, maxX, maxY;

    public Vector2 uvBottomLeft, uvBottomRight, uvTopRight, uvTopLeft;

    public readonly int glyphWidth => maxX - minX;

    public readonly int glyphHeight => maxY - minY;

    /// <summary>Distance from the pen to the left of the box.</summary>
    public readonly int bearing => minX;
}
