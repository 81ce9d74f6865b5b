using System.Numerics;

namespace QuenEngine.UI.MeshHUD;

/// <summary>A script's handle on one sprite of a head-UI: its icon and its size.</summary>
public class MeshHUDSpriteAdapter : MeshHUDComponentAdapter
{
    public override MeshHUDSprite? GetMeshHUDElement() => m_HeadUIInfo?.GetSprite(m_Idx);

    public string? SpriteName
    {
        get => m_HeadUIInfo?.GetSpriteName(m_Idx);
        set => m_HeadUIInfo?.ShowSprite(m_Idx, value);
    }

    /// <summary>Whole HUD units: a written size is truncated toward zero.</summary>
    public Vector2 Size
    {
        get
        {
            var sprite = GetMeshHUDElement();
            return sprite == null ? default : new Vector2(sprite.Width, sprite.Height);
        }
        set => GetMeshHUDElement()?.SetSize((int)value.X, (int)value.Y);
    }
}
