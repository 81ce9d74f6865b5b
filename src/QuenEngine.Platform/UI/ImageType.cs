namespace QuenEngine.Platform.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their pixel size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>The sprite repeated at its pixel size, cut at the far edges.</summary>
    Tiled,

    /// <summary>Only the part given by the fill amount, along the fill method.</summary>
    Filled,
}
