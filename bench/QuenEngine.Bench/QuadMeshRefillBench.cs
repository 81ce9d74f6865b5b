/*
 * Compares two ways of rebuilding the same quad meshes. MainThreadQuadMesh loops over the quads
 * itself, while JobQuadMesh hands each mesh slot to a BenchQuadJob. Both read the one m_Quads
 * array and write through BenchQuad.Emit, so they produce the same vertices and indices and differ
 * in how the work is run. Quads are split into slots of k_MaxQuadCountOneMesh, and indices restart
 * at zero in each.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Bench;

/// <summary>
/// Refilling and uploading 150 000 quads (11 slots): worker jobs against the main thread, and
/// both against a plain copy of the bytes an upload moves, which no refill can beat.
/// </summary>
[MemoryDiagnoser]
public class QuadMeshRefillBench
{
    private const int QuadCount = 150_000;

    private MainThreadQuadMesh m_Main = null!;
    private JobQuadMesh m_Jobs = null!;
    /// <summary>
    /// Owned by this class and read by both meshes, so it must outlive them; Cleanup releases the
    /// meshes first.
    /// </summary>
    private NativeArray<BenchQuad> m_Quads;
    private NativeArray<byte> m_CopySource;
    private NativeArray<byte> m_CopyTarget;

    [GlobalSetup]
    public void Setup()
    {
        m_Quads = new NativeArray<BenchQuad>(QuadCount, Allocator.Persistent);
        var random = new Random(7);
        for (int i = 0; i < QuadCount; i++)
        {
            // The colour takes the two low bytes of i, wrapping as it grows: quad 300 gets red 44
            // and green 1.
            m_Quads[i] = new BenchQuad
            {
                anchor = new Vector3(random.Next(-5000, 5000), random.Next(-5000, 5000), 0),
                halfSize = new Vector2(random.Next(4, 40), random.Next(4, 20)),
                color = new Color32((byte)i, (byte)(i >> 8), 200, 255),
            };
        }
        m_Main = new MainThreadQuadMesh(m_Quads);
        m_Jobs = new JobQuadMesh(m_Quads);
        // Warm both so buffers are declared at full size before measuring.
        Refill_on_main_thread();
        Refill_with_jobs();

        // Counts indices as well as vertices, since a refill rewrites both: four vertices and six
        // two-byte indices per quad.
        int bytes = QuadCount * (4 * Marshal.SizeOf<VertexData>() + 6 * sizeof(ushort));
        m_CopySource = new NativeArray<byte>(bytes, Allocator.Persistent);
        m_CopyTarget = new NativeArray<byte>(bytes, Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Main.Release();
        m_Jobs.Release();
        m_Quads.Dispose();
        m_CopySource.Dispose();
        m_CopyTarget.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Copy_of_the_uploaded_bytes() => m_CopySource.AsSpan().CopyTo(m_CopyTarget.AsSpan());

    [Benchmark]
    public void Refill_on_main_thread() => m_Main.Refill();

    [Benchmark]
    public void Refill_with_jobs()
    {
        // Scheduling and completion are timed together, so the result includes waiting for the
        // workers and setting the mesh data.
        m_Jobs.ScheduleJobToCollectVertData();
        m_Jobs.CompletJobAndSetMeshData();
    }
}

public struct BenchQuad
{
    public Vector3 anchor;
    public Vector2 halfSize;
    public Color32 color;

    /// <summary>
    /// Writes only the four vertices and six indices that belong to the given local place, so calls
    /// with different places never touch the same elements and can run in parallel.
    /// </summary>
    public static void Emit(in BenchQuad q, Span<VertexData> vertices, Span<ushort> indices, int local)
    {
        var pos = new Vector4(q.anchor, 1);
        var h = q.halfSize;
        int v = 4 * local;
        // All four corners carry the same anchor in pos; the offset that tells them apart is in
        // uv1.
        vertices[v + 0] = new VertexData { pos = pos, color = q.color, uv = new Vector2(0, 0), uv1 = new Vector2(-h.X, -h.Y) };
        vertices[v + 1] = new VertexData { pos = pos, color = q.color, uv = new Vector2(0, 1), uv1 = new Vector2(-h.X, h.Y) };
        vertices[v + 2] = new VertexData { pos = pos, color = q.color, uv = new Vector2(1, 1), uv1 = new Vector2(h.X, h.Y) };
        vertices[v + 3] = new VertexData { pos = pos, color = q.color, uv = new Vector2(1, 0), uv1 = new Vector2(h.X, -h.Y) };
        int i = 6 * local;
        // Two triangles share the diagonal from the first corner to the third: place 2 starts at
        // vertex 8 and gives 8, 9, 10, 10, 11, 8. The cast to ushort holds up to place 16383,
        // whose last vertex is 65535.
        indices[i + 0] = (ushort)v;
        indices[i + 1] = (ushort)(v + 1);
        indices[i + 2] = (ushort)(v + 2);
        indices[i + 3] = (ushort)(v + 2);
        indices[i + 4] = (ushort)(v + 3);
        indices[i + 5] = (ushort)v;
    }
}

internal static class BenchMaterial
{
    /// <summary>
    /// Created once on first use and shared by both mesh classes, so neither pays for a different
    /// material.
    /// </summary>
    public static readonly Material Hud = new(Shader.Find(Shader.HudSpriteText)!);
}

internal sealed class MainThreadQuadMesh : QuenUIBaseMesh<VertexData>
{
    private readonly NativeArray<BenchQuad> m_Quads;

    public MainThreadQuadMesh(NativeArray<BenchQuad> quads)
    {
        m_Quads = quads;
        SetVertexDescriptors(VertexData.Layout);
        InitArrays();
    }

    protected override void CreateOneMeshInSubClass(int meshIndex) => DoCreateOneMesh(meshIndex, BenchMaterial.Hud, "HUD", 0, "BenchMain");

    protected override int GetQuadCount() => m_Quads.Length;

    public void Refill()
    {
        int n = GetQuadCount();
        int needCount = GetNeedMeshCount(n);
        // Must come before the loop, which takes the vertex and index lists of each needed slot as
        // present.
        ExpandArrays(needCount);
        for (int m = 0; m < needCount; m++)
        {
            int c = GetSlotQuadCount(n, m);
            var vertices = m_VertexDatasList[m]!;
            var indices = m_IndexDatasList[m]!;
            vertices.Reserve(4 * c);
            indices.Reserve(6 * c);
            // Spans are taken after Reserve, because growing a list may replace its backing array.
            var vs = vertices.array.AsSpan();
            var ix = indices.array.AsSpan();
            // Place of this slot's first quad in the whole array; l counts from zero within the
            // slot, which keeps indices within ushort range.
            int first = k_MaxQuadCountOneMesh * m;
            for (int l = 0; l < c; l++)
                BenchQuad.Emit(m_Quads[first + l], vs, ix, l);
            // Passes the count in use, because the reserved array may be longer than this slot
            // needs.
            SetVertexDataToMesh(m, 4 * c);
        }
    }
}

/// <summary>
/// One job covers one mesh slot. Execute gets the place within the slot: firstQuad turns it into a
/// place in quads, while the output position uses it unchanged.
/// </summary>
public struct BenchQuadJob : IJobParallelFor
{
    public NativeArray<BenchQuad> quads;
    public NativeArray<VertexData> vertices;
    public NativeArray<ushort> indices;
    public int firstQuad;

    public void Execute(int index) => BenchQuad.Emit(quads[firstQuad + index], vertices.AsSpan(), indices.AsSpan(), index);
}

internal sealed class JobQuadMesh : QuenUIBaseMeshWithJob<VertexData, BenchQuadJob>
{
    private readonly NativeArray<BenchQuad> m_Quads;

    public JobQuadMesh(NativeArray<BenchQuad> quads)
    {
        m_Quads = quads;
        SetVertexDescriptors(VertexData.Layout);
        InitArrays();
    }

    protected override void CreateOneMeshInSubClass(int meshIndex) => DoCreateOneMesh(meshIndex, BenchMaterial.Hud, "HUD", 0, "BenchJob");

    protected override int GetQuadCount() => m_Quads.Length;

    /// <summary>
    /// The job is a struct passed by reference, so these assignments reach the caller's copy. It
    /// gets this slot's own output arrays and the same first-quad offset as the main-thread loop.
    /// </summary>
    protected override void FillJobData(ref BenchQuadJob job, int meshIndex)
    {
        job.quads = m_Quads;
        job.vertices = m_VertexDatasList[meshIndex]!.array;
        job.indices = m_IndexDatasList[meshIndex]!.array;
        job.firstQuad = k_MaxQuadCountOneMesh * meshIndex;
    }
}
