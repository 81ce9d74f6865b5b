/*
 * Tests how a font's glyph atlas grows, and what callers may rely on when it does. A request that
 * does not fit replaces the atlas with a larger texture, destroys the old one and raises the
 * static Font.textureRebuilt event, after which texture coordinates read earlier are stale. Take
 * records glyphs before such a step and AssertStillValid compares them afterwards, while
 * RebuildLog counts the events of one font. Small starting atlases of 32 or 64 pixels make
 * rebuilds easy to provoke.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using static QuenEngine.Platform.Tests.Text.FontAssets;

namespace QuenEngine.Platform.Tests.Text;

public class FontAtlasRebuildTests
{
    /// <summary>
    /// The 94 printable characters from '!' to '~', each once and without the space, so its Length
    /// is also the number of glyphs a request adds at a new size or style.
    /// </summary>
    private const string Ascii = "!\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>Counts the notifications for one font (other tests' fonts rebuild in parallel).</summary>
    private sealed class RebuildLog : IDisposable
    {
        private readonly Font m_Font;
        /// <summary>
        /// The atlas is read while the event is being raised, which lets a test prove that the new
        /// texture is already in place when handlers run.
        /// </summary>
        public readonly List<Texture2D?> atlasesSeen = new();

        public RebuildLog(Font font)
        {
            m_Font = font;
            // The event is static and would keep this log alive and called after its test, so
            // every instance has to be disposed.
            Font.textureRebuilt += OnRebuilt;
        }

        public int count => atlasesSeen.Count;

        private void OnRebuilt(Font f)
        {
            if (ReferenceEquals(f, m_Font))
                atlasesSeen.Add(f.atlasTexture);
        }

        public void Dispose() => Font.textureRebuilt -= OnRebuilt;
    }

    private readonly record struct Snapshot(char ch, int size, FontStyle style, CharacterInfo info, byte[] coverage);

    /// <summary>
    /// The characters must have been requested at this size and style before, since a lookup adds
    /// nothing. Distinct keeps the order of first appearance, so "Hello" gives H, e, l, o.
    /// </summary>
    private static List<Snapshot> Take(Font font, string text, int size, FontStyle style)
    {
        var list = new List<Snapshot>();
        foreach (char c in text.Distinct())
        {
            Assert.True(font.GetCharacterInfo(c, out var info, size, style), $"'{c}' {size} {style}");
            list.Add(new Snapshot(c, size, style, info, Coverage(font.atlasTexture!, info)));
        }
        return list;
    }

    /// <summary>
    /// Metrics and pixels must match the earlier records. Texture coordinates are left out on
    /// purpose, because a rebuild may move a glyph; the pixels are read through the new ones.
    /// </summary>
    private static void AssertStillValid(Font font, IEnumerable<Snapshot> earlier)
    {
        foreach (var s in earlier)
        {
            Assert.True(font.GetCharacterInfo(s.ch, out var now, s.size, s.style), $"'{s.ch}' {s.size} {s.style} lost");
            Assert.Equal((s.info.minX, s.info.minY, s.info.maxX, s.info.maxY, s.info.advance), (now.minX, now.minY, now.maxX, now.maxY, now.advance));
            Assert.Equal(s.coverage, Coverage(font.atlasTexture!, now));
        }
    }

    [Fact]
    public void Each_rebuild_is_announced_once_and_keeps_every_earlier_glyph()
    {
        var font = Load(atlasSize: 64);
        using var rebuilds = new RebuildLog(font);
        var firstAtlas = font.atlasTexture!;

        font.RequestCharactersInTexture("Hello", 12);
        font.RequestCharactersInTexture("Hi", 12, FontStyle.Italic);
        Assert.Equal(0, rebuilds.count);
        Assert.Same(firstAtlas, font.atlasTexture);
        var earlier = Take(font, "Hello", 12, FontStyle.Normal).Concat(Take(font, "Hi", 12, FontStyle.Italic)).ToList();

        // One request that needs several doublings is still one rebuild.
        font.RequestCharactersInTexture(Ascii, 24);
        Assert.Equal(1, rebuilds.count);
        var second = font.atlasTexture!;
        Assert.NotSame(firstAtlas, second);
        Assert.Same(second, rebuilds.atlasesSeen[0]);
        // Four times the starting area is 16384 pixels, which takes at least two doublings of a
        // side.
        Assert.True(second.width * second.height >= 4 * 64 * 64, $"{second.width} x {second.height}");
        // The material has to follow the font to the new atlas, or text would be drawn with the
        // destroyed one.
        Assert.Same(second, font.material!.mainTexture);
        Assert.True(firstAtlas.IsDestroyed);
        AssertStillValid(font, earlier);
        // The coordinates really moved: records read before the rebuild are stale.
        font.GetCharacterInfo('H', out var hNow, 12);
        // The first snapshot is the 'H' of "Hello" at size 12, the same glyph that was just looked
        // up again.
        Assert.NotEqual(earlier[0].info.uvTopRight, hNow.uvTopRight);

        earlier.AddRange(Take(font, Ascii, 24, FontStyle.Normal));
        font.RequestCharactersInTexture(Ascii, 40, FontStyle.Bold);
        Assert.Equal(2, rebuilds.count);
        AssertStillValid(font, earlier);

        // Glyphs already held cause no rebuild however often they are asked for.
        font.RequestCharactersInTexture(Ascii, 24);
        font.RequestCharactersInTexture("Hello", 12);
        Assert.Equal(2, rebuilds.count);
        // Glyphs are counted per character, size and style: 94 at size 24, 94 bold at size 40,
        // four for "Hello" with its repeated l, and two italic ones, 194 in all.
        Assert.Equal(2 * Ascii.Length + "Helo".Length + "Hi".Length, font.glyphCount);
    }

    [Fact]
    public void The_atlas_version_moves_only_when_glyphs_are_added()
    {
        var font = Load(atlasSize: 64);
        var atlas = font.atlasTexture!;
        int v0 = atlas.version;

        font.RequestCharactersInTexture("ab", 12);
        // Two new glyphs in one request move the version by one, not by two.
        Assert.Equal(v0 + 1, atlas.version);
        font.RequestCharactersInTexture("ba ab", 12);
        // The space was not requested before, but it has no pixels to add, so the version stays.
        Assert.Equal(v0 + 1, atlas.version);
        font.RequestCharactersInTexture("abc", 12);
        Assert.Equal(v0 + 2, atlas.version);

        // A rebuilt atlas is a new texture, already applied, so the host uploads it before first use.
        font.RequestCharactersInTexture(Ascii, 24);
        Assert.NotSame(atlas, font.atlasTexture);
        Assert.True(font.atlasTexture!.version > 0);
    }

    [Fact]
    public void A_full_atlas_at_its_largest_leaves_glyphs_out_with_one_error_and_keeps_the_rest()
    {
        var font = Load(atlasSize: 64, maxAtlasSize: 128);
        using var rebuilds = new RebuildLog(font);
        font.RequestCharactersInTexture("abc", 16);
        var earlier = Take(font, "abc", 16, FontStyle.Normal);

        using var cap = LogCapture.Start();
        font.RequestCharactersInTexture(Ascii, 48);

        var error = Assert.Single(cap.Errors);
        Assert.Contains("atlas is full at 128 x 128", error);
        Assert.Contains(font.name, error);
        // Growing from 64 to 128 is announced although the request still could not be met in full.
        Assert.Equal(1, rebuilds.count);
        Assert.Equal((128, 128), (font.atlasTexture!.width, font.atlasTexture.height));
        AssertStillValid(font, earlier);
        // These lookups make no request, so they count only the glyphs that found room. The range
        // below demands that at least one did and at least one did not.
        int kept = Ascii.Count(c => font.GetCharacterInfo(c, out _, 48));
        Assert.InRange(kept, 1, Ascii.Length - 1);

        // Already at the largest size: no rebuild is possible, so none is announced.
        font.RequestCharactersInTexture(Ascii, 60);
        Assert.Equal(1, rebuilds.count);
        AssertStillValid(font, earlier);
    }

    [Fact]
    public void A_glyph_larger_than_the_largest_atlas_is_left_out_without_growing_it()
    {
        var font = Load(atlasSize: 64, maxAtlasSize: 128);
        using var rebuilds = new RebuildLog(font);
        using var cap = LogCapture.Start();

        // At size 150 the 'W' cannot fit even in 128 x 128, while the dot fits in the starting
        // atlas. The outsized glyph must not trigger growth that could not help it.
        font.RequestCharactersInTexture("W.", 150);

        Assert.Contains("1 glyph(s) at size 150 are larger than the largest atlas (128 x 128)", Assert.Single(cap.Errors));
        Assert.False(font.GetCharacterInfo('W', out _, 150));
        Assert.True(font.GetCharacterInfo('.', out var dot, 150));
        Assert.Equal(0, rebuilds.count);
        Assert.Equal(64, font.atlasTexture!.width);
        Assert.True(Ink(Coverage(font.atlasTexture, dot)) > 0);
    }

    [Fact]
    public void Handlers_may_leave_while_being_told_and_one_that_throws_does_not_silence_the_others()
    {
        var font = Load(atlasSize: 32);
        int leaving = 0, staying = 0;
        // The handlers ignore other fonts, whose rebuilds in parallel tests reach the same static
        // event.
        void Leaving(Font f)
        {
            if (!ReferenceEquals(f, font))
                return;
            leaving++;
            // Delegates are immutable, so removing a handler here affects later raises and not the
            // list being walked now.
            Font.textureRebuilt -= Leaving;
        }
        void Throwing(Font f)
        {
            if (ReferenceEquals(f, font))
                throw new InvalidOperationException("handler bug");
        }
        void Staying(Font f)
        {
            if (ReferenceEquals(f, font))
                staying++;
        }
        Font.textureRebuilt += Leaving;
        // Subscribed between the other two, so Staying is told only if the exception does not end
        // the round.
        Font.textureRebuilt += Throwing;
        Font.textureRebuilt += Staying;
        try
        {
            using var cap = LogCapture.Start();
            font.RequestCharactersInTexture(Ascii, 16);
            font.RequestCharactersInTexture(Ascii, 32);

            // Both requests cause a rebuild: Leaving hears the first alone, Staying hears both,
            // and the exception is logged each time.
            Assert.Equal(1, leaving);
            Assert.Equal(2, staying);
            Assert.Equal(2, cap.Errors.Count(e => e.Contains("handler bug")));
        }
        finally
        {
            // Removing Leaving again is harmless when it has already gone, and needed when the
            // test failed before any rebuild.
            Font.textureRebuilt -= Leaving;
            Font.textureRebuilt -= Throwing;
            Font.textureRebuilt -= Staying;
        }
    }

    [Fact]
    public void A_rebuild_during_layout_leaves_no_stale_coordinates_in_the_vertices()
    {
        var font = Load(atlasSize: 32);
        using var rebuilds = new RebuildLog(font);
        var gen = new TextGenerator();
        var settings = new TextGenerationSettings { font = font, fontSize = 20, richText = true };

        // Two runs (two sizes): the second request rebuilds after the first run's glyphs were laid in.
        Assert.True(gen.Populate("ABCDEFGHIJ<size=30>KLMNOPQRSTUVWXYZ</size>", settings));

        // One rebuild comes from the run at size 20, which outgrows the 32 pixel atlas, and one
        // from the run at size 30.
        Assert.Equal(2, rebuilds.count);
        // Each letter yields four vertices, 104 in total, and the size tags yield none.
        Assert.Equal(26 * 4, gen.vertexCount);
        for (int q = 0; q < 26; q++)
        {
            char c = (char)('A' + q);
            Assert.True(font.GetCharacterInfo(c, out var info, c < 'K' ? 20 : 30));
            // Vertex 4q is the top left corner of a letter and 4q + 2 the bottom right. For 'K', q
            // is 10, so vertices 40 and 42 are compared with its record at size 30.
            Assert.Equal(info.uvTopLeft, gen.verts[4 * q].uv);
            Assert.Equal(info.uvBottomRight, gen.verts[4 * q + 2].uv);
        }
    }

    [Fact]
    public void Destroying_the_font_destroys_its_atlas_and_material()
    {
        var font = Load();
        font.RequestCharactersInTexture("abc");
        var atlas = font.atlasTexture!;
        var material = font.material!;

        // The atlas and material were fetched beforehand, so the checks below do not depend on
        // what a destroyed font returns.
        QuenEngine.Platform.Scene.GameObject.Destroy(font);

        Assert.True(atlas.IsDestroyed);
        Assert.True(material.IsDestroyed);
        Assert.False(font.GetCharacterInfo('a', out _));
        using var cap = LogCapture.Start();
        font.RequestCharactersInTexture("abc");
        // A request on a destroyed font is reported in the log and does not throw.
        Assert.Contains("destroyed", Assert.Single(cap.Errors));
    }
}
