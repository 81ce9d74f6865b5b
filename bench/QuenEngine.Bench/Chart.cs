/*
 * Rasterises a line chart into an RGB byte buffer and encodes that buffer as an image. Draw scales
 * the data to a plot area inside fixed margins, then paints grid, axes, labels and series in that
 * order, so later shapes cover earlier ones. Line, Thick, Box and Text all end in Plot, which
 * alone writes single pixels and clips them. Save writes whatever the buffer holds, so Draw has to
 * come first. The buffer is whitened only at construction, so a second Draw paints over the first.
 */
using StbImageWriteSharp;

namespace QuenEngine.Bench;

/// <summary>
/// A small line chart drawn pixel by pixel and written as PNG: one polyline per series over
/// linear axes from zero, with tick labels and a legend in a 3 × 5 pixel font of its own.
/// </summary>
public sealed class Chart(int width, int height)
{
    /// <summary>
    /// Three bytes per pixel in R, G, B order, rows from the top down, with no padding between
    /// rows.
    /// </summary>
    private readonly byte[] m_Pixels = Fill(width, height);
    /// <summary>
    /// The first four are margins in pixels around the plot area; k_Scale is the side of the square
    /// painted for one font pixel.
    /// </summary>
    private const int k_Left = 70, k_Right = 20, k_Top = 40, k_Bottom = 50, k_Scale = 2;

    public readonly record struct Series(string Name, (byte R, byte G, byte B) Colour, (double X, double Y)[] Points);

    public void Draw(string title, string xLabel, string yLabel, IReadOnlyList<Series> series)
    {
        // Max throws on an empty sequence, so at least one series must have a point; a single
        // empty series among others is fine.
        double maxX = series.SelectMany(s => s.Points).Max(p => p.X), maxY = series.SelectMany(s => s.Points).Max(p => p.Y);
        // Nice returns a positive number even for an all-zero series, which keeps the divisions in
        // At away from zero.
        maxX = Nice(maxX);
        maxY = Nice(maxY);
        // Pixel rows grow downwards, so y0 is the bottom of the plot and At subtracts from it.
        // With width 800 the plot runs from 70 to 780, and x = maxX / 2 lands on 425.
        int x0 = k_Left, y0 = height - k_Bottom, x1 = width - k_Right, y1 = k_Top;
        (int, int) At(double x, double y) => ((int)Math.Round(x0 + x / maxX * (x1 - x0)), (int)Math.Round(y0 - y / maxY * (y0 - y1)));

        // Six ticks cut each axis into fifths: a maximum of 250 gives 0, 50, 100, 150, 200 and
        // 250.
        for (int t = 0; t <= 5; t++)
        {
            var (gx, _) = At(maxX * t / 5, 0);
            var (_, gy) = At(0, maxY * t / 5);
            Line(gx, y0, gx, y1, (225, 225, 225));
            Line(x0, gy, x1, gy, (225, 225, 225));
            string xs = Format(maxX * t / 5), ys = Format(maxY * t / 5);
            Text(gx - TextWidth(xs) / 2, y0 + 8, xs, (60, 60, 60));
            Text(x0 - 8 - TextWidth(ys), gy - 5, ys, (60, 60, 60));
        }
        // The axes follow the grid so that black covers the grey lines of tick 0.
        Line(x0, y0, x1, y0, (0, 0, 0));
        Line(x0, y0, x0, y1, (0, 0, 0));
        Text(x0, 8, title, (0, 0, 0));
        Text((x0 + x1 - TextWidth(xLabel)) / 2, height - 22, xLabel, (0, 0, 0));
        Text(8, y1 - 14, yLabel, (0, 0, 0));

        int legendY = y1 + 8;
        foreach (var s in series)
        {
            // Starts at 1 because each segment joins a point to its predecessor; a series of one
            // point gets only its marker.
            for (int i = 1; i < s.Points.Length; i++)
            {
                var (ax, ay) = At(s.Points[i - 1].X, s.Points[i - 1].Y);
                var (bx, by) = At(s.Points[i].X, s.Points[i].Y);
                Thick(ax, ay, bx, by, s.Colour);
            }
            // Markers come after the segments to stay on top; the offset of 3 centres the 7-pixel
            // box on the point.
            foreach (var p in s.Points)
            {
                var (px, py) = At(p.X, p.Y);
                Box(px - 3, py - 3, 7, 7, s.Colour);
            }
            Box(x0 + 14, legendY + 2, 16, 6, s.Colour);
            Text(x0 + 36, legendY, s.Name, (0, 0, 0));
            legendY += 16;
        }
    }

    public void Save(string path)
    {
        // Replaces an existing file; the directory must already exist.
        using var stream = File.Create(path);
        new ImageWriter().WritePng(m_Pixels, width, height, ColorComponents.RedGreenBlue, stream);
    }

    private static byte[] Fill(int w, int h)
    {
        var pixels = new byte[w * h * 3];
        Array.Fill(pixels, (byte)255);
        return pixels;
    }

    // 1, 2 or 5 times a power of ten, at or above the value, so the ticks are round.
    private static double Nice(double v)
    {
        // The logarithm below needs a positive value.
        if (v <= 0)
            return 1;
        double p = Math.Pow(10, Math.Floor(Math.Log10(v)));
        // The factor 2.5 is allowed too: 230 has p = 100, fails 100 and 200, and becomes 250.
        // Factor 10 covers the rest of the decade, so 700 becomes 1000.
        foreach (double m in new[] { 1.0, 2.0, 2.5, 5.0, 10.0 })
        {
            if (v <= m * p)
                return m * p;
        }
        // Fallback for when no comparison held, for example if rounding in the logarithm left p
        // too small.
        return 10 * p;
    }

    /// <summary>
    /// Whole numbers and values from 100 up print without decimals, others with at most one: 2.5
    /// stays "2.5", 1234.56 becomes "1235".
    /// </summary>
    private static string Format(double v) => v >= 100 || v == Math.Floor(v) ? v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
        : v.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    private void Plot(int x, int y, (byte R, byte G, byte B) c)
    {
        // Clipping here lets callers draw past the edges; unchecked, x = -1 would colour the end
        // of the row above.
        if (x < 0 || y < 0 || x >= width || y >= height)
            return;
        int i = (y * width + x) * 3;
        m_Pixels[i] = c.R;
        m_Pixels[i + 1] = c.G;
        m_Pixels[i + 2] = c.B;
    }

    private void Box(int x, int y, int w, int h, (byte, byte, byte) c)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                Plot(x + i, y + j, c);
    }

    // Bresenham.
    private void Line(int x0, int y0, int x1, int y1, (byte, byte, byte) c)
    {
        // dy is kept negative so that err = dx + dy balances both directions. From (0,0) to (4,2),
        // err starts at 2 and the pixels are (0,0), (1,1), (2,1), (3,2), (4,2).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Plot(x0, y0, c);
            // Tested after plotting, so the end point is included and a line of zero length still
            // paints one pixel.
            if (x0 == x1 && y0 == y1)
                return;
            int e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }
            // Uses e2 from before the x step; both branches can run in one pass, which makes a
            // diagonal step.
            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    private void Thick(int x0, int y0, int x1, int y1, (byte, byte, byte) c)
    {
        // Shifts the line by one pixel along both axes, since a shift along one alone would leave
        // lines running that way thin.
        for (int o = -1; o <= 1; o++)
        {
            Line(x0 + o, y0, x1 + o, y1, c);
            Line(x0, y0 + o, x1, y1 + o, c);
        }
    }

    /// <summary>
    /// Each character takes three columns and one blank, 8 pixels at this scale, so "ABC" measures
    /// 24 including the trailing gap.
    /// </summary>
    private static int TextWidth(string s) => s.Length * 4 * k_Scale;

    private void Text(int x, int y, string s, (byte, byte, byte) c)
    {
        // The glyph table has capitals only, so text is upper-cased first.
        foreach (char ch in s.ToUpperInvariant())
        {
            if (s_Glyphs.TryGetValue(ch, out ushort bits))
            {
                // Bit 14 is the top left pixel and bit 0 the bottom right; row 1, column 2 reads
                // bit 9.
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((bits >> (14 - (row * 3 + col)) & 1) != 0)
                            Box(x + col * k_Scale, y + row * k_Scale, k_Scale, k_Scale, c);
            }
            // Advances for characters without a glyph too, so a space leaves a blank cell and
            // TextWidth stays right.
            x += 4 * k_Scale;
        }
    }

    // Rows top to bottom, three bits each, the first row in the high bits.
    private static readonly Dictionary<char, ushort> s_Glyphs = new()
    {
        ['0'] = 0b111_101_101_101_111, ['1'] = 0b010_110_010_010_111, ['2'] = 0b111_001_111_100_111, ['3'] = 0b111_001_111_001_111,
        ['4'] = 0b101_101_111_001_001, ['5'] = 0b111_100_111_001_111, ['6'] = 0b111_100_111_101_111, ['7'] = 0b111_001_010_010_010,
        ['8'] = 0b111_101_111_101_111, ['9'] = 0b111_101_111_001_111, ['.'] = 0b000_000_000_000_010, ['-'] = 0b000_000_111_000_000,
        ['('] = 0b010_100_100_100_010, [')'] = 0b010_001_001_001_010, ['/'] = 0b001_001_010_100_100, [','] = 0b000_000_000_010_100,
        ['×'] = 0b000_101_010_101_000, [':'] = 0b000_010_000_010_000, ['+'] = 0b000_010_111_010_000,
        ['A'] = 0b010_101_111_101_101, ['B'] = 0b110_101_110_101_110, ['C'] = 0b011_100_100_100_011, ['D'] = 0b110_101_101_101_110,
        ['E'] = 0b111_100_110_100_111, ['F'] = 0b111_100_110_100_100, ['G'] = 0b011_100_101_101_011, ['H'] = 0b101_101_111_101_101,
        ['I'] = 0b111_010_010_010_111, ['J'] = 0b001_001_001_101_010, ['K'] = 0b101_101_110_101_101, ['L'] = 0b100_100_100_100_111,
        ['M'] = 0b101_111_111_101_101, ['N'] = 0b110_101_101_101_101, ['O'] = 0b010_101_101_101_010, ['P'] = 0b110_101_110_100_100,
        ['Q'] = 0b010_101_101_110_011, ['R'] = 0b110_101_110_101_101, ['S'] = 0b011_100_010_001_110, ['T'] = 0b111_010_010_010_010,
        ['U'] = 0b101_101_101_101_111, ['V'] = 0b101_101_101_101_010, ['W'] = 0b101_101_111_111_101, ['X'] = 0b101_101_010_101_101,
        ['Y'] = 0b101_101_010_010_010, ['Z'] = 0b111_001_010_100_111,
    };
}
