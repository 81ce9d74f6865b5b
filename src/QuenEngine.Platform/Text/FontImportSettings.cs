namespace QuenEngine.Platform.Text;

/// <summary>How a font file is opened: its default size and the bounds of its glyph atlas.</summary>
public sealed class FontImportSettings
{
    /// <summary>Size (pixels per em) that size 0 stands for in requests and lookups.</summary>
    public int fontSize { get; init; } = 16;

    /// <summary>Side of the square atlas the font starts with, in pixels.</summary>
    public int atlasSize { get; init; } = 256;

    /// <summary>Largest side the atlas may grow to; glyphs that do not fit then are left out with an error line.</summary>
    public int maxAtlasSize { get; init; } = 4096;

    internal string? Validate()
    {
        if (fontSize < 1 || fontSize > Font.MaxFontSize)
            return $"font size {fontSize} is outside 1..{Font.MaxFontSize}";
        if (maxAtlasSize < 16 || maxAtlasSize > 8192)
            return $"largest atlas side {maxAtlasSize} is outside 16..8192";
        if (atlasSize < 16 || atlasSize > maxAtlasSize)
            return $"atlas side {atlasSize} is outside 16..{maxAtlasSize}";
        return null;
    }
}
