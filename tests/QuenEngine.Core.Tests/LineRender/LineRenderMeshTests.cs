/*
 * Exercises the quad meshes behind line rendering: vertex layout, slot allocation, markers, upload
 * timing and growth. A test gets a manager from the fixture's Init, adds quads to one of its
 * meshes, and reads either the mesh's own vertices or, after LateUpdate, the buffers of its GPU
 * mesh. A quad is known by the index of its first vertex, which an add returns and a remove takes,
 * so slot n is 4 * n. The class runs in the engine state collection, and its fixture is disposed
 * after each test.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using Xunit;

namespace QuenEngine.Core.Tests.LineRender;

[Collection(EngineStateCollection.Name)]
public sealed class LineRenderMeshTests : IDisposable
{
    private static readonly Color32 Tint = new(10, 20, 30, 40);
    private readonly LineRenderFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    /// <summary>
    /// The quad lies in the XZ plane from x to x + 1, with corners in the order upper left, lower
    /// left, lower right, upper right. A different x per quad lets a test tell from a position
    /// which quad sits in a slot.
    /// </summary>
    private static LineMesh Quad(float x, Vector2 uv = default) => new()
    {
        color = Tint,
        uv = uv,
        uv2 = new Vector2(3, 0.5f),
        vert1 = new Vector3(x, 0, 1),
        vert2 = new Vector3(x, 0, -1),
        vert3 = new Vector3(x + 1, 0, -1),
        vert4 = new Vector3(x + 1, 0, 1),
    };

    [Fact]
    public void The_vertex_record_matches_the_layout_the_mesh_declares()
    {
        var layout = LineRenderMeshVertData.Layout;
        // Position takes 12 bytes, colour 4 and the two coordinate pairs 8 each: 12 + 4 + 8 + 8 =
        // 32.
        Assert.Equal(32, Marshal.SizeOf<LineRenderMeshVertData>());
        Assert.Equal(Marshal.SizeOf<LineRenderMeshVertData>(), layout.Sum(a => VertexFormats.SizeOf(a.format) * a.dimension));
        // An attribute starts where the ones before it end, so TexCoord0 is at 12 + 4 = 16. These
        // offsets must agree with the field offsets checked below, or one field would be read as
        // another.
        Assert.Equal(
            [(VertexAttribute.Position, 0), (VertexAttribute.Color, 12), (VertexAttribute.TexCoord0, 16), (VertexAttribute.TexCoord1, 24)],
            layout.Select((a, i) => (a.attribute, layout.Take(i).Sum(p => VertexFormats.SizeOf(p.format) * p.dimension))));
        Assert.Equal([0, 12, 16, 24], new[] { "m_Pos", "Color", "Uv", "Uv2" }.Select(f => (int)Marshal.OffsetOf<LineRenderMeshVertData>(f)));
    }

    [Fact]
    public void Slots_are_searched_from_the_last_fill_and_wrap_round_to_freed_ones()
    {
        var mesh = m_Fixture.Init().GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        Assert.Equal(0, mesh.AddLineToMesh(Quad(0)));
        Assert.Equal(4, mesh.AddLineToMesh(Quad(1)));
        mesh.RemoveLineFromMesh(0);
        // Slot 0 is free again, but the search goes on after the last fill, so this quad lands in
        // slot 2, vertex 8.
        Assert.Equal(8, mesh.AddLineToMesh(Quad(2)));
        for (int slot = 3; slot < LineRenderMesh.k_DefaultLineCount; slot++)
            Assert.Equal(4 * slot, mesh.AddLineToMesh(Quad(slot)));
        // Every slot after the freed one is taken now: the search wraps round to it.
        Assert.Equal(0, mesh.AddLineToMesh(Quad(9)));
        // The count equals the capacity, which shows that the freed slot was reused instead of the
        // list being grown.
        Assert.Equal(LineRenderMesh.k_DefaultLineCount, mesh.lineCount);
        Assert.Equal(LineRenderMesh.k_DefaultLineCount, mesh.maxLineCount);
    }

    [Fact]
    public void A_strip_quad_carries_its_corners_colour_flow_and_u_from_start_to_end()
    {
        var mesh = m_Fixture.Init().GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        int v = mesh.AddLineToMesh(Quad(7, new Vector2(2.5f, 4)));

        var verts = mesh.vertices.Slice(v, 4).ToArray();
        Assert.Equal([new(7, 0, 1), new(7, 0, -1), new(8, 0, -1), new(8, 0, 1)], verts.Select(x => x.Pos));
        // The quad's uv holds a range of u: x for the start edge, y for the end edge. So (2.5, 4)
        // gives u = 2.5 to both corners at x = 7 and 4 to both at x = 8, with v 1 at the top and 0
        // at the bottom.
        Assert.Equal([new(2.5f, 1), new(2.5f, 0), new(4, 0), new(4, 1)], verts.Select(x => x.Uv));
        Assert.All(verts, x => Assert.Equal((Tint, new Vector2(3, 0.5f)), (x.Color, x.Uv2)));
    }

    [Fact]
    public void A_marker_is_a_square_with_its_sprite_corners_and_moves_in_place()
    {
        var manager = m_Fixture.Init();
        var points = manager.GetPointMesh()!;
        var sprite = m_Fixture.Atlas.GetSprite("marker_end");
        // The point's x and y become X and Z on the ground, and its z of 99 must leave no trace.
        // The 0.5 is half the side, so 10 spreads from 9.5 to 10.5.
        int v = points.AddPointToMesh(new Vector3(10, 20, 99), Tint, 0.5f, sprite);

        var verts = points.vertices.Slice(v, 4).ToArray();
        Assert.Equal([new(9.5f, 0, 20.5f), new(9.5f, 0, 19.5f), new(10.5f, 0, 19.5f), new(10.5f, 0, 20.5f)], verts.Select(x => x.Pos));
        // The end marker is the right half of the 128 × 64 atlas: upper left, lower left, lower right, upper right.
        Assert.Equal([new(0.5f, 1), new(0.5f, 0), new(1, 0), new(1, 1)], verts.Select(x => x.Uv));
        Assert.All(verts, x => Assert.Equal((Tint, Vector2.Zero), (x.Color, x.Uv2)));

        var moved = new Color32(1, 2, 3, 4);
        // No sprite is passed here, so the texture coordinates written by the add have to survive
        // the move.
        points.UpdatePoints(v, new Vector3(12, 20, 0), moved, 0.5f);

        var after = points.vertices.Slice(v, 4).ToArray();
        Assert.Equal(verts.Select(x => x.Pos + new Vector3(2, 0, 0)), after.Select(x => x.Pos));
        Assert.Equal(verts.Select(x => x.Uv), after.Select(x => x.Uv));
        Assert.All(after, x => Assert.Equal(moved, x.Color));
        // Updating works on the slot already held and takes no second one.
        Assert.Equal(1, points.lineCount);
    }

    [Fact]
    public void Changes_upload_once_per_late_update_and_an_empty_or_disabled_mesh_hides()
    {
        var manager = m_Fixture.Init();
        var mesh = manager.GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        var gpu = mesh.mesh!;
        int a = mesh.AddLineToMesh(Quad(0));
        mesh.AddLineToMesh(Quad(1));
        // Read after the adds, so the rise checked below comes from the late updates alone.
        int version = gpu.version;

        manager.LateUpdate();
        // Nothing has changed since the first call, so this one must not upload: two calls raise
        // the version by one.
        manager.LateUpdate();

        Assert.Equal(version + 1, gpu.version);
        Assert.True(mesh.meshRenderer!.enabled);
        Assert.Equal(new Vector3(0, 0, 1), gpu.GetVertexBufferData<LineRenderMeshVertData>()[a].Pos);

        mesh.SetMeshEnable(false);
        manager.LateUpdate();
        Assert.False(mesh.meshRenderer.enabled);
        mesh.SetMeshEnable(true);
        manager.LateUpdate();
        Assert.True(mesh.meshRenderer.enabled);

        // Vertices 0 and 4 start the only two slots in use. The mesh is then empty, and the
        // renderer goes off although the mesh is still enabled.
        mesh.RemoveLineFromMesh(0);
        mesh.RemoveLineFromMesh(4);
        manager.LateUpdate();
        Assert.False(mesh.meshRenderer.enabled);
        // Hiding does not shrink the buffer: 1024 slots of 4 vertices stay allocated.
        Assert.Equal(4096, gpu.vertexCount);
    }

    [Fact]
    public void Removing_a_slot_twice_leaves_the_count_of_live_quads_right()
    {
        var manager = m_Fixture.Init();
        var mesh = manager.GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        int a = mesh.AddLineToMesh(Quad(0));
        int b = mesh.AddLineToMesh(Quad(1));

        mesh.RemoveLineFromMesh(a);
        // If the second removal counted, lineCount would fall to 0 while quad b is live, and the
        // renderer would be hidden.
        mesh.RemoveLineFromMesh(a);
        mesh.RemoveLineFromMesh(2);       // not the first vertex of a slot
        mesh.RemoveLineFromMesh(1 << 20); // past the end
        manager.LateUpdate();

        Assert.Equal(1, mesh.lineCount);
        // The live quad is still shown and untouched.
        Assert.True(mesh.meshRenderer!.enabled);
        Assert.Equal(new Vector3(1, 0, 1), mesh.vertices[b].Pos);
    }

    [Fact]
    public void The_1025th_quad_doubles_the_list_logging_twice_and_takes_the_first_new_slot()
    {
        var mesh = m_Fixture.Init().GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        // Takes every slot of the initial list, so the next add can only succeed by growing it.
        for (int i = 0; i < 1024; i++)
            mesh.AddLineToMesh(Quad(i));

        using var log = LogCapture.Start();
        int v = mesh.AddLineToMesh(Quad(1024));

        Assert.Equal(4096, v);
        // One growth logs the same line twice, with the new vertex total: 2048 slots * 4 = 8192.
        Assert.Equal(["(QuenLineMeshManager)[AllocateMore] Allocate Verts:8192", "(QuenLineMeshManager)[AllocateMore] Allocate Verts:8192"], log.Infos);
        Assert.Equal((2048, 1025), (mesh.maxLineCount, mesh.lineCount));
        // Each slot has 6 indices, so 2048 slots give 12288.
        Assert.Equal((8192, 12288), (mesh.mesh!.vertexCount, mesh.mesh.indexCount));
        // Vertex 12 starts slot 3, which was filled with x = 3, so the old quads came through the
        // growth.
        Assert.Equal(new Vector3(3, 0, 1), mesh.vertices[12].Pos);
        // New slots are free: the next add goes on after the last fill.
        Assert.Equal(4100, mesh.AddLineToMesh(Quad(1025)));
    }

    [Fact]
    public void Past_16384_quads_the_mesh_keeps_every_quad_with_32_bit_indices()
    {
        var manager = m_Fixture.Init();
        var mesh = manager.GetLineMesh(LineMeshType.MyArmyMoveLine)!;
        // 16384 quads use 65536 vertices, all that a 16-bit index can address. One quad more needs
        // vertex 65536.
        const int count = 16385;
        for (int i = 0; i < count; i++)
            mesh.AddLineToMesh(Quad(i));
        manager.LateUpdate();

        var gpu = mesh.mesh!;
        // Doubling from 1024 reaches 32768 slots, the first size that holds 16385 quads: 32768 * 4
        // = 131072 vertices and 32768 * 6 = 196608 indices.
        Assert.Equal((IndexFormat.UInt32, 131072, 196608), (gpu.indexFormat, gpu.vertexCount, gpu.indexCount));
        var indices = gpu.GetIndexBufferData<uint>();
        uint last = count - 1;
        // The last quad starts at vertex 65536. Cut to 16 bits that would be 0, and the first quad
        // would be drawn in its place.
        Assert.Equal([4 * last, 4 * last + 1, 4 * last + 2, 4 * last + 2, 4 * last + 3, 4 * last], indices.Slice(6 * (int)last, 6).ToArray());
        var uploaded = gpu.GetVertexBufferData<LineRenderMeshVertData>();
        Assert.Equal(new Vector3(0, 0, 1), uploaded[0].Pos);
        Assert.Equal(new Vector3(last, 0, 1), uploaded[4 * (int)last].Pos);
        Assert.Equal(count, mesh.lineCount);
    }
}
