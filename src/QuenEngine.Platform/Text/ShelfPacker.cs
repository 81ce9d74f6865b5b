namespace QuenEngine.Platform.Text;

/// <summary>
/// Packs rectangles into rows ("shelves") of an atlas. Glyphs of one size are nearly the same
/// height, so shelves waste little, and packing stays a short scan over the rows.
/// </summary>
internal sealed class ShelfPacker
{
    /// <summary>Empty pixels kept between rectangles and around the border, so filtering never mixes neighbours.</summary>
    public const int Padding = 1;

    private readonly List<Shelf> m_Shelves = new();
    private int m_NextShelfY;

    public ShelfPacker(int width, int height)
    {
        this.width = width;
        this.height = height;
        m_NextShelfY = Padding;
    }

    public int width { get; }

    public int height { get; }

    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0)
            return true;

        // The lowest shelf that is tall enough and has room wastes the least height.
        int best = -1;
        for (int i = 0; i < m_Shelves.Count; i++)
        {
            var s = m_Shelves[i];
            if (s.height >= h && s.usedX + w + Padding <= width && (best < 0 || s.height < m_Shelves[best].height))
                best = i;
        }
        if (best < 0)
        {
            if (m_NextShelfY + h + Padding > height || Padding + w + Padding > width)
                return false;
            m_Shelves.Add(new Shelf(m_NextShelfY, h, Padding));
            best = m_Shelves.Count - 1;
            m_NextShelfY += h + Padding;
        }
        var shelf = m_Shelves[best];
        x = shelf.usedX;
        y = shelf.y;
        m_Shelves[best] = shelf with { usedX = shelf.usedX + w + Padding };
        return true;
    }

    private readonly record struct Shelf(int y, int height, int usedX);
}
