using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.UI;
using Font = QuenEngine.Platform.Text.Font;
using QuenEngine.Tools;

namespace QuenEngine.Tools.Tests;

/// <summary>The UI templates shipped in assets/ui against the atlases the builder draws.</summary>
public class AssetBuilderTemplateTests : IClassFixture<BuiltAssets>
{
    private readonly BuiltAssets m_Assets;

    public AssetBuilderTemplateTests(BuiltAssets assets) => m_Assets = assets;

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QuenEngine.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static string[] TemplateFiles()
    {
        string ui = Path.Combine(RepoRoot(), "assets", "ui");
        return Directory.EnumerateFiles(ui, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ui, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
    }

    public static TheoryData<string> Templates() => new(TemplateFiles());

    private UINode Load(string template)
    {
        var resolver = new UIAssetResolver(m_Assets.directory);
        // Fonts are not the builder's: a handle under the game font's name stands in for it.
        resolver.AddFont(new Font("DejaVuSans"));
        using var cap = LogCapture.Start();
        Assert.NotNull(resolver.LoadAtlas(AssetBuilder.HudAtlasPath));
        Assert.NotNull(resolver.LoadAtlas(AssetBuilder.MarkerAtlasPath));
        var root = UITemplateLoader.Load(Path.Combine(RepoRoot(), "assets", "ui", template), resolver);
        Assert.Empty(cap.Errors);
        return Assert.IsType<UINode>(root);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Shipped_template_loads_with_every_sprite_and_texture_found(string template) => Load(template);

    [Fact]
    public void Head_ui_templates_keep_the_head_ui_layout_rules()
    {
        var bottomCentre = new Vector2(0.5f, 0f);
        var templates = TemplateFiles().Where(t => t.StartsWith("HeadUI/")).ToArray();
        Assert.NotEmpty(templates);
        foreach (var t in templates)
        {
            var root = Load(t);
            Assert.Equal((bottomCentre, bottomCentre), (root.anchorMin, root.anchorMax));
            var graphics = root.GetComponentsInChildren<Graphic>();
            Assert.Contains(graphics, g => g is Image);
            Assert.Contains(graphics, g => g is Text);
            foreach (var g in graphics)
            {
                Assert.True(g is Image or Text, $"{t}: {g.node.name} is a {g.GetType().Name}");
                Assert.True(ReferenceEquals(g.node.parent, root), $"{t}: {g.node.name} is not a child of the root");
                Assert.Equal((bottomCentre, bottomCentre), (g.node.anchorMin, g.node.anchorMax));
            }
        }
    }
}
