/*
 * Loads the line configuration from JSON and checks which shader, atlas, texture and sprite
 * handles it resolves and which errors it logs. The constructor lays out a temporary data folder
 * holding the files that the shipped asset names. Each test then passes the shipped text, an
 * edited copy or a small snippet to Load, which writes it to disk and reads it back through
 * LineMeshAssetConfig. An unresolved name costs only its own handle, whereas a value of the wrong
 * type makes the whole load return null.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Tests.Sprites;
using Xunit;

namespace QuenEngine.Core.Tests.LineRender;

/// <summary>The shipped configuration asset, resolved against packaged data laid out as the asset builder writes it.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class LineMeshAssetConfigTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so the recursive delete in Dispose touches
    /// nobody else's files.
    /// </summary>
    private readonly string m_Root = Path.Combine(TestEnvironment.Root, "line-config-" + Guid.NewGuid().ToString("N"));
    private readonly string m_Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "LineMeshAssetConfig.json"));

    /// <summary>
    /// Folder and file names here must match the paths inside the shipped asset, or its resolve
    /// test logs errors. The atlas splits a 128 × 64 image into two 64 × 64 sprites.
    /// </summary>
    public LineMeshAssetConfigTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "Atlases"));
        Directory.CreateDirectory(Path.Combine(m_Root, "Textures"));
        Directory.CreateDirectory(Path.Combine(m_Root, "Config"));
        File.WriteAllBytes(Path.Combine(m_Root, "Atlases", "markers.png"), TestPng.Encode(128, 64, (_, _) => (255, 255, 255, 255)));
        File.WriteAllText(Path.Combine(m_Root, "Atlases", "markers.json"), """
            { "name": "markers", "texture": "markers.png", "sprites": [
              { "name": "marker_start", "rect": [0, 0, 64, 64] }, { "name": "marker_end", "rect": [64, 0, 64, 64] } ] }
            """);
        foreach (var name in new[] { "line_myarmy", "line_otherarmy" })
            File.WriteAllBytes(Path.Combine(m_Root, "Textures", name + ".png"), TestPng.Encode(8, 4, (_, _) => (255, 255, 255, 200)));
    }

    public void Dispose() => Directory.Delete(m_Root, true);

    /// <summary>
    /// Overwrites the same file on each call, so a test may load several texts in turn. Relative
    /// names in the JSON are resolved against m_Root, not against the Config folder.
    /// </summary>
    private LineMeshAssetConfig? Load(string json)
    {
        string path = Path.Combine(m_Root, "Config", "LineMeshAssetConfig.json");
        File.WriteAllText(path, json);
        return LineMeshAssetConfig.Load(path, m_Root);
    }

    [Fact]
    public void The_shipped_asset_resolves_every_handle_it_names()
    {
        // Capture has to start before the load, since the errors are logged while it runs.
        using var log = LogCapture.Start();
        var asset = Load(m_Shipped)!;

        Assert.Empty(log.Errors);
        Assert.Equal((Shader.LineStrip, Shader.LinePoint), (asset.lineShader!.name, asset.pointShader!.name));
        Assert.Equal(["marker_start", "marker_end"], asset.pointAtlas!.spriteNames);
        Assert.Equal([LineMeshType.MyArmyMoveLine, LineMeshType.OtherArmyMoveLine], asset.configList.Select(r => r.lineType));
        Assert.Equal(["line_myarmy", "line_otherarmy"], asset.configList.Select(r => r.lineTex!.name));
        Assert.All(asset.configList, r =>
        {
            Assert.True(r.ShowPoint());
            // The suffix shows that the records hold copies handed out by the atlas, not its own
            // sprites.
            Assert.Equal(("marker_start(Clone)", "marker_end(Clone)"), (r.lineStartSprite!.name, r.lineEndSprite!.name));
            Assert.True(r.lineWidth > 0 && r.startWidth > 0 && r.endWidth > 0);
        });
    }

    /// <summary>
    /// Each row holds a fragment of the shipped text, its replacement and the error expected. The
    /// index in the field path depends on the record order in the asset: 0 is the own army, 1 the
    /// other.
    /// </summary>
    public static TheoryData<string, string, string> BadNames => new()
    {
        { "\"Quen/Line/Strip\"", "\"Quen/Line/Nope\"", "field $.lineShader: no shader named 'Quen/Line/Nope'" },
        { "\"Textures/line_otherarmy.png\"", "\"Textures/missing.png\"", "field $.configList[1].lineTex: texture 'Textures/missing.png' not found" },
        { "\"lineEndSprite\": \"marker_end\"", "\"lineEndSprite\": \"marker_nope\"", "field $.configList[0].lineEndSprite: no sprite 'marker_nope' in atlas 'markers'" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_name_that_does_not_resolve_is_one_error_line_naming_file_field_and_name(string good, string bad, string expected)
    {
        // Guards the slicing below: if the asset is edited and the fragment is gone, the test
        // stops here instead of cutting at index -1.
        Assert.Contains(good, m_Shipped);
        using var log = LogCapture.Start();
        int at = m_Shipped.IndexOf(good, StringComparison.Ordinal);
        // Replaces the first occurrence only. Both records name an end sprite, so a plain Replace
        // could break two fields and log two errors.
        var asset = Load(m_Shipped[..at] + bad + m_Shipped[(at + good.Length)..])!;

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("[LineMeshAssetConfig](Load)", error);
        Assert.Contains("LineMeshAssetConfig.json", error);
        Assert.Contains(expected, error);
        // The rest of the asset must survive one bad name.
        Assert.NotNull(asset.pointAtlas);
        Assert.Equal(2, asset.configList.Length);
    }

    [Fact]
    public void A_missing_atlas_is_reported_and_so_is_each_sprite_that_needed_it()
    {
        using var log = LogCapture.Start();
        var asset = Load(m_Shipped.Replace("Atlases/markers.json", "Atlases/none.json"))!;

        Assert.Null(asset.pointAtlas);
        // One error for the atlas plus two sprites in each of two records makes five; the atlas
        // error comes first.
        Assert.Equal(5, log.Errors.Count);
        Assert.Contains("field $.pointAtlas: atlas 'Atlases/none.json' not found", log.Errors[0]);
        Assert.All(asset.configList, r => Assert.False(r.ShowPoint()));
    }

    [Fact]
    public void Missing_fields_keep_their_defaults_and_a_malformed_file_gives_no_asset()
    {
        var asset = Load("""{ "configList": [ { "lineType": "OtherArmyMoveLine" } ] }""")!;
        var record = Assert.Single(asset.configList);
        // Widths fall back to 0.1 and density to 0 when the JSON leaves them out.
        Assert.Equal((0.1f, 0.1f, 0.1f, 0f), (record.lineWidth, record.startWidth, record.endWidth, record.density));
        Assert.Null(asset.lineShader);

        // Started only after the first load, so that the single error below can belong only to the
        // malformed text.
        using var log = LogCapture.Start();
        Assert.Null(Load("""{ "configList": [ { "lineWidth": "wide" } ] }"""));
        var error = Assert.Single(log.Errors);
        Assert.Contains("LineMeshAssetConfig.json: field $.configList[0].lineWidth", error);
    }
}
