/*
 * Covers the life of a single line: setting points, drawing, moving, clearing, destroying and
 * drawing again. A line writes strip quads into the mesh of its kind and up to two marker quads
 * into one point mesh, both owned by the shared manager, so most checks compare the quad counts of
 * those two meshes. Point changes reach the meshes only when Update is called, while Destory and
 * Init remove old quads at once. Renderer state is read after the manager's LateUpdate.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using Xunit;

namespace QuenEngine.Core.Tests.LineRender;

[Collection(EngineStateCollection.Name)]
public sealed class JobLineRenderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test starts with a fresh fixture and a
    /// reset manager.
    /// </summary>
    private readonly LineRenderFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The null-forgiving mark checks nothing at run time: used before the manager is initialised,
    /// a null mesh would surface as a NullReferenceException in the test.
    /// </summary>
    private static LineRenderMesh Strips(LineMeshType kind = LineMeshType.MyArmyMoveLine) => LineRenderManager.Instance.GetLineMesh(kind)!;

    private static LineRenderMesh Points => LineRenderManager.Instance.GetPointMesh()!;

    /// <summary>
    /// A popped line starts with two points at the origin. Init empties that list, takes width and
    /// density from the kind's record, resets flow speed and colour, and hands out a higher id on
    /// each call, even for the same object.
    /// </summary>
    [Fact]
    public void Points_are_stored_on_the_ground_and_lines_get_fresh_ids_and_their_kinds_settings()
    {
        m_Fixture.Init(m_Fixture.Record(LineMeshType.MyArmyMoveLine, width: 1.5f, density: 0.75f));
        var fresh = JobLineRender.Pop();
        Assert.Equal(2, fresh.PointCount);
        Assert.Equal([Vector3.Zero, Vector3.Zero], fresh.Points.Take(2));

        int first = fresh.Init(LineMeshType.MyArmyMoveLine);
        int second = fresh.Init(LineMeshType.MyArmyMoveLine);
        Assert.True(second > first && first >= 1, $"{first}, {second}");
        Assert.Equal((0, 1.5f, 0.75f, 0f), (fresh.PointCount, fresh.Width, fresh.Density, fresh.FlowSpeed));
        Assert.Equal(new Platform.Rendering.Color32(255, 255, 255, 255), fresh.Color);

        // SetPosition appends and SetPositionByIndex overwrites. Both replace the height with z,
        // so (5, 7, 9) is stored as (5, 9, 9) and (2, 3, 4) as (2, 4, 4).
        fresh.SetPosition(new Vector3(5, 7, 9));
        fresh.SetPosition(new Vector3(1, 1, 1));
        fresh.SetPositionByIndex(new Vector3(2, 3, 4), 1);
        fresh.SetPositionByIndex(new Vector3(8, 8, 8), 2); // outside the list: ignored
        Assert.Equal([new Vector3(5, 9, 9), new Vector3(2, 4, 4)], fresh.Points.Take(fresh.PointCount));
        fresh.Destory();
        JobLineRender.Push(fresh);
    }

    [Fact]
    public void Markers_are_added_once_with_their_sizes_then_moved_in_place()
    {
        m_Fixture.Init(m_Fixture.Record(LineMeshType.MyArmyMoveLine, startWidth: 1, endWidth: 3));
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0));
        line.Update();

        int start = line.m_StartPointIndex, end = line.m_EndPointIndex;
        Assert.True(start >= 0 && end >= 0 && start != end);
        // A marker is a square centred on its point, and its first vertex lies half a width
        // towards -x and +z. Width 1 at (0, 0) gives (-0.5, 0.5); width 3 at (10, 0) gives (8.5,
        // 1.5).
        Assert.Equal(new Vector3(-0.5f, 0, 0.5f), Points.vertices[start].Pos);
        Assert.Equal(new Vector3(8.5f, 0, 1.5f), Points.vertices[end].Pos);

        line.SetPositionByIndex(new Vector3(20, 0, 5), 1);
        line.Update();

        // Unchanged indices and a count of 2 show that the existing quads were rewritten rather
        // than new ones added.
        Assert.Equal((start, end, 2), (line.m_StartPointIndex, line.m_EndPointIndex, Points.lineCount));
        Assert.Equal(new Vector3(18.5f, 0, 6.5f), Points.vertices[end].Pos);
        // Vertex 2 is diagonally opposite vertex 0: (20 + 1.5, 5 - 1.5). Checking both proves the
        // size survived the move.
        Assert.Equal(new Vector3(21.5f, 0, 3.5f), Points.vertices[end + 2].Pos);
    }

    [Fact]
    public void A_kind_without_both_sprites_draws_no_markers()
    {
        var record = m_Fixture.Record(LineMeshType.MyArmyMoveLine);
        // Only the end sprite is removed, yet the start marker must vanish too; -1 is the index of
        // a marker that isn't there, and the strip is still drawn.
        record.lineEndSprite = null;
        Assert.False(record.ShowPoint());
        m_Fixture.Init(record);
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0));
        line.Update();

        Assert.Equal((-1, -1, 0, 1), (line.m_StartPointIndex, line.m_EndPointIndex, Points.lineCount, Strips().lineCount));
    }

    /// <summary>Inputs that must draw no strip, and no markers where there is no line left.</summary>
    public static TheoryData<string, Vector2[], float, int> Degenerate => new()
    {
        { "no points", [], 2, 0 },
        { "one point", [V(3, 4)], 2, 0 },
        { "one point repeated", [V(3, 4), V(3, 4), V(3, 4)], 2, 0 },
        { "only NaN", [V(float.NaN, 0), V(1, float.NaN)], 2, 0 },
        { "zero width", [V(0, 0), V(10, 0)], 0, 2 },
        { "NaN width", [V(0, 0), V(10, 0)], float.NaN, 2 },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_lines_draw_no_strip_quads(string name, Vector2[] points, float width, int markers)
    {
        m_Fixture.Init();
        // A valid three-point line is drawn first, so the test proves that old quads are taken
        // away and not merely that none are added.
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(5, 5), V(9, 0));
        line.Update();
        line.ClearPositions();
        foreach (var p in points)
            line.SetPosition(new Vector3(p.X, 0, p.Y));
        line.Width = width;
        line.Update();
        // The renderer's enabled flag is checked below, and an emptied strip mesh must have been
        // switched off by this call.
        LineRenderManager.Instance.LateUpdate();

        Assert.True(line.quadCount == 0 && Strips().lineCount == 0, $"{name}: {Strips().lineCount} strip quads");
        Assert.Equal(markers, Points.lineCount);
        Assert.False(Strips().meshRenderer!.enabled);
    }

    [Fact]
    public void Destroying_twice_and_updating_after_destroy_leave_other_lines_alone()
    {
        m_Fixture.Init();
        var other = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 5), V(10, 5));
        other.Update();
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0), V(10, 10));
        line.Update();

        line.Destory();
        line.Destory();
        line.Update();
        // What remains is the other line's one body and two markers. A second removal, or a redraw
        // by the destroyed line, would change these counts.
        Assert.Equal((1, 2), (Strips().lineCount, Points.lineCount));

        // A destroyed line may be filled and drawn again.
        line.SetPosition(new Vector3(0, 0, -5));
        line.SetPosition(new Vector3(10, 0, -5));
        line.Update();
        Assert.Equal((2, 4), (Strips().lineCount, Points.lineCount));
        // The other line runs along z = 5 with half width 1, so its first corner must still be at
        // z = 6 after the removals and additions around it.
        Assert.Equal(new Vector3(0, 0, 6), Strips().vertices[other.QuadIndex(0)].Pos);
    }

    [Fact]
    public void Initialising_a_drawn_line_again_takes_its_old_quads_away()
    {
        m_Fixture.Init();
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0), V(10, 10));
        line.Update();
        // Two bodies and one join make three strip quads, with a marker at each end.
        Assert.Equal((3, 2), (Strips().lineCount, Points.lineCount));

        // The new kind uses another strip mesh, so the quads in the old kind's mesh have to go
        // here; no later Update is called to do it.
        line.Init(LineMeshType.OtherArmyMoveLine);

        Assert.Equal((0, 0), (Strips().lineCount, Points.lineCount));
    }

    [Fact]
    public void Lines_wait_for_the_manager_and_never_touch_meshes_of_an_earlier_initialisation()
    {
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0));
        // The fixture's constructor has destroyed the manager, so this Update has nowhere to draw
        // and must not create meshes.
        line.Update();
        LineRenderManager.Instance.LateUpdate();
        Assert.Null(LineRenderManager.Instance.CreatedPointMesh);

        m_Fixture.Init();
        line.Update();
        Assert.Equal((1, 2), (Strips().lineCount, Points.lineCount));

        LineRenderManager.Instance.Destroy();
        m_Fixture.Init();
        var fresh = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 3), V(10, 3));
        fresh.Update();
        // The old line's indices name slots of released meshes; the new meshes' quads at those slots stay.
        line.SetPosition(new Vector3(20, 0, 0));
        line.Update();
        line.Destory();
        Assert.Equal((1, 2), (Strips().lineCount, Points.lineCount));
        // The fresh line runs along z = 3, so its first corner stays at 4; a stale write or
        // removal through the old indices would show up here or in the counts.
        Assert.Equal(new Vector3(0, 0, 4), Strips().vertices[fresh.QuadIndex(0)].Pos);
    }

    /// <summary>
    /// Asking for a strip mesh of kind None must give null and leave none behind; markers live in
    /// the point mesh instead.
    /// </summary>
    [Fact]
    public void A_fresh_line_makes_no_strip_mesh_of_the_marker_kind()
    {
        var manager = m_Fixture.Init();
        var line = LineRenderFixture.Line(LineMeshType.OtherArmyMoveLine, V(0, 0), V(10, 0));
        line.Update();

        Assert.Null(manager.GetLineMesh(LineMeshType.None));
        Assert.Null(manager.CreatedLineMesh(LineMeshType.None));
        // One marker mesh in the scene, holding this line's two markers.
        int markerMeshes = 0;
        // Counting scene renderers by mesh name would expose a second marker mesh that the
        // manager's own accessors don't show.
        foreach (var r in MeshRenderer.liveRenderers)
            markerMeshes += r.mesh?.name == "LineMeshPoints" ? 1 : 0;
        Assert.Equal(1, markerMeshes);
        Assert.Equal(2, Points.lineCount);
        line.Destory();
    }

    [Fact]
    public void A_value_that_is_no_kind_draws_nothing_and_is_reported_once()
    {
        m_Fixture.Init();
        using var log = LogCapture.Start();
        // The cast makes an enum value outside the configured kinds. Two updates and a destroy
        // must together log one error, not one per frame.
        var line = LineRenderFixture.Line((LineMeshType)7, V(0, 0), V(10, 0));
        line.Update();
        line.Update();
        line.Destory();

        Assert.Equal(["[LineRenderManager](GetLineConfig)LineType:7 Dont has config"], log.Errors);
        Assert.Equal((0, 0), (Strips().lineCount, Points.lineCount));
    }

    [Fact]
    public void Changing_every_line_every_frame_allocates_nothing()
    {
        var manager = m_Fixture.Init();
        // Lines and their LINQ queries are built before measuring, because they allocate
        // themselves.
        var lines = Enumerable.Range(0, 20).Select(i =>
            LineRenderFixture.Line(i % 2 == 0 ? LineMeshType.MyArmyMoveLine : LineMeshType.OtherArmyMoveLine,
                Enumerable.Range(0, 12).Select(k => V(k * 3, i + (k % 3))).ToArray())).ToArray();
        float t = 0;

        long bytes = Allocations.AllocatedBy(() =>
        {
            // Advancing t on each run moves the points, so an update can't pass by finding nothing
            // to do.
            t += 0.25f;
            foreach (var line in lines)
            {
                for (int k = 0; k < line.PointCount; k++)
                    line.SetPositionByIndex(new Vector3(k * 3 + t, 0, line.ID + MathF.Sin(t + k)), k);
                line.Update();
            }
            manager.Update();
            manager.LateUpdate();
        });

        Assert.Equal(0, bytes);
        // Twelve points give 11 bodies and 10 joins, 21 quads per line; the 20 lines are split
        // over two meshes, hence the sum.
        Assert.Equal(20 * 21, Strips().lineCount + Strips(LineMeshType.OtherArmyMoveLine).lineCount);
    }
}
