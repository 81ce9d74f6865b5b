/*
 * Supplies the vertex type, quad pattern, jobs and small mesh classes that the mesh tests run on.
 * One pattern writer fills the buffers both on the main thread in TestQuadMesh and in the job of
 * TestQuadMeshWithJob, so the same expected content fits both. The meshes set a vertex layout,
 * call InitArrays, and then answer the base's questions about quad count and slot creation.
 * GatedJob keeps its gate, counter and failing index in static fields, so their values carry over
 * from one test to the next unless reset.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Core.AOT;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Core.Tests.Mesh;

/// <summary>
/// Without padding the fields take 12 + 4 + 8 = 24 bytes, in the same order as Layout. Moving a
/// field means moving its descriptor too.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct TestVertex : IQuenUIBaseUseStableVertexData
{
    public Vector3 pos;
    public Color32 color;
    public Vector2 uv;

    /// <summary>
    /// An interface cannot require a field, so code that knows only the interface reaches the
    /// position through this property.
    /// </summary>
    public Vector3 Pos
    {
        get => pos;
        set => pos = value;
    }

    public static readonly VertexAttributeDescriptor[] Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
    ];
}

/// <summary>What quad <c>q</c> of a test mesh looks like: every vertex tells its quad and corner.</summary>
internal static class QuadPattern
{
    /// <summary>
    /// The quad number is split over two colour bytes, so quad 300 gives 44 and 1. The uv takes the
    /// two bits of the corner: corner 2 gives (0, 1). Casts keep the low byte only, so seeds 256
    /// apart differ in position but not in colour.
    /// </summary>
    public static TestVertex Vertex(int quad, int corner, int seed) => new()
    {
        pos = new Vector3(quad, corner, seed),
        color = new Color32((byte)quad, (byte)(quad >> 8), (byte)corner, (byte)seed),
        uv = new Vector2(corner & 1, corner >> 1),
    };

    /// <summary>
    /// The local number places the quad inside its slot, while the quad number goes into the
    /// content. Local 2 fills vertices 8 to 11 and indices 12 to 17 with 8, 9, 10, 10, 11, 8. With
    /// 15000 quads a slot the highest index is 59999, which fits a ushort.
    /// </summary>
    public static void Write(Span<TestVertex> vertices, Span<ushort> indices, int local, int quad, int seed)
    {
        for (int c = 0; c < 4; c++)
            vertices[4 * local + c] = Vertex(quad, c, seed);
        int v = 4 * local;
        indices[6 * local + 0] = (ushort)v;
        indices[6 * local + 1] = (ushort)(v + 1);
        indices[6 * local + 2] = (ushort)(v + 2);
        indices[6 * local + 3] = (ushort)(v + 2);
        indices[6 * local + 4] = (ushort)(v + 3);
        indices[6 * local + 5] = (ushort)v;
    }
}

/// <summary>Exposes the base's protected state to the tests.</summary>
internal interface IQuadMeshProbe
{
    int SlotCount { get; }
    int CurrentMeshCount { get; }
    Platform.Rendering.Mesh? MeshOf(int slot);
    MeshRenderer? RendererOf(int slot);
}

/// <summary>A main-thread quad mesh that follows the base's refill order.</summary>
internal sealed class TestQuadMesh : QuenUIBaseMesh<TestVertex>, IQuadMeshProbe
{
    public static readonly Material SharedMaterial = new(Shader.Find(Shader.HudSpriteText)!);

    public int quadCount;
    public int seed;
    public int createCalls;

    /// <summary>
    /// The two switches let a test leave out a step, such as initialising without a layout.
    /// </summary>
    public TestQuadMesh(bool setLayout = true, bool init = true)
    {
        if (setLayout)
            SetVertexDescriptors(TestVertex.Layout);
        if (init)
            InitArrays();
    }

    protected override void CreateOneMeshInSubClass(int meshIndex)
    {
        createCalls++;
        DoCreateOneMesh(meshIndex, SharedMaterial, "HUD", 7, "TestHUD", 0.5f);
    }

    protected override int GetQuadCount() => quadCount;

    public void Refill()
    {
        int n = GetQuadCount();
        // With no quads the storages are left alone and -1 switches off every renderer.
        if (n <= 0)
        {
            SetEnable(false, -1);
            return;
        }
        int needCount = GetNeedMeshCount(n);
        // Must run before the loop, which reads the storages of every needed slot.
        ExpandArrays(needCount);
        for (int m = 0; m < needCount; m++)
        {
            int c = GetSlotQuadCount(n, m);
            var vertices = m_VertexDatasList[m]!;
            var indices = m_IndexDatasList[m]!;
            // Reserve comes before the array is read below, because growing may replace the array.
            vertices.Reserve(4 * c);
            indices.Reserve(6 * c);
            // Indices start again at 0 in each slot, but the quad number runs on: the first quad
            // of slot 1 is number 15000.
            for (int l = 0; l < c; l++)
                QuadPattern.Write(vertices.array.AsSpan(), indices.array.AsSpan(), l, k_MaxQuadCountOneMesh * m + l, seed);
            SetVertexDataToMesh(m, 4 * c);
        }
        // Slots left over from a larger refill are emptied, or their old quads would stay on
        // screen.
        for (int k = needCount; k < m_CurrentMeshCount; k++)
            SetVertexDataToMesh(k, 0);
    }

    public DynamicNativeArray<TestVertex>? VerticesOf(int slot) => m_VertexDatasList[slot];
    public DynamicNativeArray<ushort>? IndicesOf(int slot) => m_IndexDatasList[slot];

    public int SlotCount => m_MeshList.Length;
    public int CurrentMeshCount => m_CurrentMeshCount;
    public Platform.Rendering.Mesh? MeshOf(int slot) => m_MeshList[slot];
    public MeshRenderer? RendererOf(int slot) => m_MeshRendererList[slot];
}

/// <summary>A base that keeps the default overrides, to see what it says.</summary>
internal sealed class BareQuadMesh : QuenUIBaseMesh<TestVertex>
{
    public int quadCount => GetQuadCount();

    public void Init() => InitArrays();
}

internal struct TestQuadJob : IJobParallelFor
{
    public NativeArray<TestVertex> vertices;
    public NativeArray<ushort> indices;
    public int firstQuad;
    public int seed;

    /// <summary>
    /// One iteration writes one whole quad, so parallel iterations touch separate ranges of both
    /// arrays.
    /// </summary>
    public void Execute(int index) => QuadPattern.Write(vertices.AsSpan(), indices.AsSpan(), index, firstQuad + index, seed);
}

internal sealed class TestQuadMeshWithJob : QuenUIBaseMeshWithJob<TestVertex, TestQuadJob>, IQuadMeshProbe
{
    public int quadCount;
    public int seed;
    public bool fillJobs = true;

    public TestQuadMeshWithJob()
    {
        SetVertexDescriptors(TestVertex.Layout);
        InitArrays();
    }

    protected override void CreateOneMeshInSubClass(int meshIndex) =>
        DoCreateOneMesh(meshIndex, TestQuadMesh.SharedMaterial, "HUD", 0, "JobHUD");

    protected override int GetQuadCount() => quadCount;

    protected override void FillJobData(ref TestQuadJob job, int meshIndex)
    {
        // Turned off, the base's own version is called, so a test can see what happens when a
        // subclass does not fill the job.
        if (!fillJobs)
        {
            base.FillJobData(ref job, meshIndex);
            return;
        }
        // The arrays are fetched at each fill and not kept, because growing a storage may replace
        // its array.
        job.vertices = m_VertexDatasList[meshIndex]!.array;
        job.indices = m_IndexDatasList[meshIndex]!.array;
        job.firstQuad = k_MaxQuadCountOneMesh * meshIndex;
        job.seed = seed;
    }

    public int ScheduledJobs => m_SceduleJobCount;
    public int JobListLength => m_RebuildJobList.Length;
    public bool StoragesReleased => m_VertexDatasList.Length == 0 && m_IndexDatasList.Length == 0;

    public int SlotCount => m_MeshList.Length;
    public int CurrentMeshCount => m_CurrentMeshCount;
    public Platform.Rendering.Mesh? MeshOf(int slot) => m_MeshList[slot];
    public MeshRenderer? RendererOf(int slot) => m_MeshRendererList[slot];
}

/// <summary>A job that holds every iteration until the gate opens, counting those that finished.</summary>
internal struct GatedJob : IJobParallelFor
{
    /// <summary>
    /// Starts closed, so scheduled iterations stay unfinished until a test opens it.
    /// </summary>
    public static ManualResetEventSlim Gate = new(false);
    public static int Finished;
    /// <summary>
    /// No iteration has index -1, so by default none fails.
    /// </summary>
    public static int ThrowAt = -1;

    public void Execute(int index)
    {
        Gate.Wait();
        if (index == ThrowAt)
            throw new InvalidOperationException("job failed at " + index);
        // Iterations run on several threads, hence the atomic add. One that throws is not counted.
        Interlocked.Increment(ref Finished);
    }
}

internal sealed class GatedQuadMesh : QuenUIBaseMeshWithJob<TestVertex, GatedJob>
{
    public int quadCount;

    public GatedQuadMesh()
    {
        SetVertexDescriptors(TestVertex.Layout);
        InitArrays();
    }

    protected override void CreateOneMeshInSubClass(int meshIndex) =>
        DoCreateOneMesh(meshIndex, TestQuadMesh.SharedMaterial, "HUD", 0, "GatedHUD");

    protected override int GetQuadCount() => quadCount;

    protected override void FillJobData(ref GatedJob job, int meshIndex) { }

    /// <summary>
    /// Gives null for a slot past the list, so a test can ask for one before growth or after
    /// release.
    /// </summary>
    public Platform.Rendering.Mesh? MeshOf(int slot) => m_MeshList.Length > slot ? m_MeshList[slot] : null;
    public int ScheduledJobs => m_SceduleJobCount;
}
