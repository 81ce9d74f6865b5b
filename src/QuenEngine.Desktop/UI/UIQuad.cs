using System.Numerics;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Desktop.UI;

/// <summary>
/// One textured quad of the screen UI in window pixels (y down), corners in the order the GPU
/// batch takes them: top left, bottom left, bottom right, top right. Texture coordinates follow
/// the platform's textures: v = 0 is the bottom row.
/// </summary>
internal struct UIQuad
{
    /// <summary>Null draws the plain colour.</summary>
    public Texture2D? texture;
    public Vector2 topLeft, bottomLeft, bottomRight, topRight;
    public Vector2 uvTopLeft, uvBottomLeft, uvBottomRight, uvTopRight;
    public Color32 color;

    /// <summary>The axis-aligned window rectangle it covers (only meaningful for unslanted quads).</summary>
    public readonly (float left, float top, float right, float bottom) bounds =>
        (MathF.Min(topLeft.X, bottomLeft.X), MathF.Min(topLeft.Y, topRight.Y), MathF.Max(topRight.X, bottomRight.X), MathF.Max(bottomLeft.Y, bottomRight.Y));
}
