using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using QuenEngine.Platform.Counters;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The head-UIs of the map: an army plate over every unit (outlined name, level badge and a
/// health bar that follows the unit's health), a plate over every city and a marker over every
/// resource node. Plates stand where the map camera shows their owner, projected into the HUD
/// camera's world; those whose owner is off screen are hidden rather than drawn outside the
/// view. Names and icons are made once, so a steady frame allocates nothing.
/// </summary>
public sealed class MapPlates
{
    /// <summary>Template indices: their order in the HUD settings asset's prefabsMesh.</summary>
    public const int UnitPlate = 0, ArmyPlate = 1, CityPlate = 2, ResourceMarker = 3;

    public static readonly string[] TemplateNames = ["UnitPlate", "ArmyPlate", "CityPlate", "ResourceMarker"];

    // The elements the map fills, by template; any other element keeps its template icon.
    private static readonly string[][] s_Images = [[], ["Frame", "LevelIcon", "HpTrack", "Hp"], ["Frame", "Banner"], ["Icon"]];
    private static readonly string[][] s_Texts = [[], ["Name", "Troops"], ["Name"], ["Amount"]];

    public const string SelectedFrame = "frame_button";
    public const string EnemyHp = "bar_hp_enemy";
    public const string WoodIcon = "icon_wood";
    public const string OreIcon = "icon_stone";

    /// <summary>Icons the map shows besides the templates' own.</summary>
    private static readonly string[] s_GameIcons = [SelectedFrame, EnemyHp, WoodIcon, OreIcon];

    private static readonly string[] s_KindNames = ["Infantry", "Cavalry", "Archers", "Siege"];

    /// <summary>Plates stay shown this far (HUD units) past the view's edges, so none pops at the border.</summary>
    private const float k_ViewMargin = 160f;

    // The bar never shrinks below its sliced ends.
    private const int k_MinHpWidth = 12;

    private readonly BattleUnits m_Units;
    private readonly MeshHUDHeadUIManager m_Hud = MeshHUDHeadUIManager.Instance;

    private readonly MeshHUDHeadUIAdapter?[] m_UnitPlates;
    private readonly MeshHUDSpriteAdapter?[] m_UnitHp;
    private readonly MeshHUDSpriteAdapter?[] m_UnitFrame;
    private readonly int[] m_HpWidth;
    private readonly float[] m_HpPhase, m_HpRate;
    private readonly bool[] m_UnitShown;

    private readonly MeshHUDHeadUIAdapter?[] m_Places;
    private readonly Vector3[] m_PlaceAt;
    private readonly bool[] m_PlaceShown;

    private readonly string m_Frame;
    private readonly int m_FrameIdx, m_HpIdx, m_HpTrackWidth, m_HpHeight;
    private readonly int m_CityCount;
    private readonly Vector2 m_PlateSize;
    private int m_Selected = -1;
    private Matrix4x4 m_LastView;
    private Vector3 m_SelectedAt;
    private int m_TextChars;

    private readonly GameCounter m_HeadUIs = GameStats.Counter(GameStats.HeadUIs);
    private readonly GameCounter m_Quads = GameStats.Counter(GameStats.Quads);
    private readonly GameCounter m_HudMeshes = GameStats.Counter(GameStats.HudMeshes);
    private readonly GameCounter m_SpriteQuads = GameStats.Counter("hud_sprite_quads");
    private readonly GameCounter m_GlyphQuads = GameStats.Counter("hud_glyph_quads");
    private readonly GameCounter m_OutlinedGlyphs = GameStats.Counter("hud_outlined_glyphs");
    private readonly GameCounter m_HiddenQuads = GameStats.Counter("hud_hidden_quads");
    private readonly GameCounter m_Chars = GameStats.Counter("hud_text_chars");
    private readonly GameTiming m_Step = GameStats.Timing(GameStats.HudStep);
    private readonly GameTiming m_PlaceStep = GameStats.Timing("hud_place");

    /// <summary>Checks that the asset's templates are the map's, in the map's order, and usable; the problem, or null.</summary>
    public static string? CheckTemplates(MeshHUDResourceConfig config)
    {
        if (config.prefabsMesh.Length < TemplateNames.Length)
            return $"prefabsMesh lists {config.prefabsMesh.Length} templates, the map needs {string.Join(", ", TemplateNames)} in that order";
        var atlas = config.spriteAtlas!;
        for (int t = 0; t < TemplateNames.Length; t++)
        {
            var root = config.prefabsMesh[t];
            if (root.name != TemplateNames[t])
                return $"prefabsMesh[{t}] is {root.name}, the map needs {TemplateNames[t]} there";
            // Converted here, so a template the HUD would refuse stops the launch rather than its plates.
            MeshHUDPrefabConfig.Instance.AddPrefabConfig(t, root);
            if (MeshHUDPrefabConfig.Instance.GetPrefabConfig(t) == null)
                return $"prefabsMesh[{t}] ({TemplateNames[t]}) is not a usable head-UI";
            var images = root.GetComponentsInChildren<Image>();
            foreach (string name in s_Images[t])
            {
                if (Array.FindIndex(images, i => i.node.name == name) < 0)
                    return $"{TemplateNames[t]} has no image {name}";
            }
            foreach (var image in images)
            {
                if (image.sprite == null)
                    return $"{TemplateNames[t]}: image {image.node.name} shows no sprite of {atlas.name}";
            }
            var texts = root.GetComponentsInChildren<Text>();
            foreach (string name in s_Texts[t])
            {
                if (Array.FindIndex(texts, x => x.node.name == name) < 0)
                    return $"{TemplateNames[t]} has no text {name}";
            }
        }
        foreach (string icon in s_GameIcons)
        {
            if (atlas.GetSprite(icon) == null)
                return $"the atlas {atlas.name} has no sprite {icon}";
        }
        return null;
    }

    public MapPlates(MeshHUDResourceConfig resource, BattleUnits units, BattleMapData data, RoadNetwork roads, int seed)
    {
        m_Units = units;
        var army = resource.prefabsMesh[ArmyPlate];
        m_FrameIdx = ImageIndex(army, "Frame");
        m_HpIdx = ImageIndex(army, "Hp");
        m_Frame = IconOf(army, m_FrameIdx);
        var hpAttr = MeshHUDPrefabConfig.Instance.GetPrefabConfig(ArmyPlate)!.spriteAttr[m_HpIdx];
        m_HpTrackWidth = hpAttr.width;
        m_HpHeight = hpAttr.height;
        m_PlateSize = Extent(MeshHUDPrefabConfig.Instance.GetPrefabConfig(ArmyPlate)!);

        int n = units.count;
        m_UnitPlates = new MeshHUDHeadUIAdapter?[n];
        m_UnitHp = new MeshHUDSpriteAdapter?[n];
        m_UnitFrame = new MeshHUDSpriteAdapter?[n];
        m_HpWidth = new int[n];
        m_HpPhase = new float[n];
        m_HpRate = new float[n];
        m_UnitShown = new bool[n];
        var random = new BattleRandom(seed, -2);
        for (int i = 0; i < n; i++)
        {
            m_HpPhase[i] = random.Value() * MathF.Tau;
            m_HpRate[i] = 0.2f + 0.6f * random.Value();
            var plate = Create(resource, ArmyPlate, Vector3.Zero);
            if (plate == null)
                continue;
            m_UnitPlates[i] = plate;
            m_UnitFrame[i] = plate.GetSprite(m_FrameIdx);
            m_UnitHp[i] = plate.GetSprite(m_HpIdx);
            if (units.FactionOf(i) != MarchLines.PlayerFaction)
                SetIcon(m_UnitHp[i], EnemyHp);
            var name = plate.GetLabel(TextIndex(army, "Name"));
            SetText(name, s_KindNames[units.KindOf(i)] + " " + (i + 1).ToString(CultureInfo.InvariantCulture));
            SetText(plate.GetLabel(TextIndex(army, "Troops")), (100 * (2 + random.Range(48))).ToString(CultureInfo.InvariantCulture));
            m_UnitShown[i] = true;
        }

        int places = data.cities.Length + data.resources.Length;
        m_Places = new MeshHUDHeadUIAdapter?[places];
        m_PlaceAt = new Vector3[places];
        m_PlaceShown = new bool[places];
        m_CityCount = data.cities.Length;
        var city = resource.prefabsMesh[CityPlate];
        for (int c = 0; c < data.cities.Length; c++)
        {
            var p = roads.nodes[data.cities[c].node];
            m_PlaceAt[c] = new Vector3(p.X, 0, p.Y + 3.2f);
            var plate = m_Places[c] = Create(resource, CityPlate, Vector3.Zero);
            SetText(plate?.GetLabel(TextIndex(city, "Name")), data.cities[c].name);
        }
        var marker = resource.prefabsMesh[ResourceMarker];
        for (int r = 0; r < data.resources.Length; r++)
        {
            var (kind, p) = data.resources[r];
            int at = data.cities.Length + r;
            m_PlaceAt[at] = new Vector3(p.X, 0, p.Y + 2.2f);
            var plate = m_Places[at] = Create(resource, ResourceMarker, Vector3.Zero);
            SetIcon(plate?.GetSprite(ImageIndex(marker, "Icon")), kind == "wood" ? WoodIcon : OreIcon);
            SetText(plate?.GetLabel(TextIndex(marker, "Amount")), (250 * (1 + random.Range(40))).ToString(CultureInfo.InvariantCulture));
        }
        for (int i = 0; i < m_PlaceShown.Length; i++)
            m_PlaceShown[i] = m_Places[i] != null;
        m_Chars.value = m_TextChars;
        // Placed on the first update, whatever the camera did before it.
        m_LastView = default;
    }

    /// <summary>The head-UI of a unit, or null (for tests and tools).</summary>
    public MeshHUDHeadUIAdapter? PlateOf(int unit) => (uint)unit < (uint)m_UnitPlates.Length ? m_UnitPlates[unit] : null;

    /// <summary>
    /// Places the plates, moves the health bars and runs the head-UI manager's step: every unit's
    /// plate (units move every frame), cities' and resources' only when the map camera moved.
    /// </summary>
    public void Update(float time)
    {
        long start = Stopwatch.GetTimestamp();
        var map = SceneCameras.map;
        var hud = SceneCameras.hud;
        if (map != null && hud != null)
        {
            float halfH = hud.orthographicSize + k_ViewMargin;
            float halfW = hud.orthographicSize * hud.aspect + k_ViewMargin;
            var view = map.worldToClipMatrix;
            bool cameraMoved = view != m_LastView;
            m_LastView = view;
            // Plates that would cover the selected plate step aside while it is selected.
            bool hasSelected = (uint)m_Selected < (uint)m_UnitPlates.Length
                && CameraProjection.MapToHud(map, hud, UnitAnchor(m_Selected), out m_SelectedAt);
            for (int i = 0; i < m_UnitPlates.Length; i++)
            {
                var plate = m_UnitPlates[i];
                if (plate == null)
                    continue;
                Place(plate, ref m_UnitShown[i], map, hud, UnitAnchor(i), halfW, halfH, hasSelected && i != m_Selected);
                UpdateHp(i, time);
            }
            if (cameraMoved)
            {
                for (int i = 0; i < m_Places.Length; i++)
                {
                    if (m_Places[i] is { } place)
                        Place(place, ref m_PlaceShown[i], map, hud, m_PlaceAt[i], halfW, halfH, false);
                }
            }
        }
        long placed = Stopwatch.GetTimestamp();
        m_PlaceStep.Record(placed - start);
        m_Hud.Update();
        m_Step.Record(Stopwatch.GetTimestamp() - start);
        Census();
    }

    /// <summary>Highlights the plate of <paramref name="unit"/> (or none, for -1) with the gold frame.</summary>
    public void SetSelected(int unit)
    {
        if (unit == m_Selected)
            return;
        if ((uint)m_Selected < (uint)m_UnitFrame.Length)
            SetIcon(m_UnitFrame[m_Selected], m_Frame);
        m_Selected = unit;
        if ((uint)unit < (uint)m_UnitFrame.Length)
            SetIcon(m_UnitFrame[unit], SelectedFrame);
    }

    /// <summary>
    /// After <see cref="MeshHUDSetting.OnlyText"/> changed: the HUD meshes take the material of the
    /// new setting (theirs was chosen when they were made) and every icon is filled again, since
    /// sprites read the setting only when filled. A material made only now also lacks the atlas
    /// texture and the outline values, which the HUD writes once at start.
    /// </summary>
    public void OnOnlyTextChanged()
    {
        var atlas = MeshHUDAtlasDataManager.Instance;
        var material = atlas.GetMaterial();
        if (material != null)
        {
            material.SetTexture(MeshHUDAtlasDataManager.k_KeyHUDTex, atlas.GetAtlasTexture(1));
            atlas.OnOutlineChanged();
            var all = MeshRenderer.liveRenderers;
            for (int i = 0; i < all.Count; i++)
            {
                if (IsHudMesh(all[i]))
                    all[i].sharedMaterial = material;
            }
        }
        Refill(sprites: true, labels: false);
    }

    /// <summary>After the outline switch: glyphs carry outline or not from when they were laid out, so every text is laid out again.</summary>
    public void OnOutlineChanged() => Refill(sprites: false, labels: true);

    /// <summary>Removes every plate at once (the map is cleared).</summary>
    public void RemoveAll()
    {
        for (int i = 0; i < m_UnitPlates.Length; i++)
        {
            m_Hud.RemoveHeadUI(m_UnitPlates[i]);
            m_UnitPlates[i] = null;
            m_UnitHp[i] = null;
            m_UnitFrame[i] = null;
        }
        for (int i = 0; i < m_Places.Length; i++)
        {
            m_Hud.RemoveHeadUI(m_Places[i]);
            m_Places[i] = null;
        }
        m_Selected = -1;
        m_TextChars = 0;
        m_Chars.value = 0;
    }

    /// <summary>Leaving the map: every plate goes and the HUD is emptied for whatever comes next.</summary>
    public void Release()
    {
        RemoveAll();
        m_Hud.Clear();
    }

    private void UpdateHp(int unit, float time)
    {
        float health = 0.55f + 0.45f * MathF.Sin(m_HpPhase[unit] + time * m_HpRate[unit]);
        int width = Math.Max(k_MinHpWidth, (int)(m_HpTrackWidth * health + 0.5f));
        if (width == m_HpWidth[unit])
            return;
        m_HpWidth[unit] = width;
        // The bar's pivot is its left end, so a new width shortens it from the right.
        if (m_UnitHp[unit] is { } hp)
            hp.Size = new Vector2(width, m_HpHeight);
    }

    // The plate stands on the token's far edge, which shows as its top.
    private Vector3 UnitAnchor(int unit)
    {
        var p = m_Units.PositionOf(unit);
        return new Vector3(p.X, 0, p.Y + 0.75f);
    }

    /// <summary>
    /// Whether a plate at <paramref name="at"/> overlaps the selected one. Either side counts: the
    /// incremental depth sort lets a plate above draw late for a while.
    /// </summary>
    private bool CoversSelected(Vector3 at) =>
        MathF.Abs(m_SelectedAt.Y - at.Y) < m_PlateSize.Y && MathF.Abs(at.X - m_SelectedAt.X) < m_PlateSize.X;

    /// <summary>Width and height of everything a template draws around its anchor, in HUD units.</summary>
    private static Vector2 Extent(HudHeadUIAttribute attr)
    {
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        foreach (var s in attr.spriteAttr)
            Include(s.offsetX - s.width * s.pivot.X, s.offsetY - s.height * s.pivot.Y, s.width, s.height);
        foreach (var l in attr.labelAttr)
            Include(l.offsetX - l.width * l.pivot.X, l.offsetY - l.height * l.pivot.Y, l.width, l.height);
        return new Vector2(maxX - minX, maxY - minY);

        void Include(float x, float y, float w, float h)
        {
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x + w);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y + h);
        }
    }

    private void Place(MeshHUDHeadUIAdapter plate, ref bool shown, Camera map, Camera hud, Vector3 ground, float halfW, float halfH, bool yieldToSelected)
    {
        var eye = hud.position;
        bool onScreen = CameraProjection.MapToHud(map, hud, ground, out var at)
            && MathF.Abs(at.X - eye.X) <= halfW && MathF.Abs(at.Y - eye.Y) <= halfH
            && !(yieldToSelected && CoversSelected(at));
        if (!onScreen)
        {
            if (shown)
            {
                plate.Show = false;
                shown = false;
            }
            return;
        }
        plate.Position = at;
        if (!shown)
        {
            plate.Show = true;
            shown = true;
        }
    }

    private void Refill(bool sprites, bool labels)
    {
        for (int i = 0; i < m_UnitPlates.Length; i++)
            Refill(m_UnitPlates[i], ArmyPlate, m_UnitShown[i], sprites, labels);
        for (int i = 0; i < m_Places.Length; i++)
            Refill(m_Places[i], i < m_CityCount ? CityPlate : ResourceMarker, m_PlaceShown[i], sprites, labels);
    }

    /// <summary>
    /// Fills a plate's icons or texts again from what they show. A hidden plate is shown for it and
    /// hidden again after, since hiding follows the first quad and new quads come shown.
    /// </summary>
    private static void Refill(MeshHUDHeadUIAdapter? plate, int template, bool shown, bool sprites, bool labels)
    {
        if (plate == null)
            return;
        if (!shown)
            plate.Show = true;
        var attr = MeshHUDPrefabConfig.Instance.GetPrefabConfig(template)!;
        if (sprites)
        {
            for (int s = 0; s < attr.spriteAttr.Length; s++)
            {
                var sprite = plate.GetSprite(s)!;
                if (sprite.SpriteName is not { } icon)
                    continue;
                sprite.SpriteName = null;
                sprite.SpriteName = icon;
            }
        }
        if (labels)
        {
            for (int l = 0; l < attr.labelAttr.Length; l++)
            {
                var label = plate.GetLabel(l)!;
                if (label.Text is not { } text)
                    continue;
                label.Text = null;
                label.Text = text;
            }
        }
        if (!shown)
            plate.Show = false;
    }

    /// <summary>A head-UI of <paramref name="template"/> showing the template's icons; null when the HUD refused it.</summary>
    private MeshHUDHeadUIAdapter? Create(MeshHUDResourceConfig resource, int template, Vector3 at)
    {
        var plate = m_Hud.CreateHeadUI(template, at);
        if (plate == null)
            return null;
        var images = resource.prefabsMesh[template].GetComponentsInChildren<Image>();
        for (int s = 0; s < images.Length; s++)
            SetIcon(plate.GetSprite(s), IconOf(images[s]));
        return plate;
    }

    private static void SetIcon(MeshHUDSpriteAdapter? sprite, string icon)
    {
        if (sprite != null)
            sprite.SpriteName = icon;
    }

    private void SetText(MeshHUDLabelAdapter? label, string text)
    {
        if (label == null)
            return;
        label.Text = text;
        m_TextChars += text.Length;
    }

    // The template loader hands out copies of the atlas sprites; the HUD knows the originals' names.
    private static string IconOf(Image image) => SpriteAtlas.RemoveCloneSuffix(image.sprite!.name);

    private static string IconOf(UINode root, int index) => IconOf(root.GetComponentsInChildren<Image>()[index]);

    // Sprite and label indices are positions among the template's images and texts, in hierarchy order.
    private static int ImageIndex(UINode root, string name) => Array.FindIndex(root.GetComponentsInChildren<Image>(), i => i.node.name == name);

    private static int TextIndex(UINode root, string name) => Array.FindIndex(root.GetComponentsInChildren<Text>(), t => t.node.name == name);

    private static bool IsHudMesh(MeshRenderer r) => r.mesh?.name is { } name && name.StartsWith(k_HudMeshPrefix, StringComparison.Ordinal);

    private const string k_HudMeshPrefix = "MeshHUD_";

    // Vertex marks of the HUD mesh: hidden quads sit here, plain glyphs carry this tangent, outlined glyphs w 0.
    private const float k_HiddenPos = -10000f;
    private const float k_PlainGlyphTangent = -1000f;

    /// <summary>What the HUD meshes hold as uploaded, quad by quad, read from their vertices.</summary>
    private void Census()
    {
        int meshes = 0;
        long quads = 0, sprites = 0, glyphs = 0, outlined = 0, hidden = 0;
        var all = MeshRenderer.liveRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isDrawable || !IsHudMesh(r) || r.mesh is not { subMeshCount: > 0 } mesh)
                continue;
            meshes++;
            int n = mesh.GetIndexCount(0) / 6;
            var verts = mesh.GetVertexBufferData<VertexData>();
            quads += n;
            for (int q = 0; q < n && 4 * q < verts.Length; q++)
            {
                ref readonly var v = ref verts[4 * q];
                if (v.pos.X == k_HiddenPos)
                    hidden++;
                else if (v.pos.W == 0)
                    outlined++;
                else if (v.tangent.X == k_PlainGlyphTangent)
                    glyphs++;
                else
                    sprites++;
            }
        }
        m_HeadUIs.value = m_Hud.GetCount();
        m_HudMeshes.value = meshes;
        m_Quads.value = quads;
        m_SpriteQuads.value = sprites;
        m_GlyphQuads.value = glyphs + outlined;
        m_OutlinedGlyphs.value = outlined;
        m_HiddenQuads.value = hidden;
    }
}
