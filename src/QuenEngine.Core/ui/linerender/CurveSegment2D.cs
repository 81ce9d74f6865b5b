using System.Numerics;

namespace QuenEngine.Core;

/// <summary>A 2D segment on the ground plane, used to find where the sides of a line meet.</summary>
public struct CurveSegment2D
{
    public Vector2 point1;
    public Vector2 point2;

    public CurveSegment2D(Vector2 point1, Vector2 point2)
    {
        this.point1 = point1;
        this.point2 = point2;
    }

    public readonly Vector2 SegmentVector => point2 - point1;
}
