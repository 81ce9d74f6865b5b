namespace QuenEngine.Platform.UI;

/// <summary>The axis along which a filled image grows.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}
