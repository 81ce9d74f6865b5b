using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core.AOT;

/// <summary>
/// One engine mesh whose quads keep their vertex slots for life. Every slot is always in the
/// vertex and index lists; a free slot is hidden by collapsing its positions onto the origin, so
/// a routine update uploads vertices only and indices are written just at creation and growth.
/// </summary>
/// <remarks>
/// Past 65 536 vertices the fixed index pattern no longer fits 16 bits; the mesh then moves to
/// 32-bit indices held in <see cref="m_Triangle32"/> (and <see cref="m_Triangle"/> is emptied)
/// rather than refusing to grow, so very large battles still draw every line.
/// </remarks>
public class QuenUIBaseMeshUseStableVertsList<T> where T : unmanaged, IQuenUIBaseUseStableVertexData
{
    public const int k_DefaultVertCount = 4096;
    public const int k_DefaultTrianglesCount = 6144;
    public const int k_BoundRange = QuenUIBaseMesh<T>.k_BoundRange;
    public const MeshUpdateFlags k_MeshUpdateFlag = QuenUIBaseMesh<T>.k_MeshUpdateFlag;

    private const int k_Max16BitVertCount = 65536;

    protected T[] m_VertDataList;
    protected ushort[] m_Triangle;

    /// <summary>The indices once the list has outgrown 16 bits; null until then.</summary>
    protected uint[]? m_Triangle32;

    protected Mesh? m_Mesh;
    protected MeshRenderer? m_MeshRender;
    protected VertexAttributeDescriptor[]? m_VertDescriptors;

    public QuenUIBaseMeshUseStableVertsList()
    {
        m_VertDataList = new T[k_DefaultVertCount];
        m_Triangle = new ushort[k_DefaultTrianglesCount];
    }

    /// <summary>Index width the list needs at its current length.</summary>
    protected IndexFormat indexFormat => m_Triangle32 is null ? IndexFormat.UInt16 : IndexFormat.UInt32;

    protected virtual void CreateOneMeshInSubClass()
    {
        Log.Error("(QuenUIBaseMeshUseOneMesh)[CreateOneMeshInSubClass]子类未实现此函数");
    }

    protected void InitMesh()
    {
        if (m_VertDescriptors is null)
        {
            Log.Error("(QuenUIBaseMeshUseOneMesh)[InitMesh]子类必须先调用SetVertexDescriptors初始化mesh顶点数据结构");
            return;
        }
        CreateOneMeshInSubClass();
        ResetSlots(0, m_VertDataList.Length);
        if (m_Mesh == null)
            return;
        m_Mesh.Clear(false);
        DeclareAndUploadAll();
    }

    protected void DoCreateOneMesh(Material mat, string layerName = "Default", int sortingOrder = 0,
        string meshName = "Mesh", float scale = 1.0f)
    {
        QuenUIBaseMesh<T>.CreateMeshObject(meshName, mat, layerName, sortingOrder, scale, out var mesh, out var renderer);
        m_Mesh = mesh;
        m_MeshRender = renderer;
    }

    protected void SetVertexDescriptors(VertexAttributeDescriptor[] descriptors)
    {
        m_VertDescriptors = descriptors;
    }

    /// <summary>Uploads the first <paramref name="vertCount"/> vertices (all with -1), or hides the mesh with 0.</summary>
    public void SetVertexDataToMesh(int vertCount = -1)
    {
        if (vertCount < 0)
            vertCount = m_VertDataList.Length;
        if (vertCount > m_VertDataList.Length)
        {
            Log.ErrorFormat("(QuenUIBaseMeshUseOneMesh)[SetVertexDataToMesh]vertCount:{0} out of vertex count:{1}", vertCount, m_VertDataList.Length);
            return;
        }
        if (vertCount > 0)
        {
            if (m_VertDescriptors is null)
            {
                Log.Error("(QuenUIBaseMeshUseOneMesh)[SetVertexDataToMesh]子类必须调用SetVertexDescriptors初始化mesh顶点数据结构");
                return;
            }
            if (m_Mesh == null)
                return;
            m_Mesh.SetVertexBufferData<T>(m_VertDataList, 0, 0, vertCount, 0, k_MeshUpdateFlag);
            SetEnable(true);
        }
        else if (m_Mesh != null)
        {
            SetEnable(false);
        }
    }

    public void SetEnable(bool enable)
    {
        if (m_MeshRender != null && m_MeshRender.enabled != enable)
            m_MeshRender.enabled = enable;
    }

    /// <summary>Hides one quad slot by making both its triangles degenerate; uploaded with the next update.</summary>
    protected void SetVertsInvalid(int startVertIndex)
    {
        // Checked up front: stopping at the end of the list would leave the slot half collapsed.
        if (startVertIndex < 0 || startVertIndex > m_VertDataList.Length - 4)
        {
            Log.ErrorFormat("(QuenUIBaseMeshUseOneMesh)[SetVertsInvalid]startVertIndex:{0} out of vertex count:{1}", startVertIndex, m_VertDataList.Length);
            return;
        }
        for (int v = startVertIndex; v < startVertIndex + 4; v++)
            m_VertDataList[v].Pos = Vector3.Zero;
    }

    /// <summary>Doubles the list; existing slots keep their numbers and contents.</summary>
    protected virtual void AllocateMore()
    {
        int oldCount = m_VertDataList.Length;
        int newCount = 2 * oldCount;

        var vertices = new T[newCount];
        Array.Copy(m_VertDataList, vertices, oldCount);
        m_VertDataList = vertices;

        int newIndexCount = newCount / 4 * 6;
        if (newCount > k_Max16BitVertCount)
        {
            var wide = new uint[newIndexCount];
            if (m_Triangle32 is not null)
                Array.Copy(m_Triangle32, wide, m_Triangle32.Length);
            else
            {
                for (int i = 0; i < m_Triangle.Length; i++)
                    wide[i] = m_Triangle[i];
                m_Triangle = [];
            }
            m_Triangle32 = wide;
        }
        else
        {
            var narrow = new ushort[newIndexCount];
            Array.Copy(m_Triangle, narrow, m_Triangle.Length);
            m_Triangle = narrow;
        }
        ResetSlots(oldCount, newCount);

        if (m_Mesh != null)
        {
            m_Mesh.Clear(true);
            DeclareAndUploadAll();
        }
        Log.Info("(QuenLineMeshManager)[AllocateMore] Allocate Verts:" + newCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public virtual void Release()
    {
        if (m_Mesh != null)
        {
            GameObject.Destroy(m_Mesh);
            m_Mesh = null;
        }
        if (m_MeshRender != null && m_MeshRender.gameObject != null)
        {
            GameObject.Destroy(m_MeshRender.gameObject);
            m_MeshRender = null;
        }
    }

    /// <summary>Collapses the slots of vertices [<paramref name="startVert"/>, <paramref name="endVert"/>) and writes their fixed index pattern.</summary>
    private void ResetSlots(int startVert, int endVert)
    {
        for (int v = startVert; v < endVert; v += 4)
        {
            SetVertsInvalid(v);
            int i = v / 4 * 6;
            if (m_Triangle32 is { } wide)
                WritePattern(wide.AsSpan(i, 6), (uint)v);
            else
                WritePattern(m_Triangle.AsSpan(i, 6), (ushort)v);
        }
    }

    private static void WritePattern<TIndex>(Span<TIndex> slot, TIndex first) where TIndex : INumber<TIndex>
    {
        // Triangles (0, 1, 2) and (2, 3, 0) of the slot.
        slot[0] = first;
        slot[1] = first + TIndex.One;
        slot[2] = first + TIndex.CreateTruncating(2);
        slot[3] = slot[2];
        slot[4] = first + TIndex.CreateTruncating(3);
        slot[5] = first;
    }

    private void DeclareAndUploadAll()
    {
        var mesh = m_Mesh!;
        int length = m_VertDataList.Length;
        int indexCount = length / 4 * 6;
        mesh.SetVertexBufferParams(length, m_VertDescriptors!);
        mesh.SetIndexBufferParams(indexCount, indexFormat);
        mesh.SetVertexBufferData<T>(m_VertDataList, 0, 0, length, 0, k_MeshUpdateFlag);
        if (m_Triangle32 is { } wide)
            mesh.SetIndexBufferData<uint>(wide, 0, 0, indexCount, k_MeshUpdateFlag);
        else
            mesh.SetIndexBufferData<ushort>(m_Triangle, 0, 0, indexCount, k_MeshUpdateFlag);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indexCount, MeshTopology.Triangles), k_MeshUpdateFlag);
    }
}
