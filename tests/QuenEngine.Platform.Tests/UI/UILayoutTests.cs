/*
 * Checks the layout arithmetic of UINode: the rect inside a parent, the pivot-relative local rect,
 * the screen rect under nested scales, and what changing the parent does to them. Fixed cases
 * compare with numbers worked out by hand. The last test draws random layouts with CsCheck and
 * requires that a node moved with worldPositionStays keeps its screen rect within a small
 * tolerance.
 */
using System.Numerics;
using CsCheck;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// Requires every layout value except the scale, so the tests that use it do not lean on the
    /// defaults of UINode.
    /// </summary>
    private static UINode Node(Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2 pivot) =>
        new("n") { anchorMin = anchorMin, anchorMax = anchorMax, anchoredPosition = pos, sizeDelta = size, pivot = pivot };

    /// <summary>
    /// Size is the anchor region plus sizeDelta, and the lower left corner is the region's corner
    /// plus the position minus pivot times sizeDelta. "stretched with margins" gives width 200 - 20
    /// = 180 and x = 0 + 0 + 0.5 * 20 = 10. In the last case the anchors meet at 50, so the width
    /// stays -10 and x = 50 + 5 = 55: a negative size is kept, not clamped.
    /// </summary>
    public static TheoryData<string, Rect, float[], Rect> Cases => new()
    {
        // name, parent rect, { anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot } as 10 floats, expected rect
        { "centred", new Rect(0, 0, 200, 100), [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, 0.5f, 0.5f], new Rect(80, 40, 40, 20) },
        { "bottom centre, pivot at the bottom", new Rect(0, 0, 200, 100), [0.5f, 0, 0.5f, 0, 10, 5, 40, 20, 0.5f, 0], new Rect(90, 5, 40, 20) },
        { "stretched with margins", new Rect(0, 0, 200, 100), [0, 0, 1, 1, 0, 0, -20, -10, 0.5f, 0.5f], new Rect(10, 5, 180, 90) },
        { "stretched, pivot off centre moves by the position only", new Rect(0, 0, 200, 100), [0, 0, 1, 1, 3, 4, 0, 0, 0.2f, 0.9f], new Rect(3, 4, 200, 100) },
        { "top right corner", new Rect(0, 0, 200, 100), [1, 1, 1, 1, -5, -5, 30, 30, 1, 1], new Rect(165, 65, 30, 30) },
        { "horizontal stretch, left pivot", new Rect(0, 0, 200, 100), [0, 0.5f, 1, 0.5f, 10, 0, -20, 16, 0, 0.5f], new Rect(10, 42, 180, 16) },
        { "parent away from the origin", new Rect(50, 30, 200, 100), [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, 0.5f, 0.5f], new Rect(130, 70, 40, 20) },
        { "negative size delta larger than the region", new Rect(0, 0, 100, 100), [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, -10, 20, 0.5f, 0.5f], new Rect(55, 40, -10, 20) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_in_parent_follows_anchors_position_size_and_pivot(string name, Rect parent, float[] v, Rect expected)
    {
        // The floats are read in pairs, in the order given above the cases, so a new case must
        // supply all ten.
        var node = Node(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        Assert.True(expected == node.GetRectInParent(parent), $"{name}: {node.GetRectInParent(parent)}");
    }

    [Fact]
    public void Local_rect_is_relative_to_the_pivot_and_sized_by_the_parents()
    {
        var root = Node(new(0.5f, 0), new(0.5f, 0), new(7, 9), new(120, 30), new(0.5f, 0));
        // The left edge is -0.5 * 120 = -60. The position (7, 9) does not show up because the rect
        // is measured from the node's own pivot.
        Assert.Equal(new Rect(-60, 0, 120, 30), root.rect);

        var bar = Node(Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -10), new(0, 0));
        bar.SetParent(root);
        // Stretched over the 120 x 30 root with a delta of -10 each way, which leaves 110 x 20.
        // The zero pivot puts the corner at the origin.
        Assert.Equal(new Rect(0, 0, 110, 20), bar.rect);

        // Width and height as laid out: equal to the size delta only while the anchors meet.
        var fixedSize = Node(new(0.5f, 0), new(0.5f, 0), new(3, 4), new(99.9f, -3.7f), new(0.5f, 0.5f));
        fixedSize.SetParent(root);
        // Compared exactly on purpose: taking the width as the difference of two edges could round
        // 99.9 to a neighbouring float.
        Assert.Equal((99.9f, -3.7f), (fixedSize.rect.width, fixedSize.rect.height));
    }

    [Fact]
    public void Screen_rect_applies_scales_around_pivots()
    {
        var root = new UINode("Screen") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero, localScale = new(0.5f, 0.5f, 1) };
        var child = Node(Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), Vector2.Zero);
        child.SetParent(root);
        var grandChild = Node(Vector2.One, Vector2.One, Vector2.Zero, new(10, 10), Vector2.One);
        grandChild.localScale = new(2, 3, 1);
        grandChild.SetParent(child);

        var screen = new Rect(0, 0, 800, 600);
        // The root fills 800 x 600 and shrinks by half around its centre (400, 300), so 400 x 300
        // remains, starting at (200, 150).
        Assert.Equal(new Rect(200, 150, 400, 300), root.GetScreenRect(screen));
        // Offsets shrink with the parent as well as sizes: x = 200 + 10 * 0.5 and y = 150 + 20 *
        // 0.5.
        Assert.Equal(new Rect(205, 160, 50, 25), child.GetScreenRect(screen));
        // Grand child: pinned to the child's top right, growing down-left by 10 x (0.5 * 2, 0.5 * 3).
        Assert.Equal(new Rect(245, 170, 10, 15), grandChild.GetScreenRect(screen));
        Assert.Equal(new Vector2(1, 1.5f), grandChild.lossyScale);
    }

    [Fact]
    public void Negative_scale_mirrors_without_turning_the_rect_inside_out()
    {
        var root = Node(Vector2.Zero, Vector2.Zero, new(100, 100), new(40, 20), Vector2.Zero);
        root.localScale = new(-1, 1, 1);
        // The pivot is the left edge at x = 100, so mirroring moves the box to 60..100. The
        // reported rect starts at the smaller x and keeps a positive width.
        Assert.Equal(new Rect(60, 100, 40, 20), root.GetScreenRect(new Rect(0, 0, 400, 300)));
    }

    [Fact]
    public void Reparenting_keeps_layout_values_unless_asked_to_keep_the_place()
    {
        var a = Node(Vector2.Zero, Vector2.Zero, new(10, 10), new(50, 50), Vector2.Zero);
        var b = Node(Vector2.One, Vector2.One, new(-10, -10), new(200, 200), Vector2.One);
        var c = Node(new(0.5f, 0), new(0.5f, 0), new(3, 4), new(20, 10), new(0.5f, 0));
        c.SetParent(a);
        c.SetParent(b);
        // The parents differ in size and anchors, so the place on screen changes. Only the stored
        // values have to survive the move.
        Assert.Equal((new Vector2(3, 4), new Vector2(20, 10)), (c.anchoredPosition, c.sizeDelta));
        Assert.Same(b, c.parent);
        Assert.Empty(a.children);
    }

    private sealed record Layout(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot, Vector2 scale)
    {
        /// <summary>
        /// Builds a new node on each call, so no tree is shared between samples. The z scale is
        /// fixed at 1 because the layout is flat.
        /// </summary>
        public UINode Make(string name) => new(name)
        {
            anchorMin = anchorMin, anchorMax = anchorMax, anchoredPosition = position, sizeDelta = size, pivot = pivot,
            localScale = new Vector3(scale, 1),
        };
    }

    private static readonly Gen<Vector2> s_Fraction = Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], (x, y) => new Vector2(x, y));
    private static readonly Gen<Vector2> s_Offset = Gen.Select(Gen.Float[-100f, 100f], Gen.Float[-100f, 100f], (x, y) => new Vector2(x, y));
    /// <summary>
    /// Sizes stay at 0.25 or more because a parent scale of zero would leave nothing to recover the
    /// place from. Only x may flip, which also exercises mirrored parents.
    /// </summary>
    private static readonly Gen<Vector2> s_Scale = Gen.Select(Gen.Float[0.25f, 4f], Gen.Float[0.25f, 4f], Gen.Bool, (x, y, flip) => new Vector2(flip ? -x : x, y));
    private static readonly Gen<Layout> s_Layout = Gen.Select(s_Fraction, s_Fraction, s_Offset, s_Offset, s_Fraction, s_Scale,
        (a, b, p, s, pv, sc) => new Layout(a, b, p, s, pv, sc));

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_the_screen_rect()
    {
        Gen.Select(s_Layout, s_Layout, s_Layout, s_Layout, Gen.Bool).Sample((la, lb, lc, ld, toRoot) =>
        {
            // a > b > c and a > d; c moves under d (or becomes a root) keeping its place.
            UINode a = la.Make("a"), b = lb.Make("b"), c = lc.Make("c"), d = ld.Make("d");
            b.SetParent(a);
            c.SetParent(b);
            d.SetParent(a);
            // An empty screen rect is enough: the nodes get their extent from sizeDelta, and the
            // same rect is used before and after the move.
            Rect before = c.GetScreenRect(Rect.zero);
            c.SetParent(toRoot ? null : d, worldPositionStays: true);
            Rect after = c.GetScreenRect(Rect.zero);
            AssertClose(before, after);
        });
    }

    private static void AssertClose(Rect expected, Rect actual)
    {
        float[] e = [expected.x, expected.y, expected.width, expected.height];
        float[] a = [actual.x, actual.y, actual.width, actual.height];
        for (int i = 0; i < 4; i++)
        {
            // Relative for large values and absolute below 1, since float error grows through the
            // chain of scales. An expected 250 may be off by 0.25, an expected 0 by 0.001.
            float tolerance = 1e-3f * MathF.Max(1f, MathF.Abs(e[i]));
            Assert.True(MathF.Abs(e[i] - a[i]) <= tolerance, $"expected {expected}, got {actual}");
        }
    }
}
