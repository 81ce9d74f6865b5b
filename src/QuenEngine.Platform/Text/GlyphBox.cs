namespace QuenEngine.Platform.Text;

/// <summary>A glyph's pixel box relative to the pen on the baseline (y up) and its advance.</summary>
internal readonly record struct GlyphBox(int minX, int minY, int maxX, int maxY, int advance)
{
    public int width => maxX - minX;

    public int height => maxY - minY;
}
