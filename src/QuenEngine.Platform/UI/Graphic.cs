namespace QuenEngine.Platform.UI;

/// <summary>A component the host draws. A node carries at most one graphic.</summary>
public abstract class Graphic : UIComponent
{
    /// <summary>Tint multiplied into the drawn pixels.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the graphic catches clicks (and so blocks what lies beneath it).</summary>
    public bool raycastTarget { get; set; } = true;
}
