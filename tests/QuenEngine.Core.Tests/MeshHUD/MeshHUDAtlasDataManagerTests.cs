/*
 * Checks the atlas data manager: sprite lookup by name and id, material choice, outline writes,
 * baseline offsets and the rebinding of a rebuilt font texture. HudFixture.Start destroys and
 * initialises the singleton again, so each test calls it before it changes settings or materials
 * and reads the result back. Log capture begins after Start where start-up messages must not
 * count, and before it in the font subscription test, which counts one of them.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDAtlasDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test and disposes it afterwards, so the static running flag
    /// set by the outline test does not leak into the next test.
    /// </summary>
    public void Dispose() => Application.isPlaying = false;

    private static MeshHUDAtlasDataManager Atlas => MeshHUDAtlasDataManager.Instance;

    [Fact]
    public void Sprite_names_lose_the_clone_suffix_and_a_repeated_name_maps_to_the_later_sprite()
    {
        var tex = HudFixture.AtlasTexture;
        var atlas = new SpriteAtlas("a", [new Sprite("bar_bg", tex, new Rect(0, 0, 4, 4)), new Sprite("icon", tex, new Rect(4, 0, 4, 4)),
            new Sprite("icon", tex, new Rect(8, 0, 4, 4))]);
        HudFixture.Start(HudFixture.Resource(atlas));
        using var cap = LogCapture.Start();

        // Ids are positions in the atlas: bar_bg is 0 and the two icons are 1 and 2. The name
        // resolves to 2, while the first icon stays reachable by id 1, as its rect at x = 4 shows.
        Assert.Equal(0, Atlas.SpriteNameToID("bar_bg", 1));
        Assert.Equal(2, Atlas.SpriteNameToID("icon", 1));
        Assert.Equal(["bar_bg", "icon", "icon"], Atlas.AtlasData!.SpriteNames);
        Assert.Equal(new Rect(4, 0, 4, 4), Atlas.GetSpriteByID(1, 1)!.rect);
        Assert.Same(tex, Atlas.GetAtlasTexture(7));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Unknown_names_and_ids_log_the_atlas_and_what_was_asked_and_return_none()
    {
        HudFixture.Start();
        using var cap = LogCapture.Start();
        // The default atlas holds 24 sprites with ids 0 to 23, so -1 and 24 lie just outside. Each
        // message repeats the atlas number passed in, here 1 or 3, and the errors are expected in
        // call order.
        Assert.Equal(-1, Atlas.SpriteNameToID("nope", 1));
        Assert.Null(Atlas.GetSpriteByID(-1, 1));
        Assert.Null(Atlas.GetSpriteByID(24, 1));
        Assert.Null(Atlas.GetSprite("nope", 3));
        Assert.Equal([
            "hud找不到对应的图片，图集：1， 图片名：nope",
            "hud找不到对应的图片，图集：1， 图片id：-1",
            "hud找不到对应的图片，图集：1， 图片id：24",
            "hud找不到对应的图片，图集：3， 图片：nope",
        ], cap.Errors);
    }

    [Theory]
    [InlineData(0, 3010)]
    [InlineData(-2, 3010)]
    [InlineData(4, 3004)]
    public void Sort_order_adds_the_atlas_number_or_10(int atlasId, int expected)
    {
        HudFixture.Start();
        // Comes after Start, which initialises with settings of its own. A positive atlas number
        // is added to the base, 3000 + 4 = 3004, while 0 and -2 add 10 instead.
        MeshHUDSetting.Reset(new MeshHUDSetting { beginSortingOrder = 3000 });
        Assert.Equal(expected, Atlas.GetSortOrder(atlasId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_material_follows_OnlyText_and_binds_the_atlas_texture(bool onlyText)
    {
        HudFixture.Start(HudFixture.Resource(onlyText: onlyText));
        var mat = Atlas.GetMaterial()!;
        Assert.Equal(onlyText ? Shader.HudOnlyText : Shader.HudSpriteText, mat.shader.name);
        // GetMaterial hands out the very instance that the specific getter returns, so a write
        // through either reaches the same material.
        Assert.Same(onlyText ? Atlas.GetOnlyTextMaterial() : Atlas.GetSpriteTextCombineMaterial(), mat);
        Assert.Same(HudFixture.AtlasTexture, mat.GetTexture(MeshHUDAtlasDataManager.k_KeyHUDTex));
        // The outline is written at start-up from the settings.
        Assert.Equal(2f, mat.GetFloat(MeshHUDAtlasDataManager.k_KeyOutLineWidth));
        Assert.True(mat.IsKeywordEnabled("ENABLE_OUT_LINE"));
    }

    public static TheoryData<bool, bool, bool, bool> OutlineWrites => new()
    {
        // running, force, same values, second call writes
        { true, false, true, false },
        { true, true, true, true },
        { true, false, false, true },
        { false, false, true, true },
    };

    /// <summary>
    /// The skip depends on the values the manager remembers, not on what the material holds. In the
    /// first row the width is written as 2 and tampered to 0, and the second call with 2 leaves it
    /// at 0; in the third row the call with 3 gets through.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutlineWrites))]
    public void A_repeated_outline_write_is_skipped_only_while_running_unforced_and_unchanged(bool running, bool force, bool same, bool writes)
    {
        HudFixture.Start();
        // Destroyed, the manager has written no outline yet: the first write always happens.
        Atlas.Destroy();
        Application.isPlaying = running;
        var mat = new Material(Shader.Find(Shader.HudSpriteText)!);
        Atlas.UpdateOutLineUVOffset(false, 2, true, mat);
        Assert.Equal(2f, mat.GetFloat(MeshHUDAtlasDataManager.k_KeyOutLineWidth));
        Assert.True(mat.IsKeywordEnabled("ENABLE_OUT_LINE"));

        // Tamper with the material so that a write shows.
        mat.SetFloat(MeshHUDAtlasDataManager.k_KeyOutLineWidth, 0);
        mat.DisableKeyword("ENABLE_OUT_LINE");
        Atlas.UpdateOutLineUVOffset(force, same ? 2 : 3, true, mat);

        // Zero can only be the tampered value, since the calls ask for 2 or 3, so finding it
        // proves that the second write was skipped.
        Assert.Equal(writes ? (same ? 2f : 3f) : 0f, mat.GetFloat(MeshHUDAtlasDataManager.k_KeyOutLineWidth));
        Assert.Equal(writes, mat.IsKeywordEnabled("ENABLE_OUT_LINE"));
    }

    [Fact]
    public void The_baseline_offset_is_laid_out_once_per_size_and_matches_the_layout()
    {
        var font = Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName))!;
        Assert.NotNull(font);
        HudFixture.Start(HudFixture.Resource(font: font));
        // Counting from here keeps the test independent of layouts made earlier.
        int layouts = Atlas.OffsetLayoutCount;

        float a = Atlas.GetBoundBottomToCharBottomOffSet(24, 'A');
        // Served from the value that the 'A' call stored for size 24, so the character no longer
        // matters once a size is known. Size 30 then needs a layout of its own.
        float g = Atlas.GetBoundBottomToCharBottomOffSet(24, 'g');
        Assert.Equal(a, g);
        Assert.Equal(layouts + 1, Atlas.OffsetLayoutCount);
        float big = Atlas.GetBoundBottomToCharBottomOffSet(30, 'A');
        Assert.Equal(layouts + 2, Atlas.OffsetLayoutCount);

        // Recompute what the offset means: the lowest layout vertex less the glyph's own bottom.
        var generator = new TextGenerator();
        // These settings must reproduce the manager's own layout, because the result is compared
        // exactly; changing them on one side alone breaks the test.
        generator.Populate("A", new TextGenerationSettings
        {
            font = font, fontSize = 30, richText = false, textAnchor = TextAnchor.LowerCenter, generationExtents = new(200, 200),
            pivot = new(0.5f, 0), generateOutOfBounds = false, resizeTextMaxSize = 50,
        });
        float minY = generator.verts.Min(v => v.position.Y);
        // The size has to be 30 here too, since the glyph's bottom depends on it.
        Assert.True(font.GetCharacterInfo('A', out var info, 30));
        Assert.Equal(minY - info.minY, big);
    }

    /// <summary>
    /// The search for the lowest vertex finds none and is left with 999, so the result is 999 - 0 =
    /// 999.
    /// </summary>
    [Fact]
    public void A_size_whose_first_character_lays_out_nothing_caches_999_less_the_glyph_bottom()
    {
        var font = Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName))!;
        HudFixture.Start(HudFixture.Resource(font: font));
        // A space has a record but no ink: no vertices, and a glyph bottom of 0.
        Assert.Equal(999f, Atlas.GetBoundBottomToCharBottomOffSet(21, ' '));
    }

    [Fact]
    public void Without_an_atlas_lookups_log_and_answer_none_and_sprite_quads_stay_as_they_were()
    {
        var resource = HudFixture.Resource();
        // Has to be set afterwards: passing null to Resource would put the default atlas in its
        // place.
        resource.spriteAtlas = null;
        HudFixture.Start(resource);
        using var cap = LogCapture.Start();
        Assert.Equal(-1, Atlas.SpriteNameToID("s0", 1));
        Assert.Null(Atlas.GetSpriteByID(0, 1));
        Assert.Null(Atlas.GetAtlasTexture(1));
        // The corner (5, 5) is a sentinel that FillSprite must leave untouched when there is no
        // atlas to read.
        var quad = new MeshHUDQuadInfo { vecRU = new(5, 5) };
        quad.FillSprite(0, 0, 0, 1);
        Assert.Equal(new System.Numerics.Vector2(5, 5), quad.vecRU);
        Assert.Equal(3, cap.Errors.Count);
        Assert.NotNull(Atlas.GetMaterial());
    }

    [Fact]
    public void Without_a_font_the_font_texture_stays_none_and_is_asked_again()
    {
        HudFixture.Start();
        // The fixture does load an atlas here, so a null main texture shows that the main texture
        // is the font's and not the atlas's.
        Assert.Null(Atlas.GetFontTexture());
        Assert.Null(Atlas.GetMainTexture());
        Assert.Null(Atlas.GetFont());
    }

    [Fact]
    public void The_font_subscription_is_taken_once_and_a_rebuild_rebinds_the_new_texture()
    {
        // The texture starts at 16 pixels and may grow to 1024, so glyphs of size 40 cannot fit
        // and the request below forces a new one.
        var font = Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName), null,
            new FontImportSettings { atlasSize = 16, maxAtlasSize = 1024 })!;
        using var cap = LogCapture.Start();
        HudFixture.Start(HudFixture.Resource(font: font));
        // Start has already initialised with this font, so this is the second time; a repeated
        // subscription would show as a second SetFont line or a second handler.
        Atlas.Init(HudFixture.Resource(font: font));
        Assert.Equal(1, cap.Infos.Count(l => l == "[HUDManager](SetFont) $DejaVuSans"));
        var mat = Atlas.GetMaterial()!;
        Assert.Same(font.atlasTexture, mat.mainTexture);

        Assert.Equal(1, RebuildHandlersOf(Atlas));

        var oldTexture = font.atlasTexture;
        font.RequestCharactersInTexture("The quick brown fox jumps over the lazy dog", 40);
        Assert.NotSame(oldTexture, font.atlasTexture);
        // Read before GetFontTexture is called, so the new texture can only have come from the
        // rebuild handler and not from a lookup.
        Assert.Same(font.atlasTexture, mat.mainTexture);
        Assert.Same(font.atlasTexture, Atlas.GetFontTexture());

        // After Destroy the handler lets go at the next rebuild of any font.
        Atlas.Destroy();
        // Size 60 needs new glyphs, which outgrow the texture and raise the event once more; the
        // handlers are counted only after that.
        font.RequestCharactersInTexture("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ", 60);
        Assert.Equal(0, RebuildHandlersOf(Atlas));
    }

    private static int RebuildHandlersOf(object target)
    {
        // A field-like event keeps its delegates in a private static field of the same name. With
        // custom accessors the lookup would give null and GetValue would throw. A null delegate
        // means no subscribers and counts as 0.
        var field = typeof(Font).GetField(nameof(Font.textureRebuilt), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var handlers = (Delegate?)field.GetValue(null);
        return handlers?.GetInvocationList().Count(d => ReferenceEquals(d.Target, target)) ?? 0;
    }
}
