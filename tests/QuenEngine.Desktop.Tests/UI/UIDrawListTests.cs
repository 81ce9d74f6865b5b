/*
 * Checks the quads that UIDrawList builds from UI trees by comparing window rectangles, uv ranges,
 * colours and order as plain numbers, without drawing them. A test starts from Screen, which gives
 * a canvas with one box of known size, adds graphics or effects to the box, and passes the canvas
 * to Draw or straight to a UIDrawList. Of then flattens a quad into a tuple that can be compared
 * in one assertion. Expected pixels come from one mapping: x doubles, and y becomes 600 minus
 * twice the unit value, because layout runs y up and the window y down.
 */
using System.Numerics;
using QuenEngine.Desktop.UI;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using UIColor = QuenEngine.Platform.UI.Color;
using UIText = QuenEngine.Platform.UI.Text;

namespace QuenEngine.Desktop.Tests.UI;

public class UIDrawListTests
{
    /// <summary>
    /// No pixels are set, as the tests only compare this reference and the uv computed from its
    /// size. Both sides are powers of two, so fractions such as 16 / 64 are exact floats and can be
    /// compared without a tolerance.
    /// </summary>
    private static readonly Texture2D s_Texture = new(64, 32) { name = "atlas" };

    /// <summary>32 x 16 pixels at (16, 8) of a 64 x 32 texture, border left 4, bottom 2, right 6, top 3.</summary>
    private static readonly Sprite s_Frame = new("frame", s_Texture, new Rect(16, 8, 32, 16), new Vector4(4, 2, 6, 3));

    /// <summary>A canvas for a 400 x 300 reference shown in an 800 x 600 window, so every unit is two pixels.</summary>
    private static (Canvas canvas, UINode node) Screen()
    {
        // Anchors from zero to one with no extra size make the root fill the canvas, so the box's
        // anchor at zero is the window's lower left corner.
        var root = new UINode("Screen") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new(400, 300);
        // A 100 x 50 box with its lower left corner at (10, 20) in reference units.
        var node = new UINode("Box") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(10, 20), sizeDelta = new(100, 50) };
        node.SetParent(root);
        return (canvas, node);
    }

    private static IReadOnlyList<UIQuad> Draw(params Canvas[] canvases)
    {
        // A new list for each call keeps one draw from affecting the next. Tests that need the
        // pressed button argument, or one list reused over several builds, call Build themselves.
        var list = new UIDrawList();
        list.Build(canvases, new Vector2(800, 600));
        return list.quads;
    }

    /// <summary>Window rectangle (left, top, right, bottom) and uv (uMin, vMin, uMax, vMax) of a quad.</summary>
    private static (float, float, float, float, float, float, float, float) Of(UIQuad q) =>
        (q.topLeft.X, q.topLeft.Y, q.bottomRight.X, q.bottomRight.Y, q.uvBottomLeft.X, q.uvBottomLeft.Y, q.uvTopRight.X, q.uvTopRight.Y);

    [Fact]
    public void Simple_image_covers_its_rect_in_window_pixels_y_down_with_the_sprite_uv()
    {
        var (canvas, node) = Screen();
        var image = node.AddComponent<Image>();
        image.sprite = s_Frame;
        image.color = new UIColor(1, 0.5f, 0, 1);
        var q = Assert.Single(Draw(canvas));
        // x 10..110 and y 20..70 units: 20..220 pixels across, and 600 - 140 .. 600 - 40 down.
        Assert.Equal((20f, 460f, 220f, 560f, 0.25f, 0.25f, 0.75f, 0.75f), Of(q));
        // Of reads only the top left and bottom right positions, so the other two corners are
        // checked here; a skewed or twisted quad would pass the assertion above.
        Assert.Equal((q.topLeft.X, q.bottomRight.Y), (q.bottomLeft.X, q.bottomLeft.Y));
        Assert.Equal((q.bottomRight.X, q.topLeft.Y), (q.topRight.X, q.topRight.Y));
        Assert.Same(s_Texture, q.texture);
        // Half intensity is 127.5 of 255 and is expected to round up to 128, not to be cut to 127.
        Assert.Equal(new Color32(255, 128, 0, 255), q.color);
    }

    [Fact]
    public void Sliced_image_keeps_border_pixels_and_stretches_the_middle()
    {
        var (canvas, node) = Screen();
        var image = node.AddComponent<Image>();
        image.sprite = s_Frame;
        image.type = ImageType.Sliced;
        var quads = Draw(canvas);
        Assert.Equal(9, quads.Count);
        // Split lines in units: x 10, 14, 104, 110 and y 20, 22, 67, 70; doubled into pixels, y flipped.
        float[] xs = [20, 28, 208, 220], ys = [560, 556, 466, 460];
        // The borders are cut from the sprite's own pixels: across 16, 16 + 4, 48 - 6 and 48 of
        // 64, and up 8, 8 + 2, 24 - 3 and 24 of 32.
        float[] us = [16 / 64f, 20 / 64f, 42 / 64f, 48 / 64f], vs = [8 / 32f, 10 / 32f, 21 / 32f, 24 / 32f];
        for (int k = 0; k < 9; k++)
        {
            // Quads are expected from the bottom row up and left to right within a row. As ys
            // falls while row rises, ys[row + 1] is the top edge: k = 5 is row 1, column 2, so x
            // 208 to 220 and y 466 to 556.
            int row = k / 3, col = k % 3;
            Assert.Equal((xs[col], ys[row + 1], xs[col + 1], ys[row], us[col], vs[row], us[col + 1], vs[row + 1]), Of(quads[k]));
        }

        image.fillCenter = false;
        // This is the rectangle of k = 4, the middle cell. Naming it shows that the centre went
        // missing; the count of 8 below shows that nothing else did.
        Assert.DoesNotContain(Draw(canvas), q => Of(q) == (28f, 466f, 208f, 556f, us[1], vs[1], us[2], vs[2]));
        Assert.Equal(8, Draw(canvas).Count);
    }

    [Fact]
    public void Sliced_image_smaller_than_its_borders_shrinks_them_together()
    {
        var (canvas, node) = Screen();
        node.sizeDelta = new(5, 50); // borders 4 + 6 into 5 units: 2 + 3
        var image = node.AddComponent<Image>();
        image.sprite = s_Frame;
        image.type = ImageType.Sliced;
        var quads = Draw(canvas);
        Assert.Equal(6, quads.Count); // the middle column has no width left
        // Both borders scale by 5 / 10, which puts the split lines at 10, 12, 12 and 15 units, or
        // 20, 24, 24 and 30 pixels. Two columns remain over three rows, since the 50 unit height
        // still has room for its borders.
        Assert.Equal([20f, 24f], quads.Select(q => q.topLeft.X).Distinct().Order());
        Assert.Equal([24f, 30f], quads.Select(q => q.topRight.X).Distinct().Order());
    }

    /// <summary>
    /// Each row gives method, origin, amount and the expected quad, with null for no quad at all.
    /// Origin 0 fills from the left or bottom, 1 from the right or top. The second row keeps a
    /// quarter of 200 pixels at the right, so x starts at 220 - 50 = 170 and u at 0.75 - 0.125 =
    /// 0.625: the sprite is cut, not squeezed.
    /// </summary>
    public static TheoryData<FillMethod, int, float, (float, float, float, float, float, float, float, float)?> Fills => new()
    {
        // Box at 20..220 x 460..560 pixels; sprite uv 0.25..0.75 both ways.
        { FillMethod.Horizontal, 0, 0.25f, (20f, 460f, 70f, 560f, 0.25f, 0.25f, 0.375f, 0.75f) },
        { FillMethod.Horizontal, 1, 0.25f, (170f, 460f, 220f, 560f, 0.625f, 0.25f, 0.75f, 0.75f) },
        { FillMethod.Vertical, 0, 0.5f, (20f, 510f, 220f, 560f, 0.25f, 0.25f, 0.75f, 0.5f) },
        { FillMethod.Vertical, 1, 0.5f, (20f, 460f, 220f, 510f, 0.25f, 0.5f, 0.75f, 0.75f) },
        { FillMethod.Horizontal, 0, 1f, (20f, 460f, 220f, 560f, 0.25f, 0.25f, 0.75f, 0.75f) },
        { FillMethod.Horizontal, 0, 0f, null },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_image_shows_the_fill_amount_from_its_origin(FillMethod method, int origin, float amount, (float, float, float, float, float, float, float, float)? expected)
    {
        var (canvas, node) = Screen();
        var image = node.AddComponent<Image>();
        image.sprite = s_Frame;
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var quads = Draw(canvas);
        if (expected == null)
            Assert.Empty(quads);
        else
            Assert.Equal(expected.Value, Of(Assert.Single(quads)));
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_at_its_size_and_cuts_the_last_tiles()
    {
        var (canvas, node) = Screen();
        // A tile is the sprite's 32 x 16 pixels taken as units, so 80 / 32 and 24 / 16 give three
        // columns and two rows once the cut tiles are counted.
        node.sizeDelta = new(80, 24); // 2.5 tiles across, 1.5 up
        var image = node.AddComponent<Image>();
        image.sprite = s_Frame;
        image.type = ImageType.Tiled;
        var quads = Draw(canvas);
        Assert.Equal(6, quads.Count);
        // The box now ends at 90 and 44 units, which is x 180 and y 600 - 88 = 512. Finding the
        // tile by that corner leaves the order of the tiles open.
        var corner = quads.Single(q => q.topRight.X == 180f && q.topRight.Y == 512f);
        // The top right tile: half a tile wide and high, so half the sprite's uv range from its lower left.
        Assert.Equal((148f, 512f, 180f, 528f, 0.25f, 0.25f, 0.5f, 0.5f), Of(corner));
    }

    [Fact]
    public void Raw_image_shows_its_uv_rect_and_an_image_without_texture_is_a_plain_colour()
    {
        var (canvas, node) = Screen();
        var raw = node.AddComponent<RawImage>();
        raw.texture = s_Texture;
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 0.25f);
        Assert.Equal((20f, 460f, 220f, 560f, 0.5f, 0f, 1f, 0.25f), Of(Assert.Single(Draw(canvas))));

        var plain = new UINode("Plain");
        plain.SetParent(node);
        plain.AddComponent<Image>().color = new UIColor(0, 0, 1, 0.5f);
        // The child is drawn after its parent, so the raw image is quad 0 and the plain one quad
        // 1.
        var q = Draw(canvas)[1];
        Assert.Null(q.texture);
        Assert.Equal(new Color32(0, 0, 255, 128), q.color);
    }

    [Fact]
    public void Shadow_and_outline_copies_come_first_offset_and_in_the_effect_colour()
    {
        var (canvas, node) = Screen();
        node.AddComponent<Image>().color = new UIColor(1, 1, 1, 0.5f);
        var shadow = node.AddComponent<Shadow>();
        shadow.effectColor = new UIColor(0, 0, 0, 1);
        shadow.effectDistance = new(3, -2); // right and down: (+6, +4) pixels in the window
        var quads = Draw(canvas);
        Assert.Equal(2, quads.Count);
        Assert.Equal(new Vector2(26, 464), quads[0].topLeft);
        Assert.Equal(new Color32(0, 0, 0, 128), quads[0].color); // alpha follows the graphic's
        Assert.Equal(new Vector2(20, 460), quads[1].topLeft);

        // The shadow is switched off so that the five quads below are four outline copies and the
        // graphic, with no shadow copy among them.
        shadow.enabled = false;
        var outline = node.AddComponent<Outline>();
        outline.effectDistance = new(1, 1);
        outline.useGraphicAlpha = false;
        quads = Draw(canvas);
        Assert.Equal(5, quads.Count);
        // One unit of distance is two pixels, so the copies sit at 20 ± 2 and 460 ± 2. Sorting
        // them first means the test does not depend on the order of the four.
        Assert.Equal([new(18, 458), new(18, 462), new(22, 458), new(22, 462)], quads.Take(4).Select(q => q.topLeft).OrderBy(p => p.X).ThenBy(p => p.Y));
        // With useGraphicAlpha off the effect colour must arrive unchanged, although the graphic's
        // own alpha is 0.5.
        Assert.All(quads.Take(4), q => Assert.Equal(outline.effectColor.ToColor32(), q.color));
    }

    [Fact]
    public void Trees_draw_parents_before_children_canvases_in_order_and_skip_what_is_hidden()
    {
        var (lower, box) = Screen();
        box.AddComponent<Image>();
        var child = new UINode("Child");
        child.SetParent(box);
        child.AddComponent<Image>().color = new UIColor(1, 0, 0, 1);
        var hidden = new UINode("Hidden");
        hidden.SetParent(box);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var off = new UINode("Off");
        off.SetParent(box);
        off.AddComponent<Image>().enabled = false;
        var (upper, top) = Screen();
        top.AddComponent<Image>().color = new UIColor(0, 1, 0, 1);

        // Colours identify the images here: white for the parent, red for its child, green for the
        // upper canvas. The inactive node and the disabled image have no colour set, so either one
        // would show up as an extra entry.
        var colours = Draw(lower, upper).Select(q => q.color).ToArray();
        Assert.Equal([new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)], colours);
    }

    [Fact]
    public void A_held_button_draws_darker_and_only_its_own_graphic()
    {
        var (canvas, node) = Screen();
        node.AddComponent<Image>().color = new UIColor(1, 0.5f, 1, 0.5f);
        var button = node.AddComponent<Button>();
        var label = new UINode("Label");
        label.SetParent(node);
        label.AddComponent<Image>();
        var list = new UIDrawList();
        list.Build([canvas], new Vector2(800, 600), button);
        // Red, green and blue drop to about three quarters (255 to 191, 128 to 96) while alpha
        // stays at 128. The label is a child of the button yet keeps full white.
        Assert.Equal(new Color32(191, 96, 191, 128), list.quads[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), list.quads[1].color);
        // The same list is built again without the button, which shows that the pressed state
        // belongs to one Build call and is not kept.
        list.Build([canvas], new Vector2(800, 600));
        Assert.Equal(new Color32(255, 128, 255, 128), list.quads[0].color);
    }

    [Fact]
    public void Rebuilding_a_steady_screen_allocates_nothing()
    {
        var (canvas, node) = Screen();
        var frame = node.AddComponent<Image>();
        frame.sprite = s_Frame;
        frame.type = ImageType.Sliced;
        node.AddComponent<Outline>();
        for (int i = 0; i < 20; i++)
        {
            var child = new UINode("c" + i) { sizeDelta = new(10, 10) };
            child.SetParent(node);
            var image = child.AddComponent<Image>();
            image.sprite = s_Frame;
            // The cast cycles through enum values 0 to 3, giving five children of each image type,
            // so the check covers more than one way of building quads.
            image.type = (ImageType)(i % 4);
            image.fillAmount = 0.5f;
            child.AddComponent<Shadow>();
        }
        var canvases = new List<Canvas> { canvas };
        var list = new UIDrawList();
        // The canvas list and the draw list are created before the measured call. Draw would not
        // do here, because it creates a new UIDrawList each time.
        Assert.Equal(0, Allocations.AllocatedBy(() => list.Build(canvases, new Vector2(800, 600))));
        // Guards against a zero that only means nothing was built. The sliced frame with its
        // outline gives 9 x 5 = 45 quads, so the children must supply the rest.
        Assert.True(list.quads.Count > 100, $"{list.quads.Count} quads");
    }

    private static UIText Label(UINode node, string text, int size, TextAnchor alignment)
    {
        var t = node.AddComponent<UIText>();
        // A missing game font fails here, during setup. Left null, it would only make the text
        // draw nothing, which is harder to trace.
        t.font = Assert.IsType<Font>(Font.gameFont);
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// NaN marks the side a row does not check, as the position of the free edge depends on the
    /// width of the glyphs.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        // alignment, expected left of the first glyph and right of the last, in window pixels (box 20..220)
        { TextAnchor.MiddleLeft, 20, float.NaN },
        { TextAnchor.MiddleRight, float.NaN, 220 },
    };

    [Fact]
    public void Text_becomes_glyph_quads_from_the_font_atlas_inside_its_rect()
    {
        var (canvas, node) = Screen();
        Label(node, "Hello", 16, TextAnchor.MiddleCenter);
        var quads = Draw(canvas);
        Assert.Equal(5, quads.Count);
        var atlas = Font.gameFont!.atlasTexture;
        Assert.All(quads, q => Assert.Same(atlas, q.texture));
        // Left to right, inside the box (20..220 x 460..560), centred on x 120 and y 510.
        var xs = quads.Select(q => q.topLeft.X).ToArray();
        Assert.Equal(xs.Order(), xs);
        // Window y runs down, so the top of the text is the smallest value and the bottom the
        // largest.
        float left = quads.Min(q => q.bounds.left), right = quads.Max(q => q.bounds.right);
        float top = quads.Min(q => q.bounds.top), bottom = quads.Max(q => q.bounds.bottom);
        Assert.True(left > 20 && right < 220 && top > 460 && bottom < 560, $"({left}, {top}) - ({right}, {bottom})");
        Assert.InRange((left + right) / 2, 115, 125);
        Assert.InRange((top + bottom) / 2, 500, 520);
        // Rasterised at the size it shows: a 16-unit font at two pixels a unit is about 32 pixels high.
        Assert.InRange(bottom - top, 20, 34);
        // The texture coordinates point into the atlas, the right way up.
        Assert.All(quads, q => Assert.True(q.uvTopLeft.Y > q.uvBottomLeft.Y && q.uvTopRight.X > q.uvTopLeft.X, $"{q.uvTopLeft} {q.uvBottomRight}"));
    }

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Text_follows_its_alignment(TextAnchor alignment, float left, float right)
    {
        var (canvas, node) = Screen();
        Label(node, "Hello", 16, alignment);
        var quads = Draw(canvas);
        // Within a few pixels: glyph boxes start at their bearing, not at the pen.
        if (!float.IsNaN(left))
            Assert.InRange(quads.Min(q => q.bounds.left), left, left + 6);
        // The right edge is tested from the inside only: the last glyph may end up to 6 pixels
        // short of the box but not beyond it.
        if (!float.IsNaN(right))
            Assert.InRange(quads.Max(q => q.bounds.right), right - 6, right);
    }

    [Fact]
    public void Text_without_a_usable_font_or_string_draws_nothing_and_says_nothing()
    {
        var (canvas, node) = Screen();
        // The three cases change one thing at a time: an empty string with a good font, then a
        // real string with an unusable font, then no font. The string has to be filled in before
        // the font is swapped, or the empty string alone would explain the empty result.
        var text = Label(node, "", 16, TextAnchor.MiddleCenter);
        using var cap = QuenEngine.Platform.Logging.LogCapture.Start();
        Assert.Empty(Draw(canvas));
        text.text = "Hello";
        text.font = new Font("placeholder"); // a handle without a font file
        Assert.Empty(Draw(canvas));
        text.font = null;
        Assert.Empty(Draw(canvas));
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void Text_shadow_copies_every_glyph()
    {
        var (canvas, node) = Screen();
        Label(node, "Hi", 16, TextAnchor.MiddleCenter);
        node.AddComponent<Outline>();
        var quads = Draw(canvas);
        // Four outline copies of two glyphs come first, then the two glyphs. With all copies ahead
        // of the text, one letter's outline cannot cover its neighbour.
        Assert.Equal(2 * 4 + 2, quads.Count);
        // No effect colour is set, so this also pins the outline's default: black at half alpha.
        Assert.All(quads.Take(8), q => Assert.Equal(new Color32(0, 0, 0, 128), q.color));
        Assert.All(quads.Skip(8), q => Assert.Equal(new Color32(255, 255, 255, 255), q.color));
    }
}
