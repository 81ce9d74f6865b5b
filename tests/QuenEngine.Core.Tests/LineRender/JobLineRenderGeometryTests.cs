/*
 * Checks the exact corners and u coordinates of the quads a line writes into its strip mesh. Each
 * case sets up the manager through the fixture, builds a line from ground points, calls Update,
 * and then reads the shared mesh back through the line's own quad indices. A path with n usable
 * segments gives 2n - 1 quads, since a join quad sits between neighbouring bodies.
 */
using System.Numerics;
using Xunit;

namespace QuenEngine.Core.Tests.LineRender;

/// <summary>
/// The tests work on the single LineRenderManager.Instance, so they share a collection, which keeps
/// xUnit from running them in parallel with its other members.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class JobLineRenderGeometryTests : IDisposable
{
    private readonly LineRenderFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>One quad: corners first-side start, second-side start, second-side end, first-side end; and its (u start, u end).</summary>
    public sealed record Quad(Vector2[] Corners, Vector2 Uv)
    {
        /// <summary>
        /// An array would print only its type name, so the corners are joined by hand to make
        /// failure messages readable.
        /// </summary>
        public override string ToString() => string.Join(" ", Corners) + " uv " + Uv;
    }

    /// <summary>
    /// Takes u start and u end first, then exactly eight floats: four x, y pairs in the corner
    /// order of Quad.
    /// </summary>
    private static Quad Q(float u0, float u1, params float[] xy) =>
        new([V(xy[0], xy[1]), V(xy[2], xy[3]), V(xy[4], xy[5]), V(xy[6], xy[7])], V(u0, u1));

    /// <summary>
    /// Expected quads for a straight path of two 10-unit segments: body, join, body. Half of width
    /// 2 puts the sides at y = 1 and y = -1.
    /// </summary>
    private static readonly Quad[] s_StraightTwice =
    [
        Q(0, 10, 0, 1, 0, -1, 10, -1, 10, 1),
        // Collinear join: both corner pairs fall back to the next segment's start, so it has no area.
        Q(10, 10, 10, 1, 10, -1, 10, -1, 10, 1),
        Q(10, 20, 10, 1, 10, -1, 20, -1, 20, 1),
    ];

    private static readonly Quad[] s_Single = [Q(0, 10, 0, 1, 0, -1, 10, -1, 10, 1)];

    /// <summary>Width 2 throughout; points are ground (x, y).</summary>
    public static TheoryData<string, Vector2[], Quad[]> Lines => new()
    {
        { "two points", [V(0, 0), V(10, 0)], s_Single },
        {
            "left turn", [V(0, 0), V(10, 0), V(10, 10)],
            [
                Q(0, 9, 0, 1, 0, -1, 9, -1, 9, 1),
                Q(9, 9, 9, 1, 9, -1, 11, 1, 9, 1),
                Q(9, 18, 9, 1, 11, 1, 11, 10, 9, 10),
            ]
        },
        {
            // u runs along the first side, which is the outer one here.
            "right turn", [V(0, 0), V(10, 0), V(10, -10)],
            [
                Q(0, 11, 0, 1, 0, -1, 9, -1, 9, 1),
                Q(11, 11, 9, 1, 9, -1, 9, -1, 11, -1),
                Q(11, 20, 11, -1, 9, -1, 9, -10, 11, -10),
            ]
        },
        { "collinear", [V(0, 0), V(10, 0), V(20, 0)], s_StraightTwice },
        // A repeated point adds no segment: it would otherwise pinch the strip to its centre line.
        { "repeated inner point", [V(0, 0), V(10, 0), V(10, 0), V(20, 0)], s_StraightTwice },
        { "repeated first point", [V(0, 0), V(0, 0.000001f), V(10, 0)], s_Single },
        { "NaN point", [V(0, 0), V(float.NaN, 3), V(10, 0)], s_Single },
        { "infinite point", [V(0, 0), V(10, 0), V(float.PositiveInfinity, 0)], s_Single },
    };

    /// <summary>
    /// Expected values follow the first side, left of the direction of travel. In the left turn its
    /// edges meet at (9, 1), so u reaches 9 and then 18. In the right turn they would meet at (11,
    /// 1), so u reaches 11 at the join and 20 at the end, although the first body is cut square at
    /// x = 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Strip_quads_follow_the_path_with_square_cut_bodies_and_bevel_joins(string name, Vector2[] points, Quad[] expected)
    {
        m_Fixture.Init();
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, points);
        line.Width = 2;
        line.Update();

        var mesh = LineRenderManager.Instance.GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        var corners = LineRenderFixture.Corners(line, mesh);
        // The count is compared first, so the loop below can't index past the shorter array.
        Assert.True(expected.Length == corners.Length, $"{name}: {corners.Length} quads");
        for (int q = 0; q < expected.Length; q++)
        {
            for (int c = 0; c < 4; c++)
                Assert.True(Vector2.Distance(expected[q].Corners[c], corners[q][c]) < 1e-4f, $"{name}, quad {q}, corner {c}: {corners[q][c]}, expected {expected[q]}");
            // Corner 0 lies at the start of a quad and corner 2 at its end, so these two vertices
            // give the quad's u range.
            var v = mesh.vertices[line.QuadIndex(q)];
            var end = mesh.vertices[line.QuadIndex(q) + 2];
            Assert.True(Vector2.Distance(expected[q].Uv, new Vector2(v.Uv.X, end.Uv.X)) < 1e-4f, $"{name}, quad {q}: u {v.Uv.X} to {end.Uv.X}, expected {expected[q].Uv}");
        }
    }

    [Fact]
    public void Every_quad_carries_the_lines_colour_flow_speed_and_density_and_a_straight_line_keeps_its_joins()
    {
        m_Fixture.Init();
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(1, 0), V(2, 0), V(3, 0), V(4, 0));
        line.SetColor(new Platform.UI.Color(1, 0.5f, 0, 1));
        line.SetFlowSpeed(2.5f);
        line.Density = 0.25f;
        line.Update();

        var mesh = LineRenderManager.Instance.GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        // Five points make four segments: four bodies plus three joins, the joins being kept
        // though they have no area here.
        Assert.Equal(7, line.quadCount);
        for (int q = 0; q < line.quadCount; q++)
        {
            for (int i = 0; i < 4; i++)
            {
                var v = mesh.vertices[line.QuadIndex(q) + i];
                // The 0.5 green channel is 127.5 of 255 and must round up to 128. Uv2 carries flow
                // speed in x and density in y.
                Assert.Equal((new Platform.Rendering.Color32(255, 128, 0, 255), new Vector2(2.5f, 0.25f)), (v.Color, v.Uv2));
            }
        }
        // Quad 6 is the last body and its corner 3 the first-side end, so u there equals the full
        // length of 4.
        Assert.Equal(4f, mesh.vertices[line.QuadIndex(6) + 3].Uv.X);
    }
}
