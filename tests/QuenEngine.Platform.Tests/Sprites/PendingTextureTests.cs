/*
 * Checks loading a PNG in two steps: LoadDeferred hands out a texture that already has its size
 * and name, and Complete later fills in the pixels. Results are compared with a direct
 * PngTexture.Load or with colours computed from the coordinates, using files written to a new
 * temporary directory. A bad file fails in one step or the other, with a single logged error in
 * both cases.
 */
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.Tests.Sprites;

public class PendingTextureTests
{
    /// <summary>
    /// At 24 x 10 the largest values are 23 * 10 = 230 and 9 * 20 = 180, so no byte wraps and each
    /// pixel has its own colour.
    /// </summary>
    private static byte[] Gradient() => TestPng.Encode(24, 10, (x, y) => ((byte)(x * 10), (byte)(y * 20), 3, 255));

    private static string Write(byte[] bytes)
    {
        // The texture takes its name "img" from this file name.
        string path = Path.Combine(PlatformTestState.NewTempDir(), "img.png");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Deferred_texture_has_its_size_at_once_and_the_same_pixels_as_a_direct_load_after_completion()
    {
        string path = Write(Gradient());
        var pending = PngTexture.LoadDeferred(path);
        Assert.NotNull(pending);
        Assert.Equal((24, 10, "img"), (pending.texture.width, pending.texture.height, pending.texture.name));
        int version = pending.texture.version;
        Assert.True(pending.Complete());
        Assert.True(pending.texture.version > version);
        Assert.Equal(PngTexture.Load(path)!.GetPixelData().ToArray(), pending.texture.GetPixelData().ToArray());
        // Completing a second time is allowed and reports success again.
        Assert.True(pending.Complete());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void Loaded_pixels_have_the_files_last_row_as_row_0_for_wide_images_and_odd_heights(int height)
    {
        // 300 pixels make a row longer than the flip's swap buffer; odd heights keep a middle row in place.
        const int width = 300;
        // A column number beyond 255 does not fit one byte, so it is split over red and green:
        // column 299 becomes 43 and 1.
        string path = Write(TestPng.Encode(width, height, (x, y) => ((byte)x, (byte)(x >> 8), (byte)y, 255)));
        var pending = PngTexture.LoadDeferred(path)!;
        Assert.True(pending.Complete());
        foreach (var texture in new[] { PngTexture.Load(path)!, pending.texture })
        {
            for (int y = 0; y < height; y++)
            {
                // Blue holds the row counted from the top of the file, and textures count from the
                // bottom. At height 5, row 0 must hold 4, and the middle row 2 keeps 2.
                for (int x = 0; x < width; x++)
                    Assert.Equal(new Color32((byte)x, (byte)(x >> 8), (byte)(height - 1 - y), 255), texture.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// Only the cut-off file yields a texture at first: its 40 bytes still contain the 8-byte
    /// signature and the 25-byte header chunk, so the size is known before decoding fails.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool, string> BadFiles => new()
    {
        // name, file bytes, texture handed out before decoding, text of the one error line
        { "no signature", () => "GIF89a-not-a-png-at-all-xxxxxxxx"u8.ToArray(), false, "no PNG signature" },
        { "empty", () => [], false, "empty file" },
        { "header only, pixel data cut off", () => Gradient()[..40], true, "not a readable PNG image" },
        { "absurd size", () => WithSize(Gradient(), 20000, 10), false, "exceeds 16384" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_one_error_line_naming_the_file(string name, Func<byte[]> bytes, bool handedOut, string problem)
    {
        string path = Write(bytes());
        // Capturing starts before the first step, so the single error expected below counts both
        // LoadDeferred and Complete.
        using var cap = LogCapture.Start();
        var pending = PngTexture.LoadDeferred(path);
        Assert.Equal(handedOut, pending != null);
        if (pending != null)
        {
            Assert.False(pending.Complete(), name);
            // After a failed decode the texture remains blank, with no partly decoded rows in it.
            Assert.All(pending.texture.GetPixelData().ToArray(), b => Assert.Equal(0, b));
        }
        var error = Assert.Single(cap.Errors);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// Overwrites the size in the given array itself. In a PNG the width is at byte 16 and the
    /// height at byte 20, both big-endian. The header checksum is not updated, so the size error
    /// must be reported regardless of it.
    /// </summary>
    private static byte[] WithSize(byte[] png, uint width, uint height)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}
