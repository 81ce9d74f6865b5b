/*
 * Passes bad slots, counts and start vertices to a main-thread quad mesh, a job quad mesh and a
 * stable-list mesh. A test brings the mesh to a known state, starts a log capture, makes the call,
 * then checks the errors and compares the state with what it was before. The capture starts after
 * the setup so that only the tested call is judged. Some negative values are legal and have tests
 * of their own: a negative vertex count empties a slot, a negative slot in SetEnable means all
 * renderers, and a negative stable count uploads the whole list.
 */
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Mesh;

/// <summary>
/// Slot indices, vertex counts and vertex starts that a deriving script may get wrong. Each is
/// logged once and changes nothing: the last upload stays on screen, renderers keep their state
/// and no unmanaged storage is read past its end.
/// </summary>
public class OutOfRangeIndexTests
{
    /// <summary>Opens the protected slot operations of the base to the table below.</summary>
    private sealed class OpenQuadMesh : QuenUIBaseMesh<TestVertex>
    {
        /// <summary>
        /// InitArrays makes one slot even though the quad count is 0, so for this mesh index 1 is
        /// already out of range.
        /// </summary>
        public OpenQuadMesh()
        {
            SetVertexDescriptors(TestVertex.Layout);
            InitArrays();
        }

        protected override void CreateOneMeshInSubClass(int meshIndex) =>
            DoCreateOneMesh(meshIndex, TestQuadMesh.SharedMaterial, "HUD", 0, "OpenHUD");

        protected override int GetQuadCount() => 0;

        public void Create(int meshIndex) => DoCreateOneMesh(meshIndex, TestQuadMesh.SharedMaterial);
        public void Expand(int needCount) => ExpandArrays(needCount);
        public int SlotCount => m_MeshList.Length;
        public int CurrentMeshCount => m_CurrentMeshCount;
        public Platform.Rendering.Mesh? MeshOf(int slot) => m_MeshList[slot];
    }

    // Two slots after a refill of 15 001 quads; "count" is 2.
    public static TheoryData<int> SlotsPastCount => new() { 2, int.MaxValue };

    /// <summary>
    /// Negative slots belong here but not in the table above, since SetEnable reads them as "all"
    /// while an upload has no such meaning.
    /// </summary>
    public static TheoryData<int> BadSlots => new() { -1, 2, int.MaxValue, int.MinValue };

    /// <summary>
    /// A slot holds at most 15000 quads, so 15001 fill slot 0 and put one quad in slot 1.
    /// </summary>
    private static TestQuadMesh TwoSlots()
    {
        var hud = new TestQuadMesh { quadCount = 15001 };
        hud.Refill();
        return hud;
    }

    /// <summary>
    /// The version gives away an upload even when it leaves both counts as they were. Arrays of
    /// tuples compare by value, so two snapshots can be passed straight to Assert.Equal.
    /// </summary>
    private static (int version, int vertices, int indices, bool on)[] State(IQuadMeshProbe hud) =>
        Enumerable.Range(0, hud.SlotCount)
            .Select(m => (hud.MeshOf(m)!.version, hud.MeshOf(m)!.vertexCount, hud.MeshOf(m)!.GetSubMesh(0).indexCount, hud.RendererOf(m)!.enabled))
            .ToArray();

    [Theory]
    [MemberData(nameof(BadSlots))]
    public void SetVertexDataToMesh_with_a_slot_outside_the_slots_logs_and_changes_nothing(int meshIndex)
    {
        var hud = TwoSlots();
        try
        {
            // A count of 4 would upload and 0 would hide the slot, so the slot check has to come
            // before either path.
            foreach (int verCount in new[] { 4, 0 })
            {
                var before = State(hud);
                // A new capture for each pass, so exactly one error is expected per call.
                using var log = LogCapture.Start();
                hud.SetVertexDataToMesh(meshIndex, verCount);
                Assert.Equal([$"(QuenUIBaseMesh)[SetVertexDataToMesh]meshIndex:{meshIndex} out of mesh count:2"], log.Errors);
                Assert.Equal(before, State(hud));
            }
        }
        finally
        {
            hud.Release();
        }
    }

    /// <summary>
    /// Counts are in vertices, and both storages must suffice: 24 vertices are 6 quads and need 6 *
    /// 6 = 36 indices. 60004 is one quad more than the 15000 of a full slot. int.MaxValue would
    /// overflow 32 bits if it were multiplied by 6 before the check.
    /// </summary>
    [Theory]
    [InlineData(1, 24)]         // slot 1 holds one quad; its storages have room for 32 vertices but only 32 of the 36 indices
    [InlineData(1, 33)]
    [InlineData(0, 60004)]
    [InlineData(0, int.MaxValue)]
    public void SetVertexDataToMesh_past_the_reserved_storage_logs_and_keeps_the_last_upload(int meshIndex, int verCount)
    {
        var hud = TwoSlots();
        try
        {
            var before = State(hud);
            // Capacities are read from the storages, as they depend on how these grow and not just
            // on the quads held.
            var vertexRoom = hud.VerticesOf(meshIndex)!.capacity;
            var indexRoom = hud.IndicesOf(meshIndex)!.capacity;
            using var log = LogCapture.Start();
            hud.SetVertexDataToMesh(meshIndex, verCount);
            Assert.Equal([$"(QuenUIBaseMesh)[SetVertexDataToMesh]verCount:{verCount} over the reserved vertices:{vertexRoom} or indices:{indexRoom}"], log.Errors);
            Assert.Equal(before, State(hud));
        }
        finally
        {
            hud.Release();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void SetVertexDataToMesh_with_a_negative_count_empties_the_slot_as_zero_does(int verCount)
    {
        var hud = TwoSlots();
        try
        {
            using var log = LogCapture.Start();
            hud.SetVertexDataToMesh(1, verCount);
            Assert.Empty(log.Errors);
            Assert.Equal(0, hud.MeshOf(1)!.vertexCount);
            Assert.False(hud.RendererOf(1)!.enabled);
            // Only the named slot is emptied; a negative count does not reach the other one.
            Assert.True(hud.RendererOf(0)!.enabled);
        }
        finally
        {
            hud.Release();
        }
    }

    [Theory]
    [MemberData(nameof(SlotsPastCount))]
    public void SetEnable_past_the_slots_logs_and_switches_nothing(int meshIndex)
    {
        var hud = TwoSlots();
        try
        {
            using var log = LogCapture.Start();
            // Both renderers are on after the refill, so switching either by mistake would show.
            hud.SetEnable(false, meshIndex);
            Assert.Equal([$"(QuenUIBaseMesh)[SetEnable]meshIndex:{meshIndex} out of mesh count:2"], log.Errors);
            Assert.True(hud.RendererOf(0)!.enabled && hud.RendererOf(1)!.enabled);
        }
        finally
        {
            hud.Release();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void SetEnable_with_any_negative_slot_switches_every_renderer(int meshIndex)
    {
        var hud = TwoSlots();
        try
        {
            // Every value below zero means all slots, not just -1, which is why int.MinValue is
            // tried too.
            hud.SetEnable(false, meshIndex);
            Assert.False(hud.RendererOf(0)!.enabled || hud.RendererOf(1)!.enabled);
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Slot_operations_after_Release_log_instead_of_failing()
    {
        var hud = TwoSlots();
        // Release leaves no slots at all, so even index 0 is out of range and the messages give a
        // count of 0.
        hud.Release();
        using var log = LogCapture.Start();
        hud.SetVertexDataToMesh(0, 4);
        hud.SetEnable(true, 0);
        Assert.Equal(
            ["(QuenUIBaseMesh)[SetVertexDataToMesh]meshIndex:0 out of mesh count:0", "(QuenUIBaseMesh)[SetEnable]meshIndex:0 out of mesh count:0"],
            log.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void DoCreateOneMesh_outside_the_slots_logs_and_creates_nothing(int meshIndex)
    {
        var hud = new OpenQuadMesh();
        try
        {
            // Kept to show that a refused call does not replace the mesh in slot 0.
            var mesh0 = hud.MeshOf(0);
            using var log = LogCapture.Start();
            hud.Create(meshIndex);
            Assert.Equal([$"(QuenUIBaseMesh)[DoCreateOneMesh]meshIndex:{meshIndex} out of mesh count:1"], log.Errors);
            Assert.Equal((1, 1), (hud.SlotCount, hud.CurrentMeshCount));
            Assert.Same(mesh0, hud.MeshOf(0));
        }
        finally
        {
            hud.Release();
        }
    }

    /// <summary>
    /// Requests of one slot or fewer are already met and pass silently. The limit is the slots
    /// needed for int.MaxValue quads: 2147483647 / 15000 is about 143165.6, rounded up to 143166.
    /// Anything above is refused instead of being allocated.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(int.MinValue, "")]
    [InlineData(1, "")]
    [InlineData(int.MaxValue, "(QuenUIBaseMesh)[ExpandArrays]needCount:2147483647 over the most meshes:143166")]
    [InlineData(143167, "(QuenUIBaseMesh)[ExpandArrays]needCount:143167 over the most meshes:143166")]
    public void ExpandArrays_never_shrinks_and_refuses_more_slots_than_any_quad_count_needs(int needCount, string error)
    {
        var hud = new OpenQuadMesh();
        try
        {
            using var log = LogCapture.Start();
            hud.Expand(needCount);
            Assert.Equal(error == "" ? [] : [error], log.Errors);
            // Ignored or refused, the request leaves the single slot as it was.
            Assert.Equal((1, 1), (hud.SlotCount, hud.CurrentMeshCount));
        }
        finally
        {
            hud.Release();
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void Job_mesh_slot_operations_past_the_slots_log_and_change_nothing(int meshIndex)
    {
        var hud = new TestQuadMeshWithJob { quadCount = 15001 };
        try
        {
            // Both slots are filled by one schedule and complete pair, so index 2 is the first one
            // past the end.
            hud.ScheduleJobToCollectVertData();
            hud.CompletJobAndSetMeshData();
            var before = State(hud);
            using var log = LogCapture.Start();
            hud.SetVertexDataToMesh(meshIndex, 4);
            hud.SetEnable(false, meshIndex);
            // One error from each of the two calls; the wording is left to the tests above.
            Assert.Equal(2, log.Errors.Count);
            Assert.Equal(before, State(hud));
        }
        finally
        {
            hud.Release();
        }
    }

    // The default list holds 4096 vertices.
    [Theory]
    [InlineData(4097)]
    [InlineData(int.MaxValue)]
    public void Stable_upload_past_the_list_logs_and_leaves_mesh_and_renderer(int vertCount)
    {
        var mesh = new TestStableMesh();
        try
        {
            // Uploading nothing hides the renderer first, so a bad count that got through would
            // show in the renderer as well as in the version.
            mesh.SetVertexDataToMesh(0);
            int version = mesh.Mesh!.version;
            using var log = LogCapture.Start();
            mesh.SetVertexDataToMesh(vertCount);
            Assert.Equal([$"(QuenUIBaseMeshUseOneMesh)[SetVertexDataToMesh]vertCount:{vertCount} out of vertex count:4096"], log.Errors);
            Assert.Equal(version, mesh.Mesh.version);
            Assert.False(mesh.Renderer!.enabled);
        }
        finally
        {
            mesh.Release();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(4096)]
    public void Stable_upload_with_a_negative_count_or_the_length_uploads_the_whole_list(int vertCount)
    {
        var mesh = new TestStableMesh();
        try
        {
            mesh.SetVertexDataToMesh(0);
            // Marks the last vertex of the list: finding it in the GPU buffer proves that the
            // upload reached the end.
            mesh.Vertices[4095].pos = new(1, 2, 3);
            using var log = LogCapture.Start();
            mesh.SetVertexDataToMesh(vertCount);
            Assert.Empty(log.Errors);
            Assert.True(mesh.Renderer!.enabled);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), mesh.Mesh!.GetVertexBufferData<TestVertex>()[4095].pos);
        }
        finally
        {
            mesh.Release();
        }
    }

    /// <summary>
    /// A call collapses four vertices, so 4092 is the last start that fits. With int.MaxValue - 2,
    /// adding 4 overflows to a negative number, which a plain "start + 4 &gt; length" test would
    /// let through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4093)]          // would collapse three vertices and stop at the end
    [InlineData(4096)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue - 2)]
    public void SetVertsInvalid_outside_the_list_logs_and_collapses_nothing(int startVert)
    {
        var mesh = new TestStableMesh();
        try
        {
            // No two vertices share a position, so collapsing some of them cannot go unnoticed.
            for (int v = 0; v < mesh.Vertices.Length; v++)
                mesh.Vertices[v].pos = new(v, 1, 1);
            // A copy is needed, since comparing the live list with itself would pass whatever
            // happened.
            var before = mesh.Vertices.ToArray();
            using var log = LogCapture.Start();
            mesh.Invalidate(startVert);
            Assert.Equal([$"(QuenUIBaseMeshUseOneMesh)[SetVertsInvalid]startVertIndex:{startVert} out of vertex count:4096"], log.Errors);
            Assert.Equal(before, mesh.Vertices);
        }
        finally
        {
            mesh.Release();
        }
    }
}
