namespace QuenEngine.Platform.Text;

/// <summary>Style of a glyph; the values combine, bold being 1 and italic 2.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
