/*
 * Tests how a mesh class that spreads its quads over slots of 15000 sizes, uploads, shows and
 * frees those slots. Most tests build a TestQuadMesh, which creates slot 0 at construction, then
 * set quadCount, call Refill and read back each slot's mesh and renderer. Others call
 * SetVertexDataToMesh, SetEnable or InitArrays directly to pin down one step. Meshes and scene
 * objects outlive a test unless Release is called, so each test ends with it, mostly in a finally
 * block. The shared xUnit collection keeps these tests from running in parallel with others in
 * that collection.
 */
using System.Numerics;
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using Xunit;

namespace QuenEngine.Core.Tests.Mesh;

[Collection(EngineStateCollection.Name)]
public sealed class QuenUIBaseMeshTests
{
    /// <summary>Declared vertices, drawn indices and renderer state of one slot.</summary>
    public sealed record Slot(int Vertices, int DrawnIndices, bool Enabled);

    /// <summary>
    /// Each row is a sequence of quad counts refilled on one instance, then the state expected of
    /// each slot. A quad takes 4 vertices and 6 indices, so a full slot has 60000 and 90000. 40000
    /// quads give slots of 15000, 15000 and 10000; going on to 10000 leaves slot 0 with 60000
    /// declared vertices but only 60000 drawn indices. Going to 0 instead takes a different path:
    /// renderers are switched off while buffers and index counts stay as they were.
    /// </summary>
    public static TheoryData<int[], Slot[]> RefillCases => new()
    {
        // No quads: nothing uploaded, the only renderer switched off.
        { [0], [new(0, 0, false)] },
        { [1], [new(4, 6, true)] },
        { [15000], [new(60000, 90000, true)] },
        { [15001], [new(60000, 90000, true), new(4, 6, true)] },
        { [30001], [new(60000, 90000, true), new(60000, 90000, true), new(4, 6, true)] },
        // Shrinking keeps slot 0's larger buffer, empties and hides the slots no longer used.
        { [40000, 10000], [new(60000, 60000, true), new(0, 0, false), new(0, 0, false)] },
        { [40000, 0], [new(60000, 90000, false), new(60000, 90000, false), new(40000, 60000, false)] },
        // Growing again re-declares only the slots that grow.
        { [100, 15001], [new(60000, 90000, true), new(4, 6, true)] },
    };

    [Theory]
    [MemberData(nameof(RefillCases))]
    public void Refills_split_quads_over_slots_of_15000(int[] quadCounts, Slot[] expected)
    {
        var hud = new TestQuadMesh();
        try
        {
            // The refills share one instance, so the second count meets the buffers and slots left
            // by the first.
            foreach (var n in quadCounts)
            {
                hud.quadCount = n;
                hud.Refill();
            }

            Assert.Equal(expected.Length, hud.SlotCount);
            Assert.Equal(expected.Length, hud.CurrentMeshCount);
            // One creation per slot over the whole sequence shows that slots are reused by later
            // refills, and that slot 0 exists even when there are no quads.
            Assert.Equal(expected.Length, hud.createCalls);
            for (int m = 0; m < expected.Length; m++)
            {
                var mesh = hud.MeshOf(m)!;
                var actual = new Slot(mesh.vertexCount, mesh.GetSubMesh(0).indexCount, hud.RendererOf(m)!.enabled);
                Assert.Equal(expected[m], actual);
                Assert.Equal("TestHUD_" + m, mesh.name);
            }
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Uploads_carry_each_slots_own_quads_with_the_index_pattern()
    {
        // 15002 quads leave two for slot 1, numbers 15000 and 15001, which makes 8 vertices.
        var hud = new TestQuadMesh { quadCount = 15002, seed = 9 };
        try
        {
            hud.Refill();
            var slot1 = hud.MeshOf(1)!;
            var vertices = slot1.GetVertexBufferData<TestVertex>();
            Assert.Equal(8, vertices.Length);
            // The pattern takes the quad number over the whole mesh, so this fails if slot 1 is
            // filled from quad 0 again.
            Assert.Equal(QuadPattern.Vertex(15000, 0, 9), vertices[0]);
            Assert.Equal(QuadPattern.Vertex(15001, 3, 9), vertices[7]);
            // Indices count from the slot's own first vertex. With at most 60000 vertices in a
            // slot they stay within 16 bits.
            Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], slot1.GetIndices());
            Assert.Equal(IndexFormat.UInt16, slot1.indexFormat);
            // Vertex 4 * 14999 + 2 = 59998 is the third corner of the last quad in slot 0, just
            // before the split.
            Assert.Equal(QuadPattern.Vertex(14999, 2, 9), hud.MeshOf(0)!.GetVertexBufferData<TestVertex>()[4 * 14999 + 2]);
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Created_mesh_and_object_are_set_up_for_batched_unlit_drawing()
    {
        var hud = new TestQuadMesh();
        try
        {
            // No Refill is needed first, because the constructor has already created slot 0.
            var mesh = hud.MeshOf(0)!;
            var renderer = hud.RendererOf(0)!;
            var go = renderer.gameObject;

            Assert.Equal((HideFlags)52, mesh.hideFlags);
            Assert.True(mesh.isDynamic);
            Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1e9f)), mesh.bounds);
            Assert.Equal("TestHUD_0", go.name);
            Assert.Equal(LayerMask.NameToLayer("HUD"), go.layer);
            Assert.Equal(Vector3.Zero, go.position);
            Assert.Equal(0.5f, go.localScale);
            Assert.Same(mesh, go.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Equal(
                (LightProbeUsage.Off, ReflectionProbeUsage.Off, ShadowCastingMode.Off, false, MotionVectorGenerationMode.ForceNoMotion, 7, true),
                (renderer.lightProbeUsage, renderer.reflectionProbeUsage, renderer.shadowCastingMode, renderer.receiveShadows,
                    renderer.motionVectorGenerationMode, renderer.sortingOrder, renderer.enabled));
            Assert.Same(TestQuadMesh.SharedMaterial, renderer.sharedMaterial);

            // Bounds are fixed once: uploads far from the origin do not move them.
            hud.quadCount = 3;
            hud.Refill();
            Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1e9f)), mesh.bounds);
        }
        finally
        {
            hud.Release();
        }
    }

    /// <summary>
    /// The arguments are vertex counts, not quads. 400 then 100 keeps 400 declared vertices and
    /// draws 100 / 4 * 6 = 150 indices. With 6 vertices, integer division gives one quad, so two
    /// vertices are declared but not drawn. 4 then 7 grows the buffer to 7 and still draws one
    /// quad.
    /// </summary>
    [Theory]
    [InlineData(400, 100, 400, 150)]
    [InlineData(6, 6, 6, 6)]
    [InlineData(4, 7, 7, 6)]
    public void Direct_uploads_draw_whole_quads_and_never_shrink_buffers(int first, int second, int expectedVertices, int expectedIndices)
    {
        var hud = new TestQuadMesh();
        try
        {
            hud.VerticesOf(0)!.Reserve(first);
            hud.IndicesOf(0)!.Reserve(first / 4 * 6);
            hud.SetVertexDataToMesh(0, first);
            int layoutVersion = hud.MeshOf(0)!.layoutVersion;
            hud.SetVertexDataToMesh(0, second);

            var mesh = hud.MeshOf(0)!;
            Assert.Equal(expectedVertices, mesh.vertexCount);
            Assert.Equal(expectedIndices, mesh.GetSubMesh(0).indexCount);
            Assert.Equal(MeshTopology.Triangles, mesh.GetSubMesh(0).topology);
            // The layout version may move only when the second upload is larger, so a smaller or
            // equal one must reuse the declared buffer.
            Assert.Equal(second > first, mesh.layoutVersion != layoutVersion);
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void SetEnable_switches_one_slot_or_all_and_leaves_matching_renderers_alone()
    {
        var hud = new TestQuadMesh { quadCount = 30001 };
        try
        {
            hud.Refill();
            var renderers = Enumerable.Range(0, 3).Select(i => hud.RendererOf(i)!).ToArray();

            // Without an index only slot 0 is switched.
            hud.SetEnable(false);
            Assert.Equal([false, true, true], renderers.Select(r => r.enabled));

            // The write counter shows that a renderer already in the wanted state is skipped,
            // which its enabled value alone could not tell. Index -1 addresses all slots.
            int writesOfSlot0 = renderers[0].enabledWrites;
            hud.SetEnable(false, -1);
            Assert.All(renderers, r => Assert.False(r.enabled));
            Assert.Equal(writesOfSlot0, renderers[0].enabledWrites);

            int[] before = renderers.Select(r => r.enabledWrites).ToArray();
            hud.SetEnable(false, -1);
            hud.SetEnable(false, 2);
            Assert.Equal(before, renderers.Select(r => r.enabledWrites));
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void InitArrays_creates_only_missing_slots()
    {
        var hud = new TestQuadMesh();
        try
        {
            var first = hud.MeshOf(0);
            // The constructor has made slot 0 already, so this second call must neither create
            // another mesh nor replace the first.
            hud.InitArrays();
            Assert.Equal(1, hud.createCalls);
            Assert.Same(first, hud.MeshOf(0));
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Missing_overrides_and_layout_are_reported_and_change_nothing()
    {
        using var cap = LogCapture.Start();
        var bare = new BareQuadMesh();
        bare.Init();
        Assert.Equal(0, bare.quadCount);
        bare.Release();

        var noLayout = new TestQuadMesh(setLayout: false);
        try
        {
            var mesh = noLayout.MeshOf(0)!;
            int version = mesh.version;
            noLayout.SetVertexDataToMesh(0, 4);
            // An unchanged version means the refused upload did not touch the mesh at all.
            Assert.Equal(version, mesh.version);
            Assert.Equal(0, mesh.vertexCount);
        }
        finally
        {
            noLayout.Release();
        }

        // Messages are compared exactly and in order. The first two say that the subclass does not
        // implement the function, the last that it must call SetVertexDescriptors to set up the
        // vertex layout.
        Assert.Equal(
        [
            "(QuenUIBaseMesh)[CreateOneMeshInSubClass]子类未实现此函数",
            "(QuenUIBaseMesh)[GetQuadCount]子类未实现此函数",
            "(QuenUIBaseMesh)[SetVertexDataToMesh]子类必须调用SetVertexDescriptors初始化mesh顶点数据结构",
        ], cap.Errors);
    }

    [Fact]
    public void Release_destroys_meshes_objects_and_storages()
    {
        var hud = new TestQuadMesh { quadCount = 15001 };
        hud.Refill();
        // These references are taken before Release, since the slots can no longer be reached
        // through the mesh afterwards.
        var meshes = new[] { hud.MeshOf(0)!, hud.MeshOf(1)! };
        var objects = new[] { hud.RendererOf(0)!.gameObject, hud.RendererOf(1)!.gameObject };
        var storage = hud.VerticesOf(1)!;

        hud.Release();

        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        // The array still holds the references, so this can be true only through the object's own
        // == operator, which treats a destroyed object as null. Assert.Null would test the
        // reference and fail.
        Assert.All(objects, o => Assert.True(o == null));
        Assert.False(storage.array.IsCreated);
        Assert.Equal(0, hud.SlotCount);
        Assert.DoesNotContain(objects[0], PlayerLoop.Objects);
    }
}
