/*
 * Checks loading the HUD settings from JSON, where names of fonts, atlases and shaders are turned
 * into objects through a UIAssetResolver. One test reads the shipped config; the others write a
 * small file of their own and look at the asset and the captured error lines. They separate two
 * outcomes: a name that resolves to nothing leaves its handle null but still gives an asset, while
 * a field of the wrong type gives no asset at all.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDSettingAssetsTests
{
    /// <summary>
    /// The GUID in the name keeps files of different tests apart in the shared root folder.
    /// </summary>
    private static string Write(string json)
    {
        string path = Path.Combine(TestEnvironment.Root, "hud-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Knows one atlas, "hud", and one font, "DejaVuSans", which are the names the shipped config
    /// must use.
    /// </summary>
    private static UIAssetResolver Resolver()
    {
        var resolver = new UIAssetResolver(TestEnvironment.Root);
        resolver.AddAtlas(new SpriteAtlas("hud", [new Sprite("a", HudFixture.AtlasTexture, new Rect(0, 0, 8, 8))]));
        resolver.AddFont(new Font("DejaVuSans"));
        return resolver;
    }

    [Fact]
    public void The_shipped_asset_puts_the_HUD_on_its_layer_with_sprites_and_outline()
    {
        // Read from beside the test binaries, so the config has to be copied to the build output.
        string shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Config", "MeshHUDSettingAssets.json");
        using var cap = LogCapture.Start();
        var asset = MeshHUDSettingAssets.Load(shipped, Resolver());
        Assert.NotNull(asset);
        var config = asset!.config;
        Assert.Equal((9, false, true), (config.setting.layer, config.setting.onlyText, config.setting.enableOutLine));
        // Ties the number 9 to the layer table: moving the HUD layer there means changing the
        // config as well.
        Assert.Equal("HUD", LayerMask.LayerToName(config.setting.layer));
        Assert.Equal(("DejaVuSans", "hud"), (config.font!.name, config.spriteAtlas!.name));
        Assert.Equal((Shader.HudSpriteText, Shader.HudOnlyText), (config.combineShaderMesh!.name, config.onlyTextShaderMesh!.name));
    }

    [Fact]
    public void Names_that_resolve_to_nothing_are_one_line_each_and_leave_the_handle_none()
    {
        // Four names here lead nowhere; the text-only shader is a real one, to show that a failure
        // does not stop the fields after it.
        string path = Write("""
            { "config": { "setting": { "sortType": "QuickSort" }, "font": "Missing.ttf", "spriteAtlas": "nope",
              "combineShaderMesh": "Quen/HUD/Nope", "onlyTextShaderMesh": "Quen/HUD/OnlyText", "prefabsMesh": ["UI/none.json"] } }
            """);
        using var cap = LogCapture.Start();
        var asset = MeshHUDSettingAssets.Load(path, Resolver())!;
        var config = asset.config;
        Assert.Equal(MeshHUDSortType.QuickSort, config.setting.sortType);
        Assert.Null(config.font);
        Assert.Null(config.spriteAtlas);
        Assert.Null(config.combineShaderMesh);
        Assert.NotNull(config.onlyTextShaderMesh);
        // An entry that cannot be resolved is left out of the list rather than kept as null.
        Assert.Empty(config.prefabsMesh);
        Assert.Contains($"[MeshHUDResourceConfig](ResolveAssets){path}: field font: nothing named 'Missing.ttf'", cap.Errors);
        Assert.Contains($"[MeshHUDResourceConfig](ResolveAssets){path}: field spriteAtlas: nothing named 'nope'", cap.Errors);
        Assert.Contains($"[MeshHUDResourceConfig](ResolveAssets){path}: field combineShaderMesh: nothing named 'Quen/HUD/Nope'", cap.Errors);
        // Matches just the start, up to the index of the entry, as the rest of the line is not
        // pinned here.
        Assert.Contains(cap.Errors, l => l.StartsWith($"[MeshHUDResourceConfig](ResolveAssets){path}: field prefabsMesh[0]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_field_names_the_file_and_the_field_and_gives_no_asset()
    {
        // Valid JSON, but the layer is a word where a number belongs.
        string path = Write("""{ "config": { "setting": { "layer": "high" } } }""");
        using var cap = LogCapture.Start();
        Assert.Null(MeshHUDSettingAssets.Load(path, Resolver()));
        var line = Assert.Single(cap.Errors);
        Assert.Contains(path, line);
        Assert.Contains("config.setting.layer", line);
    }
}
