using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Sprites;

/// <summary>
/// A named piece of a texture: its pixel rectangle (lower left origin, y up), its nine-slice
/// border in pixels and its pivot as fractions of the rectangle. Values are fixed once made;
/// atlases hand out clones so that callers can rename or destroy their copies freely.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D? texture, Rect rect, Vector4 border = default, Vector2? pivot = null)
    {
        this.name = name;
        m_Texture = texture;
        this.rect = rect;
        this.border = border;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The texture the rectangle lies in; null when the sprite has none (or it was destroyed).</summary>
    public Texture2D? texture => m_Texture ? m_Texture : null;

    private readonly Texture2D? m_Texture;

    /// <summary>Pixel rectangle in the texture.</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/>: sprites are never trimmed or rotated when packed.</summary>
    public Rect textureRect => rect;

    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>Pivot as fractions of the rectangle's size; (0, 0) is the lower left corner.</summary>
    public Vector2 pivot { get; }

    public bool hasBorder => border != Vector4.Zero;

    /// <summary>
    /// The rectangle's texture coordinates as (uMin, vMin, uMax, vMax). Without a texture they stay
    /// in pixels, as the HUD's own conversion does.
    /// </summary>
    public Vector4 uv => ToUV(rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>Texture coordinates of the inner (stretched) part of a nine-slice sprite, same order as <see cref="uv"/>.</summary>
    public Vector4 innerUV => ToUV(rect.xMin + border.X, rect.yMin + border.Y, rect.xMax - border.Z, rect.yMax - border.W);

    /// <summary>A copy with "(Clone)" appended to the name, as atlases return sprites.</summary>
    public Sprite Clone() => new(name + SpriteAtlas.CloneSuffix, m_Texture, rect, border, pivot);

    private Vector4 ToUV(float xMin, float yMin, float xMax, float yMax)
    {
        var t = texture;
        if (t == null)
            return new Vector4(xMin, yMin, xMax, yMax);
        float w = t.width, h = t.height;
        return new Vector4(xMin / w, yMin / h, xMax / w, yMax / h);
    }
}
