using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.UI;

/// <summary>A string drawn with a dynamic font.</summary>
public sealed class Text : Graphic
{
    private string m_Text = string.Empty;

    public Font? font { get; set; }

    /// <summary>Never null: null is stored as the empty string.</summary>
    public string text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    public int fontSize { get; set; } = 14;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float lineSpacing { get; set; } = 1f;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
}
