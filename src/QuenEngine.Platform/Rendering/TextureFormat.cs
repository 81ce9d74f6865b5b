namespace QuenEngine.Platform.Rendering;

public enum TextureFormat
{
    /// <summary>Four bytes per pixel: r, g, b, a.</summary>
    RGBA32,
}
