using QuenEngine.Core.AOT;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// Every token on the map (units, armies, cities, resource nodes) as quads filled on worker jobs.
/// The game writes the frame's tokens into <see cref="BeginTokens"/>'s buffer, schedules the
/// jobs in its update and completes them in its late update, so the vertex work overlaps the
/// rest of the frame. An example of deriving from the job mesh base: the subclass only says how
/// its meshes are made, how many quads there are and what each slot's job needs.
/// </summary>
public sealed unsafe class UnitTokenMesh : QuenUIBaseMeshWithJob<TokenVertex, UnitTokenJob>
{
    public const string MeshName = "UnitTokens";
    public const string LayerName = "Map";
    public const int SortingOrder = 10;

    private readonly Material m_Material;
    private readonly int m_CellCount;
    private NativeArray<TokenInstance> m_Tokens;
    private int m_TokenCount;
    private readonly int m_Capacity;

    public UnitTokenMesh(Texture2D tokenStrip, int cellCount, int capacity)
    {
        m_Material = new Material(Shader.Find(Shader.UnlitTexture)!) { mainTexture = tokenStrip };
        m_CellCount = Math.Max(1, cellCount);
        m_Capacity = Math.Max(1, capacity);
        m_Tokens = new NativeArray<TokenInstance>(m_Capacity, Allocator.Persistent);
        SetVertexDescriptors(TokenVertex.Layout);
        InitArrays();
    }

    public int tokenCount => m_TokenCount;

    /// <summary>The token buffer to fill this frame; only valid while no jobs run.</summary>
    public Span<TokenInstance> BeginTokens(int count)
    {
        if (count > m_Tokens.Length)
        {
            // Growth happens when more tokens appear than ever before, not in a steady frame.
            int grown = Math.Max(count, m_Tokens.Length * 2);
            m_Tokens.Dispose();
            m_Tokens = new NativeArray<TokenInstance>(grown, Allocator.Persistent);
        }
        m_TokenCount = count;
        return m_Tokens.AsSpan(0, count);
    }

    /// <summary>Renderers of the slots, for counting what is drawn.</summary>
    public ReadOnlySpan<MeshRenderer?> renderers => m_MeshRendererList;

    public ReadOnlySpan<Mesh?> meshes => m_MeshList;

    /// <summary>Quads the mesh buffers hold without being declared again.</summary>
    public int capacity => m_Capacity;

    protected override void CreateOneMeshInSubClass(int meshIndex)
    {
        DoCreateOneMesh(meshIndex, m_Material, LayerName, SortingOrder, MeshName);
        // Buffers for every token the map can hold: the base declares them only as large as the
        // first upload, so each army setting out for a new high would re-declare (and reallocate) them.
        int quads = Math.Clamp(m_Capacity - k_MaxQuadCountOneMesh * meshIndex, 1, k_MaxQuadCountOneMesh);
        if (m_MeshList[meshIndex] is { } mesh)
        {
            mesh.SetVertexBufferParams(4 * quads, TokenVertex.Layout);
            mesh.SetIndexBufferParams(6 * quads, IndexFormat.UInt16);
        }
    }

    protected override int GetQuadCount() => m_TokenCount;

    protected override void FillJobData(ref UnitTokenJob job, int meshIndex)
    {
        job.tokens = (TokenInstance*)m_Tokens.GetUnsafePtr() + k_MaxQuadCountOneMesh * meshIndex;
        job.vertices = m_VertexDatasList[meshIndex]!.array.GetUnsafePtr();
        job.indices = m_IndexDatasList[meshIndex]!.array.GetUnsafePtr();
        job.cellWidth = 1f / m_CellCount;
        job.lift = 0.05f;
    }

    public override void Release()
    {
        base.Release();
        if (m_Tokens.IsCreated)
            m_Tokens.Dispose();
    }
}
