/*
 * Builds a PNG in memory from a function that gives the colour of a pixel. Encode gathers the raw
 * rows, compresses them with zlib and passes the header, the image data and the end marker to
 * Chunk, in the order the format demands. Chunk frames its data with a length and a checksum,
 * using the table that BuildCrcTable fills once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace QuenEngine.Platform.Tests.Sprites;

/// <summary>Writes small RGBA PNG fixtures (rows top to bottom, as in the file).</summary>
internal static class TestPng
{
    private static readonly uint[] s_Crc = BuildCrcTable();

    /// <summary>A PNG whose pixel (x, y), counted from the top left, is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var packed = new MemoryStream();
        // Disposing the stream flushes the last compressed bytes and the zlib trailer, so packed
        // must not be read before this statement ends.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        // The checksum covers the type and the data but not the length field.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in typeAndData)
            crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(n, crc ^ 0xFFFFFFFFu);
        s.Write(n);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // One step per bit: 128 shifts down to 1 in seven steps, and the eighth makes it
            // 0xEDB88320.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
