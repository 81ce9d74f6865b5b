/*
 * Tests TextGenerator, which lays out a string with given settings and yields four vertices per
 * visible glyph. Most tests start from LowerCentre, change a few settings, call Populate and
 * compare the vertices with positions worked out from the font's own metrics through Info. Quad
 * and MinY read the vertices back as glyph boxes. The generator and the helpers share one static
 * font, so atlas coordinates from either side can be compared directly. Y grows upwards, and the
 * default rectangle, 200 by 200 with its pivot at the lower centre, covers x -100 to 100 and y 0
 * to 200.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.Tests.Text;

public class TextGeneratorTests
{
    private static readonly Font s_Font = FontAssets.Load(atlasSize: 1024);

    /// <summary>The settings a HUD uses to find a size's baseline: bottom-anchored at the lower centre.</summary>
    private static TextGenerationSettings LowerCentre(int size) => new()
    {
        font = s_Font,
        color = Vector4.One,
        fontSize = size,
        lineSpacing = 1,
        richText = false,
        scaleFactor = 1,
        fontStyle = FontStyle.Normal,
        textAnchor = TextAnchor.LowerCenter,
        alignByGeometry = false,
        resizeTextForBestFit = false,
        resizeTextMinSize = 10,
        resizeTextMaxSize = 50,
        updateBounds = false,
        verticalOverflow = VerticalWrapMode.Overflow,
        horizontalOverflow = HorizontalWrapMode.Overflow,
        generationExtents = new Vector2(200, 200),
        pivot = new Vector2(0.5f, 0),
        generateOutOfBounds = false,
    };

    /// <summary>
    /// Requests the glyph first, so the lookup does not depend on what earlier tests or Populate
    /// calls put into the font. Size and style must match the ones being laid out, since each
    /// combination has its own entry.
    /// </summary>
    private static CharacterInfo Info(char c, int size, FontStyle style = FontStyle.Normal)
    {
        s_Font.RequestCharactersInTexture(c.ToString(), size, style);
        Assert.True(s_Font.GetCharacterInfo(c, out var info, size, style), $"'{c}' at {size}");
        return info;
    }

    /// <summary>The corners of quad <paramref name="q"/>: left, right, bottom, top.</summary>
    private static (float l, float r, float b, float t) Quad(TextGenerator gen, int q)
    {
        // A quad's vertices run top left, top right, bottom right, bottom left, so the first and
        // third give all four sides. Quads count visible glyphs only: spaces and line feeds have
        // none, and q is not an index into the string.
        var tl = gen.verts[4 * q].position;
        var br = gen.verts[4 * q + 2].position;
        return (tl.X, br.X, br.Y, tl.Y);
    }

    /// <summary>
    /// Needs at least one vertex, as Min throws on an empty sequence of floats.
    /// </summary>
    private static float MinY(TextGenerator gen) => gen.verts.Min(v => v.position.Y);

    /// <summary>
    /// Walks the string with its own pen and rebuilds each quad from the glyph metrics. The five
    /// characters give four quads and 16 vertices because the space is not drawn.
    /// </summary>
    [Fact]
    public void A_known_string_gives_four_vertices_per_visible_glyph_centred_on_the_pen_span()
    {
        var gen = new TextGenerator();
        const string text = "Hi g!";
        Assert.True(gen.Populate(text, LowerCentre(24)));

        Assert.Equal(16, gen.vertexCount);
        Assert.Equal(4, gen.characterCountVisible);
        Assert.Equal(1, gen.lineCount);
        int total = text.Sum(c => Info(c, 24).advance);
        // Descent is negative, so its negation lifts the baseline just far enough for descenders
        // to stay above the bottom edge at y 0.
        float baseline = -s_Font.GetLineMetrics(24).descent;
        // The line is centred by the sum of its advances, not by its ink: a total of 45 starts the
        // pen at -22.5.
        float pen = -total / 2f;
        int q = 0;
        foreach (char c in text)
        {
            var info = Info(c, 24);
            if (c != ' ')
            {
                Assert.Equal((pen + info.minX, pen + info.maxX, baseline + info.minY, baseline + info.maxY), Quad(gen, q));
                var white = new Color32(255, 255, 255, 255);
                Assert.Equal(new[] { info.uvTopLeft, info.uvTopRight, info.uvBottomRight, info.uvBottomLeft }, gen.verts.Skip(4 * q).Take(4).Select(v => v.uv));
                Assert.All(gen.verts.Skip(4 * q).Take(4), v => Assert.Equal((white, 0f), (v.color, v.position.Z)));
                q++;
            }
            // Runs for the space too, which has no quad but still moves the pen. Skipping it would
            // shift the expected place of every later glyph.
            pen += info.advance;
        }
    }

    /// <summary>
    /// With alignByGeometry the drawn extent is centred instead of the advances, so the side
    /// bearings of the outer glyphs no longer shift the text. The test also checks that
    /// updateBounds reports the corners of that same extent.
    /// </summary>
    [Fact]
    public void Aligning_by_geometry_centres_the_ink_on_zero()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(30);
        settings.alignByGeometry = true;
        settings.updateBounds = true;
        Assert.True(gen.Populate("jaW", settings));

        float left = gen.verts.Min(v => v.position.X), right = gen.verts.Max(v => v.position.X);
        Assert.Equal(0f, (left + right) / 2, 3);
        Assert.Equal(new Vector2(left, MinY(gen)), gen.boundsMin);
        Assert.Equal(right, gen.boundsMax.X);
    }

    /// <summary>
    /// Code that draws one character can find the baseline by taking the glyph's minY from the
    /// lowest vertex. With a baseline of 6 and a glyph that reaches down to -5, the lowest vertex
    /// is at 1, and 1 - (-5) gives 6 again. The characters reach to different depths, so an offset
    /// that depended on the glyph would show up.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(24)]
    [InlineData(37)]
    public void The_lowest_vertex_less_the_glyph_bottom_is_the_same_baseline_offset_for_every_character(int size)
    {
        var gen = new TextGenerator();
        var offsets = new List<float>();
        foreach (char c in "Agy.-W|")
        {
            Assert.True(gen.Populate(c.ToString(), LowerCentre(size)));
            offsets.Add(MinY(gen) - Info(c, size).minY);
        }

        Assert.All(offsets, o => Assert.Equal(offsets[0], o));
        Assert.Equal(-s_Font.GetLineMetrics(size).descent, offsets[0]);
        Assert.True(offsets[0] > 0, "the descender room lies above the bottom edge");
    }

    /// <summary>
    /// Line feeds take no quad, so A and b are quads 0 and 1, x and y are 2 and 3, and H is 4. The
    /// last line stays on the bottom edge whatever the spacing, and larger spacing pushes the
    /// earlier lines up.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Lines_break_at_line_feeds_and_sit_line_spacing_apart_with_the_last_on_the_bottom(float spacing)
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(20);
        settings.lineSpacing = spacing;
        Assert.True(gen.Populate("Ab\nxy\nH", settings));

        Assert.Equal(3, gen.lineCount);
        Assert.Equal(5, gen.characterCountVisible);
        var m = s_Font.GetLineMetrics(20);
        float pitch = spacing * m.lineHeight;
        float lastBaseline = -m.descent;
        // Takes the glyph's own minY from the bottom of its quad, leaving the baseline of the line
        // it stands on.
        float BaselineOf(int quad, char c) => Quad(gen, quad).b - Info(c, 20).minY;

        Assert.Equal(lastBaseline, BaselineOf(4, 'H'), 3);
        Assert.Equal(lastBaseline + pitch, BaselineOf(2, 'x'), 3);
        Assert.Equal(lastBaseline + 2 * pitch, BaselineOf(0, 'A'), 3);
        // Each line is centred on its own width.
        Assert.Equal(-Info('H', 20).advance / 2f + Info('H', 20).minX, Quad(gen, 4).l, 3);
    }

    [Fact]
    public void Anchors_place_the_block_at_the_rectangle_sides_and_centre()
    {
        var gen = new TextGenerator();
        var m = s_Font.GetLineMetrics(20);
        var a = Info('A', 20);
        var settings = LowerCentre(20);
        settings.generationExtents = new Vector2(300, 100);
        settings.pivot = new Vector2(0, 0);    // rectangle x 0..300, y 0..100

        settings.textAnchor = TextAnchor.UpperLeft;
        gen.Populate("A\nA", settings);
        // The block's top is the first line's ascent, so its baseline lies one ascent below y 100.
        Assert.Equal((a.minX, 100f - m.ascent + a.maxY), (Quad(gen, 0).l, Quad(gen, 0).t));

        settings.textAnchor = TextAnchor.LowerRight;
        gen.Populate("A\nA", settings);
        // Quad 1 is the A of the second line. Its advance ends at x 300, so the pen starts at 300
        // less the advance, and the ink may stop short of the edge.
        Assert.Equal((300f - a.advance + a.maxX, -m.descent + a.minY), (Quad(gen, 1).r, Quad(gen, 1).b));

        settings.textAnchor = TextAnchor.MiddleCenter;
        gen.Populate("A\nA", settings);
        // Recovers each baseline from its quad, then adds the ascent for the block's top and the
        // negative descent for its bottom. The midpoint must be half the height of 100, which is
        // 50.
        float top = Quad(gen, 0).b - a.minY + m.ascent, bottom = Quad(gen, 1).b - a.minY + m.descent;
        Assert.Equal(50f, (top + bottom) / 2, 3);
        Assert.Equal(150f, Quad(gen, 0).l - a.minX + a.advance / 2f, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_or_inside_words_longer_than_a_line()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(20);
        settings.textAnchor = TextAnchor.UpperLeft;
        settings.pivot = Vector2.Zero;
        settings.horizontalOverflow = HorizontalWrapMode.Wrap;
        int word = "aaaa".Sum(c => Info(c, 20).advance);
        int space = Info(' ', 20).advance;
        // Room for two words and the space between them, with one unit to spare, so the third word
        // has to wrap. The first line holds quads 0 to 7 and the second starts at quad 8.
        settings.generationExtents = new Vector2(2 * word + space + 1, 500);

        gen.Populate("aaaa aaaa aaaa", settings);
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(12, gen.characterCountVisible);
        Assert.All(gen.verts, v => Assert.InRange(v.position.X, 0, settings.generationExtents.X));
        // The dropped break space does not indent the second line.
        Assert.Equal(Quad(gen, 0).l, Quad(gen, 8).l);

        // Four letters make one word width, so 1.25 widths hold exactly five. With no space to
        // break at, twelve letters split 5, 5 and 2 into three lines.
        settings.generationExtents = new Vector2(word * 1.25f, 500);   // five letters a line
        gen.Populate("aaaaaaaaaaaa", settings);
        Assert.Equal(3, gen.lineCount);
        Assert.All(gen.verts, v => Assert.InRange(v.position.X, 0, settings.generationExtents.X));

        // The rectangle is still the narrow one, so only the overflow mode can explain the single
        // line.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        gen.Populate("aaaa aaaa aaaa", settings);
        Assert.Equal(1, gen.lineCount);
    }

    [Fact]
    public void Truncation_keeps_only_lines_that_fit_whole()
    {
        var gen = new TextGenerator();
        var m = s_Font.GetLineMetrics(20);
        var settings = LowerCentre(20);
        settings.textAnchor = TextAnchor.UpperLeft;
        // Keeps the separate dropping of out-of-bounds glyphs from affecting the counts, so only
        // truncation is measured.
        settings.generateOutOfBounds = true;
        // The first line needs ascent minus descent, and each further one adds a line height. The
        // extra unit leaves slack without making room for a third.
        settings.generationExtents = new Vector2(200, m.ascent - m.descent + m.lineHeight + 1);   // room for two lines

        settings.verticalOverflow = VerticalWrapMode.Truncate;
        gen.Populate("ab\ncd\nef", settings);
        Assert.Equal((2, 4), (gen.lineCount, gen.characterCountVisible));

        // One unit less than a single line needs: a line that fits only in part is dropped, and
        // here that leaves nothing.
        settings.generationExtents = new Vector2(200, m.ascent - m.descent - 1);
        gen.Populate("ab\ncd\nef", settings);
        Assert.Equal((0, 0), (gen.lineCount, gen.vertexCount));

        settings.verticalOverflow = VerticalWrapMode.Overflow;
        gen.Populate("ab\ncd\nef", settings);
        Assert.Equal((3, 6), (gen.lineCount, gen.characterCountVisible));
    }

    [Fact]
    public void Out_of_bounds_glyphs_are_dropped_only_when_asked()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(20);
        settings.textAnchor = TextAnchor.LowerLeft;
        settings.pivot = Vector2.Zero;
        // Ten glyphs start at 0, 1, 2 and so on advances, in a rectangle 3.5 advances wide. The
        // fourth starts at 3 and straddles the edge but is kept, while the fifth starts at 4,
        // wholly outside, and is dropped along with the rest. That gives 4 visible glyphs.
        settings.generationExtents = new Vector2(Info('A', 20).advance * 3.5f, 100);
        const string text = "AAAAAAAAAA";

        settings.generateOutOfBounds = false;
        gen.Populate(text, settings);
        Assert.Equal(4, gen.characterCountVisible);

        settings.generateOutOfBounds = true;
        gen.Populate(text, settings);
        Assert.Equal(10, gen.characterCountVisible);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(20);
        settings.resizeTextForBestFit = true;
        settings.resizeTextMinSize = 8;
        settings.resizeTextMaxSize = 80;
        settings.generationExtents = new Vector2(150, 100);
        const string text = "Wide label";

        Assert.True(gen.Populate(text, settings));
        int size = gen.fontSizeUsedForBestFit;
        // The chosen size must lie strictly between the limits of 8 and 80. At a limit, the
        // comparison with the next size below would say nothing about the search.
        Assert.InRange(size, 9, 79);

        int Width(int s) => text.Sum(c => s_Font.MeasureAdvance(c, s, FontStyle.Normal));
        // The width decides in this rectangle: the chosen size fits into 150 and one size more
        // does not.
        Assert.True(Width(size) <= 150 && Width(size + 1) > 150, $"size {size}: {Width(size)}, {Width(size + 1)}");
        // Checks that the quads really use the chosen size, by the glyph's height and its place in
        // the atlas, and not just that the size is reported.
        var w = Info('W', size);
        Assert.Equal(w.glyphHeight, Quad(gen, 0).t - Quad(gen, 0).b);
        Assert.Equal(w.uvTopLeft, gen.verts[0].uv);

        // No size fits into one unit, so the minimum of 8 is used even though the text overflows.
        settings.generationExtents = new Vector2(1, 1);
        gen.Populate(text, settings);
        Assert.Equal(8, gen.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Rich_text_tags_set_style_colour_and_size_and_unknown_tags_stay_text()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(20);
        settings.richText = true;
        settings.generateOutOfBounds = true;

        // Tags make no quads, so the bold W, plain W and italic l are quads 0, 1 and 2, starting
        // at vertices 0, 4 and 8. Their atlas coordinates tell which style was drawn.
        gen.Populate("<b>W</b>W<i>l</i>", settings);
        Assert.Equal(3, gen.characterCountVisible);
        Assert.Equal(Info('W', 20, FontStyle.Bold).uvTopLeft, gen.verts[0].uv);
        Assert.Equal(Info('W', 20).uvTopLeft, gen.verts[4].uv);
        Assert.Equal(Info('l', 20, FontStyle.Italic).uvTopLeft, gen.verts[8].uv);

        gen.Populate("<color=#ff000080>a</color>a<size=40>a</size>", settings);
        // The colour is read as red, green, blue, alpha in hex, so the trailing 80 becomes an
        // alpha of 128. The plain letter after the closing tag returns to the base white.
        Assert.Equal(new Color32(255, 0, 0, 128), gen.verts[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[4].color);
        var big = Quad(gen, 2);
        Assert.Equal(Info('a', 40).glyphHeight, big.t - big.b);

        // None of these three tags is applied, and all 19 characters are drawn as they stand.
        gen.Populate("<x>a</b><color=red>", settings);
        Assert.Equal("<x>a</b><color=red>".Count(c => c != ' '), gen.characterCountVisible);

        settings.richText = false;
        gen.Populate("<b>a</b>", settings);
        Assert.Equal(8, gen.characterCountVisible);
    }

    /// <summary>
    /// Size 16 at scale 2 uses the glyph rasterised at 32, so its atlas coordinates match Info at
    /// 32, while the quad measures half its pixel size in layout units.
    /// </summary>
    [Fact]
    public void Scale_factor_rasterises_at_more_pixels_and_lays_out_in_units()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(16);
        settings.scaleFactor = 2;
        settings.pivot = Vector2.Zero;
        settings.textAnchor = TextAnchor.LowerLeft;
        // Two channels lie outside 0 to 1 on purpose, so that clamping is tested at both ends.
        settings.color = new Vector4(0.5f, 2f, -1f, 0.25f);
        gen.Populate("H", settings);

        var h32 = Info('H', 32);
        var (l, r, b, t) = Quad(gen, 0);
        Assert.Equal(h32.glyphWidth / 2f, r - l, 3);
        Assert.Equal(h32.glyphHeight / 2f, t - b, 3);
        Assert.Equal(h32.uvTopLeft, gen.verts[0].uv);
        // Channels clamped, times 255, ties to even: 127.5 -> 128, 63.75 -> 64.
        Assert.Equal(new Color32(128, 255, 0, 64), gen.verts[0].color);
    }

    /// <summary>
    /// Each entry pairs a fragment of the expected error with a function that returns valid
    /// settings with one aspect spoiled. An enum cast such as 42 compiles, so the range has to be
    /// checked at run time.
    /// </summary>
    public static TheoryData<string, Func<TextGenerationSettings, TextGenerationSettings>> BadSettings => new()
    {
        { "no font given", s => s with { font = null } },
        { "no font file", s => s with { font = new Font("Placeholder") } },
        { "font size -1", s => s with { fontSize = -1 } },
        { "scale factor 0", s => s with { scaleFactor = 0 } },
        { "line spacing NaN", s => s with { lineSpacing = float.NaN } },
        { "generation extents", s => s with { generationExtents = new Vector2(-1, 5) } },
        { "best-fit sizes 20..10", s => s with { resizeTextForBestFit = true, resizeTextMinSize = 20, resizeTextMaxSize = 10 } },
        { "out of range", s => s with { textAnchor = (TextAnchor)42 } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_settings_fail_with_one_error_line_and_no_vertices(string problem, Func<TextGenerationSettings, TextGenerationSettings> change)
    {
        var gen = new TextGenerator();
        // Fills the generator first, so a vertex count of 0 afterwards shows that a refused call
        // clears the old text and does not leave it to be drawn.
        gen.Populate("old", LowerCentre(20));
        using var cap = LogCapture.Start();

        Assert.False(gen.Populate("text", change(LowerCentre(20))));

        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("(TextGenerator)[Populate] ", error);
        Assert.Contains(problem, error);
        Assert.Equal(0, gen.vertexCount);
    }

    /// <summary>
    /// Empty and null text count as success with nothing to draw, not as errors.
    /// </summary>
    [Fact]
    public void Empty_text_and_default_settings_are_fine()
    {
        var gen = new TextGenerator();
        using var cap = LogCapture.Start();
        Assert.True(gen.Populate("", LowerCentre(20)));
        Assert.True(gen.Populate(null, LowerCentre(20)));
        Assert.Equal(0, gen.vertexCount);

        // Only the font is set here. The text must still be drawn, at the font's own size, and
        // that size is reported even though best fit was not asked for.
        Assert.True(gen.Populate("ab", new TextGenerationSettings { font = s_Font }));
        Assert.Equal(8, gen.vertexCount);
        Assert.Equal(s_Font.fontSize, gen.fontSizeUsedForBestFit);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void The_vertex_is_the_24_bytes_the_host_uploads()
    {
        // SizeOf includes padding, so adding, widening or reordering fields in a way that changes
        // the layout's size fails here before it can break the upload.
        Assert.Equal(24, Unsafe.SizeOf<TextVertex>());
        var gen = new TextGenerator();
        gen.Populate("a", LowerCentre(20));
        Assert.Equal(gen.verts.ToArray(), gen.vertexSpan.ToArray());
    }

    /// <summary>
    /// The text combines tags, a line feed, wrapping and best fit, so all those paths must work
    /// without allocating. The delegate and what it captures are created before AllocatedBy is
    /// entered and are not part of its measurement.
    /// </summary>
    [Fact]
    public void Populating_text_already_in_the_atlas_allocates_nothing()
    {
        var gen = new TextGenerator();
        var settings = LowerCentre(22);
        settings.richText = true;
        settings.horizontalOverflow = HorizontalWrapMode.Wrap;
        settings.resizeTextForBestFit = true;
        const string text = "<b>Lv 12</b> <color=#ffcc00>Knight</color>\nHP 1200/1500";
        Assert.Equal(0, Allocations.AllocatedBy(() => gen.Populate(text, settings)));
        // Guards against a zero that came only from Populate failing or drawing nothing.
        Assert.True(gen.vertexCount > 0);
    }
}
