using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.UI;

/// <summary>An image of a sprite (or of a whole texture when it has no sprite).</summary>
public sealed class Image : Graphic
{
    private float m_FillAmount = 1f;

    public Sprite? sprite { get; set; }

    /// <summary>Shown whole when <see cref="sprite"/> is null.</summary>
    public Texture2D? texture { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>Fraction shown by a filled image, kept in 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Side the fill starts from: 0 left (or bottom), 1 right (or top).</summary>
    public int fillOrigin { get; set; }

    /// <summary>Whether a sliced image draws its centre piece.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>The texture drawn: the sprite's, else <see cref="texture"/>.</summary>
    public Texture2D? mainTexture => sprite != null ? sprite.texture : texture ? texture : null;
}
