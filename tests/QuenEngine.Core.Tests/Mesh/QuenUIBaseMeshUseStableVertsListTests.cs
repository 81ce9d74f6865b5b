/*
 * Tests the mesh classes that keep one vertex list of fixed four-vertex slots, where a slot keeps
 * its place and is hidden by collapsing its positions to zero. The direct variant is driven
 * through TestStableMesh: the test writes to the list, and the mesh changes only on
 * SetVertexDataToMesh or when AllocateMore doubles the list. The job variant fills the same list
 * from a scheduled job and uploads it at completion, unless told only to wait. In both, the vertex
 * layout must be set before InitMesh, or no mesh is created.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using Xunit;

namespace QuenEngine.Core.Tests.Mesh;

[Collection(EngineStateCollection.Name)]
public sealed class QuenUIBaseMeshUseStableVertsListTests
{
    /// <summary>
    /// A colour other than the default, so that a collapse which cleared more than the position
    /// would show.
    /// </summary>
    private static readonly Color32 Marker = new(10, 20, 30, 40);

    /// <summary>
    /// Checks the six indices of one slot, whose vertices start at 4 * slot and indices at 6 *
    /// slot. Slot 1023 must read 4092, 4093, 4094, 4094, 4095, 4092 from index 6138 on.
    /// </summary>
    private static void AssertSlotPattern(IReadOnlyList<int> indices, int slot)
    {
        int v = 4 * slot;
        Assert.Equal([v, v + 1, v + 2, v + 2, v + 3, v], indices.Skip(6 * slot).Take(6));
    }

    [Fact]
    public void InitMesh_uploads_every_slot_collapsed_with_the_fixed_pattern()
    {
        var lines = new TestStableMesh();
        try
        {
            var mesh = lines.Mesh!;
            Assert.Equal("LineMeshLine", mesh.name);
            Assert.Equal("LineMeshLine", lines.Renderer!.gameObject.name);
            // The starting size is 1024 slots: 4 * 1024 = 4096 vertices and 6 * 1024 = 6144
            // indices.
            Assert.Equal((4096, 6144, IndexFormat.UInt16), (mesh.vertexCount, mesh.indexCount, mesh.indexFormat));
            Assert.Equal(new SubMeshDescriptor(0, 6144), mesh.GetSubMesh(0));
            var indices = mesh.GetIndices();
            Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], indices.Take(12));
            AssertSlotPattern(indices, 1023);
            // Every index is drawn from the start, so unused slots must have all corners at one
            // point; their triangles then have no area.
            Assert.All(mesh.GetVertexBufferData<TestVertex>().ToArray(), v => Assert.Equal(Vector3.Zero, v.pos));
            Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1e9f)), mesh.bounds);
            Assert.True(lines.Renderer.enabled);
        }
        finally
        {
            lines.Release();
        }
    }

    [Fact]
    public void SetVertsInvalid_collapses_positions_only_and_uploads_nothing()
    {
        var lines = new TestStableMesh();
        try
        {
            // Vertices 8 to 11 are slot 2. Invalidate takes the first vertex of the slot, not the
            // slot number.
            for (int v = 8; v < 12; v++)
                lines.Vertices[v] = new TestVertex { pos = new Vector3(1, 2, 3), color = Marker, uv = new Vector2(v, 1) };
            int version = lines.Mesh!.version;

            lines.Invalidate(8);

            for (int v = 8; v < 12; v++)
                Assert.Equal(new TestVertex { pos = Vector3.Zero, color = Marker, uv = new Vector2(v, 1) }, lines.Vertices[v]);
            // The collapse changes the list alone, so the mesh keeps showing the slot until the
            // next upload.
            Assert.Equal(version, lines.Mesh.version);
        }
        finally
        {
            lines.Release();
        }
    }

    [Fact]
    public void AllocateMore_doubles_keeps_old_slots_collapses_new_ones_and_logs()
    {
        using var cap = LogCapture.Start();
        var lines = new TestStableMesh();
        try
        {
            // Every old vertex gets its own x, so a slot that is lost or moved by the growth is
            // noticed.
            for (int v = 0; v < 4096; v++)
                lines.Vertices[v] = new TestVertex { pos = new Vector3(v, 1, 0), color = Marker };
            lines.Grow();

            var mesh = lines.Mesh!;
            Assert.Equal((8192, 12288, IndexFormat.UInt16), (mesh.vertexCount, mesh.indexCount, mesh.indexFormat));
            Assert.Equal(12288, lines.Triangles.Length);
            Assert.Equal(new SubMeshDescriptor(0, 12288), mesh.GetSubMesh(0));
            // No SetVertexDataToMesh call was made, so finding the list's positions here proves
            // that growing uploads as well.
            var uploaded = mesh.GetVertexBufferData<TestVertex>();
            for (int v = 0; v < 4096; v++)
                Assert.Equal(new Vector3(v, 1, 0), uploaded[v].pos);
            for (int v = 4096; v < 8192; v++)
                Assert.Equal(Vector3.Zero, uploaded[v].pos);
            var indices = mesh.GetIndices();
            // Slot 1023 is the last old one, 1024 the first new one and 2047 the last after
            // doubling, so both sides of the seam are covered.
            AssertSlotPattern(indices, 1023);
            AssertSlotPattern(indices, 1024);
            AssertSlotPattern(indices, 2047);
            Assert.Equal(["(QuenLineMeshManager)[AllocateMore] Allocate Verts:8192"], cap.Infos);
        }
        finally
        {
            lines.Release();
        }
    }

    [Fact]
    public void Growth_past_65536_vertices_moves_to_32_bit_indices_and_keeps_every_slot()
    {
        var lines = new TestStableMesh();
        try
        {
            // Four doublings take 4096 to 65536 vertices. The highest index is then 65535, the
            // largest a 16-bit index can hold, so the format must not have changed yet.
            for (int i = 0; i < 4; i++)
                lines.Grow();
            Assert.Equal((65536, IndexFormat.UInt16), (lines.Mesh!.vertexCount, lines.Mesh.indexFormat));
            // Vertex 65532 starts slot 16383, the last one before the switch to wider indices.
            lines.Vertices[65532] = new TestVertex { pos = new Vector3(7, 7, 7), color = Marker };

            lines.Grow();

            var mesh = lines.Mesh;
            Assert.Equal((131072, 196608, IndexFormat.UInt32), (mesh.vertexCount, mesh.indexCount, mesh.indexFormat));
            var indices = mesh.GetIndices();
            // Slot 16384 starts at vertex 65536, which would wrap to 0 in 16 bits. Slots 16383 and
            // 16384 therefore check both sides of that limit, and 0 and 32767 the ends.
            foreach (int slot in new[] { 0, 16383, 16384, 32767 })
                AssertSlotPattern(indices, slot);
            Assert.Equal(new Vector3(7, 7, 7), mesh.GetVertexBufferData<TestVertex>()[65532].pos);
            Assert.Equal(new SubMeshDescriptor(0, 196608), mesh.GetSubMesh(0));

            // This growth starts from a mesh that already has 32-bit indices, a separate case from
            // the change of format.
            lines.Grow();
            Assert.Equal(262144, lines.Mesh.vertexCount);
            AssertSlotPattern(lines.Mesh.GetIndices(), 65535);
        }
        finally
        {
            lines.Release();
        }
    }

    [Fact]
    public void Uploads_show_the_list_and_a_zero_count_hides_without_clearing()
    {
        var lines = new TestStableMesh();
        try
        {
            lines.Vertices[5] = new TestVertex { pos = new Vector3(3, 0, 3), color = Marker };
            int layoutVersion = lines.Mesh!.layoutVersion;
            lines.SetVertexDataToMesh();
            Assert.Equal(new Vector3(3, 0, 3), lines.Mesh.GetVertexBufferData<TestVertex>()[5].pos);
            // An upload of unchanged size must write into the existing buffers without declaring
            // them again.
            Assert.Equal(layoutVersion, lines.Mesh.layoutVersion);
            Assert.True(lines.Renderer!.enabled);

            // Zero only switches the renderer off; vertex count and contents remain, so the mesh
            // can be shown again.
            lines.SetVertexDataToMesh(0);
            Assert.False(lines.Renderer.enabled);
            Assert.Equal(4096, lines.Mesh.vertexCount);
            Assert.Equal(new Vector3(3, 0, 3), lines.Mesh.GetVertexBufferData<TestVertex>()[5].pos);

            // A count of -1 brings the hidden renderer back on.
            lines.SetVertexDataToMesh(-1);
            Assert.True(lines.Renderer.enabled);
        }
        finally
        {
            lines.Release();
        }
    }

    [Fact]
    public void Release_destroys_mesh_and_object_once()
    {
        var lines = new TestStableMesh();
        var mesh = lines.Mesh!;
        var go = lines.Renderer!.gameObject;

        lines.Release();
        // The first call has cleared the mesh and renderer, so the second must find nothing to
        // destroy and must not throw. The vertex list outlives both calls.
        lines.Release();

        Assert.True(mesh.IsDestroyed);
        Assert.True(go == null);
        Assert.Null(lines.Mesh);
        Assert.Null(lines.Renderer);
        Assert.Equal(4096, lines.Vertices.Length);
    }

    [Fact]
    public void Missing_layout_or_override_is_reported_and_creates_nothing()
    {
        using var cap = LogCapture.Start();
        // InitMesh stops at the missing layout before it reaches CreateOneMeshInSubClass, hence
        // zero create calls.
        var noLayout = new TestStableMesh(setLayout: false);
        Assert.Equal(0, noLayout.createCalls);
        Assert.Null(noLayout.Mesh);
        noLayout.SetVertexDataToMesh();

        // The object initializer runs after the constructor, so initialisation is held back until
        // createMesh is false and then started by hand.
        var noMesh = new TestStableMesh(init: false) { createMesh = false };
        noMesh.Init();
        Assert.Null(noMesh.Mesh);
        // With a layout but no mesh, uploading is silently skipped: the list of errors below has
        // no entry for it. Growing still doubles the vertex list to 8192.
        noMesh.SetVertexDataToMesh();
        noMesh.Grow();
        Assert.Equal(8192, noMesh.Vertices.Length);

        Assert.Equal(
        [
            "(QuenUIBaseMeshUseOneMesh)[InitMesh]子类必须先调用SetVertexDescriptors初始化mesh顶点数据结构",
            "(QuenUIBaseMeshUseOneMesh)[SetVertexDataToMesh]子类必须调用SetVertexDescriptors初始化mesh顶点数据结构",
            "(QuenUIBaseMeshUseOneMesh)[CreateOneMeshInSubClass]子类未实现此函数",
        ], cap.Errors);
    }

    [Fact]
    public void Job_variant_refuses_a_second_schedule_and_uploads_the_whole_list_at_completion()
    {
        using var cap = LogCapture.Start();
        var points = new TestStableJobMesh { seed = 1 };
        try
        {
            points.ScheduleJobToCollectVertData();
            // The seed becomes the y of every vertex. Had the second schedule been accepted, the
            // upload would show y = 2 instead of 1.
            points.seed = 2;
            points.ScheduleJobToCollectVertData();
            Assert.True(points.IsScheduling);
            points.CompletJobAndSetMeshData();

            Assert.False(points.IsScheduling);
            var uploaded = points.Mesh!.GetVertexBufferData<TestVertex>();
            Assert.Equal(new Vector3(4095, 1, 0), uploaded[4095].pos);
            Assert.Equal(["[QuenUIBaseMeshUseStableVertsListWithJob](ScheduleJobToCollectVertData)Jobs had not Completed"], cap.Errors);

            // Waiting only: the job's results are in the list but not on the mesh.
            int version = points.Mesh.version;
            points.ScheduleJobToCollectVertData();
            // Passing true waits for the job but skips the upload, so the list moves on to y = 2
            // while the mesh keeps y = 1.
            points.CompletJobAndSetMeshData(true);
            Assert.Equal(version, points.Mesh.version);
            Assert.Equal(new Vector3(4095, 2, 0), points.Vertices[4095].pos);
            Assert.Equal(new Vector3(4095, 1, 0), points.Mesh.GetVertexBufferData<TestVertex>()[4095].pos);
        }
        finally
        {
            points.Release();
        }
    }

    [Fact]
    public void Job_variant_release_waits_for_the_running_job()
    {
        var points = new TestStableJobMesh { seed = 3 };
        var mesh = points.Mesh!;
        points.ScheduleJobToCollectVertData();
        points.Release();

        Assert.False(points.IsScheduling);
        Assert.True(mesh.IsDestroyed);
        // The list is read right after Release, so a y of 3 on every vertex shows that the job had
        // run to its end by then.
        Assert.All(points.Vertices, v => Assert.Equal(3f, v.pos.Y));
    }

    [Fact]
    public void Missing_FillJobDataAndSchedule_is_reported_and_completion_is_harmless()
    {
        using var cap = LogCapture.Start();
        // No job was ever scheduled behind this handle, yet completion and release must neither
        // throw nor log a further error.
        var bare = new BareStableJobMesh();
        bare.ScheduleJobToCollectVertData();
        bare.CompletJobAndSetMeshData();
        bare.Release();
        Assert.Equal(["(QuenUIBaseMeshUseStableVertsListWithJob)[FillJobDataAndSchedule]子类未实现此函数"], cap.Errors);
    }

    /// <summary>
    /// Sets a layout but neither calls InitMesh nor overrides FillJobDataAndSchedule, so the base
    /// method runs and reports itself.
    /// </summary>
    private sealed class BareStableJobMesh : QuenEngine.Core.AOT.QuenUIBaseMeshUseStableVertsListWithJob<TestVertex, StableMoveJob>
    {
        public BareStableJobMesh()
        {
            SetVertexDescriptors(TestVertex.Layout);
        }
    }
}
