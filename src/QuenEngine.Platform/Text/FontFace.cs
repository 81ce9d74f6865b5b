using System.Buffers.Binary;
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
    private readonly int m_Ascender, m_Descender, m_LineGap;
    private byte[] m_Scratch = Array.Empty<byte>();

    private FontFace(byte[] pinnedData, StbTrueType.stbtt_fontinfo info)
    {
        m_Data = pinnedData;
        m_Info = info;
        int ascender, descender, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(m_Info, &ascender, &descender, &lineGap);
        m_Ascender = ascender;
        m_Descender = descender;
        m_LineGap = lineGap;
    }

    /// <summary>Checks the file's structure and opens it; null with the reason when it is not a usable font.</summary>
    public static FontFace? TryCreate(ReadOnlySpan<byte> data, out string? error)
    {
        error = Validate(data);
        if (error != null)
            return null;

        // The rasteriser keeps a raw pointer into the bytes for the face's whole life: the pinned
        // heap keeps them in place without a handle to free.
        var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(pinned);
        var info = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(info, (byte*)Unsafe.AsPointer(ref pinned[0]), 0) == 0)
        {
            error = "the font tables could not be read (no usable Unicode character map)";
            return null;
        }
        return new FontFace(pinned, info);
    }

    public int dataLength => m_Data.Length;

    /// <summary>Glyph of a character; 0 (the font's missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(char c) => StbTrueType.stbtt_FindGlyphIndex(m_Info, c);

    public FontLineMetrics GetLineMetrics(int size)
    {
        float scale = Scale(size);
        int ascent = RoundToInt(m_Ascender * scale);
        int descent = RoundToInt(m_Descender * scale);
        return new FontLineMetrics(ascent, descent, ascent - descent + RoundToInt(m_LineGap * scale));
    }

    /// <summary>Pixels a synthesised bold grows each stroke by at a size.</summary>
    public static int EmboldenPixels(int size) => Math.Max(1, RoundToInt(size * 0.05f));

    /// <summary>
    /// Box (pixels, y up, relative to the pen on the baseline) and advance of a glyph as it will be
    /// rasterised; <paramref name="embolden"/> pixels of synthetic bold, <paramref name="shear"/> for
    /// synthetic italics.
    /// </summary>
    public GlyphBox MeasureGlyph(int glyph, int size, int embolden, bool shear)
    {
        float scale = Scale(size);
        int advanceUnits, bearingUnits, x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphHMetrics(m_Info, glyph, &advanceUnits, &bearingUnits);
        StbTrueType.stbtt_GetGlyphBitmapBox(m_Info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int advance = RoundToInt(advanceUnits * scale) + embolden;
        if (x1 <= x0 || y1 <= y0)
            return new GlyphBox(0, 0, 0, 0, advance);

        int minX = x0, maxX = x1 + embolden, minY = -y1, maxY = -y0;
        if (shear)
        {
            // Rows shift by the height of their centres, so the box widens by the outermost rows' shifts.
            int shearedMin = (int)MathF.Floor(minX + ItalicShear * (minY + 0.5f));
            int shearedMax = (int)MathF.Ceiling(maxX + ItalicShear * (maxY - 0.5f));
            minX = shearedMin;
            maxX = shearedMax;
        }
        return new GlyphBox(minX, minY, maxX, maxY, advance);
    }

    /// <summary>
    /// Coverage of a glyph into <paramref name="destination"/>: box width × height bytes, top row
    /// first, for the box <see cref="MeasureGlyph"/> gave with the same arguments.
    /// </summary>
    public void Rasterise(int glyph, int size, int embolden, bool shear, in GlyphBox box, Span<byte> destination)
    {
        int width = box.width, height = box.height;
        if (width == 0 || height == 0)
            return;
        float scale = Scale(size);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(m_Info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int plainWidth = x1 - x0;
        int boldWidth = plainWidth + embolden;

        int plainBytes = plainWidth * height;
        int needed = plainBytes + (shear ? boldWidth * height : 0);
        if (m_Scratch.Length < needed)
            m_Scratch = new byte[Math.Max(needed, m_Scratch.Length * 2)];
        var plain = m_Scratch.AsSpan(0, plainBytes);
        plain.Clear();
        fixed (byte* p = plain)
            StbTrueType.stbtt_MakeGlyphBitmap(m_Info, p, plainWidth, height, plainWidth, scale, scale, glyph);

        var bold = shear ? m_Scratch.AsSpan(plainBytes, boldWidth * height) : destination;
        Embolden(plain, plainWidth, height, embolden, bold);
        if (shear)
            Shear(bold, boldWidth, height, x0, box, destination);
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

    /// <summary>
    /// The checks that keep the rasteriser inside the file: the table directory, every table's
    /// extent, the tables it needs and the glyph locations. Null when the file passes.
    /// </summary>
    private static string? Validate(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0)
            return "the file is empty";
        if (d.Length < 12)
            return $"the file is too short for a font ({d.Length} bytes)";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == Tag("ttcf"))
            return "font collections are not supported";
        if (tag != 0x00010000u && tag != Tag("true") && tag != Tag("OTTO"))
            return "not a TrueType or OpenType font (unknown signature)";
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        if (tableCount == 0 || 12 + 16L * tableCount > d.Length)
            return $"the table directory of {tableCount} tables is truncated";

        TableRange cmap = default, head = default, hhea = default, hmtx = default, maxp = default, loca = default, glyf = default, cff = default;
        for (int i = 0; i < tableCount; i++)
        {
            var entry = d.Slice(12 + 16 * i, 16);
            uint t = BinaryPrimitives.ReadUInt32BigEndian(entry);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)d.Length)
                return $"table '{TagText(t)}' lies outside the file (ends at byte {(ulong)offset + length} of {d.Length})";
            var range = new TableRange((int)offset, (int)length);
            if (t == Tag("cmap")) cmap = range;
            else if (t == Tag("head")) head = range;
            else if (t == Tag("hhea")) hhea = range;
            else if (t == Tag("hmtx")) hmtx = range;
            else if (t == Tag("maxp")) maxp = range;
            else if (t == Tag("loca")) loca = range;
            else if (t == Tag("glyf")) glyf = range;
            else if (t == Tag("CFF ")) cff = range;
        }

        if (!cmap.present || !head.present || !hhea.present || !hmtx.present || !maxp.present)
            return "a required table (cmap, head, hhea, hmtx or maxp) is missing";
        if (head.length < 54 || BinaryPrimitives.ReadUInt32BigEndian(d[(head.offset + 12)..]) != 0x5F0F3CF5u)
            return "the 'head' table is damaged";
        if (maxp.length < 6)
            return "the 'maxp' table is damaged";
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(d[(maxp.offset + 4)..]);
        if (glyphCount == 0)
            return "the font has no glyphs";
        if (hhea.length < 36)
            return "the 'hhea' table is damaged";
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea.offset + 34)..]);
        if (metricCount == 0 || metricCount > glyphCount || hmtx.length < 4L * metricCount + 2L * (glyphCount - metricCount))
            return "the 'hmtx' table is shorter than its glyph count needs";
        if (cmap.length < 4)
            return "the 'cmap' table is damaged";
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap.offset + 2)..]);
        if (4L + 8L * encodings > cmap.length)
            return "the 'cmap' table is truncated";
        for (int i = 0; i < encodings; i++)
        {
            uint sub = BinaryPrimitives.ReadUInt32BigEndian(d[(cmap.offset + 4 + 8 * i + 4)..]);
            if (sub + 4L > cmap.length)
                return "a 'cmap' subtable lies outside the table";
        }

        if (cff.present && !glyf.present)
            return null;
        if (!loca.present || !glyf.present)
            return "the glyph outlines ('loca' and 'glyf', or 'CFF ') are missing";
        int locFormat = BinaryPrimitives.ReadInt16BigEndian(d[(head.offset + 50)..]);
        if (locFormat is not (0 or 1))
            return $"the glyph location format {locFormat} is unknown";
        int entrySize = locFormat == 0 ? 2 : 4;
        if ((glyphCount + 1L) * entrySize > loca.length)
            return "the 'loca' table is shorter than its glyph count needs";
        long previous = 0;
        for (int i = 0; i <= glyphCount; i++)
        {
            long at = locFormat == 0
                ? BinaryPrimitives.ReadUInt16BigEndian(d[(loca.offset + 2 * i)..]) * 2L
                : BinaryPrimitives.ReadUInt32BigEndian(d[(loca.offset + 4 * i)..]);
            if (at < previous || at > glyf.length)
                return $"glyph {Math.Max(0, i - 1)} lies outside the 'glyf' table";
            previous = at;
        }
        return null;
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagText(uint t) =>
        string.Create(4, t, static (span, v) =>
        {
            for (int i = 0; i < 4; i++)
            {
                char c = (char)((v >> (24 - 8 * i)) & 0xFF);
                span[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });

    private readonly record struct TableRange(int offset, int length)
    {
        public bool present => length > 0 || offset > 0;
    }
}
