using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core.AOT;

/// <summary>
/// Base of renderers that draw many screen-facing quads as a few engine meshes: quads are split
/// into slots of <see cref="k_MaxQuadCountOneMesh"/> so that every slot stays addressable with
/// 16-bit indices. The subclass decides what a quad looks like and fills the slot storages.
/// </summary>
public class QuenUIBaseMesh<T> where T : unmanaged
{
    public const int k_MaxQuadCountOneMesh = 15000;
    public const int k_BoundRange = 1000000000;

    /// <summary>Skip index validation, bone bounds, user notification and bounds recalculation.</summary>
    public const MeshUpdateFlags k_MeshUpdateFlag = (MeshUpdateFlags)15;

    // Not saved with the scene and never swept as unused: the base owns these meshes.
    private const HideFlags k_MeshHideFlags = (HideFlags)52;

    protected DynamicNativeArray<T>?[] m_VertexDatasList;
    protected DynamicNativeArray<ushort>?[] m_IndexDatasList;
    protected MeshRenderer?[] m_MeshRendererList;
    protected Mesh?[] m_MeshList;
    protected int m_CurrentMeshCount;
    protected VertexAttributeDescriptor[]? m_VertDescriptors;

    public QuenUIBaseMesh()
    {
        m_VertexDatasList = new DynamicNativeArray<T>?[1];
        m_IndexDatasList = new DynamicNativeArray<ushort>?[1];
        m_MeshRendererList = new MeshRenderer?[1];
        m_MeshList = new Mesh?[1];
        m_CurrentMeshCount = 1;
    }

    /// <summary>Number of slots that <paramref name="quadCount"/> quads need.</summary>
    // Enough slots for any int quad count; more can only come from a bad argument.
    private static readonly int k_MaxMeshCount = GetNeedMeshCount(int.MaxValue);

    protected static int GetNeedMeshCount(int quadCount) => (int)(((long)quadCount + k_MaxQuadCountOneMesh - 1) / k_MaxQuadCountOneMesh);

    /// <summary>Quads of slot <paramref name="meshIndex"/> when <paramref name="quadCount"/> quads are drawn.</summary>
    protected static int GetSlotQuadCount(int quadCount, int meshIndex) => Math.Min(k_MaxQuadCountOneMesh, quadCount - k_MaxQuadCountOneMesh * meshIndex);

    /// <summary>Adds slots up to <paramref name="needCount"/>; slots are never removed.</summary>
    protected virtual void ExpandArrays(int needCount)
    {
        int oldCount = m_VertexDatasList.Length;
        if (oldCount >= needCount)
            return;
        if (needCount > k_MaxMeshCount)
        {
            Log.ErrorFormat("(QuenUIBaseMesh)[ExpandArrays]needCount:{0} over the most meshes:{1}", needCount, k_MaxMeshCount);
            return;
        }
        Array.Resize(ref m_VertexDatasList, needCount);
        Array.Resize(ref m_IndexDatasList, needCount);
        Array.Resize(ref m_MeshRendererList, needCount);
        Array.Resize(ref m_MeshList, needCount);
        for (int i = oldCount; i < needCount; i++)
            CreateSlot(i);
    }

    private void CreateSlot(int meshIndex)
    {
        m_VertexDatasList[meshIndex] = new DynamicNativeArray<T>();
        m_IndexDatasList[meshIndex] = new DynamicNativeArray<ushort>();
        CreateOneMeshInSubClass(meshIndex);
    }

    protected virtual void CreateOneMeshInSubClass(int meshIndex)
    {
        Log.Error("(QuenUIBaseMesh)[CreateOneMeshInSubClass]子类未实现此函数");
    }

    protected virtual int GetQuadCount()
    {
        Log.Error("(QuenUIBaseMesh)[GetQuadCount]子类未实现此函数");
        return 0;
    }

    /// <summary>Gives every slot that has no storage yet its storages and its mesh.</summary>
    public void InitArrays()
    {
        for (int i = 0; i < m_VertexDatasList.Length; i++)
        {
            if (m_VertexDatasList[i] is null)
                CreateSlot(i);
        }
    }

    protected void DoCreateOneMesh(int meshIndex, Material mat, string layerName = "Default", int sortingOrder = 0,
        string meshName = "Mesh", float scale = 1.0f)
    {
        // Checked before anything is made, so a bad index leaves no stray mesh or scene object.
        if (!IsSlot(meshIndex, "DoCreateOneMesh"))
            return;
        string name = meshName + "_" + meshIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CreateMeshObject(name, mat, layerName, sortingOrder, scale, out var mesh, out var renderer);
        m_MeshList[meshIndex] = mesh;
        m_MeshRendererList[meshIndex] = renderer;
        m_CurrentMeshCount = meshIndex + 1;
    }

    /// <summary>
    /// One dynamic mesh with fixed huge bounds on its own root object, drawn by a renderer with
    /// every lighting feature off: batched quads are flat, unlit and never move the bounds.
    /// </summary>
    internal static void CreateMeshObject(string name, Material mat, string layerName, int sortingOrder, float scale,
        out Mesh mesh, out MeshRenderer renderer)
    {
        mesh = new Mesh(name) { hideFlags = k_MeshHideFlags };
        mesh.MarkDynamic();

        var go = new GameObject(name)
        {
            layer = LayerMask.NameToLayer(layerName),
            position = Vector3.Zero,
            localScale = scale,
        };
        var meshForFilter = mesh;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = meshForFilter);
        renderer = go.AddComponent<MeshRenderer>(r =>
        {
            r.lightProbeUsage = LightProbeUsage.Off;
            r.reflectionProbeUsage = ReflectionProbeUsage.Off;
            r.shadowCastingMode = ShadowCastingMode.Off;
            r.receiveShadows = false;
            r.motionVectorGenerationMode = MotionVectorGenerationMode.ForceNoMotion;
            r.sharedMaterial = mat;
            r.sortingOrder = sortingOrder;
        });
        mesh.bounds = new Bounds(Vector3.Zero, new Vector3(k_BoundRange, k_BoundRange, k_BoundRange));
    }

    protected void SetVertexDescriptors(VertexAttributeDescriptor[] descriptors)
    {
        m_VertDescriptors = descriptors;
    }

    /// <summary>
    /// Uploads the first <paramref name="verCount"/> vertices of a slot and the indices of its whole
    /// quads, or, with 0, empties and hides the slot's mesh. Buffers only ever grow.
    /// </summary>
    public unsafe void SetVertexDataToMesh(int meshIndex, int verCount)
    {
        if (!IsSlot(meshIndex, "SetVertexDataToMesh"))
            return;
        var mesh = m_MeshList[meshIndex];
        if (verCount > 0)
        {
            if (m_VertDescriptors is null)
            {
                Log.Error("(QuenUIBaseMesh)[SetVertexDataToMesh]子类必须调用SetVertexDescriptors初始化mesh顶点数据结构");
                return;
            }
            // A subclass that failed to create the slot's mesh has already been told so.
            if (mesh == null)
                return;

            // The storages are unmanaged: never let a count read past what they hold, and refuse
            // before the mesh is cleared, so a bad count leaves the last upload showing.
            long wantIndices = (long)verCount / 4 * 6;
            var vertexStorage = m_VertexDatasList[meshIndex];
            var indexStorage = m_IndexDatasList[meshIndex];
            int vertexRoom = vertexStorage?.capacity ?? 0, indexRoom = indexStorage?.capacity ?? 0;
            if (verCount > vertexRoom || wantIndices > indexRoom)
            {
                Log.ErrorFormat("(QuenUIBaseMesh)[SetVertexDataToMesh]verCount:{0} over the reserved vertices:{1} or indices:{2}", verCount, vertexRoom, indexRoom);
                return;
            }
            int indexCount = (int)wantIndices;
            if (mesh.vertexCount < verCount)
            {
                mesh.Clear(false);
                mesh.SetVertexBufferParams(verCount, m_VertDescriptors);
                mesh.SetIndexBufferParams(indexCount, IndexFormat.UInt16);
            }
            var vertices = m_VertexDatasList[meshIndex]!.array;
            var indices = m_IndexDatasList[meshIndex]!.array;
            mesh.SetVertexBufferData(vertices.GetUnsafePtr(), vertices.Length, 0, 0, verCount, 0, k_MeshUpdateFlag);
            mesh.SetIndexBufferData(indices.GetUnsafePtr(), indices.Length, 0, 0, indexCount, k_MeshUpdateFlag);
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, indexCount, MeshTopology.Triangles), k_MeshUpdateFlag);
            SetEnable(true, meshIndex);
        }
        else if (mesh != null)
        {
            mesh.Clear(true);
            SetEnable(false, meshIndex);
        }
    }

    /// <summary>Switches one slot's renderer, or every renderer with a negative index; only where the state differs.</summary>
    public void SetEnable(bool enable, int meshIndex = 0)
    {
        if (meshIndex < 0)
        {
            foreach (var renderer in m_MeshRendererList)
            {
                if (renderer != null && renderer.enabled != enable)
                    renderer.enabled = enable;
            }
            return;
        }
        if (!IsSlot(meshIndex, "SetEnable"))
            return;
        var one = m_MeshRendererList[meshIndex];
        if (one != null && one.enabled != enable)
            one.enabled = enable;
    }

    private bool IsSlot(int meshIndex, string method)
    {
        if ((uint)meshIndex < (uint)m_MeshList.Length)
            return true;
        Log.ErrorFormat("(QuenUIBaseMesh)[{0}]meshIndex:{1} out of mesh count:{2}", method, meshIndex, m_MeshList.Length);
        return false;
    }

    public virtual void Release()
    {
        foreach (var mesh in m_MeshList)
        {
            if (mesh != null)
                GameObject.Destroy(mesh);
        }
        foreach (var renderer in m_MeshRendererList)
        {
            if (renderer != null && renderer.gameObject != null)
                GameObject.Destroy(renderer.gameObject);
        }
        foreach (var vertices in m_VertexDatasList)
            vertices?.Dispose();
        foreach (var indices in m_IndexDatasList)
            indices?.Dispose();
        m_VertexDatasList = [];
        m_IndexDatasList = [];
        m_MeshRendererList = [];
        m_MeshList = [];
    }
}
