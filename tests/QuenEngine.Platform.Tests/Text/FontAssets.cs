using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.Tests.Text;

/// <summary>The game's own font files, and views of a glyph's pixels in an atlas.</summary>
internal static class FontAssets
{
    // The copies the build puts beside the binaries, so the tests also show that the font ships.
    public static string Regular => Path.Combine(Font.gameFontDirectory, Font.GameFontFileName);

    public static string Bold => Path.Combine(Font.gameFontDirectory, Font.GameBoldFontFileName);

    /// <summary>A fresh font (each test owns its atlas); fails the test when loading fails.</summary>
    public static Font Load(bool withBoldFace = false, int atlasSize = 256, int maxAtlasSize = 4096, int fontSize = 16)
    {
        var font = Font.LoadFromFile(Regular, withBoldFace ? Bold : null,
            new FontImportSettings { atlasSize = atlasSize, maxAtlasSize = maxAtlasSize, fontSize = fontSize });
        Assert.NotNull(font);
        return font!;
    }

    /// <summary>The atlas pixel rectangle (x, y, width, height) that a record's texture coordinates name.</summary>
    public static (int x, int y, int w, int h) PixelRect(Texture2D atlas, in CharacterInfo info)
    {
        int x0 = (int)MathF.Round(info.uvBottomLeft.X * atlas.width), y0 = (int)MathF.Round(info.uvBottomLeft.Y * atlas.height);
        int x1 = (int)MathF.Round(info.uvTopRight.X * atlas.width), y1 = (int)MathF.Round(info.uvTopRight.Y * atlas.height);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Alpha of the glyph's pixels, bottom row first, read through its texture coordinates.</summary>
    public static byte[] Coverage(Texture2D atlas, in CharacterInfo info)
    {
        var (x, y, w, h) = PixelRect(atlas, info);
        var alpha = new byte[w * h];
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                alpha[row * w + col] = atlas.GetPixel(x + col, y + row).a;
        return alpha;
    }

    public static int Ink(byte[] coverage) => coverage.Sum(a => (int)a);
}
