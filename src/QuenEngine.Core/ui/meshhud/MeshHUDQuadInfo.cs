using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// One HUD quad in the store: corners in HUD units around its own offset, which is relative to
/// the anchor of the head-UI's slot. Sprite quads have <see cref="ch"/> 0; glyph quads carry
/// their character and size so that they can be looked up again after a font rebuild.
/// </summary>
public struct MeshHUDQuadInfo
{
    private static readonly Color32 s_White = new(255, 255, 255, 255);

    public bool bInvalid;
    public Vector2 vecRU;
    public Vector2 vecRD;
    public Vector2 vecLD;
    public Vector2 vecLU;
    public Vector2 uvRD;
    public Vector2 uvRU;
    public Vector2 uvLU;
    public Vector2 uvLD;
    public Color32 colorRD;
    public Color32 colorRU;
    public Color32 colorLU;
    public Color32 colorLD;
    public Vector2 offset;
    public short spriteID;
    public char ch;
    public int charSize;
    public int posIndex;

    public void Init(float offsetX, float offsetY, int nPosIndex)
    {
        spriteID = 0;
        ch = '\0';
        posIndex = nPosIndex;
        offset = new Vector2(offsetX, offsetY);
        colorLD = colorLU = colorRD = colorRU = s_White;
    }

    public void SetOffset(float x, float y) => offset = new Vector2(x, y);

    public void SetOffsetDelta(float deltaX, float deltaY) => offset += new Vector2(deltaX, deltaY);

    /// <summary><paramref name="width"/> and <paramref name="height"/> are the right and top edges, not extents.</summary>
    public void SetSize(float x, float y, int width, int height)
    {
        vecLD = new Vector2(x, y);
        vecRD = new Vector2(width, y);
        vecRU = new Vector2(width, height);
        vecLU = new Vector2(x, height);
    }

    public void SetColor(ref Color lD, ref Color lU, ref Color rD, ref Color rU)
    {
        colorLD = lD.ToColor32();
        colorLU = lU.ToColor32();
        colorRD = rD.ToColor32();
        colorRU = rU.ToColor32();
    }

    /// <summary>A whole sprite from (0, 0); a size of 0 or less takes the sprite's own. An unknown id leaves the quad as it was.</summary>
    public void FillSprite(int spID, int nWidth, int nHeight, int altasId)
    {
        spriteID = (short)spID;
        var manager = MeshHUDAtlasDataManager.Instance;
        var sprite = manager.GetSpriteByID(spriteID, altasId);
        if (sprite == null)
            return;
        var rect = sprite.rect;
        if (nWidth <= 0)
            nWidth = (int)(rect.width + 0.5f);
        if (nHeight <= 0)
            nHeight = (int)(rect.height + 0.5f);
        var texture = manager.GetAtlasTexture(altasId);
        if (texture != null)
            rect = ConvertToTexCoords(rect, texture.width, texture.height);
        float uMin = rect.x, vMin = rect.y, uMax = rect.x + rect.width, vMax = rect.y + rect.height;
        vecLD = Vector2.Zero;
        vecRD = new Vector2(nWidth, 0);
        vecRU = new Vector2(nWidth, nHeight);
        vecLU = new Vector2(0, nHeight);
        uvLD = new Vector2(uMin, vMin);
        uvRD = new Vector2(uMax, vMin);
        uvRU = new Vector2(uMax, vMax);
        uvLU = new Vector2(uMin, vMax);
    }

    public void SlicedFill(int spID, int nWidth, int nHeight, float fOffsetX, float fOffsetY, float uvL, float uvT, float uvR, float uvB)
    {
        spriteID = (short)spID;
        vecLD = new Vector2(fOffsetX, fOffsetY);
        vecRD = new Vector2(nWidth, fOffsetY);
        vecRU = new Vector2(nWidth, nHeight);
        vecLU = new Vector2(fOffsetX, nHeight);
        uvLD = new Vector2(uvL, uvB);
        uvRD = new Vector2(uvR, uvB);
        uvRU = new Vector2(uvR, uvT);
        uvLU = new Vector2(uvL, uvT);
    }

    /// <summary>Leaves the sprite id and colours to the label, which knows whether it draws an outline.</summary>
    public void FillChar(char c, in CharacterInfo glyph, float sizeScale)
    {
        ch = c;
        charSize = glyph.size;
        float left = glyph.minX * sizeScale, bottom = glyph.minY * sizeScale;
        float right = glyph.maxX * sizeScale, top = glyph.maxY * sizeScale;
        vecLD = new Vector2(left, bottom);
        vecRD = new Vector2(right, bottom);
        vecRU = new Vector2(right, top);
        vecLU = new Vector2(left, top);
        UpdateUv(glyph);
    }

    public void UpdateUv(in CharacterInfo glyph)
    {
        uvRU = glyph.uvTopRight;
        uvRD = glyph.uvBottomRight;
        uvLD = glyph.uvBottomLeft;
        uvLU = glyph.uvTopLeft;
    }

    /// <summary>Pixels to normalised coordinates; with a zero-sized texture the rectangle stays in pixels.</summary>
    public static Rect ConvertToTexCoords(Rect rect, int width, int height)
    {
        if (width == 0 || height == 0)
            return rect;
        float x = rect.x / width, y = rect.y / height;
        return new Rect(x, y, (rect.x + rect.width) / width - x, (rect.y + rect.height) / height - y);
    }
}
