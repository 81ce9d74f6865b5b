namespace QuenEngine.Platform.Rendering;

/// <summary>Facts about attribute formats that both the layout code and the GPU host need.</summary>
public static class VertexFormats
{
    /// <summary>Bytes of one component.</summary>
    public static int SizeOf(VertexAttributeFormat format) => format switch
    {
        VertexAttributeFormat.Float32 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 => 4,
        VertexAttributeFormat.Float16 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16 or VertexAttributeFormat.SInt16 => 2,
        VertexAttributeFormat.UNorm8 or VertexAttributeFormat.SNorm8 or VertexAttributeFormat.UInt8
            or VertexAttributeFormat.SInt8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown vertex attribute format."),
    };

    /// <summary>Integer formats whose values the shader sees scaled to 0..1 or -1..1.</summary>
    public static bool IsNormalized(VertexAttributeFormat format) => format is VertexAttributeFormat.UNorm8
        or VertexAttributeFormat.SNorm8 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16;

    /// <summary>Bytes of one index of the format.</summary>
    public static int SizeOf(IndexFormat format) => format switch
    {
        IndexFormat.UInt16 => 2,
        IndexFormat.UInt32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown index format."),
    };
}
