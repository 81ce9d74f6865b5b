/*
 * Runs the hand-written JSON readers beside the serializer on the same documents and compares what
 * comes out. Asset documents go through AssertAlike, which tries the reader alone, then
 * JsonAsset.Parse with the serializer as fallback, then the reflection path as the reference.
 * Storage documents go through AssertStorageAlike, which has no fallback and compares values only
 * when the reader accepts. The bool in each row is the expected answer of AssetJsonReader.TryRead,
 * so a reader that becomes stricter or looser fails even where the final asset would stay the
 * same. A last theory checks that install records are validated after reading.
 */
using System.Text;
using System.Text.Json;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Storage;
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.Tests.IO;

/// <summary>
/// The hand-written start-up readers must give what the serializer gives: the same values for what
/// they accept, and for what they decline the serializer's own asset or error line. Each row also
/// says whether the reader takes the document itself, so the fast path cannot quietly go unused
/// on plain documents.
/// </summary>
public class AssetJsonReaderTests
{
    public static TheoryData<string, bool> AtlasDocuments => new()
    {
        { """{ "name": "hud", "texture": "hud.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "border": [1, 1, 1, 1], "pivot": [0, 1] }, { "name": "b", "rect": [4, 0, 2.5, 1e1] } ] }""", true },
        { "{ // comment\n \"texture\": \"t.png\", \"sprites\": [ { \"name\": \"a\", /* x */ \"rect\": [0, 0, 4, 4], }, ], }", true },
        { """{ "texture": "t.png", "sprites": [ null, { "name": null, "rect": [0, 0, 4, 4] } ], "name": null }""", true },
        { """{ "te\u0078ture": "t\u00e9.png", "sprites": [] }""", true },
        { """{ "texture": "a.png", "texture": "b.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4] } ] }""", true },
        { """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "colour": 1 } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "rect": [0, 0, 4, 4] } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "name": "a" } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, 4] } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4, 5] } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 1e39] } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": null } ] }""", false },
        { """{ "texture": "t.png", "sprites": [ { "name": "a", "rect": [0, 0, "4", 4] } ] }""", false },
        { """{ "Texture": "t.png" }""", false },
        { """{ "texture": 3 }""", false },
        { """{ "texture": "t.png" } x""", false },
        { """{ "texture": "t.png" } {}""", false },
        { """[]""", false },
        { "null", false },
        { "{", false },
        { "", false },
        { "\uFEFF{ \"texture\": \"t.png\" }", false },
    };

    /// <summary>
    /// The reader takes enum values only as a single exact name here, so the number 1, "lowerright"
    /// and "Sliced, Filled" are all left to the serializer, whatever it makes of them. Integers
    /// must be whole and fit 32 bits: 1.5 and 3000000000 (the limit is 2147483647) are declined.
    /// Null is accepted for image, text, effects and children, but not for fontSize.
    /// </summary>
    public static TheoryData<string, bool> TemplateDocuments => new()
    {
        { """{ "name": "root", "active": false, "rectLayout": false, "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [3, -4], "sizeDelta": [10, 20], "pivot": [0, 1], "localScale": [2, 2, 1], "children": [ { "name": "bar", "image": { "sprite": "s", "texture": "t.png", "type": "Filled", "fillMethod": "Vertical", "fillAmount": 0.5, "fillOrigin": 1, "fillCenter": false, "color": [1, 0, 0, 1], "raycastTarget": false } }, null ] }""", true },
        { """{ "name": "t", "text": { "font": "f", "text": "hi\n\"x\"", "fontSize": 20, "alignment": "LowerRight", "fontStyle": "BoldAndItalic", "lineSpacing": 1.5, "color": [1, 1, 1, 0.5] }, "effects": [ { "type": "Outline", "effectColor": [0, 0, 0, 1], "effectDistance": [2, -2], "useGraphicAlpha": false }, { "type": "Shadow" } ], "button": { "interactable": false } }""", true },
        { """{ "name": "t", "rawImage": { "texture": "bg.png", "uvRect": [0, 0, 1, 0.5], "color": [1, 1, 1, 1] }, "canvas": { "sortingOrder": -2, "referenceResolution": [1280, 720] }, "image": null, "text": null, "effects": null, "children": null }""", true },
        { """{ "name": "t", "text": { "fontStyle": 1 } }""", false },
        { """{ "name": "t", "text": { "alignment": "lowerright" } }""", false },
        { """{ "name": "t", "image": { "type": "Sliced, Filled" } }""", false },
        { """{ "name": "t", "image": { "type": "Curved" } }""", false },
        { """{ "name": "t", "image": { "fillOrigin": 1.5 } }""", false },
        { """{ "name": "t", "image": { "fillOrigin": 3000000000 } }""", false },
        { """{ "name": "t", "text": { "fontSize": null } }""", false },
        { """{ "name": "t", "active": 1 }""", false },
        { """{ "name": "t", "active": "true" }""", false },
        { """{ "name": "t", "effects": [ { "effectColor": [0, 0, 0, 1] } ] }""", false },
        { """{ "name": "t", "rawImage": { "uvRect": [0, 0, 1] } }""", false },
        { """{ "name": "t", "localScale": [1, 1] }""", false },
        { """{ "name": "t", "canvas": { "sortingOrder": 2, "referenceResolution": [1280, 720] }, "extra": true }""", false },
        { """{ "name": "t", "children": [ 3 ] }""", false },
        { """{ "name": "t", "children": {} }""", false },
        { """{ "name": "t", "image": [] }""", false },
        { """{ "name": 5 }""", false },
    };

    [Theory]
    [MemberData(nameof(AtlasDocuments))]
    public void Atlas_descriptions_read_as_the_serializer_reads_them(string json, bool fast) =>
        AssertAlike(json, fast, SpriteAtlasDescriptionReader.Read, () => AssetJsonContext.Default.SpriteAtlasDescription);

    [Theory]
    [MemberData(nameof(TemplateDocuments))]
    public void Templates_read_as_the_serializer_reads_them(string json, bool fast) =>
        AssertAlike(json, fast, UITemplateReader.Read, () => AssetJsonContext.Default.UINodeData);

    [Fact]
    public void Deep_templates_are_left_to_the_serializer()
    {
        // Beyond the serializer's depth limit the error line must still be the serializer's.
        string deep = string.Concat(Enumerable.Repeat("""{ "name": "n", "children": [""", 40)) + new string(' ', 1) + string.Concat(Enumerable.Repeat("] }", 40));
        // Each of the 40 repeats opens an object and an array, so the text nests 80 containers,
        // past the default limit of 64 in System.Text.Json.
        AssertAlike(deep, false, UITemplateReader.Read, () => AssetJsonContext.Default.UINodeData);
    }

    /// <summary>
    /// The metadata comes as a function because asking for it is part of the cost the fast path
    /// avoids; it is called only inside the fallback, so an accepted document never touches it
    /// here.
    /// </summary>
    private static void AssertAlike<T>(string json, bool fast, AssetJsonReader.ReadValue<T?> read, Func<System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>> typeInfo) where T : class
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // Only the verdict matters at this point; the value itself is checked below through Parse,
        // the route that combines reader and fallback.
        Assert.Equal(fast, AssetJsonReader.TryRead(bytes, AssetJsonReader.AssetOptions, read, out _));
        int serializerReads = 0;
        // The last argument is the fallback. Counting its calls shows which route produced the
        // asset: an accepted document must leave the count at 0, and a declined one must reach the
        // serializer exactly once, not be retried or dropped.
        var (mine, myErrors) = Read(() => JsonAsset.Parse(bytes, "a.json", read, (json, source) =>
        {
            serializerReads++;
            return JsonAsset.Parse(json, source, typeInfo());
        }));
        // The serializer is the slow first use the hand-written reader exists to avoid.
        Assert.Equal(fast ? 0 : 1, serializerReads);
        // The reflection path serves as the reference because it shares neither the hand-written
        // reader nor the compile-time metadata.
        var (reflected, reflectedErrors) = Read(() => JsonAsset.Parse<T>(bytes, "a.json"));
        // Errors are compared even for accepted documents, where an extra line from the fast path
        // would show up.
        Assert.Equal(reflectedErrors, myErrors);
        Assert.Equal(reflected == null, mine == null);
        if (reflected != null)
            Assert.Equal(JsonAsset.Serialize(reflected), JsonAsset.Serialize(mine));
    }

    /// <summary>
    /// Unlike the asset rows, comments and trailing commas are declined here. Unknown keys are
    /// skipped with their whole value, as "other" with its nested array shows. Times need 64 bits,
    /// since 1700000000000 is far above the 32-bit limit. A record without times is still accepted,
    /// because the reader does not judge whether it is complete.
    /// </summary>
    public static TheoryData<string, bool> ManifestDocuments => new()
    {
        { """{"packageName":"com.a.b","firstInstallTime":1700000000000,"lastUpdateTime":1700000000001}""", true },
        { """{ "lastUpdateTime": 2, "other": { "x": [1, {}] }, "packageName": "p", "firstInstallTime": 1, "PackageName": "q" }""", true },
        { """{ "packageName": "p" }""", true },
        { """{ "packageName": null, "firstInstallTime": 1, "lastUpdateTime": 2 }""", false },
        { """{ "packageName": "p", "firstInstallTime": 1.5, "lastUpdateTime": 2 }""", false },
        { """{ "packageName": "p", "firstInstallTime": "1", "lastUpdateTime": 2 }""", false },
        { """{ "packageName": "p", /* c */ "firstInstallTime": 1, "lastUpdateTime": 2 }""", false },
        { """{ "packageName": "p", "firstInstallTime": 1, "lastUpdateTime": 2, }""", false },
        { "null", false },
        { "[1]", false },
    };

    public static TheoryData<string, bool> PreferenceDocuments => new()
    {
        { """{ "a": "1", "b\u0041": "x\ty", "": "" }""", true },
        { "{}", true },
        { """{ "a": "1", "a": "2" }""", false },
        { """{ "a": null }""", false },
        { """{ "a": 1 }""", false },
        { """{ "a": "1", }""", false },
        { "null", false },
    };

    [Theory]
    [MemberData(nameof(ManifestDocuments))]
    public void Install_records_read_as_the_serializer_reads_them(string json, bool fast) =>
        AssertStorageAlike(json, fast, StorageJsonReader.Manifest, StorageJsonContext.Default.PackageManifest);

    [Theory]
    [MemberData(nameof(PreferenceDocuments))]
    public void Preferences_read_as_the_serializer_reads_them(string json, bool fast) =>
        AssertStorageAlike(json, fast, StorageJsonReader.Strings, StorageJsonContext.Default.DictionaryStringString);

    /// <summary>
    /// Compares the reader with the serializer on the storage syntax. For a declined document the
    /// check ends at the refusal, so those rows say nothing about what the serializer makes of
    /// them.
    /// </summary>
    private static void AssertStorageAlike<T>(string json, bool fast, AssetJsonReader.ReadValue<T?> read, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> typeInfo) where T : class
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        bool accepted = AssetJsonReader.TryRead(bytes, StorageJsonReader.Options, read, out var mine);
        Assert.Equal(fast, accepted);
        if (!accepted)
            return;
        // Accepted: the serializer must read the same document without fault and to the same value.
        var theirs = JsonSerializer.Deserialize(bytes, typeInfo);
        Assert.NotNull(theirs);
        // Both sides are written with the same metadata, so a difference in the text can only come
        // from the values read.
        Assert.Equal(JsonSerializer.Serialize(theirs, typeInfo), JsonSerializer.Serialize(mine!, typeInfo));
    }

    /// <summary>
    /// Both documents are well-formed JSON with values of the right type, so the refusal has to
    /// come from checks on the content: a time of 0 is a whole number but not positive, and the
    /// second record has no package name.
    /// </summary>
    [Theory]
    [InlineData("""{ "packageName": "p", "firstInstallTime": 0, "lastUpdateTime": 2 }""", "must be positive")]
    [InlineData("""{ "firstInstallTime": 1, "lastUpdateTime": 2 }""", "'packageName' is missing")]
    public void Install_records_read_fast_are_still_checked(string json, string problem)
    {
        // A fresh name for each run keeps the two rows, and test processes running side by side,
        // from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"manifest-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => PackageManifest.Read(path));
            Assert.Contains(problem, e.Message);
        }
        finally
        {
            // Runs even when an assertion above throws, so a failing row leaves no file behind.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Pairs a result with the errors logged while it was read. The capture spans just this one
    /// call, which lets AssertAlike compare the lines of two routes without mixing them.
    /// </summary>
    private static (T? asset, IReadOnlyList<string> errors) Read<T>(Func<T?> read)
    {
        using var cap = LogCapture.Start();
        var asset = read();
        return (asset, cap.Errors);
    }
}
