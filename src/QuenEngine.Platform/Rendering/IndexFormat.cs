namespace QuenEngine.Platform.Rendering;

public enum IndexFormat
{
    UInt16,
    /// <summary>For meshes that address more than 65 536 vertices.</summary>
    UInt32,
}
