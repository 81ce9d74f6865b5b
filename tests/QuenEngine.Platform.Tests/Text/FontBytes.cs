using System.Buffers.Binary;
using System.Text;

namespace QuenEngine.Platform.Tests.Text;

/// <summary>A copy of the game font's bytes with the places damaged files are made from.</summary>
internal sealed class FontBytes
{
    private static readonly byte[] s_Regular = File.ReadAllBytes(FontAssets.Regular);

    public readonly byte[] data = (byte[])s_Regular.Clone();

    public static ReadOnlySpan<byte> Original => s_Regular;

    /// <summary>Offset of a table's directory entry.</summary>
    public int Entry(string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            if (Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        }
        throw new InvalidOperationException(tag);
    }

    public int Table(string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Entry(tag) + 8));

    public int TableLength(string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Entry(tag) + 12));

    public int GlyphCount => U16(Table("maxp") + 4);

    /// <summary>Start of a glyph's outline in the file (DejaVu Sans uses long glyph locations).</summary>
    public int Glyph(int g) => Table("glyf") + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Table("loca") + 4 * g));

    public int GlyphLength(int g) => Glyph(g + 1) - Glyph(g);

    public int GlyphOf(char c)
    {
        var face = QuenEngine.Platform.Text.FontFace.TryCreateOwned(QuenEngine.Platform.Text.FontFace.PinnedCopy(data), out _)!;
        return face.GlyphIndex(c);
    }

    public int Contours(int g) => (short)U16(Glyph(g));

    /// <summary>Compound glyphs, in glyph order.</summary>
    public IEnumerable<int> Compounds() => Enumerable.Range(0, GlyphCount).Where(g => GlyphLength(g) > 0 && Contours(g) < 0);

    public int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    public FontBytes Set16(int at, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)value);
        return this;
    }

    public FontBytes Set32(int at, uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
        return this;
    }

    /// <summary>The Unicode map records of 'cmap': (offset of the record, platform, encoding, subtable offset).</summary>
    public IEnumerable<(int record, int platform, int encoding, int subtable)> CharacterMaps()
    {
        int cmap = Table("cmap");
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int r = cmap + 4 + 8 * i;
            yield return (r, U16(r), U16(r + 2), cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(r + 4)));
        }
    }

    /// <summary>Leaves the format 4 map as the one in use, by moving the format 12 ones to a platform nobody reads.</summary>
    public FontBytes UseFormat4()
    {
        foreach (var m in CharacterMaps())
        {
            if (U16(m.subtable) == 12)
                Set16(m.record, 2);
        }
        return this;
    }

    public int Format4 => CharacterMaps().First(m => U16(m.subtable) == 4).subtable;
}
