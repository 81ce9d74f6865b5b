/*
 * Weight and slant of text; Normal is zero, hence the default.
 */
namespace QuenEngine.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
