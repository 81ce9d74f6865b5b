using System.Runtime.CompilerServices;
using StbTrueTypeSharp;

namespace QuenEngine.Platform.Text;

/// <summary>
/// One TrueType face: the file's bytes pinned for the rasteriser, glyph metrics at a pixel size
/// and glyph coverage with the synthesised styles (emboldening, shear) applied.
/// </summary>
internal sealed unsafe class FontFace
{
    /// <summary>Horizontal shear of synthesised italics (x grows by this much per pixel of height).</summary>
    internal const float ItalicShear = 0.2f;

    private readonly byte[] m_Data;
    private readonly StbTrueType.stbtt_fontinfo m_Info;
    private readonly int m_GlyphCount;
    private readonly int m_Ascender, m_Descender, m_LineGap;
    private byte[] m_Scratch = Array.Empty<byte>();

    private FontFace(byte[] pinnedData, StbTrueType.stbtt_fontinfo info)
    {
        m_Data = pinnedData;
        m_Info = info;
        m_GlyphCount = info.numGlyphs;
        int ascender, descender, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(m_Info, &ascender, &descender, &lineGap);
        m_Ascender = ascender;
        m_Descender = descender;
        m_LineGap = lineGap;
    }

    /// <summary>
    /// The bytes copied to the pinned heap: the rasteriser keeps a raw pointer into them for the
    /// face's whole life, and the pinned heap keeps them in place without a handle to free.
    /// </summary>
    public static byte[] PinnedCopy(ReadOnlySpan<byte> data)
    {
        var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(pinned);
        return pinned;
    }

    /// <summary>
    /// Checks the file's structure and opens it; null with the reason when it is not a usable font.
    /// The face keeps <paramref name="pinnedData"/> itself: it must have been allocated on the pinned
    /// heap (<see cref="PinnedCopy"/>) and must not change afterwards.
    /// </summary>
    public static FontFace? TryCreateOwned(byte[] pinnedData, out string? error)
    {
        error = FontFileCheck.Check(pinnedData);
        if (error != null)
            return null;
        var info = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(info, (byte*)Unsafe.AsPointer(ref pinnedData[0]), 0) == 0)
        {
            error = "the font tables could not be read";
            return null;
        }
        return new FontFace(pinnedData, info);
    }

    public int dataLength => m_Data.Length;

    /// <summary>Glyph of a character; 0 (the font's missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(char c)
    {
        // A map entry past the glyph count would index past the metrics table.
        int glyph = StbTrueType.stbtt_FindGlyphIndex(m_Info, c);
        return (uint)glyph < (uint)m_GlyphCount ? glyph : 0;
    }

    public FontLineMetrics GetLineMetrics(int size)
    {
        float scale = Scale(size);
        int ascent = RoundToInt(m_Ascender * scale);
        int descent = RoundToInt(m_Descender * scale);
        return new FontLineMetrics(ascent, descent, ascent - descent + RoundToInt(m_LineGap * scale));
    }

    /// <summary>Pixels a synthesised bold grows each stroke by at a size.</summary>
    public static int EmboldenPixels(int size) => Math.Max(1, RoundToInt(size * 0.05f));

    /// <summary>Pen advance of a glyph in whole pixels, <paramref name="embolden"/> pixels of synthetic bold included.</summary>
    public int Advance(int glyph, int size, int embolden)
    {
        int advanceUnits, bearingUnits;
        StbTrueType.stbtt_GetGlyphHMetrics(m_Info, glyph, &advanceUnits, &bearingUnits);
        return RoundToInt(advanceUnits * Scale(size)) + embolden;
    }

    /// <summary>
    /// Rasterises a glyph: its box (pixels, y up, relative to the pen on the baseline) and advance,
    /// and its coverage, box width × height bytes, top row first. <paramref name="embolden"/> pixels
    /// of synthetic bold, <paramref name="shear"/> for synthetic italics. Null, with the box, when
    /// the box is wider or taller than <paramref name="maxSide"/>.
    /// </summary>
    public byte[]? Render(int glyph, int size, int embolden, bool shear, int maxSide, out GlyphBox box)
    {
        int advance = Advance(glyph, size, embolden);
        box = new GlyphBox(0, 0, 0, 0, advance);
        StbTrueType.stbtt_vertex* vertices = null;
        int count = StbTrueType.stbtt_GetGlyphShape(m_Info, glyph, &vertices);
        try
        {
            if (count <= 0)
                return Array.Empty<byte>();
            // The box comes from the outline itself, not the glyph's stated bounds, so a glyph whose
            // points stray outside those bounds still rasterises wholly inside its bitmap.
            var (minX, minY, maxX, maxY) = Extent(vertices, count);
            float scale = Scale(size);
            int x0 = (int)MathF.Floor(minX * scale), x1 = (int)MathF.Ceiling(maxX * scale);
            int top = (int)MathF.Floor(-maxY * scale), bottom = (int)MathF.Ceiling(-minY * scale);
            int plainWidth = x1 - x0, height = bottom - top;
            if (plainWidth <= 0 || height <= 0)
                return Array.Empty<byte>();

            int boxMinX = x0, boxMaxX = x1 + embolden, boxMinY = -bottom, boxMaxY = -top;
            if (shear)
            {
                // Rows shift by the height of their centres, so the box widens by the outermost rows' shifts.
                int shearedMin = (int)MathF.Floor(boxMinX + ItalicShear * (boxMinY + 0.5f));
                int shearedMax = (int)MathF.Ceiling(boxMaxX + ItalicShear * (boxMaxY - 0.5f));
                boxMinX = shearedMin;
                boxMaxX = shearedMax;
            }
            box = new GlyphBox(boxMinX, boxMinY, boxMaxX, boxMaxY, advance);
            if (box.width > maxSide || box.height > maxSide)
                return null;

            int boldWidth = plainWidth + embolden;
            int plainBytes = plainWidth * height;
            int needed = plainBytes + (shear ? boldWidth * height : 0);
            if (m_Scratch.Length < needed)
                m_Scratch = new byte[Math.Max(needed, m_Scratch.Length * 2)];
            var plain = m_Scratch.AsSpan(0, plainBytes);
            plain.Clear();
            fixed (byte* p = plain)
            {
                var bitmap = new StbTrueType.stbtt__bitmap { w = plainWidth, h = height, stride = plainWidth, pixels = p };
                StbTrueType.stbtt_Rasterize(&bitmap, 0.35f, vertices, count, scale, scale, 0, 0, x0, top, 1, null, m_Info.useOldRasterizer);
            }

            var coverage = new byte[box.width * box.height];
            var bold = shear ? m_Scratch.AsSpan(plainBytes, boldWidth * height) : coverage;
            Embolden(plain, plainWidth, height, embolden, bold);
            if (shear)
                Shear(bold, boldWidth, height, x0, box, coverage);
            return coverage;
        }
        finally
        {
            if (vertices != null)
                StbTrueType.stbtt_FreeShape(m_Info, vertices);
        }
    }

    /// <summary>Bounds of an outline's points and control points, font units, y up.</summary>
    private static (int minX, int minY, int maxX, int maxY) Extent(StbTrueType.stbtt_vertex* v, int count)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            Include(v[i].x, v[i].y);
            if (v[i].type >= StbTrueType.STBTT_vcurve)
                Include(v[i].cx, v[i].cy);
            if (v[i].type == StbTrueType.STBTT_vcubic)
                Include(v[i].cx1, v[i].cy1);
        }
        return (minX, minY, maxX, maxY);

        void Include(int x, int y)
        {
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
    }

    private float Scale(int size) => StbTrueType.stbtt_ScaleForMappingEmToPixels(m_Info, size);

    private static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);

    /// <summary>Each row's coverage spread right by <paramref name="pixels"/> (running maximum), which thickens vertical strokes.</summary>
    private static void Embolden(ReadOnlySpan<byte> source, int width, int height, int pixels, Span<byte> destination)
    {
        int outWidth = width + pixels;
        for (int row = 0; row < height; row++)
        {
            var src = source.Slice(row * width, width);
            var dst = destination.Slice(row * outWidth, outWidth);
            for (int x = 0; x < outWidth; x++)
            {
                byte m = 0;
                for (int k = Math.Max(0, x - pixels); k <= Math.Min(width - 1, x); k++)
                    m = Math.Max(m, src[k]);
                dst[x] = m;
            }
        }
    }

    /// <summary>Rows moved right by <see cref="ItalicShear"/> times their height above the baseline, resampled linearly.</summary>
    private static void Shear(ReadOnlySpan<byte> source, int width, int height, int sourceMinX, in GlyphBox box, Span<byte> destination)
    {
        int outWidth = box.width;
        for (int row = 0; row < height; row++)
        {
            float shift = ItalicShear * (box.maxY - row - 0.5f);
            var src = source.Slice(row * width, width);
            var dst = destination.Slice(row * outWidth, outWidth);
            for (int x = 0; x < outWidth; x++)
            {
                float t = box.minX + x - shift - sourceMinX;
                int i = (int)MathF.Floor(t);
                float f = t - i;
                float a = (uint)i < (uint)width ? src[i] : 0;
                float b = (uint)(i + 1) < (uint)width ? src[i + 1] : 0;
                dst[x] = (byte)MathF.Round(a * (1 - f) + b * f);
            }
        }
    }
}
