/*
 * Describes one draw range as four plain values, compared by value and not checked here against
 * any index buffer.
 */
namespace QuenEngine.Platform.Rendering;

/// <summary>A range of the index buffer drawn with one topology.</summary>
public struct SubMeshDescriptor : IEquatable<SubMeshDescriptor>
{
    public SubMeshDescriptor(int indexStart, int indexCount, MeshTopology topology = MeshTopology.Triangles)
    {
        this.indexStart = indexStart;
        this.indexCount = indexCount;
        this.topology = topology;
        // Indices stay unshifted unless the caller sets this later; with 100, index 3 reads vertex
        // 103.
        baseVertex = 0;
    }

    public int indexStart { get; set; }

    public int indexCount { get; set; }

    public MeshTopology topology { get; set; }

    /// <summary>Added to every index of the range when drawing.</summary>
    public int baseVertex { get; set; }

    public readonly bool Equals(SubMeshDescriptor other) => indexStart == other.indexStart && indexCount == other.indexCount
        && topology == other.topology && baseVertex == other.baseVertex;

    public override readonly bool Equals(object? obj) => obj is SubMeshDescriptor d && Equals(d);

    /// <summary>
    /// Must hash only values that Equals compares; changing one while the descriptor is a
    /// dictionary key makes the entry unfindable.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(indexStart, indexCount, topology, baseVertex);

    /// <summary>
    /// Start 6 and count 3 print as "Triangles [6, +3) base 0", covering positions 6 to 8.
    /// </summary>
    public override readonly string ToString() => $"{topology} [{indexStart}, +{indexCount}) base {baseVertex}";
}
