using System.Numerics;

namespace QuenEngine.Platform.UI;

/// <summary>A copy of the node's graphic drawn behind it, offset and tinted.</summary>
public class Shadow : UIComponent
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset of the copy in UI units, y up.</summary>
    public Vector2 effectDistance { get; set; } = new(1f, -1f);

    /// <summary>Whether the copy's alpha is multiplied by the graphic's own.</summary>
    public bool useGraphicAlpha { get; set; } = true;
}
