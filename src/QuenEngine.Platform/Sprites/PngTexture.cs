using QuenEngine.Platform.IO;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using StbImageSharp;

namespace QuenEngine.Platform.Sprites;

/// <summary>
/// Textures from PNG files. A missing or undecodable file gives one error line naming it and no
/// texture. The texture is named after the file without its extension.
/// </summary>
public static class PngTexture
{
    /// <summary>Largest side a texture may have; GPUs of the target devices stop here too.</summary>
    public const int k_MaxSide = 16384;

    private static readonly byte[] s_Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D? Load(string path)
    {
        var data = ReadFile(path);
        return data == null ? null : Decode(data, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Reads the file and its header now and decodes the pixels on a thread of its own (see
    /// <see cref="QuickThread"/>; meant for the few textures of a start): the texture has its name
    /// and size at once, its pixels once <see cref="PendingTexture.Complete"/> has run.
    /// A file that cannot be read or has no usable header gives one error line and null; pixels that
    /// turn out undecodable give the error line then and leave the texture transparent.
    /// </summary>
    public static PendingTexture? LoadDeferred(string path)
    {
        var data = ReadFile(path);
        if (data == null)
            return null;
        string name = Path.GetFileNameWithoutExtension(path);
        (int width, int height) size;
        try
        {
            size = ReadHeader(data) ?? throw new InvalidDataException("no image header");
            if (size.width == 0 || size.height == 0)
                throw new InvalidDataException($"size {size.width} x {size.height}");
        }
        catch (InvalidDataException e)
        {
            Log.ErrorFormat("[PngTexture](Load){0}: not a readable PNG image ({1})", path, e.Message);
            return null;
        }
        var texture = new Texture2D(size.width, size.height) { name = name };
        var pixels = QuickThread.Run(() => DecodePixels(data, path, size), "Texture decoding");
        return new PendingTexture(texture, pixels);
    }

    /// <summary>Decodes PNG bytes; <paramref name="source"/> names them in error lines.</summary>
    public static Texture2D? Decode(byte[] data, string source, string name)
    {
        try
        {
            ReadHeader(data);
        }
        catch (InvalidDataException e)
        {
            Log.ErrorFormat("[PngTexture](Load){0}: not a readable PNG image ({1})", source, e.Message);
            return null;
        }
        var image = DecodeImage(data, source);
        if (image == null)
            return null;
        var texture = new Texture2D(image.Width, image.Height) { name = name };
        texture.AdoptRawTextureData(FlipRows(image.Data, image.Width, image.Height));
        texture.Apply();
        return texture;
    }

    private static byte[]? ReadFile(string path)
    {
        if (DirectFile.TryReadAllBytes(path) is { } direct)
            return direct;
        try
        {
            if (!File.Exists(path))
            {
                Log.ErrorFormat("[PngTexture](Load){0}: file not found", path);
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("[PngTexture](Load){0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>The size in the IHDR chunk, null when the header is not where PNG puts it; throws for no PNG at all or an absurd size.</summary>
    private static (int width, int height)? ReadHeader(byte[] data)
    {
        if (data.Length == 0)
            throw new InvalidDataException("empty file");
        if (!data.AsSpan().StartsWith(s_Signature))
            throw new InvalidDataException("no PNG signature");
        if (data.Length < 24 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        // The header's size decides the decoder's allocation: refuse absurd sizes before it runs.
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        if (w > k_MaxSide || h > k_MaxSide)
            throw new InvalidDataException($"size {w} x {h} exceeds {k_MaxSide} pixels a side");
        return ((int)w, (int)h);
    }

    private static ImageResult? DecodeImage(byte[] data, string source)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports bad and truncated data with assorted exception types.
            Log.ErrorFormat("[PngTexture](Load){0}: not a readable PNG image ({1})", source, e.Message);
            return null;
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            Log.ErrorFormat("[PngTexture](Load){0}: not a readable PNG image (size {1} x {2})", source, image.Width, image.Height);
            return null;
        }
        return image;
    }

    private static byte[]? DecodePixels(byte[] data, string source, (int width, int height) size)
    {
        var image = DecodeImage(data, source);
        if (image == null)
            return null;
        if (image.Width != size.width || image.Height != size.height)
        {
            Log.ErrorFormat("[PngTexture](Load){0}: not a readable PNG image (header says {1} x {2}, image is {3} x {4})", source, size.width, size.height, image.Width, image.Height);
            return null;
        }
        return FlipRows(image.Data, image.Width, image.Height);
    }

    /// <summary>
    /// PNG rows run top to bottom; textures keep the bottom row first. Flips in place (a decoded
    /// image is as large as the texture) and returns <paramref name="pixels"/>.
    /// </summary>
    internal static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        int stride = width * 4;
        Span<byte> swap = stackalloc byte[1024];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            for (int at = 0; at < stride; at += swap.Length)
            {
                int n = Math.Min(swap.Length, stride - at);
                var upper = pixels.AsSpan(top * stride + at, n);
                var lower = pixels.AsSpan(bottom * stride + at, n);
                upper.CopyTo(swap);
                lower.CopyTo(upper);
                swap[..n].CopyTo(lower);
            }
        }
        return pixels;
    }
}
