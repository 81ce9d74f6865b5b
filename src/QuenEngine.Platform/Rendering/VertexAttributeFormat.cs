namespace QuenEngine.Platform.Rendering;

/// <summary>Storage format of one component of a vertex attribute.</summary>
public enum VertexAttributeFormat
{
    Float32,
    Float16,
    /// <summary>Unsigned byte read by the shader as 0..1 (colours).</summary>
    UNorm8,
    SNorm8,
    UNorm16,
    SNorm16,
    UInt8,
    SInt8,
    UInt16,
    SInt16,
    UInt32,
    SInt32,
}
