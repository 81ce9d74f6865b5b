/*
 * Compares two ways of reading start-up JSON: hand-written readers on the fast path and the
 * general serializer. For configurations, the same bytes go through both, and the resulting values
 * and logged errors must agree, including for documents the fast reader declines. The shipped
 * launch screen and configuration must be taken by the fast path itself. The enum tables used by
 * the readers are checked against the real enums, because a gap there would cost speed without
 * changing a result.
 */
using System.Text;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.UI;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>
/// The loader configuration's start-up reader gives what the serializer gives (values, or its
/// error line for what the reader declines), and the shipped start-up assets take the fast path.
/// </summary>
public class StartupJsonReaderTests
{
    /// <summary>
    /// The flag says whether the fast reader must accept the document. False does not mean invalid:
    /// a numeric enum value such as "type": 0 is declined by the fast reader but still loads
    /// through the serializer.
    /// </summary>
    public static TheoryData<string, bool> ConfigDocuments => new()
    {
        { File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "GameLoaderConfig.json")), true },
        { """{ "hostNameList": ["a", null], "requestPath": null, "isAAB": true, "enableCDNChecker": true, "cdnUrlReplaceKey": "k", "isSDK": true, "buildByEngine": false, "isFullPack": true, "plat": "asia", "gameCode": "g", "gameLoaderProcessor": "p", "assetPackConfigList": [ { "name": "a", "type": "FastFollow" }, null, {} ], "zipRawDataDirectorys": ["x", "y"], }""", true },
        { """{ "hostNameList": null, "assetPackConfigList": null, "zipRawDataDirectorys": null }""", true },
        { "{}", true },
        { """{ "assetPackConfigList": [ { "name": "p2", "type": 0 } ] }""", false },
        { """{ "assetPackConfigList": [ { "name": "p2", "type": "fastfollow" } ] }""", false },
        { """{ "assetPackConfigList": [ { "name": "p2", "type": "Other" } ] }""", false },
        { """{ "assetPackConfigList": [ { "name": "p2", "kind": 1 } ] }""", false },
        { """{ "hostNameList": "a" }""", false },
        { """{ "hostNameList": [1] }""", false },
        { """{ "isAAB": null }""", false },
        { """{ "unknown": 1 }""", false },
        { """{ "plat": "a" """, false },
        { "null", false },
    };

    [Theory]
    [MemberData(nameof(ConfigDocuments))]
    public void Loader_configurations_read_as_the_serializer_reads_them(string json, bool fast)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // Checked on its own first, because the comparison below would also pass if every document
        // went to the fallback.
        Assert.Equal(fast, AssetJsonReader.TryRead(bytes, AssetJsonReader.AssetOptions, GameLoaderConfigReader.Read, out _));
        // Parse gets the fast reader and, as a fallback for what it declines, the serializer with
        // its generated context; the next call parses the same bytes by the general route as the
        // reference.
        var (mine, myErrors) = Read(() => JsonAsset.Parse(bytes, "a.json", GameLoaderConfigReader.Read, (json, source) => JsonAsset.Parse(json, source, CoreJsonContext.Default.GameLoaderConfig)));
        var (reflected, reflectedErrors) = Read(() => JsonAsset.Parse<GameLoaderConfig>(bytes, "a.json"));
        Assert.Equal(reflectedErrors, myErrors);
        Assert.Equal(reflected == null, mine == null);
        // Both objects are written back to JSON and compared as text, which covers the serialized
        // fields without naming each one here.
        if (reflected != null)
            Assert.Equal(JsonAsset.Serialize(reflected), JsonAsset.Serialize(mine));
    }

    [Fact]
    public void The_shipped_launch_screen_takes_the_fast_path()
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "LaunchScreen.json"));
        // The boolean result is the point of this test: a launch screen that the reader declined
        // would fail here even if the serializer could read it.
        Assert.True(AssetJsonReader.TryRead(bytes, AssetJsonReader.AssetOptions, UITemplateReader.Read, out var mine));
        var reflected = JsonAsset.Parse<UINodeData>(bytes, "LaunchScreen.json");
        Assert.Equal(JsonAsset.Serialize(reflected), JsonAsset.Serialize(mine));
    }

    /// <summary>
    /// The label selects the reader's table in the test below; a new label also needs an arm there,
    /// or it falls through to the effect types.
    /// </summary>
    public static TheoryData<string, Type> EnumTables => new()
    {
        { "pad types", typeof(GameLoaderConfig.PADType) },
        { "image types", typeof(ImageType) },
        { "fill methods", typeof(FillMethod) },
        { "font styles", typeof(QuenEngine.Platform.Text.FontStyle) },
        { "text anchors", typeof(QuenEngine.Platform.Text.TextAnchor) },
        { "effect types", typeof(EffectData).Assembly.GetType("QuenEngine.Platform.UI.EffectType", throwOnError: true)! },
    };

    [Theory]
    [MemberData(nameof(EnumTables))]
    public void Enum_tables_of_the_readers_list_every_member(string table, Type enumType)
    {
        // A member missing from a table would only send documents using it to the slow path, where
        // no test would notice.
        var names = table switch
        {
            "pad types" => GameLoaderConfigReader.s_PADTypes,
            "image types" => UITemplateReader.s_ImageTypes,
            "fill methods" => UITemplateReader.s_FillMethods,
            "font styles" => UITemplateReader.s_FontStyles,
            "text anchors" => UITemplateReader.s_Anchors,
            _ => UITemplateReader.s_EffectTypes,
        };
        // Order counts as well as content: Enum.GetNames sorts by value, so the table must list
        // its names in that order and its values in step. The cast in the next assertion also
        // requires an enum based on int.
        Assert.Equal(Enum.GetNames(enumType), names.names);
        Assert.Equal((int[])Enum.GetValuesAsUnderlyingType(enumType), names.values);
    }

    /// <summary>
    /// Runs one read under its own log capture, so the errors of the two routes can be compared
    /// separately.
    /// </summary>
    private static (T? asset, IReadOnlyList<string> errors) Read<T>(Func<T?> read)
    {
        using var cap = LogCapture.Start();
        var asset = read();
        return (asset, cap.Errors);
    }
}
