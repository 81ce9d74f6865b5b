/*
 * Vets a font's bytes before FontFace.TryCreateOwned hands them to the rasteriser, and returns the
 * first problem as a message, or null to let the font through. Check is a chain in which later
 * steps rely on earlier ones: the directory yields table ranges inside the data, the small tables
 * yield the counts, and only then are the character map, glyph offsets and outlines read.
 * GlyphWalk does the last step, recursing through compound glyphs over shared per-glyph arrays, so
 * a part used by many glyphs is measured once. Reads go through U16 and U32, after the caller has
 * tested the bounds.
 */
using System.Buffers.Binary;

namespace QuenEngine.Platform.Text;

/// <summary>
/// Checks a font file before the rasteriser sees it. The rasteriser follows the file's offsets and
/// counts through raw pointers, so everything it will read — the tables it opens, the character
/// map it picks, every glyph's outline and the glyphs a compound glyph is built from — must lie
/// inside the file and be shaped as it expects. A file that passes can be rasterised without
/// reading outside it or recursing without end.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>Deepest nesting of compound glyphs accepted; fonts use two or three levels.</summary>
    public const int MaxComponentDepth = 8;

    /// <summary>Most outline points a glyph may expand to, compound parts included.</summary>
    public const int MaxGlyphPoints = 65535;

    /// <summary>What makes the file unusable, or null when it passes.</summary>
    public static string? Check(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0)
            return "the file is empty";
        if (d.Length < 12)
            return $"the file is too short for a font ({d.Length} bytes)";
        uint tag = U32(d, 0);
        if (tag == Tag("ttcf"))
            return "font collections are not supported";
        if (tag != 0x00010000u && tag != Tag("true") && tag != Tag("OTTO"))
            return "not a TrueType or OpenType font (unknown signature)";
        int tableCount = U16(d, 4);
        // The header takes 12 bytes and each directory entry 16, so 10 tables need 172 bytes. This
        // test lets the loop below read entries without checking each one.
        if (tableCount == 0 || 12 + 16L * tableCount > d.Length)
            return $"the table directory of {tableCount} tables is truncated";

        // The rasteriser takes the first entry of a tag and counts a zero offset as absent.
        TableRange cmap = default, head = default, hhea = default, hmtx = default, maxp = default, loca = default, glyf = default;
        bool cff = false;
        for (int i = 0; i < tableCount; i++)
        {
            int entry = 12 + 16 * i;
            uint t = U32(d, entry);
            uint offset = U32(d, entry + 8), length = U32(d, entry + 12);
            // Both fields are 32-bit, so the sum is made in 64 bits, where it cannot wrap round to
            // a small number. Passing also means both values fit an int, which the casts below
            // depend on.
            if ((ulong)offset + length > (ulong)d.Length)
                return $"table '{TagText(t)}' lies outside the file (ends at byte {(ulong)offset + length} of {d.Length})";
            var range = new TableRange((int)offset, (int)length);
            if (t == Tag("cmap")) First(ref cmap, range);
            else if (t == Tag("head")) First(ref head, range);
            else if (t == Tag("hhea")) First(ref hhea, range);
            else if (t == Tag("hmtx")) First(ref hmtx, range);
            else if (t == Tag("maxp")) First(ref maxp, range);
            else if (t == Tag("loca")) First(ref loca, range);
            else if (t == Tag("glyf")) First(ref glyf, range);
            else if (t == Tag("CFF ")) cff |= offset != 0;
        }

        // Outlines are not tested here, so a font without 'glyf' gets a more exact message further
        // down.
        if (!cmap.present || !head.present || !hhea.present || !hmtx.present || !maxp.present)
            return "a required table (cmap, head, hhea, hmtx or maxp) is missing";
        if (head.length < 54 || U32(d, head.offset + 12) != 0x5F0F3CF5u)
            return "the 'head' table is damaged";
        int unitsPerEm = U16(d, head.offset + 18);
        if (unitsPerEm is < 16 or > 16384)
            return $"the 'head' table gives {unitsPerEm} units per em (16..16384 expected)";
        if (maxp.length < 6)
            return "the 'maxp' table is damaged";
        int glyphCount = U16(d, maxp.offset + 4);
        if (glyphCount == 0)
            return "the font has no glyphs";
        if (hhea.length < 36)
            return "the 'hhea' table is damaged";
        int metricCount = U16(d, hhea.offset + 34);
        // A full metric takes 4 bytes, and each glyph beyond the metric count has only a 2-byte
        // bearing. With 100 glyphs and 40 metrics the table needs 160 + 120 = 280 bytes.
        if (metricCount == 0 || metricCount > glyphCount || hmtx.length < 4L * metricCount + 2L * (glyphCount - metricCount))
            return "the 'hmtx' table is shorter than its glyph count needs";

        var problem = CheckCharacterMap(d, cmap);
        if (problem != null)
            return problem;

        // An 'OTTO' signature was accepted above, so a font with only 'CFF ' outlines gets this
        // far and is refused here by name.
        if (!glyf.present || !loca.present)
            return cff ? "only TrueType outlines are supported ('CFF ' found, 'glyf' missing)" : "the glyph outlines ('loca' and 'glyf') are missing";
        int locFormat = (short)U16(d, head.offset + 50);
        if (locFormat is not (0 or 1))
            return $"the glyph location format {locFormat} is unknown";
        int entrySize = locFormat == 0 ? 2 : 4;
        // There is one more entry than there are glyphs, because a glyph's data ends where the
        // next one's starts.
        if ((glyphCount + 1L) * entrySize > loca.length)
            return "the 'loca' table is shorter than its glyph count needs";
        var starts = new int[glyphCount + 1];
        for (int i = 0; i <= glyphCount; i++)
        {
            // Format 0 stores half the offset in 16 bits, so a stored 50 means byte 100; format 1
            // stores the byte offset itself in 32 bits.
            long at = locFormat == 0 ? U16(d, loca.offset + 2 * i) * 2L : U32(d, loca.offset + 4 * i);
            // Offsets may repeat, which marks an empty glyph, but may not go down. GlyphWalk
            // relies on this: each glyph's end is at or after its start, and both lie inside
            // 'glyf'.
            if (at > glyf.length || (i > 0 && at < starts[i - 1]))
                return $"glyph {Math.Max(0, i - 1)} lies outside the 'glyf' table";
            starts[i] = (int)at;
        }
        return new GlyphWalk(d, glyf.offset, starts).CheckAll();
    }

    /// <summary>The map the rasteriser will use: the last Unicode one (platform 0, or 3 with encoding 1 or 10).</summary>
    private static string? CheckCharacterMap(ReadOnlySpan<byte> d, TableRange cmap)
    {
        if (cmap.length < 4)
            return "the 'cmap' table is damaged";
        int encodings = U16(d, cmap.offset + 2);
        if (4L + 8L * encodings > cmap.length)
            return "the 'cmap' table is truncated";
        // Held as a long so that -1 can mean "none found" beside the whole range of 32-bit
        // offsets. Later matches overwrite earlier ones, which is how the last one wins.
        long chosen = -1;
        for (int i = 0; i < encodings; i++)
        {
            int record = cmap.offset + 4 + 8 * i;
            int platform = U16(d, record), encoding = U16(d, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                chosen = U32(d, record + 4);
        }
        if (chosen < 0)
            return "the 'cmap' table has no Unicode character map";

        long end = cmap.offset + (long)cmap.length;
        long at = cmap.offset + chosen;
        if (at + 4 > end)
            return "the Unicode character map lies outside the 'cmap' table";
        int format = U16(d, (int)at);
        // Smallest size in bytes the map must have. When even the fixed header does not fit, the
        // header's size stands in, and the comparison below then fails without the count having
        // been read. For format 4 with 2 segments the need is 16 + 8 * 2 = 32: a 14-byte header, 2
        // bytes of padding and four 2-byte arrays.
        long need = format switch
        {
            0 => Math.Max(6, U16(d, (int)at + 2)),
            6 => at + 10 <= end ? 10L + 2L * U16(d, (int)at + 8) : 10,
            4 => at + 14 <= end ? 16L + 8L * (U16(d, (int)at + 6) / 2) : 14,
            12 or 13 => at + 16 <= end ? 16L + 12L * U32(d, (int)at + 12) : 16,
            _ => -1,
        };
        if (need < 0)
            return $"the Unicode character map has format {format}, which is not supported";
        if (at + need > end)
            return $"the Unicode character map (format {format}) runs past the end of the 'cmap' table";
        // Format 4 alone needs a second look, because its segments hold offsets that can lead
        // beyond the size computed above.
        return format == 4 ? CheckSegments(d, (int)at, end) : null;
    }

    /// <summary>
    /// The rasteriser's search trusts the header's search fields, and a segment's glyph list may
    /// point anywhere after it, so both are held to what the segment count allows.
    /// </summary>
    private static string? CheckSegments(ReadOnlySpan<byte> d, int at, long end)
    {
        int segX2 = U16(d, at + 6);
        int segments = segX2 / 2;
        if (segments == 0 || segX2 % 2 != 0)
            return $"the Unicode character map (format 4) has a segment field of {segX2}";
        int power = 1, log = 0;
        // Finds the largest power of two not above the segment count, and its exponent. For 5
        // segments power is 4 and log is 2, so the three header fields must be 8, 2 and 10 - 8 =
        // 2.
        while (power * 2 <= segments)
        {
            power *= 2;
            log++;
        }
        if (U16(d, at + 8) != 2 * power || U16(d, at + 10) != log || U16(d, at + 12) != 2 * segments - 2 * power)
            return $"the Unicode character map (format 4) has search fields that do not match its {segments} segments";
        // The arrays follow one another: segment ends, 2 bytes of padding, starts, deltas, then
        // range offsets. The size test in CheckCharacterMap has already shown that all four fit.
        int ends = at + 14, starts = at + 16 + segX2, rangeOffsets = at + 16 + 3 * segX2;
        for (int s = 0; s < segments; s++)
        {
            int first = U16(d, starts + 2 * s), last = U16(d, ends + 2 * s);
            int offset = U16(d, rangeOffsets + 2 * s);
            // A zero offset means the glyph is worked out from the delta with no list to read, and
            // a segment whose last character precedes its first covers nothing.
            if (offset == 0 || last < first)
                continue;
            // The offset counts from its own position in the array, hence the 2 * s. The final 2
            // is the size of the last list entry, so the whole entry must fit and not just its
            // start.
            if (rangeOffsets + 2L * s + offset + 2L * (last - first) + 2 > end)
                return $"segment {s} of the Unicode character map points past the end of the 'cmap' table";
        }
        return null;
    }

    /// <summary>Every glyph's outline, compound glyphs through their parts, each glyph visited once.</summary>
    private readonly ref struct GlyphWalk
    {
        /// <summary>
        /// A glyph starts at 0, meaning not yet reached. Visiting marks those on the current
        /// recursion path, and Done those whose points and height can be reused.
        /// </summary>
        private const byte Visiting = 1, Done = 2;

        private readonly ReadOnlySpan<byte> m_Data;
        private readonly int m_Glyf;
        private readonly int[] m_Starts;
        private readonly byte[] m_State;
        /// <summary>
        /// Expanded point count per glyph, filled in before the glyph's parent reads it; empty
        /// glyphs keep the initial 0.
        /// </summary>
        private readonly int[] m_Points;
        private readonly byte[] m_Height;   // compound levels below a glyph, 0 for a simple one

        public GlyphWalk(ReadOnlySpan<byte> data, int glyf, int[] starts)
        {
            m_Data = data;
            m_Glyf = glyf;
            m_Starts = starts;
            m_State = new byte[starts.Length - 1];
            m_Points = new int[starts.Length - 1];
            m_Height = new byte[starts.Length - 1];
        }

        public string? CheckAll()
        {
            for (int g = 0; g < m_State.Length; g++)
            {
                var problem = Check(g, 0);
                if (problem != null)
                    return problem;
            }
            return null;
        }

        private string? Check(int g, int depth)
        {
            if (m_State[g] == Done)
                return null;
            // Meeting a glyph still on the path means a cycle, for example 5 using 7 and 7 using
            // 5. Without this test and the depth limit below, the recursion would have no end.
            if (m_State[g] == Visiting)
                return $"glyph {g} is built from itself";
            if (depth > MaxComponentDepth)
                return $"glyph {g} nests compound glyphs deeper than {MaxComponentDepth}";
            m_State[g] = Visiting;
            int start = m_Glyf + m_Starts[g], end = m_Glyf + m_Starts[g + 1];
            string? problem = null;
            // Equal offsets are an empty glyph, such as a space, which passes with no points.
            if (end > start)
            {
                if (end - start < 10)
                    problem = $"glyph {g} is shorter than its header";
                else
                {
                    // The count is signed: zero or more is a simple outline, negative a compound
                    // glyph. Its data begins after the 10-byte header.
                    int contours = (short)U16(m_Data, start);
                    problem = contours >= 0 ? CheckSimple(g, contours, start + 10, end) : CheckCompound(g, start + 10, end, depth);
                }
            }
            m_State[g] = Done;
            return problem;
        }

        private string? CheckSimple(int g, int contours, int p, int end)
        {
            if (contours == 0)
                return null;
            // The extra 2 bytes are the instruction length that follows the contour ends and is
            // read below.
            if (p + 2L * contours + 2 > end)
                return $"glyph {g}: its contour ends run past the glyph";
            // Increasing ends keep the rasteriser's vertex count within the room it reserves.
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int last = U16(m_Data, p + 2 * c);
                if (last <= previous)
                    return $"glyph {g}: contour {c} ends before the one above it";
                previous = last;
            }
            // Ends are point indices, so the last one plus one is the total: ends of 3 and 7 give
            // 8 points.
            int points = previous + 1;
            p += 2 * contours;
            // Skips the instruction length and the instructions. This may carry p past the end,
            // which the first flag test catches, as there is at least one point here.
            p += 2 + U16(m_Data, p);
            long coordinates = 0;
            int flags = 0, repeat = 0;
            for (int i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    if (p >= end)
                        return $"glyph {g}: its point flags run past the glyph";
                    flags = m_Data[p++];
                    if ((flags & 8) != 0)
                    {
                        if (p >= end)
                            return $"glyph {g}: its point flags run past the glyph";
                        // A repeat byte of 3 applies the same flags to the next three points, so
                        // two bytes describe four points.
                        repeat = m_Data[p++];
                    }
                }
                else
                    repeat--;
                // Adds up the bytes the x and y values will take without decoding them: one for a
                // short value, none for an unchanged one, otherwise two. Flags of 0x12 give 1 byte
                // for x and 2 for y.
                coordinates += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                coordinates += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            }
            if (p + coordinates > end)
                return $"glyph {g}: its point coordinates run past the glyph";
            m_Points[g] = points;
            return null;
        }

        private string? CheckCompound(int g, int p, int end, int depth)
        {
            long points = 0;
            int flags, height = 0;
            do
            {
                if (p + 4 > end)
                    return $"glyph {g}: a part runs past the glyph";
                flags = U16(m_Data, p);
                int part = U16(m_Data, p + 2);
                // A part's record varies in length: flags and glyph index, then offsets of 4 or 2
                // bytes, then a scale of 2, 4, 8 or no bytes. Flags of 0x29 make 4 + 4 + 2 = 10
                // bytes, with another part to follow.
                p += 4 + ((flags & 1) != 0 ? 4 : 2);
                p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (p > end)
                    return $"glyph {g}: a part runs past the glyph";
                // Must come before the recursion, which uses the index on the per-glyph arrays.
                if (part >= m_State.Length)
                    return $"glyph {g} is built from glyph {part}, which the font lacks";
                var problem = Check(part, depth + 1);
                if (problem != null)
                    return problem;
                // The recursion has just finished this part or found it done, so its count and
                // height are final. Testing the limit after each part keeps the sum small enough
                // for the int cast below.
                points += m_Points[part];
                height = Math.Max(height, m_Height[part] + 1);
                // Parts checked earlier were not walked again, so their depth counts here.
                if (height > MaxComponentDepth)
                    return $"glyph {g} nests compound glyphs deeper than {MaxComponentDepth}";
                if (points > MaxGlyphPoints)
                    return $"glyph {g} expands to more than {MaxGlyphPoints} points";
            }
            while ((flags & 0x20) != 0);
            m_Points[g] = (int)points;
            m_Height[g] = (byte)height;
            return null;
        }
    }

    private static void First(ref TableRange slot, TableRange found)
    {
        // The first range with a non-zero offset stays, so a repeated tag cannot replace a table
        // already chosen.
        if (!slot.present)
            slot = found;
    }

    /// <summary>
    /// Slicing throws when too few bytes remain, so a caller that wants a message instead of an
    /// exception must test the length first.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);

    /// <summary>
    /// Packs four characters in file order, first one highest, to match U32: "glyf" becomes
    /// 0x676C7966. Shorter tags need padding, as in "CFF ".
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagText(uint t) =>
        string.Create(4, t, static (span, v) =>
        {
            for (int i = 0; i < 4; i++)
            {
                char c = (char)((v >> (24 - 8 * i)) & 0xFF);
                // The tag comes straight from the file, so bytes outside printable ASCII become
                // '?' to keep the message readable.
                span[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });

    private readonly record struct TableRange(int offset, int length)
    {
        /// <summary>
        /// A default range has offset 0, so a slot that was never filled counts as missing without
        /// a separate flag.
        /// </summary>
        public bool present => offset != 0;
    }
}
