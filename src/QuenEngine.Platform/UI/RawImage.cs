using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.UI;

/// <summary>A texture drawn over the rectangle through a range of its coordinates.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>The texture coordinates shown, (0, 0, 1, 1) for the whole texture.</summary>
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
