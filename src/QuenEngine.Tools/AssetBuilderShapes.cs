using System.Numerics;

namespace QuenEngine.Tools;

/// <summary>Signed distance functions in pixels (negative inside) for the generated art, and ways to combine them.</summary>
internal static class AssetBuilderShapes
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Func<Vector2, float> Circle(float x, float y, float radius) => Circle(new Vector2(x, y), radius);

    /// <summary>An axis-aligned box from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>.</summary>
    public static Func<Vector2, float> RoundedBox(float x0, float y0, float x1, float y1, float radius)
    {
        var centre = new Vector2(x0 + x1, y0 + y1) * 0.5f;
        var half = new Vector2(x1 - x0, y1 - y0) * 0.5f - new Vector2(radius);
        return p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    public static Func<Vector2, float> Box(float x0, float y0, float x1, float y1) => RoundedBox(x0, y0, x1, y1, 0f);

    /// <summary>A stroke of width 2 × <paramref name="halfWidth"/> from a to b with round ends.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float halfWidth) => p => SegmentDistance(p, a, b) - halfWidth;

    public static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float halfWidth) =>
        Segment(new Vector2(ax, ay), new Vector2(bx, by), halfWidth);

    /// <summary>A closed polygon (any winding, may be concave), even-odd inside.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] points)
    {
        var pts = (Vector2[])points.Clone();
        return p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                Vector2 a = pts[j], b = pts[i];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
            return inside ? -d : d;
        };
    }

    /// <summary>Polygon from flat (x, y) pairs.</summary>
    public static Func<Vector2, float> Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    /// <summary>The outline of a shape, <paramref name="width"/> pixels wide, centred on its edge.</summary>
    public static Func<Vector2, float> Stroke(Func<Vector2, float> shape, float width) => p => MathF.Abs(shape(p)) - width * 0.5f;

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="amount"/> pixels.</summary>
    public static Func<Vector2, float> Grow(Func<Vector2, float> shape, float amount) => p => shape(p) - amount;

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes)
            d = MathF.Min(d, s(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> hole) => p => MathF.Max(shape(p), -hole(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape moved by (dx, dy).</summary>
    public static Func<Vector2, float> Offset(Func<Vector2, float> shape, float dx, float dy) => p => shape(p - new Vector2(dx, dy));

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static Func<Vector2, float> Star(Vector2 centre, float outer, float inner, int points, float turn = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float angle = MathF.PI / 2f + turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(pts);
    }

    /// <summary>Linear blend of two colours from <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1) along the line a-b.</summary>
    public static Func<Vector2, Vector4> Gradient(Vector2 a, Vector2 b, Vector4 from, Vector4 to)
    {
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return p => Vector4.Lerp(from, to, Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f));
    }

    /// <summary>Bottom-to-top gradient between heights y0 and y1.</summary>
    public static Func<Vector2, Vector4> Vertical(float y0, float y1, Vector4 bottom, Vector4 top) =>
        Gradient(new Vector2(0, y0), new Vector2(0, y1), bottom, top);

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
