/*
 * Stores only centre and size; extents, min and max are computed from them on every read, so they
 * always agree. Mesh fills its bounds through SetMinMax when it recalculates them from vertex
 * positions.
 */
using System.Numerics;

namespace QuenEngine.Platform.Rendering;

/// <summary>Axis-aligned box given by its centre and full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 center { get; set; }

    public Vector3 size { get; set; }

    public readonly Vector3 extents => size * 0.5f;

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Size is set first because the centre is derived from it: 2 to 6 on an axis gives size 4,
        // centre 4. Swapped corners are not reordered and leave a negative size.
        size = max - min;
        center = min + size * 0.5f;
    }

    public readonly bool Contains(Vector3 point)
    {
        // Points on the faces count as inside, so a zero-size box still contains its centre.
        Vector3 lo = min, hi = max;
        return point.X >= lo.X && point.Y >= lo.Y && point.Z >= lo.Z && point.X <= hi.X && point.Y <= hi.Y && point.Z <= hi.Z;
    }

    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, size);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
