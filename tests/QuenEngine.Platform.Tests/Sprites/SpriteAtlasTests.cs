/*
 * Loads sprite atlases from a JSON description with a PNG beside it and checks the resulting
 * sprites, texture and error lines. WriteAtlas puts both files into a new temporary directory,
 * SpriteAtlas.Load reads them, and the tests query the atlas through GetSprites and GetSprite,
 * which hand out clones with a suffixed name. For bad input the tests open a LogCapture before
 * loading, then expect null and exactly one error that names the file and the problem. Sprites are
 * also built directly, to check them without a texture.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.Tests.Sprites;

public class SpriteAtlasTests
{
    /// <summary>
    /// The first sprite sets every optional field; the second leaves out border and pivot to check
    /// their defaults. Borders are listed as left, bottom, right, top.
    /// </summary>
    private const string TwoSprites = """
        {
          "name": "hud",
          "texture": "hud.png",
          "sprites": [
            { "name": "bar_bg", "rect": [0, 0, 32, 12], "border": [4, 3, 5, 2], "pivot": [0, 0.5] },
            { "name": "icon", "rect": [32, 16, 32, 16] }
          ]
        }
        """;

    /// <summary>64 x 32 texture whose red channel is 4 x column and green 8 x row, rows counted from the top of the file.</summary>
    private static byte[] GradientPng() => TestPng.Encode(64, 32, (x, y) => ((byte)(x * 4), (byte)(y * 8), 7, 255));

    /// <summary>
    /// Returns the path of the description. The image is found through the "texture" field,
    /// relative to that file, so a name there that differs from pngName gives an atlas with a
    /// missing image.
    /// </summary>
    private static string WriteAtlas(string json, byte[]? png = null, string pngName = "hud.png")
    {
        string dir = PlatformTestState.NewTempDir();
        File.WriteAllBytes(Path.Combine(dir, pngName), png ?? GradientPng());
        string path = Path.Combine(dir, "hud.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Sprites_take_rect_border_pivot_and_uv_from_the_description()
    {
        using var cap = LogCapture.Start();
        var atlas = SpriteAtlas.Load(WriteAtlas(TwoSprites));
        Assert.NotNull(atlas);
        Assert.Empty(cap.Errors);
        Assert.Equal(("hud", 2), (atlas.name, atlas.spriteCount));

        var sprites = new Sprite[2];
        // The caller owns the array; the return value says how many slots were filled, in the
        // order of the description.
        Assert.Equal(2, atlas.GetSprites(sprites));
        var (bar, icon) = (sprites[0], sprites[1]);

        Assert.Equal(new Rect(0, 0, 32, 12), bar.rect);
        Assert.Equal(new Vector4(4, 3, 5, 2), bar.border);
        Assert.Equal(new Vector2(0, 0.5f), bar.pivot);
        // The UV holds the lower and then the upper corner, as fractions of the 64 x 32 texture:
        // 32 / 64 = 0.5 across and 12 / 32 up.
        Assert.Equal(new Vector4(0, 0, 0.5f, 12 / 32f), bar.uv);
        // The inner rectangle is the rect less its borders: from 4 and 3 up to 32 - 5 = 27 and 12
        // - 2 = 10.
        Assert.Equal(new Vector4(4 / 64f, 3 / 32f, 27 / 64f, 10 / 32f), bar.innerUV);
        Assert.True(bar.hasBorder);

        Assert.Equal(new Rect(32, 16, 32, 16), icon.rect);
        Assert.Equal(Vector4.Zero, icon.border);
        // A sprite without a pivot in the description gets the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), icon.pivot);
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), icon.uv);
        Assert.False(icon.hasBorder);

        // One texture for the atlas, clamped, with the file's bottom row as row 0.
        Texture2D tex = atlas.texture!;
        Assert.Same(tex, bar.texture);
        Assert.Same(tex, icon.texture);
        Assert.Equal((64, 32, TextureWrapMode.Clamp, "hud"), (tex.width, tex.height, tex.wrapMode, tex.name));
        // Row 0 is the last row of the file, number 31, so its green is 31 * 8 = 248. The opposite
        // corner comes from file row 0, with green 0 and red 63 * 4 = 252.
        Assert.Equal(new Color32(0, 31 * 8, 7, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(63 * 4, 0, 7, 255), tex.GetPixel(63, 31));
        Assert.True(tex.version > 0, "the decoded pixels are applied for the host");
    }

    [Fact]
    public void Atlas_hands_out_independent_clones()
    {
        var atlas = SpriteAtlas.Load(WriteAtlas(TwoSprites))!;
        var first = new Sprite[2];
        var second = new Sprite[2];
        atlas.GetSprites(first);
        atlas.GetSprites(second);

        Assert.Equal(["bar_bg(Clone)", "icon(Clone)"], first.Select(s => s.name));
        Assert.NotSame(first[0], second[0]);
        // The two clones have equal content, so differing hash codes show that the hash follows
        // the individual copy and not its values.
        Assert.NotEqual(first[0].GetHashCode(), second[0].GetHashCode());

        // Renaming or destroying a copy touches neither the atlas nor other copies.
        first[0].name = "renamed";
        GameObject.Destroy(first[1]);
        // The array slot still refers to the object; a destroyed sprite merely compares equal to
        // null.
        Assert.True(first[1] == null);
        Assert.Equal("bar_bg(Clone)", second[0].name);
        Assert.False(second[1] == null);
        Assert.Equal("icon(Clone)", atlas.GetSprite("icon")!.name);
        Assert.Equal(second[1].rect, atlas.GetSprite("icon")!.rect);

        // A clone of a clone carries the suffix twice, and the clean name drops every occurrence.
        var twice = second[0].Clone();
        Assert.Equal("bar_bg(Clone)(Clone)", twice.name);
        Assert.Equal("bar_bg", SpriteAtlas.RemoveCloneSuffix(twice.name));
    }

    [Fact]
    public void GetSprites_fills_at_most_the_array_and_GetSprite_finds_by_clean_or_cloned_name()
    {
        var atlas = SpriteAtlas.Load(WriteAtlas(TwoSprites))!;
        var one = new Sprite[1];
        Assert.Equal(1, atlas.GetSprites(one));
        Assert.Equal("bar_bg(Clone)", one[0].name);

        var three = new Sprite[3];
        Assert.Equal(2, atlas.GetSprites(three));
        // The number filled is the smaller of the array length and the sprite count. Slots beyond
        // it are left as they were.
        Assert.Null(three[2]);

        // Callers usually hold a clone and know only its suffixed name, so that name leads back to
        // the same sprite.
        Assert.Equal(new Rect(32, 16, 32, 16), atlas.GetSprite("icon(Clone)")!.rect);
        Assert.Null(atlas.GetSprite("missing"));
        Assert.Equal(0, atlas.GetSprites([]));
    }

    [Fact]
    public void Sprite_without_texture_keeps_pixel_uv()
    {
        var s = new Sprite("s", null, new Rect(64, 32, 32, 64), new Vector4(8, 8, 8, 8));
        // Without a texture there is no size to divide by, so the corners stay in pixels: 64 + 32
        // = 96 and 32 + 64 = 96. The inner corners lie 8 further in on each side.
        Assert.Equal(new Vector4(64, 32, 96, 96), s.uv);
        Assert.Equal(new Vector4(72, 40, 88, 88), s.innerUV);
        Assert.Null(s.texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.pivot);
    }

    /// <summary>
    /// Each row gives the description, the place the error must name and a piece of its message.
    /// The place is a JSON path, except in the last row, where the image file is missing. The
    /// numbers just miss the limits or the texture: 40 + 32 = 72 exceeds the width 64, and borders
    /// 5 + 4 = 9 exceed the rect's 8. The reserved suffix is refused anywhere in a name, because
    /// removing it would turn "a(Clone)" into "a". In "b((Clone)c" the extra parenthesis checks
    /// that the search still finds it after a false start.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8] } ] }", "$.sprites[0].rect", "[x, y, width, height]" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, \"8\"] } ] }", "$.sprites[0].rect", "[x, y, width, height]" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"rect\": [0, 0, 8, 8] } ] }", "$.sprites[0]", "name" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8], \"colour\": 1 } ] }", "$.sprites[0]", "colour" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8] }, ", "$.sprites[1]", "end of data" },
        { "{ \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8] } ] }", "$.texture", "missing texture" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [] }", "$.sprites", "no sprites" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8] }, { \"name\": \"a\", \"rect\": [8, 0, 8, 8] } ] }", "$.sprites[1].name", "duplicate sprite name 'a'" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a(Clone)\", \"rect\": [0, 0, 8, 8] } ] }", "$.sprites[0].name", "reserved suffix" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"(Clone)a\", \"rect\": [0, 0, 8, 8] } ] }", "$.sprites[0].name", "reserved suffix" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8] }, { \"name\": \"b((Clone)c\", \"rect\": [8, 0, 8, 8] } ] }", "$.sprites[1].name", "reserved suffix" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 0, 8] } ] }", "$.sprites[0].rect", "empty rectangle" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [40, 0, 32, 8] } ] }", "$.sprites[0].rect", "outside the 64 x 32 texture" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, -1, 8, 8] } ] }", "$.sprites[0].rect", "outside the 64 x 32 texture" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8], \"border\": [5, 0, 4, 0] } ] }", "$.sprites[0].border", "does not fit" },
        { "{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8], \"border\": [-1, 0, 0, 0] } ] }", "$.sprites[0].border", "does not fit" },
        { "{ \"texture\": \"other.png\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 8, 8] } ] }", "other.png", "file not found" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Bad_description_gives_one_error_naming_file_and_field_and_no_atlas(string json, string field, string problem)
    {
        string path = WriteAtlas(json);
        using var cap = LogCapture.Start();
        Assert.Null(SpriteAtlas.Load(path));
        string error = Assert.Single(cap.Errors);
        // For an ordinary row the error must contain the description's file name, the JSON path
        // and the problem. For the missing image, its own name takes the place of the
        // description's. The full error is shown if the check fails.
        Assert.True(error.Contains(field.EndsWith(".png") ? field : "hud.json") && error.Contains(field) && error.Contains(problem), error);
    }

    [Theory]
    [InlineData("a(Clone")]
    [InlineData("(Clon")]
    [InlineData("Clone)")]
    [InlineData("a(clone)")]
    [InlineData("((Clon e)")]
    public void Names_that_only_resemble_the_reserved_suffix_are_accepted(string name)
    {
        using var cap = LogCapture.Start();
        // The name is pasted into the JSON unescaped, which works as long as the test names
        // contain no quotes or backslashes.
        var atlas = SpriteAtlas.Load(WriteAtlas("{ \"texture\": \"hud.png\", \"sprites\": [ { \"name\": \"" + name + "\", \"rect\": [0, 0, 8, 8] } ] }"));
        Assert.Empty(cap.Errors);
        // The clone suffix is added even to a lookalike: "a(Clone" comes back as "a(Clone(Clone)".
        // If loading fails, the null-conditional calls turn that into a failed comparison instead
        // of a null reference error.
        Assert.Equal(name + SpriteAtlas.CloneSuffix, atlas?.GetSprite(name)?.name);
    }

    /// <summary>
    /// The 60-byte cut leaves the header whole, so that file fails in decoding and not at the size
    /// check. The width 4294967295 would become -1 in a signed int and slip under an upper limit,
    /// so the message must show it unsigned.
    /// </summary>
    public static TheoryData<string, byte[]> BadPngs => new()
    {
        { "empty file", [] },
        { "no PNG signature", "GIF89a not a png at all"u8.ToArray() },
        { "not a readable PNG", GradientPng()[..60] },
        { "not a readable PNG", Corrupt(GradientPng()) },
        { "size 1000000 x 1000000 exceeds 16384 pixels a side", HugeHeader(1_000_000, 1_000_000) },
        { "size 4294967295 x 1 exceeds 16384 pixels a side", HugeHeader(uint.MaxValue, 1) },
    };

    /// <summary>A real PNG whose header claims a size that would make the decoder allocate gigabytes.</summary>
    private static byte[] HugeHeader(uint width, uint height)
    {
        // Only the size fields at bytes 16 and 20 are changed; the data behind them is still that
        // of a 2 x 2 image.
        byte[] png = TestPng.Encode(2, 2, (_, _) => (1, 2, 3, 255));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// The signature and header chunk take the first 33 bytes and the closing chunk the last 12, so
    /// the loop touches neither. The size therefore still reads correctly, and the failure has to
    /// come from decoding. The array is changed in place.
    /// </summary>
    private static byte[] Corrupt(byte[] png)
    {
        // Keep the header intact and scramble the compressed pixels.
        for (int i = 45; i < png.Length - 12; i++)
            png[i] ^= 0x5A;
        return png;
    }

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void Bad_png_gives_one_error_naming_the_png_and_no_atlas(string problem, byte[] png)
    {
        // The description is valid, so the one error can only be about the image.
        string path = WriteAtlas(TwoSprites, png);
        using var cap = LogCapture.Start();
        Assert.Null(SpriteAtlas.Load(path));
        string error = Assert.Single(cap.Errors);
        Assert.Contains("hud.png", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Missing_description_gives_one_error()
    {
        // The directory exists but the file was not written: a missing description is logged and
        // gives null, and no exception reaches the caller.
        string path = Path.Combine(PlatformTestState.NewTempDir(), "none.json");
        using var cap = LogCapture.Start();
        Assert.Null(SpriteAtlas.Load(path));
        Assert.Contains("none.json: file not found", Assert.Single(cap.Errors));
    }
}
