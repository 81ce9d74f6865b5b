/*
 * Checks the pixel storage of Texture2D on small textures whose expected bytes can be counted by
 * hand. The tests write through SetPixel, SetPixels32 or LoadRawTextureData and read back through
 * GetPixel or GetPixelData, which covers memory layout, bounds checks and the version counter.
 * Each test builds its own textures; only the two read-only colours are shared.
 */
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Platform.Tests.Rendering;

public class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    /// <summary>
    /// Differs from Red in alpha as well as in red and blue, so a swapped channel or a dropped
    /// alpha shows up in the byte comparison.
    /// </summary>
    private static readonly Color32 Blue = new(0, 0, 255, 128);

    [Fact]
    public void Pixels_are_rgba_bytes_bottom_row_first()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Red);
        t.SetPixel(2, 1, Blue);

        var bytes = t.GetPixelData().ToArray();
        Assert.Equal(3 * 2 * 4, bytes.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, bytes[0..4]);
        // Pixel (2, 1) of a texture 3 wide starts at byte (1 * 3 + 2) * 4 = 20.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, bytes[20..24]);
        Assert.Equal(Blue, t.GetPixel(2, 1));
        Assert.Equal(default, t.GetPixel(1, 1));
    }

    [Fact]
    public void A_block_lands_at_its_lower_left_corner_row_by_row()
    {
        var t = new Texture2D(4, 4);
        var block = new[] { Red, Red, Blue, Blue, Red, Blue };   // 3 wide, 2 high

        t.SetPixels32(1, 2, 3, 2, block);

        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                bool inside = x >= 1 && y >= 2;
                // The block covers x 1 to 3 and y 2 to 3. Pixel (1, 3), for example, takes
                // block[(3 - 2) * 3 + 0] = block[3], which is Blue.
                Assert.Equal(inside ? block[(y - 2) * 3 + (x - 1)] : default, t.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void Version_moves_at_apply_not_at_each_edit()
    {
        var t = new Texture2D(2, 2);
        int v0 = t.version;
        t.SetPixel(0, 0, Red);
        t.SetPixels32(new[] { Red, Red, Blue, Blue });
        t.LoadRawTextureData(new byte[16]);
        Assert.Equal(v0, t.version);

        t.Apply();
        Assert.NotEqual(v0, t.version);
        int v1 = t.version;
        t.Reinitialize(8, 4);
        t.Apply();
        Assert.NotEqual(v1, t.version);
        Assert.Equal((8, 4), (t.width, t.height));
        Assert.Equal(8 * 4 * 4, t.GetPixelData().Length);
        // A new size drops the old pixels: nothing of the red and blue written above survives.
        Assert.All(t.GetPixelData().ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Threads_writing_a_new_texture_at_once_all_land_in_it()
    {
        // The storage is made at the first touch; threads meeting there must share one array.
        const int threads = 4, rounds = 300;
        for (int round = 0; round < rounds; round++)
        {
            var t = new Texture2D(threads, 1);
            // Releases the four threads together so that their first writes overlap. A race shows
            // only now and then, hence the many rounds, each with a fresh texture.
            using var start = new Barrier(threads);
            var writers = Enumerable.Range(0, threads).Select(x => new Thread(() =>
            {
                start.SignalAndWait();
                t.SetPixel(x, 0, Red);
            })).ToArray();
            foreach (var w in writers)
                w.Start();
            foreach (var w in writers)
                w.Join();
            for (int x = 0; x < threads; x++)
                Assert.Equal(Red, t.GetPixel(x, 0));
        }
    }

    /// <summary>
    /// The sizes are meant for the 4 x 4 texture of the test below, which takes 16 pixels or 64
    /// bytes, so 15 and 63 are one short. The block at y 3 with height 2 would reach row 4, one
    /// past the last.
    /// </summary>
    public static TheoryData<string, Action<Texture2D>, Type> BadCalls => new()
    {
        { "pixel right of the texture", t => t.SetPixel(4, 0, Red), typeof(ArgumentOutOfRangeException) },
        { "pixel below the texture", t => t.GetPixel(0, -1), typeof(ArgumentOutOfRangeException) },
        { "block past the top", t => t.SetPixels32(0, 3, 1, 2, new Color32[2]), typeof(ArgumentOutOfRangeException) },
        { "block with too few pixels", t => t.SetPixels32(0, 0, 2, 2, new Color32[3]), typeof(ArgumentException) },
        { "whole image of wrong size", t => t.SetPixels32(new Color32[15]), typeof(ArgumentException) },
        { "raw bytes of wrong size", t => t.LoadRawTextureData(new byte[63]), typeof(ArgumentException) },
        { "zero size", t => t.Reinitialize(0, 4), typeof(ArgumentOutOfRangeException) },
        { "negative size", _ => new Texture2D(-1, 4), typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_pixel_calls_throw(string _, Action<Texture2D> call, Type error)
    {
        var t = new Texture2D(4, 4);
        // ThrowsAny also lets subclasses through, and IsType then demands the exact type, so a
        // range error does not pass where a plain ArgumentException is expected.
        Assert.IsType(error, Assert.ThrowsAny<ArgumentException>(() => call(t)));
    }
}
