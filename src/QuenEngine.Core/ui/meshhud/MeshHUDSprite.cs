using QuenEngine.Platform.Sprites;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// One atlas icon of a head-UI: a single quad, or nine slices whose corners keep the border's
/// size while edges and centre stretch. Icons always come from atlas 1; with the text-only
/// setting on, sprites draw nothing.
/// </summary>
public class MeshHUDSprite : MeshHUDElement
{
    private const int k_AtlasId = 1;
    private const int k_SliceCount = 9;

    protected string? m_Icon;
    protected int m_Width;
    protected int m_Height;
    protected HudSpriteAttribute? m_Attribute;

    // Rounded borders of the last sliced fill, so a resize can lay the slices out again without a lookup.
    private int m_BorderLeft, m_BorderBottom, m_BorderRight, m_BorderTop;
    private bool m_Sliced;

    public string? SpriteName => m_Icon;

    public int Width => m_Width;

    public int Height => m_Height;

    private static MeshHUDQuadFactory Store => MeshHUDHeadUIManager.Instance.HUDQuadFactory;

    public void InitData(HudSpriteAttribute attr)
    {
        m_Attribute = attr;
        m_OffsetX = attr.offsetX;
        m_OffsetY = attr.offsetY;
        m_Width = attr.width;
        m_Height = attr.height;
    }

    /// <summary>False, with nothing changed, when the icon is already shown.</summary>
    public bool Push(string? icon, HudSpriteAttribute attr)
    {
        if (quadIndexList.size > 0 && string.Equals(icon, m_Icon))
            return false;
        m_Icon = icon;
        m_Attribute = attr;
        if (string.IsNullOrEmpty(icon) || MeshHUDSetting.OnlyText)
            ClearQuads();
        else
            DoFill();
        return true;
    }

    /// <summary>Lays out <paramref name="sprite"/> with its pivot at the offset; without a sprite the quads go.</summary>
    public bool StraightPush(Sprite? sprite, int spriteId, SpriteType spriteType, int width, int height,
        float offsetX, float offsetY, float pivotX, float pivotY)
    {
        if (sprite == null || MeshHUDSetting.OnlyText)
        {
            ClearQuads();
            return true;
        }
        offsetX -= width * pivotX;
        offsetY -= height * pivotY;
        switch (spriteType)
        {
            case SpriteType.Sliced:
                SlicedFill(spriteId, width, height, offsetX, offsetY);
                break;
            case SpriteType.Simple:
                FillSprite(spriteId, width, height, offsetX, offsetY);
                break;
        }
        return true;
    }

    /// <summary>
    /// Resizes from the lower left corner, the origin staying where the old size put it. Sliced
    /// sprites are laid out again so their corners keep the border's size.
    /// </summary>
    public bool SetSize(int width, int height)
    {
        if (width == m_Width && height == m_Height)
            return false;
        m_Width = width;
        m_Height = height;
        if (quadIndexList.size == 0)
            return false;
        if (m_Sliced && quadIndexList.size == k_SliceCount)
        {
            var quads = Store.quadInfos;
            for (int k = 0; k < k_SliceCount; k++)
            {
                ref var quad = ref quads[quadIndexList[k]];
                SliceEdges(k % 3, width, m_BorderLeft, m_BorderRight, out float left, out float right);
                SliceEdges(k / 3, height, m_BorderBottom, m_BorderTop, out float bottom, out float top);
                quad.vecLD = new(left, bottom);
                quad.vecRD = new(right, bottom);
                quad.vecRU = new(right, top);
                quad.vecLU = new(left, top);
            }
            SetMeshDirty();
            return true;
        }
        return SetQuadsSize(0, 0, width, height);
    }

    public override void Reset()
    {
        base.Reset();
        m_Icon = null;
    }

    public override void SetMeshDirty() => MeshHUDHeadUIManager.Instance.HUDMeshFactory.GetQuadMesh().dirty = true;

    protected void DoFill()
    {
        if (string.IsNullOrEmpty(m_Icon) || MeshHUDSetting.OnlyText)
        {
            ClearQuads();
            return;
        }
        var manager = MeshHUDAtlasDataManager.Instance;
        int id = manager.SpriteNameToID(m_Icon, k_AtlasId);
        var sprite = manager.GetSpriteByID(id, k_AtlasId);
        var attr = m_Attribute;
        StraightPush(sprite, id, attr?.type ?? SpriteType.Simple, m_Width, m_Height, m_OffsetX, m_OffsetY,
            attr?.pivot.X ?? 0, attr?.pivot.Y ?? 0);
    }

    private void FillSprite(int nSpriteId, int nWidth, int nHeight, float fOffsetX, float fOffsetY)
    {
        RequestQuads(1);
        m_Sliced = false;
        ref var quad = ref Store.quadInfos[quadIndexList[0]];
        quad.Init(fOffsetX, fOffsetY, m_PosIndex);
        quad.FillSprite(nSpriteId, nWidth, nHeight, k_AtlasId);
    }

    private void SlicedFill(int nSpriteId, int nWidth, int nHeight, float fOffsetX, float fOffsetY)
    {
        var manager = MeshHUDAtlasDataManager.Instance;
        var sprite = manager.GetSpriteByID(nSpriteId, k_AtlasId);
        if (sprite == null)
            return;
        RequestQuads(k_SliceCount);
        m_Sliced = true;

        var border = sprite.border;
        m_BorderLeft = (int)(border.X + 0.5f);
        m_BorderBottom = (int)(border.Y + 0.5f);
        m_BorderRight = (int)(border.Z + 0.5f);
        m_BorderTop = (int)(border.W + 0.5f);

        var outer = sprite.rect;
        var inner = new Rect(outer.x + border.X, outer.y + border.Y,
            outer.width - border.X - border.Z, outer.height - border.Y - border.W);
        var texture = manager.GetAtlasTexture(k_AtlasId);
        if (texture != null)
        {
            outer = MeshHUDQuadInfo.ConvertToTexCoords(outer, texture.width, texture.height);
            inner = MeshHUDQuadInfo.ConvertToTexCoords(inner, texture.width, texture.height);
        }

        var quads = Store.quadInfos;
        for (int k = 0; k < k_SliceCount; k++)
        {
            int c = k % 3, r = k / 3;
            SliceEdges(c, outer.x, inner.x, inner.x + inner.width, outer.x + outer.width, out float uvL, out float uvR);
            SliceEdges(r, outer.y, inner.y, inner.y + inner.height, outer.y + outer.height, out float uvB, out float uvT);
            SliceEdges(c, nWidth, m_BorderLeft, m_BorderRight, out float left, out float right);
            SliceEdges(r, nHeight, m_BorderBottom, m_BorderTop, out float bottom, out float top);
            ref var quad = ref quads[quadIndexList[k]];
            quad.Init(fOffsetX, fOffsetY, m_PosIndex);
            quad.SlicedFill(nSpriteId, (int)right, (int)top, left, bottom, uvL, uvT, uvR, uvB);
        }
    }

    // Geometry split lines 0, low border, size - high border, size. Small sizes are not clamped:
    // the middle slice then runs backwards over the corners.
    private static void SliceEdges(int slice, int size, int lowBorder, int highBorder, out float from, out float to) =>
        SliceEdges(slice, 0, lowBorder, size - highBorder, size, out from, out to);

    private static void SliceEdges(int slice, float line0, float line1, float line2, float line3, out float from, out float to)
    {
        switch (slice)
        {
            case 0:
                from = line0;
                to = line1;
                break;
            case 1:
                from = line1;
                to = line2;
                break;
            default:
                from = line2;
                to = line3;
                break;
        }
    }
}
