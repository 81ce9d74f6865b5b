/*
 * Holds the resources shared by the HUD quads and keeps the material in step with the font and the
 * outline settings. Init stores the resource config, builds the atlas data, then binds the sprite
 * texture, the font texture and the outline values to a material created on the way. From then on
 * the font's rebuild event re-enters through OnFontTextureRebuild, and setting changes through
 * OnOutlineChanged; both refresh the material of the current mode only if it exists. Sprite
 * lookups go to the atlas data and log an error on a miss. Baseline offsets are measured by a
 * trial text layout and cached by font size.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// What every HUD quad draws with: the one atlas, the one font, the HUD material (combined or
/// text only, made on demand), its outline switch, and the baseline offset of each font size.
/// </summary>
public class MeshHUDAtlasDataManager
{
    /// <summary>
    /// Keyword and property names have to match those the HUD shaders declare, or the writes have
    /// no visible effect.
    /// </summary>
    public static string k_KeyWordOutLine = "ENABLE_OUT_LINE";
    public static int k_KeyOutLineWidth = Shader.PropertyToID("_OutLineWidth");
    public static int k_KeyHUDTex = Shader.PropertyToID("_HUDTex");

    private static MeshHUDAtlasDataManager? s_Instance;

    private Material? m_Material;
    private Material? m_OnlyTextMaterial;
    private Sprite? m_Sprite;
    private Font? m_Font;
    private Texture? m_FontTexture;
    private MeshHUDSpriteAtlasData? m_AtlasData;
    private MeshHUDResourceConfig? m_Resource;
    /// <summary>
    /// True once outline values have been written; until then the cached width and switch describe
    /// no material, so a write is not skipped.
    /// </summary>
    private bool m_OutLineInited;
    private float m_OutlineWidth = 2;
    private bool m_EnableOutline;
    private readonly Dictionary<int, float> m_CacheFontSize2Offset = new();
    private CharacterInfo m_TempCharInfo;
    private TextGenerationSettings m_TextSetting;
    private readonly TextGenerator m_CachedTextGenerator;
    /// <summary>
    /// One delegate kept for the manager's life, so subscribing and unsubscribing name the same
    /// handler without allocating a new one.
    /// </summary>
    private readonly Action<Font> m_OnFontTextureRebuild;

    public MeshHUDAtlasDataManager()
    {
        m_CachedTextGenerator = new TextGenerator();
        m_OnFontTextureRebuild = OnFontTextureRebuild;
    }

    /// <summary>
    /// Created on first use. Destroy empties this object but leaves it in place, so a later Init
    /// refills the same instance.
    /// </summary>
    public static MeshHUDAtlasDataManager Instance => s_Instance ??= new MeshHUDAtlasDataManager();

    internal MeshHUDSpriteAtlasData? AtlasData => m_AtlasData;

    /// <summary>Layouts the baseline cache has run so far (one per font size).</summary>
    internal int OffsetLayoutCount { get; private set; }

    /// <summary>
    /// Order matters: the resource must be stored first, because SetSprite already asks for the
    /// material, whose shader comes from it. SetSprite and SetFont keep what they already hold, so
    /// changing the sprite or font takes a Destroy before the next Init.
    /// </summary>
    public void Init(MeshHUDResourceConfig resource)
    {
        m_Resource = resource;
        m_AtlasData = new MeshHUDSpriteAtlasData { spriteAtlas = resource.spriteAtlas };
        m_AtlasData.InitData();
        SetSprite(m_AtlasData.GetSprite(0));
        SetFont(resource.font);
        UpdateTextMaterial();
        UpdateMaterialOutlineProperty(true);
    }

    /// <summary>Drops the handles so the HUD can start again; the font subscription ends at its next call.</summary>
    public void Destroy()
    {
        if (m_Material != null)
            GameObject.Destroy(m_Material);
        if (m_OnlyTextMaterial != null)
            GameObject.Destroy(m_OnlyTextMaterial);
        m_Material = null;
        m_OnlyTextMaterial = null;
        m_Sprite = null;
        m_Font = null;
        m_FontTexture = null;
        m_AtlasData = null;
        m_OutLineInited = false;
    }

    /// <summary>
    /// Zero and negative ids share the default place 10 above the base order; others add their own
    /// id. With a base of 100, id 0 gives 110 and id 3 gives 103.
    /// </summary>
    public int GetSortOrder(int atlasId) => MeshHUDSetting.BeginSortingOrder + (atlasId <= 0 ? 10 : atlasId);

    /// <summary>
    /// Returns a negative index, after logging, when the name is unknown or there is no atlas data
    /// yet. The atlas id only goes into the log message.
    /// </summary>
    public int SpriteNameToID(string name, int altasId)
    {
        int idx = m_AtlasData?.GetSpriteIdx(name) ?? -1;
        if (idx < 0)
            Log.ErrorFormat("hud找不到对应的图片，图集：{0}， 图片名：{1}", altasId, name);
        return idx;
    }

    public Sprite? GetSpriteByID(int id, int altasId)
    {
        var sprite = m_AtlasData?.GetSprite(id);
        if (sprite == null)
            Log.ErrorFormat("hud找不到对应的图片，图集：{0}， 图片id：{1}", altasId, id);
        return sprite;
    }

    public Sprite? GetSprite(string name, int altasId)
    {
        var sprite = m_AtlasData?.GetSprite(name);
        if (sprite == null)
            Log.ErrorFormat("hud找不到对应的图片，图集：{0}， 图片：{1}", altasId, name);
        return sprite;
    }

    /// <summary>
    /// The id is ignored, since there is a single atlas; null before Init and after Destroy.
    /// </summary>
    public Texture? GetAtlasTexture(int atlasId) => m_AtlasData?.texture;

    /// <summary>Left none while there is no font, so a later call tries again.</summary>
    public Texture? GetFontTexture()
    {
        if (m_FontTexture == null)
            m_FontTexture = FontMainTexture(m_Font);
        return m_FontTexture;
    }

    /// <summary>
    /// The material's main texture slot carries the font, while the atlas sits in its own property,
    /// so this is the font texture even in combined mode.
    /// </summary>
    public Texture? GetMainTexture() => GetFontTexture();

    /// <summary>
    /// Chosen anew on each call from the current setting, and created if that mode has no material
    /// yet. Null when the resource or its shader is missing; nothing is cached then, so a later
    /// call tries again.
    /// </summary>
    public Material? GetMaterial() => MeshHUDSetting.OnlyText ? GetOnlyTextMaterial() : GetSpriteTextCombineMaterial();

    public Material? GetOnlyTextMaterial() => m_OnlyTextMaterial ??= CreateMaterial(m_Resource?.onlyTextShaderMesh);

    public Material? GetSpriteTextCombineMaterial() => m_Material ??= CreateMaterial(m_Resource?.combineShaderMesh);

    public Font? GetFont() => m_Font;

    /// <summary>The atlas texture is bound once, from the first sprite given.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (m_Sprite != null)
            return;
        m_Sprite = sprite;
        GetMaterial()?.SetTexture(k_KeyHUDTex, sprite?.texture);
    }

    public void OnOutlineChanged() => UpdateMaterialOutlineProperty(true);

    /// <summary>
    /// Writes the outline width and keyword. While the game runs, a write of the values already
    /// written is skipped unless forced; outside it every call writes, for the editor's sake.
    /// </summary>
    public void UpdateOutLineUVOffset(bool force, float outlineWidth, bool enableOutline, Material mat)
    {
        // The comparison covers the values and not the material, so writing the same values to a
        // different material needs force.
        if (!force && m_OutLineInited && Application.isPlaying && outlineWidth == m_OutlineWidth && enableOutline == m_EnableOutline)
            return;
        m_OutlineWidth = outlineWidth;
        m_EnableOutline = enableOutline;
        mat.SetFloat(k_KeyOutLineWidth, outlineWidth);
        if (m_EnableOutline)
            mat.EnableKeyword(k_KeyWordOutLine);
        else
            mat.DisableKeyword(k_KeyWordOutLine);
        m_OutLineInited = true;
    }

    /// <summary>
    /// Height of the baseline above the bottom of a bottom-anchored layout box at that size, so
    /// labels sit where the text layout would put them. Keyed by size alone: the character only
    /// matters for the first call at a size.
    /// </summary>
    public float GetBoundBottomToCharBottomOffSet(int fontSize, char ch)
    {
        if (m_CacheFontSize2Offset.TryGetValue(fontSize, out float cached))
            return cached;
        // The cache is empty before the first layout, so the shared settings are filled in by
        // then; later sizes change only the font and size.
        if (m_CacheFontSize2Offset.Count == 0)
        {
            m_TextSetting = new TextGenerationSettings
            {
                font = null,
                color = System.Numerics.Vector4.One,
                fontSize = 0,
                lineSpacing = 1,
                richText = false,
                scaleFactor = 1,
                fontStyle = FontStyle.Normal,
                textAnchor = TextAnchor.LowerCenter,
                alignByGeometry = false,
                resizeTextForBestFit = false,
                resizeTextMinSize = 10,
                resizeTextMaxSize = 50,
                updateBounds = false,
                verticalOverflow = VerticalWrapMode.Overflow,
                horizontalOverflow = HorizontalWrapMode.Overflow,
                generationExtents = new System.Numerics.Vector2(200, 200),
                pivot = new System.Numerics.Vector2(0.5f, 0),
                generateOutOfBounds = false,
            };
        }
        m_TextSetting.font = m_Font;
        m_TextSetting.fontSize = fontSize;
        m_CachedTextGenerator.Populate(ch.ToString(), m_TextSetting);
        OffsetLayoutCount++;
        float minY = 999;
        foreach (var v in m_CachedTextGenerator.vertexSpan)
        {
            if (v.position.Y < minY)
                minY = v.position.Y;
        }
        // The lookup's own result does not matter: a missing glyph has a zero record.
        m_Font?.GetCharacterInfo(ch, out m_TempCharInfo, fontSize, FontStyle.Normal);
        // Without a font the lookup above is skipped and the field would still hold the glyph of
        // an earlier call.
        if (m_Font == null)
            m_TempCharInfo = default;
        // Lowest vertex measured from the box bottom, minus the glyph's lowest point measured from
        // the baseline, leaves the baseline height. A vertex at 3 and a glyph reaching down to -2
        // give 5.
        float offset = minY - m_TempCharInfo.minY;
        m_CacheFontSize2Offset[fontSize] = offset;
        return offset;
    }

    private void ClearCacheFontSize2Offset() => m_CacheFontSize2Offset.Clear();

    private Material? CreateMaterial(Shader? shader)
    {
        if (shader == null)
            return null;
        // The font texture may still be null here, as when SetSprite creates the material during
        // Init; SetFont assigns it afterwards.
        return new Material(shader) { mainTexture = m_FontTexture };
    }

    private static Texture? FontMainTexture(Font? font) => font != null ? font.material?.mainTexture : null;

    /// <summary>
    /// Unlike GetMaterial this never creates one, so a refresh does not bring a material into
    /// being.
    /// </summary>
    private Material? CurrentMaterialIfMade() => MeshHUDSetting.OnlyText ? m_OnlyTextMaterial : m_Material;

    private void SetFont(Font? font)
    {
        if (m_Font != null)
            return;
        Log.Info("[HUDManager](SetFont) $" + (font != null ? font.name : string.Empty));
        m_Font = font;
        m_FontTexture = FontMainTexture(font);
        var mat = GetMaterial();
        if (mat != null)
            mat.mainTexture = m_FontTexture;
        // Destroy leaves the handler subscribed, so removing it first keeps a restart from
        // registering it twice.
        Font.textureRebuilt -= m_OnFontTextureRebuild;
        Font.textureRebuilt += m_OnFontTextureRebuild;
    }

    private void OnFontTextureRebuild(Font font)
    {
        // No font means Destroy has run since subscribing; this is where the subscription ends.
        if (m_Font == null)
        {
            Font.textureRebuilt -= m_OnFontTextureRebuild;
            return;
        }
        // The event is static and reports rebuilds of other fonts too.
        if (!ReferenceEquals(font, m_Font))
            return;
        if (CurrentMaterialIfMade() != null)
        {
            UpdateTextMaterial();
            UpdateMaterialOutlineProperty(true);
        }
    }

    private void UpdateTextMaterial()
    {
        var mat = CurrentMaterialIfMade();
        if (mat == null || m_Font == null)
            return;
        // Read again from the font, not from the cached field, because a rebuild can replace the
        // texture. Offset and scale follow it so glyph coordinates keep addressing the same area.
        m_FontTexture = FontMainTexture(m_Font);
        mat.mainTexture = m_FontTexture;
        var fontMaterial = m_Font.material;
        if (fontMaterial != null)
        {
            mat.mainTextureOffset = fontMaterial.mainTextureOffset;
            mat.mainTextureScale = fontMaterial.mainTextureScale;
        }
    }

    private void UpdateMaterialOutlineProperty(bool force)
    {
        var mat = CurrentMaterialIfMade();
        if (mat != null)
            UpdateOutLineUVOffset(force, MeshHUDSetting.OutlineWidth, MeshHUDSetting.EnableOutLine, mat);
    }
}
