using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// One line of text of a head-UI, a quad per character laid out from the HUD font's glyphs.
/// Line breaks are dropped; the pivot's x aligns the line, whole-unit advances, no kerning.
/// </summary>
public class MeshHUDLabel : MeshHUDElement
{
    // Glyph quads drawn without outline.
    private const short k_NoOutlineSpriteId = 16;

    // Shared by every label, so layouts must not run concurrently or re-enter.
    private static readonly DynamicArray<char> s_TmpCharList = new();

    protected string? m_Text;

    public string? Text => m_Text;

    private static MeshHUDQuadFactory Store => MeshHUDHeadUIManager.Instance.HUDQuadFactory;

    public void InitData(HudLabelAttribute labelAttr)
    {
        m_OffsetX = labelAttr.offsetX;
        m_OffsetY = labelAttr.offsetY;
    }

    /// <summary>False, with nothing changed, when the text is already shown.</summary>
    public bool Push(Font? font, string? sText, HudLabelAttribute labelAttr)
    {
        if (quadIndexList.size > 0 && string.Equals(sText, m_Text))
            return false;
        m_Text = sText;
        bool needOutline = MeshHUDSetting.EnableOutLine;
        // The offset is lowered here and once more by the layout: templates are authored against both.
        StraightPush(font, labelAttr.fontSize, sText, labelAttr.leftUpColor, labelAttr.fontStyle, needOutline,
            m_OffsetX, m_OffsetY - labelAttr.pivot.Y * labelAttr.height, labelAttr.width, labelAttr.height,
            labelAttr.pivot.X, labelAttr.pivot.Y);
        return true;
    }

    /// <summary>Lays out <paramref name="text"/> with its pen starting at the offset; <paramref name="width"/> is not used.</summary>
    public bool StraightPush(Font? font, int fontSize, string? text, Color color, FontStyle fontStyle, bool needOutline,
        float offsetX, float offsetY, int width, int height, float pivotX, float pivotY)
    {
        if (string.IsNullOrEmpty(text))
        {
            ClearQuads();
            return true;
        }
        s_TmpCharList.Clear();
        foreach (char c in text)
        {
            if (c != '\0' && c != '\n' && c != '\r' && c != '\\')
                s_TmpCharList.Add(c);
        }
        int n = s_TmpCharList.size;
        if (n == 0)
        {
            // Nothing left to show: keeping the previous text would show a stale one.
            ClearQuads();
            return true;
        }
        RequestQuads(n);

        if (font != null)
        {
            font.RequestCharactersInTexture(text, fontSize);
            // Glyphs are looked up in the label's style, which the normal request does not cover.
            if (fontStyle != FontStyle.Normal)
                font.RequestCharactersInTexture(text, fontSize, fontStyle);
        }

        float baseline = MeshHUDAtlasDataManager.Instance.GetBoundBottomToCharBottomOffSet(fontSize, s_TmpCharList[0]);
        float fy = baseline + offsetY - height * pivotY;
        float fx = offsetX;
        CharacterInfo glyph = default;
        for (int i = 0; i < n; i++)
        {
            char ch = s_TmpCharList[i];
            if (font == null || !font.GetCharacterInfo(ch, out glyph, fontSize, fontStyle))
                glyph = default;
            FillChar(quadIndexList[i], glyph, ch, ref color, ref color, ref color, ref color, fx, fy, 1, needOutline,
                out int advance, out _);
            fx += advance;
        }
        s_TmpCharList.Clear();

        float shift = (fx - offsetX) * pivotX;
        if (shift != 0)
        {
            var quads = Store.quadInfos;
            for (int i = 0; i < n; i++)
                quads[quadIndexList[i]].offset.X -= shift;
        }
        return true;
    }

    public override void Reset()
    {
        base.Reset();
        m_Text = null;
    }

    public override void SetMeshDirty() => MeshHUDHeadUIManager.Instance.HUDMeshFactory.FontMesh().dirty = true;

    private ref MeshHUDQuadInfo FillChar(int quadIndex, in CharacterInfo glyph, char ch, ref Color leftUpColor,
        ref Color leftDownColor, ref Color rightUpColor, ref Color rightDownColor, float fx, float fy, float sizeScale,
        bool outline, out int width, out int height)
    {
        ref var quad = ref Store.quadInfos[quadIndex];
        quad.Init(fx, fy, m_PosIndex);
        quad.SetColor(ref leftDownColor, ref leftUpColor, ref rightDownColor, ref rightUpColor);
        quad.FillChar(ch, glyph, sizeScale);
        width = (int)(glyph.advance * sizeScale);
        height = (int)(glyph.glyphHeight * sizeScale);
        if (!outline)
            quad.spriteID = k_NoOutlineSpriteId;
        return ref quad;
    }

    private ref MeshHUDQuadInfo FillChar(in CharacterInfo glyph, char ch, ref Color leftUpColor, ref Color leftDownColor,
        ref Color rightUpColor, ref Color rightDownColor, float fx, float fy, float sizeScale, bool outline,
        out int width, out int height)
    {
        int index = Store.GetOneFreeQuad();
        quadIndexList.Add(index);
        return ref FillChar(index, glyph, ch, ref leftUpColor, ref leftDownColor, ref rightUpColor, ref rightDownColor,
            fx, fy, sizeScale, outline, out width, out height);
    }

    private void FillShadow(in CharacterInfo glyph, char ch, float fx, float fy, ref Color shadowColor, float fScale,
        float sizeScale, float shadowX, float shadowY)
    {
        int index = Store.GetOneFreeQuad();
        quadIndexList.Add(index);
        ref var quad = ref Store.quadInfos[index];
        quad.Init(fx + shadowX, fy + shadowY, m_PosIndex);
        quad.SetColor(ref shadowColor, ref shadowColor, ref shadowColor, ref shadowColor);
        quad.FillChar(ch, glyph, sizeScale);
    }
}
