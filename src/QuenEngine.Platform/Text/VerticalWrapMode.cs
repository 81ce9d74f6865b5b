namespace QuenEngine.Platform.Text;

/// <summary>What lines below the generation rectangle do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Only the lines that fit whole are generated.</summary>
    Truncate,

    /// <summary>Every line is generated.</summary>
    Overflow,
}
