/*
 * Turns a string and its settings into coloured, textured quads for the glyphs of a dynamic font.
 * Populate drives every step: it validates, parses tags into character records, chooses a size
 * under best fit, requests the glyphs, breaks and measures lines, truncates them and emits quads.
 * The steps pass data through the shared character and line lists, so their order matters and one
 * instance cannot serve two calls at once. Layout runs in pixels, and positions return to layout
 * units only as quads are added.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Platform.Text;

/// <summary>
/// Lays a string out with a dynamic font into glyph quads. Each visible glyph gives four vertices
/// in the order top left, top right, bottom right, bottom left (draw with triangles 0-1-2, 2-3-0).
/// Pens advance by whole pixels with no kerning, as the HUD labels do. A generator reuses its
/// buffers, so populating text whose glyphs are in the atlas allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    private const float FitSlack = 0.001f;

    /// <summary>
    /// Exposed directly through verts and vertexSpan, not copied, so what a caller holds from them
    /// changes with the next Populate.
    /// </summary>
    private readonly List<TextVertex> m_Verts;
    private readonly List<LayoutChar> m_Chars = new();
    private readonly List<Line> m_Lines = new();
    /// <summary>
    /// Open colour tags, innermost last. When it is empty, characters take the settings' colour.
    /// </summary>
    private readonly List<Color32> m_ColorStack = new();
    private readonly List<int> m_SizeStack = new();
    /// <summary>
    /// Scratch array that gathers one run of characters for a glyph request. It only grows, and its
    /// contents mean nothing between requests.
    /// </summary>
    private char[] m_Run = new char[64];

    /// <summary>
    /// Room for 50 visible glyphs, which is 200 vertices; only the vertex list is sized in advance.
    /// </summary>
    public TextGenerator() : this(50) { }

    /// <summary>A generator with room for <paramref name="initialCapacity"/> characters before its buffers grow.</summary>
    public TextGenerator(int initialCapacity) => m_Verts = new List<TextVertex>(Math.Max(0, initialCapacity) * 4);

    /// <summary>The vertices of the last <see cref="Populate"/>, four per visible glyph.</summary>
    public IReadOnlyList<TextVertex> verts => m_Verts;

    /// <summary>The same vertices as one block, for uploading.</summary>
    public ReadOnlySpan<TextVertex> vertexSpan => CollectionsMarshal.AsSpan(m_Verts);

    public int vertexCount => m_Verts.Count;

    /// <summary>Glyph quads generated.</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>Lines laid out (after wrapping and truncation).</summary>
    public int lineCount { get; private set; }

    /// <summary>The size the layout used: the chosen one under best fit, else the requested one.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Lower left of the vertices' bounds when the settings ask for bounds, else zero.</summary>
    public Vector2 boundsMin { get; private set; }

    /// <summary>Upper right of the vertices' bounds when the settings ask for bounds, else zero.</summary>
    public Vector2 boundsMax { get; private set; }

    /// <summary>
    /// Lays <paramref name="str"/> out, putting its glyphs into the font's atlas first. False, with an
    /// error line, when the settings cannot be used; an empty string gives no vertices and true.
    /// </summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        // Results are cleared before validation, so a call that fails leaves no vertices, counts
        // or bounds of the previous text behind.
        m_Verts.Clear();
        m_Lines.Clear();
        m_Chars.Clear();
        characterCountVisible = 0;
        lineCount = 0;
        boundsMin = boundsMax = Vector2.Zero;
        fontSizeUsedForBestFit = 0;

        if (!Validate(in settings))
            return false;
        var font = settings.font!;
        int size = settings.fontSize == 0 ? font.fontSize : settings.fontSize;
        // Set before the empty-string exit, so an empty string reports the requested size even
        // when best fit is on.
        fontSizeUsedForBestFit = size;
        if (string.IsNullOrEmpty(str))
            return true;

        Parse(str, in settings);
        float sf = settings.scaleFactor;
        var extents = settings.generationExtents * sf;
        // A rectangle of zero width turns wrapping off; otherwise nearly every character would
        // land on a line of its own.
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap && extents.X > 0;

        if (settings.resizeTextForBestFit)
        {
            // The trials overwrite the pixel sizes, advances and lines, and the last size tried
            // need not be the one returned. That is why sizes and lines are worked out again
            // below.
            size = BestFit(font, in settings, extents, wrap);
            fontSizeUsedForBestFit = size;
        }
        AssignSizes(font, size, sf);
        RequestGlyphs(font);
        // The records are read only after every request, so a rebuild during them leaves no stale ones.
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        for (int i = 0; i < chars.Length; i++)
        {
            ref var c = ref chars[i];
            // The advance measured earlier stays when the font has no record for the character, so
            // it still takes up room on its line although Emit draws nothing for it.
            c.hasInfo = font.GetCharacterInfo(c.ch, out c.info, c.pixelSize, c.style);
            if (c.hasInfo)
                c.advance = c.info.advance;
        }

        BreakLines(extents.X, wrap);
        MeasureLines(font, size, sf, settings.lineSpacing);
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
            TruncateLines(extents.Y);
        lineCount = m_Lines.Count;
        // Truncation can remove every line, and Emit reads the first one.
        if (m_Lines.Count > 0)
            Emit(in settings, extents);
        // Without vertices the bounds stay zero instead of taking the extreme start values of the
        // search.
        if (settings.updateBounds && m_Verts.Count > 0)
            UpdateBounds();
        return true;
    }

    /// <summary>
    /// Stops at the first unusable setting, logs it and returns false. The later steps rely on what
    /// passes here: a live dynamic font, a positive finite scale, finite extents that are not
    /// negative, and enum values in range.
    /// </summary>
    private static bool Validate(in TextGenerationSettings s)
    {
        const string tag = "(TextGenerator)[Populate] ";
        if (s.font is null || s.font.IsDestroyed)
            return Fail(tag + (s.font is null ? "no font given" : "the font was destroyed"));
        if (!s.font.dynamic)
            return Fail(tag + "font '" + s.font.name + "' has no font file to rasterise from");
        if (s.fontSize < 0 || s.fontSize > Font.MaxFontSize)
            return Fail(string.Format(CultureInfo.InvariantCulture, "{0}font size {1} is outside 0..{2}", tag, s.fontSize, Font.MaxFontSize));
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // rejected too.
        if (!(s.scaleFactor > 0) || float.IsInfinity(s.scaleFactor))
            return Fail(string.Format(CultureInfo.InvariantCulture, "{0}scale factor {1} is not a positive number", tag, s.scaleFactor));
        if (!float.IsFinite(s.lineSpacing))
            return Fail(string.Format(CultureInfo.InvariantCulture, "{0}line spacing {1} is not a number", tag, s.lineSpacing));
        if (!float.IsFinite(s.generationExtents.X) || !float.IsFinite(s.generationExtents.Y) || s.generationExtents.X < 0 || s.generationExtents.Y < 0)
            return Fail(string.Format(CultureInfo.InvariantCulture, "{0}generation extents {1} are not a size", tag, s.generationExtents));
        if (!float.IsFinite(s.pivot.X) || !float.IsFinite(s.pivot.Y))
            return Fail(string.Format(CultureInfo.InvariantCulture, "{0}pivot {1} is not a point", tag, s.pivot));
        // The cast to uint checks both ends at once: a negative value such as -1 becomes
        // 4294967295 and fails the upper limit.
        if ((uint)s.textAnchor > (uint)TextAnchor.LowerRight || (uint)s.fontStyle > (uint)FontStyle.BoldAndItalic
            || (uint)s.horizontalOverflow > (uint)HorizontalWrapMode.Overflow || (uint)s.verticalOverflow > (uint)VerticalWrapMode.Overflow)
            return Fail(tag + "an anchor, style or overflow mode is out of range");
        if (s.resizeTextForBestFit && (s.resizeTextMinSize < 1 || s.resizeTextMaxSize < s.resizeTextMinSize || s.resizeTextMaxSize > Font.MaxFontSize))
            return Fail(string.Format(CultureInfo.InvariantCulture, "{0}best-fit sizes {1}..{2} are not a range within 1..{3}", tag, s.resizeTextMinSize, s.resizeTextMaxSize, Font.MaxFontSize));
        return true;

        static bool Fail(string line)
        {
            Log.Error(line);
            return false;
        }
    }

    /// <summary>Characters with their style, colour and size tag; tags themselves are consumed.</summary>
    private void Parse(string str, in TextGenerationSettings s)
    {
        // A tag left open in the previous string would otherwise carry over into this one.
        m_ColorStack.Clear();
        m_SizeStack.Clear();
        // Counters rather than flags, so nested tags work: in <b><b>x</b>y</b> the y is still
        // bold.
        int bold = 0, italic = 0;
        var baseColor = ToColor32(s.color);
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (s.richText && c == '<' && TryTag(str.AsSpan(i), ref bold, ref italic, out int length))
            {
                // The loop's own increment adds the last step: for <b> the length is 3, so i moves
                // by 2 here and by 1 there.
                i += length - 1;
                continue;
            }
            // Tags only add to the style of the settings, so a closing tag cannot take away bold
            // or italic that was set there.
            var style = s.fontStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            m_Chars.Add(new LayoutChar
            {
                ch = c,
                style = style,
                color = m_ColorStack.Count > 0 ? m_ColorStack[^1] : baseColor,
                sizeTag = m_SizeStack.Count > 0 ? m_SizeStack[^1] : 0,
            });
        }
    }

    /// <summary>Reads one known tag at the start of <paramref name="text"/>; false leaves it as text.</summary>
    private bool TryTag(ReadOnlySpan<char> text, ref int bold, ref int italic, out int length)
    {
        length = 0;
        // Looking at no more than 32 characters keeps a stray '<' in long text cheap. The longest
        // colour tag, with eight digits, takes 17.
        int close = text.Slice(0, Math.Min(text.Length, 32)).IndexOf('>');
        // Covers both no '>' found (-1) and the empty pair <> (1).
        if (close < 2)
            return false;
        var tag = text.Slice(1, close - 1);
        // Has meaning only when the method returns true; the caller ignores it otherwise.
        length = close + 1;
        switch (tag)
        {
            case "b":
                bold++;
                return true;
            case "i":
                italic++;
                return true;
            // A closing tag with nothing open fails its guard, matches nothing further down and so
            // stays visible as text. Each kind of tag is tracked by itself, so different kinds may
            // close in any order.
            case "/b" when bold > 0:
                bold--;
                return true;
            case "/i" when italic > 0:
                italic--;
                return true;
            case "/color" when m_ColorStack.Count > 0:
                m_ColorStack.RemoveAt(m_ColorStack.Count - 1);
                return true;
            case "/size" when m_SizeStack.Count > 0:
                m_SizeStack.RemoveAt(m_SizeStack.Count - 1);
                return true;
        }
        if (tag.StartsWith("color=#") && TryHexColor(tag[7..], out var color))
        {
            m_ColorStack.Add(color);
            return true;
        }
        // Plain digits only: a sign, a blank or a decimal point makes the tag ordinary text. Zero
        // is refused because a sizeTag of 0 means no tag.
        if (tag.StartsWith("size=") && int.TryParse(tag[5..], NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size >= 1 && size <= Font.MaxFontSize)
        {
            m_SizeStack.Add(size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the digits as one number and takes it apart byte by byte. Six digits are shifted up
    /// and given full alpha: ff8000 becomes FF8000FF, that is 255, 128, 0, 255.
    /// </summary>
    private static bool TryHexColor(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        if (hex.Length == 6)
            v = v << 8 | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Clamped to 0..1, times 255, rounded to nearest with ties to even.</summary>
    internal static Color32 ToColor32(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>
    /// NaN is turned into 0 first because Math.Clamp would pass it through. 0.5 gives 127.5, which
    /// rounds to the even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1) * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// Gives each character its pixel size and measured advance, which is all that line breaking
    /// needs. Characters with a size tag ignore the given size, so they stay the same in every
    /// best-fit trial.
    /// </summary>
    private void AssignSizes(Font font, int size, float sf)
    {
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        for (int i = 0; i < chars.Length; i++)
        {
            ref var c = ref chars[i];
            c.pixelSize = PixelSize(c.sizeTag != 0 ? c.sizeTag : size, sf);
            c.advance = font.MeasureAdvance(c.ch, c.pixelSize, c.style);
        }
    }

    /// <summary>
    /// Halves round up: size 13 at scale 1.5 is 19.5 and becomes 20. The lower limit keeps tiny
    /// scales from giving size 0, which MeasureLines takes to mean an empty line.
    /// </summary>
    private static int PixelSize(int size, float sf) => Math.Clamp((int)MathF.Round(size * sf, MidpointRounding.AwayFromZero), 1, Font.MaxFontSize);

    /// <summary>One request per run of equal size and style.</summary>
    private void RequestGlyphs(Font font)
    {
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        for (int start = 0; start < chars.Length;)
        {
            int end = start;
            // Colour does not end a run, as it is no part of the request. The text ab<b>c</b>d
            // makes three requests: ab, c and d.
            while (end < chars.Length && chars[end].pixelSize == chars[start].pixelSize && chars[end].style == chars[start].style)
                end++;
            // At least doubles, so a series of ever longer runs does not allocate each time.
            if (m_Run.Length < end - start)
                m_Run = new char[Math.Max(end - start, m_Run.Length * 2)];
            for (int i = start; i < end; i++)
                m_Run[i - start] = chars[i].ch;
            font.RequestCharactersInTexture(m_Run.AsSpan(0, end - start), chars[start].pixelSize, chars[start].style);
            start = end;
        }
    }

    /// <summary>Largest size whose layout fits inside the extents (the smallest when none does), by bisection.</summary>
    private int BestFit(Font font, in TextGenerationSettings s, Vector2 extents, bool wrap)
    {
        // The search relies on smaller sizes fitting whenever a larger one does. For 10..40 the
        // first trial is 25; if it fits, the next is 33, otherwise the range shrinks to 10..24.
        int lo = s.resizeTextMinSize, hi = s.resizeTextMaxSize;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always makes progress. With lo 10 and hi 11, rounding
            // down would try 10 forever.
            int mid = lo + (hi - lo + 1) / 2;
            AssignSizes(font, mid, s.scaleFactor);
            BreakLines(extents.X, wrap);
            MeasureLines(font, mid, s.scaleFactor, s.lineSpacing);
            bool fits = BlockHeight(m_Lines.Count) <= extents.Y + FitSlack;
            // Height alone is not enough: with wrapping off nothing shortens a line, so one that
            // is too wide has to reject the size.
            foreach (var line in m_Lines)
                fits &= line.width <= extents.X + FitSlack;
            if (fits)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// Splits the characters greedily into index ranges. The last line is added after the loop, so
    /// there is always at least one, and text ending in a newline gets an empty line at the end.
    /// </summary>
    private void BreakLines(float maxWidth, bool wrap)
    {
        m_Lines.Clear();
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        int lineStart = 0, lastSpace = -1, width = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i].ch;
            if (c == '\n')
            {
                // The newline itself belongs to neither line.
                AddLine(lineStart, i);
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            int advance = chars[i].advance;
            // A space never starts a new line; it may hang past the edge, since AddLine leaves
            // trailing spaces out of the width.
            if (c == ' ')
            {
                lastSpace = i;
                width += advance;
                continue;
            }
            // Requiring i > lineStart puts at least one character on each wrapped line, so a glyph
            // wider than the rectangle does not produce empty lines.
            if (wrap && i > lineStart && width + advance > maxWidth + FitSlack)
            {
                // Break at the last space (which is dropped), or inside a word that fills a line alone.
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0;
                // Counts again what has moved to the new line. With advances of 10 and a limit of
                // 45, "aa bb" overflows at the second b: the first line is "aa", the new one
                // starts with the first b at width 10, and the second b makes it 20.
                for (int k = lineStart; k < i; k++)
                    width += chars[k].advance;
            }
            width += advance;
        }
        AddLine(lineStart, chars.Length);
    }

    /// <summary>
    /// Only the width ignores trailing spaces; the range keeps them. Four characters "ab  " with
    /// advances of 10 give width 20 and end - start 4, so right-aligned and centred text is placed
    /// by its visible part.
    /// </summary>
    private void AddLine(int start, int end)
    {
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        int width = 0, trimmedEnd = end;
        while (trimmedEnd > start && chars[trimmedEnd - 1].ch == ' ')
            trimmedEnd--;
        for (int i = start; i < trimmedEnd; i++)
            width += chars[i].advance;
        m_Lines.Add(new Line { start = start, end = end, width = width });
    }

    /// <summary>Each line takes the metrics of its largest glyphs; an empty line those of the base size.</summary>
    private void MeasureLines(Font font, int size, float sf, float lineSpacing)
    {
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        var lines = CollectionsMarshal.AsSpan(m_Lines);
        for (int l = 0; l < lines.Length; l++)
        {
            ref var line = ref lines[l];
            int px = 0;
            for (int i = line.start; i < line.end; i++)
                px = Math.Max(px, chars[i].pixelSize);
            line.metrics = font.GetLineMetrics(px > 0 ? px : PixelSize(size, sf));
            // The first line has no pitch because Emit places its baseline from the top of the
            // block. A line height of 20 with spacing 1.5 gives later lines a pitch of 30.
            line.pitch = l == 0 ? 0 : lineSpacing * line.metrics.lineHeight;
        }
    }

    /// <summary>Height from the first line's ascent to the descent of line <paramref name="count"/> - 1.</summary>
    private float BlockHeight(int count)
    {
        if (count == 0)
            return 0;
        // The descent is negative, so subtracting it adds height: ascent 15, descent -5 and one
        // further line of pitch 20 make 40.
        float h = m_Lines[0].metrics.ascent - m_Lines[count - 1].metrics.descent;
        for (int l = 1; l < count; l++)
            h += m_Lines[l].pitch;
        return h;
    }

    private void TruncateLines(float maxHeight)
    {
        int keep = m_Lines.Count;
        while (keep > 0 && BlockHeight(keep) > maxHeight + FitSlack)
            keep--;
        m_Lines.RemoveRange(keep, m_Lines.Count - keep);
    }

    private void Emit(in TextGenerationSettings s, Vector2 extents)
    {
        float sf = s.scaleFactor;
        // The pivot is the origin of the output: a width of 200 with pivot 0.5 spans -100 to 100.
        float xMin = -s.pivot.X * extents.X, xMax = xMin + extents.X;
        float yMin = -s.pivot.Y * extents.Y, yMax = yMin + extents.Y;
        // Depends on TextAnchor listing left, center, right for each row from top to bottom:
        // MiddleRight is 5, giving column 2 and row 1.
        int column = (int)s.textAnchor % 3, row = (int)s.textAnchor / 3;
        float height = BlockHeight(m_Lines.Count);
        float top = row switch
        {
            0 => yMax,
            1 => (yMin + yMax) * 0.5f + height * 0.5f,
            _ => yMin + height,
        };
        // An empty rectangle switches clipping off, as it would otherwise remove every glyph.
        bool clip = !s.generateOutOfBounds && extents.X > 0 && extents.Y > 0;

        var chars = CollectionsMarshal.AsSpan(m_Chars);
        float baseline = top - m_Lines[0].metrics.ascent;
        for (int l = 0; l < m_Lines.Count; l++)
        {
            var line = m_Lines[l];
            baseline -= line.pitch;
            float left = 0, right = line.width;
            if (s.alignByGeometry)
                InkExtent(chars, line, ref left, ref right);
            float pen = column switch
            {
                0 => xMin - left,
                1 => (xMin + xMax) * 0.5f - (left + right) * 0.5f,
                _ => xMax - right,
            };
            for (int i = line.start; i < line.end; i++)
            {
                ref readonly var c = ref chars[i];
                // Spaces and characters without a record or with an empty box give no quad, but
                // the pen still moves past them below.
                if (c.hasInfo && c.info.glyphWidth > 0 && c.info.glyphHeight > 0)
                {
                    float x0 = pen + c.info.minX, x1 = pen + c.info.maxX;
                    float y0 = baseline + c.info.minY, y1 = baseline + c.info.maxY;
                    // Glyphs partly inside are kept whole, not cut; one that merely touches an
                    // edge from outside is left out.
                    if (!clip || (x1 > xMin && x0 < xMax && y1 > yMin && y0 < yMax))
                        AddQuad(c, x0 / sf, x1 / sf, y0 / sf, y1 / sf);
                }
                pen += c.advance;
            }
        }
    }

    /// <summary>Left of the first glyph's ink to right of the last, relative to the line's pen start.</summary>
    private static void InkExtent(ReadOnlySpan<LayoutChar> chars, in Line line, ref float left, ref float right)
    {
        // The start values are inverted so that the first inked glyph replaces both. The minimum
        // and maximum run over all glyphs because one may reach past its neighbour.
        float pen = 0, inkLeft = float.MaxValue, inkRight = float.MinValue;
        for (int i = line.start; i < line.end; i++)
        {
            ref readonly var c = ref chars[i];
            if (c.hasInfo && c.info.glyphWidth > 0 && c.info.glyphHeight > 0)
            {
                inkLeft = Math.Min(inkLeft, pen + c.info.minX);
                inkRight = Math.Max(inkRight, pen + c.info.maxX);
            }
            pen += c.advance;
        }
        // Fails when the line has no ink, which leaves the caller's pen-based extent in place.
        if (inkLeft <= inkRight)
        {
            left = inkLeft;
            right = inkRight;
        }
    }

    /// <summary>
    /// With y up, y1 is the top edge. The corner order has to match the triangle indices that
    /// callers draw with.
    /// </summary>
    private void AddQuad(in LayoutChar c, float x0, float x1, float y0, float y1)
    {
        m_Verts.Add(new TextVertex(new Vector3(x0, y1, 0), c.color, c.info.uvTopLeft));
        m_Verts.Add(new TextVertex(new Vector3(x1, y1, 0), c.color, c.info.uvTopRight));
        m_Verts.Add(new TextVertex(new Vector3(x1, y0, 0), c.color, c.info.uvBottomRight));
        m_Verts.Add(new TextVertex(new Vector3(x0, y0, 0), c.color, c.info.uvBottomLeft));
        characterCountVisible++;
    }

    /// <summary>
    /// Needs at least one vertex. The positions are already in layout units, so the bounds are too.
    /// </summary>
    private void UpdateBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in CollectionsMarshal.AsSpan(m_Verts))
        {
            var p = new Vector2(v.position.X, v.position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>
    /// Filled in stages: Parse sets the character, style, colour and size tag, AssignSizes the
    /// pixel size and advance, and Populate the glyph record. The later stages write in place
    /// through spans over the list, so nothing may be added to it while such a span is in use.
    /// </summary>
    private struct LayoutChar
    {
        public char ch;
        public FontStyle style;
        public Color32 color;
        public int sizeTag;      // size from a <size> tag, 0 for the base size
        public int pixelSize;
        /// <summary>
        /// In pixels: first the measured value, then that of the glyph record where there is one.
        /// </summary>
        public int advance;
        public bool hasInfo;
        /// <summary>
        /// Meaningful only when hasInfo is true.
        /// </summary>
        public CharacterInfo info;
    }

    /// <summary>
    /// AddLine sets the range and width; metrics and pitch hold nothing useful until MeasureLines
    /// has run.
    /// </summary>
    private struct Line
    {
        public int start, end;   // characters [start, end), break space excluded
        public int width;        // pen advance without trailing spaces
        public FontLineMetrics metrics;
        public float pitch;      // baseline distance from the line above
    }
}
