using System.Runtime.InteropServices;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// An RGBA32 image in CPU memory. Pixel (x, y) counts from the lower left, rows bottom to top,
/// which is the order the GPU takes them in. Edits reach the GPU at <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private const int BytesPerPixel = 4;

    private int m_Width, m_Height;
    // Made at the first touch: a texture whose decoded pixels are handed over later (a loaded
    // image) never holds a blank copy of its own.
    private byte[]? m_Pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (format != TextureFormat.RGBA32)
            throw new ArgumentOutOfRangeException(nameof(format), format, "Only RGBA32 textures are supported.");
        CheckSize(width, height);
        m_Width = width;
        m_Height = height;
    }

    private byte[] Pixels => m_Pixels ?? CreatePixels();

    // Two threads touching a new texture at once must end up writing into the same array.
    private byte[] CreatePixels()
    {
        var fresh = new byte[m_Width * m_Height * BytesPerPixel];
        return Interlocked.CompareExchange(ref m_Pixels, fresh, null) ?? fresh;
    }

    public override int width => m_Width;

    public override int height => m_Height;

    public TextureFormat format => TextureFormat.RGBA32;

    /// <summary>The pixels as the host uploads them: width × height × 4 bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> GetPixelData() => Pixels;

    public Color32 GetPixel(int x, int y) => MemoryMarshal.Read<Color32>(Pixels.AsSpan(PixelOffset(x, y)));

    public void SetPixel(int x, int y, Color32 color) => MemoryMarshal.Write(Pixels.AsSpan(PixelOffset(x, y)), in color);

    /// <summary>A copy of all pixels. Allocates.</summary>
    public Color32[] GetPixels32() => MemoryMarshal.Cast<byte, Color32>(Pixels).ToArray();

    /// <summary>Replaces all pixels; <paramref name="colors"/> holds width × height pixels, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors) => SetPixels32(0, 0, m_Width, m_Height, colors);

    /// <summary>Replaces a block of pixels with its lower left corner at (x, y); rows bottom to top.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || (long)x + blockWidth > m_Width || (long)y + blockHeight > m_Height)
            throw new ArgumentOutOfRangeException(nameof(blockWidth), $"Block ({x}, {y}) size {blockWidth} x {blockHeight} is outside the {m_Width} x {m_Height} texture '{name}'.");
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} pixels given for a block of {blockWidth} x {blockHeight}.", nameof(colors));
        var target = MemoryMarshal.Cast<byte, Color32>(Pixels.AsSpan());
        for (int row = 0; row < blockHeight; row++)
            colors.Slice(row * blockWidth, blockWidth).CopyTo(target.Slice((y + row) * m_Width + x, blockWidth));
    }

    /// <summary>Replaces all pixels with raw RGBA32 bytes; the length must match the size exactly.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        CheckRawLength(data.Length, nameof(data));
        data.CopyTo(Pixels);
    }

    /// <summary>
    /// Takes <paramref name="pixels"/> (raw RGBA32, bottom row first) as the texture's own storage
    /// without copying; the caller gives up the array.
    /// </summary>
    internal void AdoptRawTextureData(byte[] pixels)
    {
        CheckRawLength(pixels.Length, nameof(pixels));
        m_Pixels = pixels;
    }

    private void CheckRawLength(int length, string parameter)
    {
        int needed = m_Width * m_Height * BytesPerPixel;
        if (length != needed)
            throw new ArgumentException($"{length} bytes given; texture '{name}' of {m_Width} x {m_Height} needs {needed}.", parameter);
    }

    /// <summary>Changes the size; the new pixels are transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        m_Pixels = null;
        m_Width = width;
        m_Height = height;
    }

    /// <summary>Hands the current pixels to the GPU host.</summary>
    public void Apply() => version++;

    private static void CheckSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * BytesPerPixel > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width} x {height} texture is too large.");
    }

    private int PixelOffset(int x, int y)
    {
        if ((uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {m_Width} x {m_Height} texture '{name}'.");
        return (y * m_Width + x) * BytesPerPixel;
    }
}
