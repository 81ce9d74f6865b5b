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
        byte[] data;
        try
        {
            if (!File.Exists(path))
            {
                Log.ErrorFormat("[PngTexture](Load){0}: file not found", path);
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("[PngTexture](Load){0}: {1}", path, e.Message);
            return null;
        }
        return Decode(data, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Decodes PNG bytes; <paramref name="source"/> names them in error lines.</summary>
    public static Texture2D? Decode(byte[] data, string source, string name)
    {
        ImageResult image;
        try
        {
            if (data.Length == 0)
                throw new InvalidDataException("empty file");
            if (!data.AsSpan().StartsWith(s_Signature))
                throw new InvalidDataException("no PNG signature");
            // The header's size decides the decoder's allocation: refuse absurd sizes before it runs.
            if (data.Length >= 24 && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            {
                uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
                uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
                if (w > k_MaxSide || h > k_MaxSide)
                    throw new InvalidDataException($"size {w} x {h} exceeds {k_MaxSide} pixels a side");
            }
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
        var texture = new Texture2D(image.Width, image.Height) { name = name };
        texture.LoadRawTextureData(FlipRows(image.Data, image.Width, image.Height));
        texture.Apply();
        return texture;
    }

    /// <summary>PNG rows run top to bottom; textures keep the bottom row first.</summary>
    internal static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        int stride = width * 4;
        var flipped = new byte[pixels.Length];
        for (int row = 0; row < height; row++)
            Array.Copy(pixels, row * stride, flipped, (height - 1 - row) * stride, stride);
        return flipped;
    }
}
