/*
 * Reads each sample document twice through JsonAsset.Parse, once with the metadata from
 * AssetJsonContext and once by reflection, and requires the same outcome. The two theories feed
 * atlas and template documents to AssertAlike, which runs both routes through Read so that each
 * result comes with the errors logged for it. Valid and faulty documents are mixed because error
 * lines must match as well as values.
 */
using System.Text;
using System.Text.Json.Serialization.Metadata;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.Tests.IO;

/// <summary>
/// The compile-time metadata must read assets exactly as the reflection path does: same values,
/// same error lines. A setting that drifts between the two shows up here.
/// </summary>
public class AssetJsonContextTests
{
    public static TheoryData<string> AtlasDocuments => new()
    {
        """{ "name": "hud", "texture": "hud.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "border": [1, 1, 1, 1], "pivot": [0, 1] } ] }""",
        "{ // comment\n \"texture\": \"t.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 4, 4], }, ], }",
        """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "colour": 1 } ] }""",
        """{ "texture": "t.png", "sprites": [ { "rect": [0, 0, 4, 4] } ] }""",
        """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, 4] } ] }""",
        """{ "texture": 3 }""",
        "null",
        "{",
    };

    public static TheoryData<string> TemplateDocuments => new()
    {
        """{ "name": "root", "children": [ { "name": "bar", "image": { "sprite": "s", "type": "Filled", "fillMethod": 0, "fillAmount": 0.5 } } ] }""",
        """{ "name": "t", "text": { "text": "hi", "alignment": "LowerRight", "fontStyle": 1, "color": [1, 1, 1, 0.5] }, "effects": [ { "type": "Outline" } ] }""",
        """{ "name": "t", "effects": [ { "effectColor": [0, 0, 0, 1] } ] }""",
        """{ "name": "t", "image": { "type": "Curved" } }""",
        """{ "name": "t", "rawImage": { "uvRect": [0, 0, 1] } }""",
        """{ "name": "t", "canvas": { "sortingOrder": 2, "referenceResolution": [1280, 720] }, "extra": true }""",
    };

    [Theory]
    [MemberData(nameof(AtlasDocuments))]
    public void Atlas_descriptions_read_alike(string json) => AssertAlike(json, AssetJsonContext.Default.SpriteAtlasDescription);

    [Theory]
    [MemberData(nameof(TemplateDocuments))]
    public void Templates_read_alike(string json) => AssertAlike(json, AssetJsonContext.Default.UINodeData);

    private static void AssertAlike<T>(string json, JsonTypeInfo<T> typeInfo) where T : class
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // Both routes get the same bytes and the same source name, so an error line that mentions
        // the source cannot differ for that reason.
        var (generated, generatedErrors) = Read(() => JsonAsset.Parse(bytes, "a.json", typeInfo));
        var (reflected, reflectedErrors) = Read(() => JsonAsset.Parse<T>(bytes, "a.json"));
        Assert.Equal(reflectedErrors, generatedErrors);
        // Nullness is compared before the values, so one route refusing what the other reads fails
        // here, and below a non-null reflected asset implies a generated one.
        Assert.Equal(reflected == null, generated == null);
        if (reflected != null)
            Assert.Equal(JsonAsset.Serialize(reflected), JsonAsset.Serialize(generated));
    }

    private static (T? asset, IReadOnlyList<string> errors) Read<T>(Func<T?> read)
    {
        // A fresh capture for each read keeps the errors of the two routes apart; the result is
        // built before the capture is disposed.
        using var cap = LogCapture.Start();
        var asset = read();
        return (asset, cap.Errors);
    }
}
