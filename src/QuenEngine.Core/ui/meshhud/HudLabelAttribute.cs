using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Layout of one text of a head-UI template, copied by value into every label that uses it.
/// Field order is part of the record's shape.
/// </summary>
[Serializable]
public struct HudLabelAttribute
{
    public Color32 outlineColor;
    public int outlineOffsetX;
    public int outlineOffsetY;
    public Color leftUpColor;
    public Color leftDownColor;
    public Color rightUpColor;
    public Color rightDownColor;
    public int lineGap;
    public int width;
    public int height;

    /// <summary>Fractions of width and height of the text rectangle.</summary>
    public Vector2 pivot;

    public int offsetY;
    public int offsetX;
    public float scale;
    public int fontSize;
    public FontStyle fontStyle;

    /// <summary>
    /// Whether the template gave the text an effect. Glyph outlines themselves follow the global
    /// outline setting, not this.
    /// </summary>
    public readonly bool HasOutline => outlineOffsetX > 0 || outlineOffsetY > 0;
}
