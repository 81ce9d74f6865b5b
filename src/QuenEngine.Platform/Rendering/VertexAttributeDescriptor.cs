namespace QuenEngine.Platform.Rendering;

/// <summary>
/// One attribute of a vertex layout. Attributes of a stream are packed in the order they are
/// declared, so a vertex record whose fields follow that order maps onto the buffer byte for byte.
/// </summary>
public struct VertexAttributeDescriptor : IEquatable<VertexAttributeDescriptor>
{
    public VertexAttributeDescriptor(
        VertexAttribute attribute = VertexAttribute.Position,
        VertexAttributeFormat format = VertexAttributeFormat.Float32,
        int dimension = 3,
        int stream = 0)
    {
        this.attribute = attribute;
        this.format = format;
        this.dimension = dimension;
        this.stream = stream;
    }

    public VertexAttribute attribute { get; set; }

    public VertexAttributeFormat format { get; set; }

    /// <summary>Number of components, 1 to 4.</summary>
    public int dimension { get; set; }

    /// <summary>Vertex buffer the attribute lives in, 0 to <see cref="Mesh.MaxVertexStreams"/> - 1.</summary>
    public int stream { get; set; }

    public readonly int sizeInBytes => VertexFormats.SizeOf(format) * dimension;

    public readonly bool Equals(VertexAttributeDescriptor other) =>
        attribute == other.attribute && format == other.format && dimension == other.dimension && stream == other.stream;

    public override readonly bool Equals(object? obj) => obj is VertexAttributeDescriptor d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(attribute, format, dimension, stream);

    public static bool operator ==(VertexAttributeDescriptor a, VertexAttributeDescriptor b) => a.Equals(b);

    public static bool operator !=(VertexAttributeDescriptor a, VertexAttributeDescriptor b) => !a.Equals(b);

    public override readonly string ToString() => $"{attribute} {format}x{dimension} stream {stream}";
}
