using System.Numerics;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.UI;

/// <summary>
/// Where a laid-out node sits on screen: its pivot's screen point, the product of the local scales
/// down to it, and its unscaled size. A local point p (relative to the pivot) lands at origin + scale * p.
/// </summary>
internal readonly record struct LayoutFrame(Vector2 origin, Vector2 scale, Vector2 size, Vector2 pivot)
{
    /// <summary>The frame of a parentless node laid out in <paramref name="parentRect"/>.</summary>
    public static LayoutFrame Root(UINode node, Rect parentRect) => Place(node, parentRect, Vector2.Zero, Vector2.One);

    /// <summary>The frame of a child of the node this frame belongs to.</summary>
    public LayoutFrame Child(UINode child) => Place(child, localRect, origin, scale);

    /// <summary>The node's rectangle relative to its own pivot, unscaled.</summary>
    public Rect localRect => new(-pivot * size, size);

    public Rect screenRect
    {
        get
        {
            Vector2 a = origin + scale * (-pivot * size), b = origin + scale * ((Vector2.One - pivot) * size);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    private static LayoutFrame Place(UINode node, Rect parentRect, Vector2 parentOrigin, Vector2 parentScale)
    {
        Rect r = node.GetRectInParent(parentRect);
        Vector2 pivotPoint = r.position + r.size * node.pivot;
        var s = new Vector2(node.localScale.X, node.localScale.Y);
        return new LayoutFrame(parentOrigin + parentScale * pivotPoint, parentScale * s, r.size, node.pivot);
    }
}
