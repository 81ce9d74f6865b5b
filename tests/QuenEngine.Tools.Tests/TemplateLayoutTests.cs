using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using Font = QuenEngine.Platform.Text.Font;

namespace QuenEngine.Tools.Tests;

/// <summary>
/// The shipped head-UI templates as the HUD will draw them: converted by the template conversion,
/// and with labels placed the way the HUD label lays text out (bottom-anchored, the baseline
/// lowered by twice pivot y times height), measured with the game font.
/// </summary>
public class TemplateLayoutTests : IClassFixture<BuiltAssets>
{
    private static readonly Font s_Font = Font.LoadFromFile(Path.Combine(RepoRoot(), "assets", "fonts", Font.GameFontFileName))
        ?? throw new InvalidOperationException("game font missing");

    private readonly BuiltAssets m_Assets;

    public TemplateLayoutTests(BuiltAssets assets) => m_Assets = assets;

    private static string RepoRoot() => AssetBuilderTemplateTests.RepoRoot();

    private UINode Load(string template)
    {
        var resolver = new UIAssetResolver(m_Assets.directory);
        resolver.AddFont(new Font("DejaVuSans"));
        Assert.NotNull(resolver.LoadAtlas(AssetBuilder.HudAtlasPath));
        return Assert.IsType<UINode>(UITemplateLoader.Load(Path.Combine(RepoRoot(), "assets", "ui", "HeadUI", template), resolver));
    }

    // Only this class uses the process-wide converter in this test assembly, and its tests run one at a time.
    private static HudHeadUIAttribute Convert(UINode root)
    {
        MeshHUDPrefabConfig.Instance.AddPrefabConfig(0, root);
        return Assert.IsType<HudHeadUIAttribute>(MeshHUDPrefabConfig.Instance.GetPrefabConfig(0));
    }

    public static TheoryData<string> HeadUITemplates() => new(
        Directory.EnumerateFiles(Path.Combine(RepoRoot(), "assets", "ui", "HeadUI"), "*.json")
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!);

    [Theory]
    [MemberData(nameof(HeadUITemplates))]
    public void Shipped_head_ui_template_converts_without_a_problem(string template)
    {
        var root = Load(template);
        using var cap = LogCapture.Start();
        var attr = Convert(root);
        Assert.Empty(cap.Errors);
        Assert.NotEmpty(attr.spriteAttr);
        Assert.NotEmpty(attr.labelAttr);
    }

    /// <summary>
    /// Template, label node, sample text, the node the text must lie inside (null: none), the
    /// nodes it must stay clear of.
    /// </summary>
    public static TheoryData<string, string, string, string?, string[]> Placements() => new()
    {
        { "UnitPlate.json", "Name", "Ragnvald", "Frame", ["HpTrack", "Hp", "Icon"] },
        { "UnitPlate.json", "Count", "1250", null, ["Frame", "HpTrack", "Icon"] },
        { "ArmyPlate.json", "Name", "Iron Legion", "Frame", ["HpTrack", "Hp", "LevelIcon"] },
        { "ArmyPlate.json", "Troops", "12000", null, ["Frame", "HpTrack", "LevelIcon"] },
        { "CityPlate.json", "Name", "Stonehaven", "Frame", ["Banner"] },
        { "ResourceMarker.json", "Amount", "8000", null, ["Icon"] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Label_text_lands_inside_its_frame_and_clear_of_bars_and_icons(string template, string label, string sample, string? inside, string[] clearOf)
    {
        var root = Load(template);
        var attr = Convert(root);
        var images = root.GetComponentsInChildren<Image>().Select(i => i.node.name).ToArray();
        var texts = root.GetComponentsInChildren<Text>().Select(t => t.node.name).ToArray();
        Rect2 SpriteRect(string node)
        {
            var s = attr.spriteAttr[Array.IndexOf(images, node)];
            var min = new Vector2(s.offsetX - s.width * s.pivot.X, s.offsetY - s.height * s.pivot.Y);
            return new Rect2(min, min + new Vector2(s.width, s.height));
        }

        Rect2 glyphs = GlyphBox(attr.labelAttr[Array.IndexOf(texts, label)], sample);

        if (inside != null)
            Assert.True(SpriteRect(inside).Contains(glyphs), $"{template} {label} {glyphs} is not inside {inside} {SpriteRect(inside)}");
        foreach (string other in clearOf)
            Assert.False(SpriteRect(other).Overlaps(glyphs), $"{template} {label} {glyphs} overlaps {other} {SpriteRect(other)}");
    }

    private static Rect2 GlyphBox(HudLabelAttribute a, string text)
    {
        s_Font.RequestCharactersInTexture(text, a.fontSize, a.fontStyle);
        float baseline = a.offsetY - 2f * a.pivot.Y * a.height + BaselineAboveBoxBottom(a.fontSize, text[0]);
        float x = a.offsetX, bottom = float.MaxValue, top = float.MinValue, left = float.MaxValue, right = float.MinValue;
        foreach (char ch in text)
        {
            Assert.True(s_Font.GetCharacterInfo(ch, out var g, a.fontSize, a.fontStyle), $"no glyph for '{ch}'");
            (left, right) = (Math.Min(left, x + g.minX), Math.Max(right, x + g.maxX));
            (bottom, top) = (Math.Min(bottom, baseline + g.minY), Math.Max(top, baseline + g.maxY));
            x += g.advance;
        }
        float shift = (x - a.offsetX) * a.pivot.X;
        return new Rect2(new Vector2(left - shift, bottom), new Vector2(right - shift, top));
    }

    // Where the game's text layout puts the baseline above the bottom of a bottom-anchored box.
    private static float BaselineAboveBoxBottom(int fontSize, char ch)
    {
        var settings = new TextGenerationSettings
        {
            font = s_Font, fontSize = fontSize, color = Vector4.One, lineSpacing = 1, scaleFactor = 1,
            textAnchor = TextAnchor.LowerCenter, verticalOverflow = VerticalWrapMode.Overflow,
            horizontalOverflow = HorizontalWrapMode.Overflow, generationExtents = new(200, 200), pivot = new(0.5f, 0f),
        };
        var generator = new TextGenerator();
        generator.Populate(ch.ToString(), settings);
        float min = 999f;
        foreach (var v in generator.verts)
            min = Math.Min(min, v.position.Y);
        s_Font.GetCharacterInfo(ch, out var glyph, fontSize);
        return min - glyph.minY;
    }

    private readonly record struct Rect2(Vector2 min, Vector2 max)
    {
        public bool Contains(Rect2 r) => r.min.X >= min.X && r.min.Y >= min.Y && r.max.X <= max.X && r.max.Y <= max.Y;

        public bool Overlaps(Rect2 r) => r.min.X < max.X && min.X < r.max.X && r.min.Y < max.Y && min.Y < r.max.Y;

        public override string ToString() => $"({min.X}, {min.Y})-({max.X}, {max.Y})";
    }
}
