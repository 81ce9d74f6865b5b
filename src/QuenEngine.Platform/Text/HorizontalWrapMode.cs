namespace QuenEngine.Platform.Text;

/// <summary>What a line wider than the generation rectangle does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks at the last space that keeps the line inside, or inside a word too long for a line.</summary>
    Wrap,

    /// <summary>Runs on past the rectangle.</summary>
    Overflow,
}
