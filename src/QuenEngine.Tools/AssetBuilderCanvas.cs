using System.Numerics;
using StbImageWriteSharp;

namespace QuenEngine.Tools;

/// <summary>
/// An RGBA drawing surface for generated art, y up with row 0 at the bottom like the game's
/// textures. Shapes are signed distance functions in pixels (negative inside); each pixel is
/// covered by how far its centre lies inside, which antialiases every edge the same way.
/// Colours accumulate premultiplied, so overlapping soft edges blend correctly.
/// </summary>
internal sealed class AssetBuilderCanvas
{
    private readonly Vector4[] m_Premultiplied;

    public AssetBuilderCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"canvas size {width} x {height}");
        this.width = width;
        this.height = height;
        m_Premultiplied = new Vector4[width * height];
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Straight-alpha colour, 0..1 per channel.</summary>
    public static Vector4 Rgba(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public void Fill(Func<Vector2, float> shape, Vector4 color) => Fill(shape, _ => color);

    /// <summary>Paints <paramref name="paint"/> (a colour per point) wherever <paramref name="shape"/> covers.</summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Vector4> paint)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                if (coverage > 0f)
                    Blend(x, y, paint(p), coverage);
            }
        }
    }

    /// <summary>Paints every pixel, e.g. a gradient, over what is there.</summary>
    public void FillAll(Func<Vector2, Vector4> paint) => Fill(static _ => -1f, paint);

    private void Blend(int x, int y, Vector4 straight, float coverage)
    {
        float a = Math.Clamp(straight.W, 0f, 1f) * coverage;
        var src = new Vector4(new Vector3(straight.X, straight.Y, straight.Z) * a, a);
        ref var dst = ref m_Premultiplied[y * width + x];
        dst = src + dst * (1f - a);
    }

    /// <summary>Copies another canvas in with its lower left corner at (x, y), replacing what is there.</summary>
    public void Blit(AssetBuilderCanvas source, int x, int y)
    {
        for (int row = 0; row < source.height; row++)
            Array.Copy(source.m_Premultiplied, row * source.width, m_Premultiplied, (y + row) * width + x, source.width);
    }

    /// <summary>
    /// Repeats the outermost pixels of the rectangle <paramref name="n"/> pixels outwards, so that
    /// filtering at a packed sprite's edge samples its own colour and not a neighbour or nothing.
    /// </summary>
    public void Extrude(int x, int y, int w, int h, int n)
    {
        for (int row = y; row < y + h; row++)
        {
            for (int i = 1; i <= n; i++)
            {
                if (x - i >= 0)
                    m_Premultiplied[row * width + x - i] = m_Premultiplied[row * width + x];
                if (x + w - 1 + i < width)
                    m_Premultiplied[row * width + x + w - 1 + i] = m_Premultiplied[row * width + x + w - 1];
            }
        }
        for (int i = 1; i <= n; i++)
        {
            int x0 = Math.Max(0, x - n), x1 = Math.Min(width, x + w + n);
            if (y - i >= 0)
                Array.Copy(m_Premultiplied, y * width + x0, m_Premultiplied, (y - i) * width + x0, x1 - x0);
            if (y + h - 1 + i < height)
                Array.Copy(m_Premultiplied, (y + h - 1) * width + x0, m_Premultiplied, (y + h - 1 + i) * width + x0, x1 - x0);
        }
    }

    /// <summary>The pixels as straight-alpha RGBA bytes, rows from the top, as a PNG stores them.</summary>
    public byte[] ToTopDownRgba()
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                var p = m_Premultiplied[y * width + x];
                int o = outRow + x * 4;
                if (p.W <= 0f)
                    continue; // fully transparent pixels stay (0, 0, 0, 0), which keeps files small and stable
                bytes[o] = ToByte(p.X / p.W);
                bytes[o + 1] = ToByte(p.Y / p.W);
                bytes[o + 2] = ToByte(p.Z / p.W);
                bytes[o + 3] = ToByte(p.W);
            }
        }
        return bytes;
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(), width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
