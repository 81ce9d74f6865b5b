/*
 * Checks how a label turns a text into glyph quads and how it reuses or frees them when the text
 * changes. Start sets up the fixture with a real font and the outline setting, Label prepares a
 * bare label from an attribute, and the tests call Push and read the quads back through
 * quadIndexList. No head UI takes part, so the counts in Store come from the label under test
 * alone. Expected geometry is computed from the font's own glyph data, not from fixed numbers.
 */
using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDLabelTests
{
    /// <summary>
    /// Used both in the attribute and when asking the font for glyphs. The two must match, because
    /// glyph boxes and advances depend on the size.
    /// </summary>
    private const int k_Size = 20;

    /// <summary>
    /// Loaded on first use and then shared by the tests, with the regular and the bold file
    /// together, since the bold test needs both styles.
    /// </summary>
    private static readonly Lazy<Font> s_Font = new(() => Font.LoadFromFile(
        Path.Combine(Font.gameFontDirectory, Font.GameFontFileName), Path.Combine(Font.gameFontDirectory, Font.GameBoldFontFileName))!);

    private static Font TheFont => s_Font.Value;

    private static MeshHUDQuadFactory Store => MeshHUDHeadUIManager.Instance.HUDQuadFactory;

    /// <summary>
    /// The setting is applied after the fixture has started, so the outline choice passed in is the
    /// one in force when a label is laid out.
    /// </summary>
    private static void Start(bool enableOutLine = true)
    {
        HudFixture.Start(HudFixture.Resource(font: TheFont));
        MeshHUDSetting.Reset(new MeshHUDSetting { onlyText = false, enableOutLine = enableOutLine });
    }

    private static HudLabelAttribute Attr(float pivotX = 0, float pivotY = 0, int height = 20, int offsetX = 0, int offsetY = 0,
        FontStyle style = FontStyle.Normal) => new()
    {
        leftUpColor = new Color(1, 0.5f, 0, 1),
        leftDownColor = new Color(0, 0, 1, 1),
        width = 100,
        height = height,
        pivot = new Vector2(pivotX, pivotY),
        offsetX = offsetX,
        offsetY = offsetY,
        fontSize = k_Size,
        fontStyle = style,
    };

    /// <summary>
    /// The slot is set before any Push, since the quads made there carry it as their posIndex.
    /// </summary>
    private static MeshHUDLabel Label(HudLabelAttribute attr, int posIndex = 0)
    {
        var label = new MeshHUDLabel();
        label.SetPosIndex(posIndex);
        label.InitData(attr);
        return label;
    }

    private static string Chars(MeshHUDLabel label) =>
        new(Enumerable.Range(0, label.quadIndexList.size).Select(i => HudFixture.Quad(label.quadIndexList[i]).ch).ToArray());

    /// <summary>
    /// Line feed, carriage return, backslash and the zero character are dropped. The third case has
    /// 7 characters, of which x, y and z remain. The others make a label grow, shrink and become
    /// empty.
    /// </summary>
    public static TheoryData<string, string?, string> QuadCountCases => new()
    {
        { "", "ab", "ab" },
        { "abcdef", "a\nb", "ab" },
        { "ab", "x\r\n\\y\0z", "xyz" },
        { "a", "abcdef", "abcdef" },
        // Only dropped characters: nothing to show, so the previous text goes too.
        { "abc", "\n\r\\\0", "" },
        { "abc", "", "" },
        { "abc", null, "" },
    };

    [Theory]
    [MemberData(nameof(QuadCountCases))]
    public void A_text_ends_with_one_quad_per_kept_character_on_one_line(string before, string? text, string kept)
    {
        Start();
        var attr = Attr();
        var label = Label(attr);
        Assert.True(label.Push(TheFont, before, attr));

        Assert.True(label.Push(TheFont, text, attr));

        Assert.Equal(kept, Chars(label));
        // Surplus quads must go back to the store: going from "abcdef" to "a\nb" leaves 2 in use,
        // not 6.
        Assert.Equal(kept.Length, Store.QuadValidLength - Store.FreeQuadCount);
        // One distinct height proves that a line feed does not start a second line. DefaultIfEmpty
        // supplies a single 0 for a label without quads, so the check holds there as well.
        Assert.Single(label.quadIndexList.ToArray()[..label.quadIndexList.size].Select(i => HudFixture.Quad(i).offset.Y).Distinct().DefaultIfEmpty());
        // Text returns what was passed in, dropped characters included, even though the quads show
        // only the kept ones.
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void The_text_shown_is_not_laid_out_again_but_an_empty_one_always_is()
    {
        Start();
        var attr = Attr();
        var label = Label(attr);
        Assert.True(label.Push(TheFont, "HP", attr));
        int first = label.quadIndexList[0];
        // A mark written straight into the stored quad. A new layout would overwrite it, so
        // finding it again proves that the second Push did no work.
        HudFixture.Quad(first).offset = new Vector2(-99, -99);

        Assert.False(label.Push(TheFont, "HP", attr));
        Assert.Equal(new Vector2(-99, -99), HudFixture.Quad(first).offset);

        // The second null equals the text already held, yet Push returns true again: the shortcut
        // for an unchanged text does not cover empty ones.
        Assert.True(label.Push(TheFont, null, attr));
        Assert.True(label.Push(TheFont, null, attr));
        Assert.Equal(0, label.quadIndexList.size);
    }

    public static TheoryData<float, float, int> PivotCases => new()
    {
        { 0f, 0f, 20 },
        // Baseline lowered by pivot y x height twice: 10 here, 10 in the layout.
        { 0.5f, 0.5f, 20 },
        { 1f, 0.25f, 16 },
    };

    [Theory]
    [MemberData(nameof(PivotCases))]
    public void Glyphs_advance_by_whole_units_shift_by_the_pivot_and_sit_twice_lowered_on_the_baseline(float pivotX, float pivotY, int height)
    {
        Start();
        int slot = HudFixture.Slot(Vector3.One);
        const string text = "Wave.1";
        var attr = Attr(pivotX, pivotY, height, offsetX: 7, offsetY: 30);
        var label = Label(attr, slot);
        Assert.True(label.Push(TheFont, text, attr));

        // One baseline, taken from 'W', serves the whole text, so every glyph is expected at the
        // same y.
        float baseline = MeshHUDAtlasDataManager.Instance.GetBoundBottomToCharBottomOffSet(k_Size, 'W');
        // With pivot y 0.5 and height 20 this is 30 - 20 = 10 plus the baseline; with 0.25 and 16
        // it is 30 - 8 = 22 plus the baseline.
        float expectedY = 30 - 2 * pivotY * height + baseline;
        var glyphs = text.Select(c => { Assert.True(TheFont.GetCharacterInfo(c, out var g, k_Size)); return g; }).ToArray();
        int total = glyphs.Sum(g => g.advance);
        // The text starts at offsetX, moved left by the pivot's share of its total advance:
        // nothing at 0, half at 0.5 and the full width at 1.
        float pen = 7 - total * pivotX;
        var color = attr.leftUpColor.ToColor32();
        for (int i = 0; i < text.Length; i++)
        {
            ref var q = ref HudFixture.Quad(label.quadIndexList[i]);
            var g = glyphs[i];
            Assert.Equal(new Vector2(pen, expectedY), q.offset);
            Assert.Equal((new Vector2(g.minX, g.minY), new Vector2(g.maxX, g.maxY)), (q.vecLD, q.vecRU));
            Assert.Equal((g.uvBottomLeft, g.uvTopRight), (q.uvLD, q.uvRU));
            Assert.Equal((text[i], k_Size, slot), (q.ch, q.charSize, q.posIndex));
            // All four corners take leftUpColor. The attribute's leftDownColor is a different
            // colour, so a gradient would fail here.
            Assert.Equal([color, color, color, color], new[] { q.colorLD, q.colorLU, q.colorRD, q.colorRU });
            pen += g.advance;
        }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 16)]
    public void Glyph_quads_carry_sprite_id_16_when_outlines_are_off(bool enableOutLine, short spriteId)
    {
        Start(enableOutLine);
        var attr = Attr();
        var label = Label(attr);
        Assert.True(label.Push(TheFont, "abc", attr));
        Assert.All(label.quadIndexList.ToArray()[..3], i => Assert.Equal(spriteId, HudFixture.Quad(i).spriteID));
    }

    [Fact]
    public void A_bold_label_finds_its_glyphs_in_the_bold_style()
    {
        Start();
        var attr = Attr(style: FontStyle.Bold);
        var label = Label(attr);
        const string text = "Bold Wq";
        Assert.True(label.Push(TheFont, text, attr));

        // Guards the comparison itself: if the font gave the same glyphs for both styles, the
        // checks below would pass even for a label that ignored bold.
        bool differs = false;
        for (int i = 0; i < text.Length; i++)
        {
            Assert.True(TheFont.GetCharacterInfo(text[i], out var bold, k_Size, FontStyle.Bold));
            Assert.True(TheFont.GetCharacterInfo(text[i], out var normal, k_Size));
            ref var q = ref HudFixture.Quad(label.quadIndexList[i]);
            Assert.Equal((new Vector2(bold.minX, bold.minY), new Vector2(bold.maxX, bold.maxY), bold.uvTopRight), (q.vecLD, q.vecRU, q.uvRU));
            differs |= bold.advance != normal.advance || bold.uvTopRight != normal.uvTopRight;
        }
        Assert.True(differs);
        // The first letter must have a real extent, which rules out a match between two empty
        // glyph boxes.
        Assert.True(HudFixture.Quad(label.quadIndexList[0]).vecRU.X > 0);
    }

    [Fact]
    public void Reset_frees_the_quads_and_forgets_text_and_offset()
    {
        Start();
        var attr = Attr(offsetX: 3, offsetY: 4);
        var label = Label(attr);
        Assert.True(label.Push(TheFont, "abc", attr));
        label.OnPoolReset();
        // With its only user gone, the store's valid length drops back to 0; the quads are not
        // merely listed as free.
        Assert.Equal((null, 0, 0f, 0f, 0), (label.Text, label.quadIndexList.size, label.OffsetX, label.OffsetY, Store.QuadValidLength));
    }

    [Fact]
    public void Laying_out_a_changing_text_allocates_nothing()
    {
        Start();
        var attr = Attr(0.5f, 0.5f);
        var label = Label(attr);
        string[] texts = ["1234", "5678", "90", "x\ny"];
        // Pushes each text once before measuring, so first-time growth of lists and the store is
        // not counted.
        foreach (var t in texts)
            label.Push(TheFont, t, attr);
        int n = 0;
        // Each push differs from the one before, including the first, which follows "x\ny" from
        // the loop above. The shortcut for an unchanged text therefore never applies, and the quad
        // count keeps switching between 4 and 2.
        Assert.Equal(0, Allocations.AllocatedBy(() => label.Push(TheFont, texts[n++ % texts.Length], attr)));
    }
}
