/*
 * Tests the glyph records and atlas pixels that a font produces: metrics, texture coordinates,
 * bold and italic styles, line metrics and the fallback for characters it lacks. The usual path is
 * to load a fresh font, request characters at a size and style, look up their records and, where
 * shape matters, read the pixels back through Coverage. The request has to come first because a
 * lookup does not create a glyph. Shapes are judged by comparisons and tolerances rather than by
 * stored images.
 */
using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using static QuenEngine.Platform.Tests.Text.FontAssets;

namespace QuenEngine.Platform.Tests.Text;

public class FontGlyphTests
{
    [Fact]
    public void Metrics_follow_the_letter_shapes()
    {
        var font = Load();
        font.RequestCharactersInTexture("Wigx H", 32);

        Assert.True(font.GetCharacterInfo('W', out var w, 32));
        Assert.True(font.GetCharacterInfo('i', out var i, 32));
        Assert.True(font.GetCharacterInfo('g', out var g, 32));
        Assert.True(font.GetCharacterInfo('x', out var x, 32));
        Assert.True(font.GetCharacterInfo('H', out var h, 32));

        Assert.True(w.advance > i.advance, $"W advance {w.advance} vs i {i.advance}");
        Assert.True(w.glyphWidth > i.glyphWidth);
        Assert.True(g.minY < 0, $"g bottom {g.minY}");
        // Heights are measured from the baseline, upwards: 'x' and 'H' stand on zero, while the
        // tail of 'g' reaches below it and gives a negative minY.
        Assert.Equal(0, x.minY);
        Assert.Equal(0, h.minY);
        Assert.True(h.maxY > x.maxY, "capital above x-height");
        var line = font.GetLineMetrics(32);
        Assert.InRange(h.maxY, 1, line.ascent);
        // Descent is negative as well, so it is the lower bound here; a glyph must not hang out of
        // its line.
        Assert.InRange(g.minY, line.descent, -1);
        Assert.Equal(h.maxY - h.minY, h.glyphHeight);
        Assert.Equal((int)'W', w.index);
        Assert.Equal((32, FontStyle.Normal), (w.size, w.style));
    }

    [Fact]
    public void A_space_advances_without_a_box_and_control_characters_get_no_record()
    {
        var font = Load();
        font.RequestCharactersInTexture(" \n\t", 20);

        Assert.True(font.GetCharacterInfo(' ', out var space, 20));
        Assert.True(space.advance > 0);
        Assert.Equal((0, 0), (space.glyphWidth, space.glyphHeight));
        Assert.False(font.GetCharacterInfo('\n', out var lf, 20));
        Assert.False(font.GetCharacterInfo('\t', out _, 20));
        // A failed lookup leaves the out record at its default, so a caller that ignores the
        // result advances by zero.
        Assert.Equal(default, lf.advance);
    }

    [Fact]
    public void Lookups_need_a_request_at_that_size_and_style_and_size_zero_is_the_default_size()
    {
        var font = Load(fontSize: 18);
        // The default size gets no special treatment: without a request even that lookup fails.
        Assert.False(font.GetCharacterInfo('a', out _));

        font.RequestCharactersInTexture("a");
        Assert.True(font.GetCharacterInfo('a', out var a0));
        Assert.True(font.GetCharacterInfo('a', out var a18, 18));
        Assert.Equal(18, a0.size);
        // Size 0 and size 18 lead to the same glyph in the atlas, which the count of one at the
        // end confirms.
        Assert.Equal(a0.uvTopRight, a18.uvTopRight);
        Assert.False(font.GetCharacterInfo('a', out _, 19));
        Assert.False(font.GetCharacterInfo('a', out _, 18, FontStyle.Bold));
        Assert.Equal(1, font.glyphCount);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(24)]
    [InlineData(64)]
    public void Texture_coordinates_frame_the_glyph_pixels_inside_the_atlas(int size)
    {
        var font = Load();
        const string text = "AgWi@%&jQ|.,";
        font.RequestCharactersInTexture(text, size);
        // Fetched after the request, because a rebuild during it would replace the texture.
        var atlas = font.atlasTexture!;

        var rects = new List<(int x, int y, int w, int h)>();
        foreach (char c in text)
        {
            Assert.True(font.GetCharacterInfo(c, out var info, size));
            foreach (var uv in new[] { info.uvBottomLeft, info.uvBottomRight, info.uvTopRight, info.uvTopLeft })
            {
                Assert.InRange(uv.X, 0f, 1f);
                Assert.InRange(uv.Y, 0f, 1f);
            }
            Assert.Equal(info.uvBottomLeft.Y, info.uvBottomRight.Y);
            Assert.Equal(info.uvTopLeft.X, info.uvBottomLeft.X);
            Assert.Equal(info.uvTopRight.X, info.uvBottomRight.X);
            var r = PixelRect(atlas, info);
            // PixelRect turns the coordinates back into whole pixels, so equality means that they
            // frame the glyph exactly, without a spare or missing row or column.
            Assert.Equal((info.glyphWidth, info.glyphHeight), (r.w, r.h));
            Assert.True(Ink(Coverage(atlas, info)) > 0, $"'{c}' has no pixels in the atlas");
            rects.Add(r);
        }

        // No two glyphs share pixels, and the ring around each is clear, so filtering cannot bleed.
        for (int a = 0; a < rects.Count; a++)
        {
            // Starting at a + 1 visits each pair once and never compares a glyph with itself.
            for (int b = a + 1; b < rects.Count; b++)
            {
                var (p, q) = (rects[a], rects[b]);
                // Two rectangles are apart if one ends at or before the start of the other on
                // either axis. Touching edges pass here; the ring check below is what demands a
                // gap.
                Assert.True(p.x + p.w <= q.x || q.x + q.w <= p.x || p.y + p.h <= q.y || q.y + q.h <= p.y, $"'{text[a]}' overlaps '{text[b]}'");
            }
            var (x, y, w, h) = rects[a];
            // Running from -1 to w includes the four corners of the ring, so the second loop needs
            // only the rows between them.
            for (int i = -1; i <= w; i++)
            {
                Assert.Equal(0, atlas.GetPixel(x + i, y - 1).a);
                Assert.Equal(0, atlas.GetPixel(x + i, y + h).a);
            }
            for (int j = 0; j < h; j++)
            {
                Assert.Equal(0, atlas.GetPixel(x - 1, y + j).a);
                Assert.Equal(0, atlas.GetPixel(x + w, y + j).a);
            }
        }
        // White everywhere, so bilinear filtering at glyph edges never darkens the colour.
        Assert.All(atlas.GetPixels32(), p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
    }

    [Fact]
    public void The_atlas_rows_are_upright()
    {
        // 'T' has its bar at the top: with rows bottom first, the top quarter of its rectangle carries the most ink.
        var font = Load();
        font.RequestCharactersInTexture("T", 40);
        font.GetCharacterInfo('T', out var t, 40);
        var cov = Coverage(font.atlasTexture!, t);
        int w = t.glyphWidth, h = t.glyphHeight;
        // Sums the alpha of whole rows, counted from the bottom, and hides the imported Ink within
        // this test.
        int Ink(int firstRow, int rows) => cov.Skip(firstRow * w).Take(rows * w).Sum(a => (int)a);

        // For a height of 30 the quarter is 7 rows by integer division: rows 23 to 29 at the top
        // and 0 to 6 at the bottom.
        int top = Ink(h - h / 4, h / 4), bottom = Ink(0, h / 4);
        // The lower quarter holds only the stem, so an atlas stored upside down would fail by a
        // wide margin.
        Assert.True(top > 3 * bottom, $"top quarter {top}, bottom quarter {bottom}");
    }

    [Fact]
    public void Material_carries_the_atlas_untransformed()
    {
        var font = Load();
        var m = font.material!;

        Assert.Same(font.atlasTexture, m.mainTexture);
        Assert.Equal(Vector2.Zero, m.mainTextureOffset);
        Assert.Equal(Vector2.One, m.mainTextureScale);
        Assert.Equal(Font.ShaderName, m.shader.name);
        Assert.Same(m.shader, Shader.Find(Font.ShaderName));
    }

    public static TheoryData<bool> BoldSources => new() { true, false };

    [Theory]
    [MemberData(nameof(BoldSources))]
    public void Bold_is_wider_and_heavier_from_the_bold_face_or_synthesised(bool withBoldFace)
    {
        var font = Load(withBoldFace);
        // Makes sure that the case without a bold file really runs the synthesised path and does
        // not pick up a bold face elsewhere.
        Assert.Equal(withBoldFace, font.hasBoldFace);
        font.RequestCharactersInTexture("Wl", 32);
        font.RequestCharactersInTexture("Wl", 32, FontStyle.Bold);
        // Both styles are requested before the atlas is fetched, so the two ink sums are read from
        // the same, current texture.
        var atlas = font.atlasTexture!;

        foreach (char c in "Wl")
        {
            font.GetCharacterInfo(c, out var normal, 32);
            font.GetCharacterInfo(c, out var bold, 32, FontStyle.Bold);
            Assert.Equal(FontStyle.Bold, bold.style);
            Assert.True(bold.advance > normal.advance, $"'{c}' bold advance {bold.advance} vs {normal.advance}");
            Assert.True(bold.glyphWidth > normal.glyphWidth);
            int inkNormal = Ink(Coverage(atlas, normal)), inkBold = Ink(Coverage(atlas, bold));
            // Ink is the sum of alpha values, so a normal glyph of 1000 needs a bold one above
            // 1200.
            Assert.True(inkBold > inkNormal * 1.2, $"'{c}' bold ink {inkBold} vs {inkNormal}");
        }
    }

    [Theory]
    [InlineData(FontStyle.Italic, false)]
    [InlineData(FontStyle.BoldAndItalic, false)]
    [InlineData(FontStyle.BoldAndItalic, true)]
    public void Italic_leans_right_with_height(FontStyle style, bool withBoldFace)
    {
        var font = Load(withBoldFace);
        font.RequestCharactersInTexture("l", 48);
        font.RequestCharactersInTexture("l", 48, style);
        var atlas = font.atlasTexture!;
        font.GetCharacterInfo('l', out var upright, 48);
        font.GetCharacterInfo('l', out var slanted, 48, style);

        // Lean of the stroke: ink centre of the top rows minus that of the bottom rows, in pixels.
        static float Lean(Texture2D atlas, CharacterInfo info)
        {
            var cov = Coverage(atlas, info);
            int w = info.glyphWidth, h = info.glyphHeight;
            float Centre(int row)
            {
                float sum = 0, weighted = 0;
                for (int c = 0; c < w; c++)
                {
                    sum += cov[row * w + c];
                    weighted += cov[row * w + c] * c;
                }
                // A row without ink would divide zero by zero and give NaN, so the rows chosen
                // must cross the stroke.
                return weighted / sum;
            }
            // Rows slightly inside the glyph avoid the faint, partly covered rows at its ends.
            return Centre(h - 3) - Centre(2);
        }

        Assert.InRange(Lean(atlas, upright), -0.5f, 0.5f);
        // The compared rows, h - 3 and 2, lie h - 5 apart, and the slant is 0.2 pixels per row. A
        // height of 37 expects 6.4, and 4.9 to 7.9 is accepted.
        float expected = 0.2f * (slanted.glyphHeight - 5);
        Assert.InRange(Lean(atlas, slanted), expected - 1.5f, expected + 1.5f);
        Assert.True(slanted.maxX > upright.maxX);
        // The slant shifts rows sideways only, so the vertical extent must equal that of the
        // upright glyph.
        Assert.Equal((slanted.minY, slanted.maxY), (upright.minY, upright.maxY));
        Assert.Equal(style, slanted.style);
    }

    [Fact]
    public void Line_metrics_scale_with_size()
    {
        var font = Load(fontSize: 20);
        var m20 = font.GetLineMetrics(20);
        var m40 = font.GetLineMetrics(40);

        Assert.True(m20.ascent > 0 && m20.descent < 0);
        Assert.Equal(m20.ascent - m20.descent, m20.lineHeight);   // DejaVu Sans has no line gap
        // Ascent and descent are rounded on their own, so the doubled height may be two pixels off.
        Assert.InRange(m40.ascent, 2 * m20.ascent - 1, 2 * m20.ascent + 1);
        // As an example of the rounding, an ascent of 18.6 becomes 19, while its double, 37.2,
        // becomes 37 and not 38.
        Assert.InRange(m40.lineHeight, 2 * m20.lineHeight - 2, 2 * m20.lineHeight + 2);
        // Without an argument the metrics are those of the font's default size, here 20.
        Assert.Equal(m20, font.GetLineMetrics());
        Assert.Equal((m20.ascent, m20.lineHeight), (font.ascent, font.lineHeight));
    }

    [Fact]
    public void Characters_the_font_lacks_get_the_missing_glyph_box()
    {
        var font = Load();
        Assert.True(font.HasCharacter('A'));
        Assert.False(font.HasCharacter('\u4E00'));

        font.RequestCharactersInTexture("\u4E00", 24);
        // HasCharacter says no, yet the lookup succeeds, so layout code must not take a record as
        // proof that the font has the character.
        Assert.True(font.GetCharacterInfo('\u4E00', out var missing, 24));
        Assert.True(missing.glyphWidth > 0 && missing.advance > 0);
    }

    [Fact]
    public void Reading_cached_records_and_re_requesting_them_allocate_nothing()
    {
        var font = Load();
        const string text = "Health 1234 gW";
        // This first request adds the glyphs outside the measured part, so Frame meets only cached
        // ones.
        font.RequestCharactersInTexture(text, 24, FontStyle.Bold);
        long sum = 0;
        void Frame()
        {
            font.RequestCharactersInTexture(text, 24, FontStyle.Bold);
            foreach (char c in text)
            {
                if (font.GetCharacterInfo(c, out var info, 24, FontStyle.Bold))
                    sum += info.advance;
            }
        }
        Assert.Equal(0, Allocations.AllocatedBy(Frame));
        // Shows that the lookups found records; otherwise zero allocations could simply mean that
        // nothing was read.
        Assert.True(sum > 0);
    }
}
