using System.Globalization;
using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

/// <summary>
/// All strip quads of one line kind, or all markers, in one mesh. A quad keeps its four-vertex
/// slot until removed; freed slots are collapsed and reused, searching on from the last fill so
/// that a line rebuilt in place tends to get the same slots back.
/// </summary>
public class LineRenderMesh : QuenUIBaseMeshUseStableVertsList<LineRenderMeshVertData>
{
    public const int k_DefaultLineCount = 1024;

    private bool[] m_Lines = new bool[k_DefaultLineCount];
    private int m_CurrentMaxLineCount = k_DefaultLineCount;
    private int m_CurrentVertIndex;
    private int m_CurrentLineCount;
    private bool m_Dirty;
    private bool m_Enable = true;
    private bool m_IsLineMesh;
    private LineMeshType m_LineType;

    public void Init(LineMeshType lineType)
    {
        m_IsLineMesh = lineType != LineMeshType.None;
        m_LineType = lineType;
        SetVertexDescriptors(LineRenderMeshVertData.Layout);
        InitMesh();
    }

    protected override void CreateOneMeshInSubClass()
    {
        var manager = LineRenderManager.Instance;
        // Without a material the renderer simply draws nothing; the quads are still kept.
        if (m_IsLineMesh)
            DoCreateOneMesh(manager.GetLineMat(m_LineType)!, "Default", 0, "LineMeshLine", 1);
        else
            DoCreateOneMesh(manager.GetPointMat()!, "Default", 0, "LineMeshPoints", 1);
    }

    /// <summary>Fills a free slot with a strip quad; returns its first vertex.</summary>
    public int AddLineToMesh(LineMesh line)
    {
        int v = TakeSlot();
        var verts = m_VertDataList;
        Write(ref verts[v], line.vert1, line.color, new Vector2(line.uv.X, 1), line.uv2);
        Write(ref verts[v + 1], line.vert2, line.color, new Vector2(line.uv.X, 0), line.uv2);
        Write(ref verts[v + 2], line.vert3, line.color, new Vector2(line.uv.Y, 0), line.uv2);
        Write(ref verts[v + 3], line.vert4, line.color, new Vector2(line.uv.Y, 1), line.uv2);
        return v;
    }

    /// <summary>
    /// Fills a free slot with a square of edge 2 × <paramref name="halfWidth"/> around ground point
    /// (position.x, position.y); returns its first vertex.
    /// </summary>
    public int AddPointToMesh(Vector3 position, Color32 color, float halfWidth, Sprite? sprite)
    {
        int v = TakeSlot();
        var uvs = LineRenderManager.Instance.GetPointSpriteUVsFromCache(sprite);
        var verts = m_VertDataList;
        verts[v].Uv = uvs[1];
        verts[v + 1].Uv = uvs[0];
        verts[v + 2].Uv = uvs[3];
        verts[v + 3].Uv = uvs[2];
        for (int i = 0; i < 4; i++)
            verts[v + i].Uv2 = default;
        PlacePoint(v, position, color, halfWidth);
        return v;
    }

    /// <summary>Moves and recolours a marker in place; its sprite stays.</summary>
    public void UpdatePoints(int vertStartIndex, Vector3 position, Color32 color, float halfWidth)
    {
        if (!IsUsedSlot(vertStartIndex))
            return;
        m_Dirty = true;
        PlacePoint(vertStartIndex, position, color, halfWidth);
    }

    /// <summary>Frees a slot of a strip quad or marker. A slot that is not in use is left alone.</summary>
    public void RemoveLineFromMesh(int removeIndex)
    {
        // A second removal would miscount the slots in use, and the mesh could then hide live
        // quads or stop growing when full.
        if (!IsUsedSlot(removeIndex))
            return;
        m_Dirty = true;
        SetVertsInvalid(removeIndex);
        m_Lines[removeIndex / 4] = false;
        m_CurrentLineCount--;
    }

    public void UpdateMesh()
    {
        if (m_Dirty)
            ReBuildMesh();
    }

    public void LateUpdate() => UpdateMesh();

    /// <summary>Shows or hides the mesh from the next rebuild on.</summary>
    public void SetMeshEnable(bool enable)
    {
        m_Enable = enable;
        m_Dirty = true;
    }

    /// <summary>Nothing to schedule: the mesh is filled on the calling thread.</summary>
    public void ScheduleJob() { }

    public void CompleteJob(bool direct) { }

    protected override void AllocateMore()
    {
        base.AllocateMore();
        int count = m_VertDataList.Length;
        Array.Resize(ref m_Lines, count / 4);
        m_CurrentMaxLineCount = count / 4;
        Log.Info("(QuenLineMeshManager)[AllocateMore] Allocate Verts:" + count.ToString(CultureInfo.InvariantCulture));
    }

    public override void Release() => base.Release();

    internal int lineCount => m_CurrentLineCount;
    internal int maxLineCount => m_CurrentMaxLineCount;
    internal bool isDirty => m_Dirty;
    internal bool meshEnable => m_Enable;
    internal LineMeshType lineType => m_LineType;
    internal ReadOnlySpan<LineRenderMeshVertData> vertices => m_VertDataList;
    internal Mesh? mesh => m_Mesh;
    internal MeshRenderer? meshRenderer => m_MeshRender;

    private int TakeSlot()
    {
        m_Dirty = true;
        if (m_CurrentLineCount >= m_CurrentMaxLineCount)
            AllocateMore();
        int v = GetNextVaildIndex();
        m_Lines[v / 4] = true;
        m_CurrentVertIndex = v + 4;
        m_CurrentLineCount++;
        return v;
    }

    private int GetNextVaildIndex()
    {
        int start = Math.Min(m_CurrentVertIndex / 4, m_Lines.Length);
        int slot = m_Lines.AsSpan(start).IndexOf(false);
        if (slot >= 0)
            return (start + slot) * 4;
        slot = m_Lines.AsSpan(0, start).IndexOf(false);
        return slot >= 0 ? slot * 4 : 0;
    }

    private bool IsUsedSlot(int vertStartIndex) =>
        vertStartIndex >= 0 && (vertStartIndex & 3) == 0 && vertStartIndex / 4 < m_Lines.Length && m_Lines[vertStartIndex / 4];

    private void PlacePoint(int v, Vector3 position, Color32 color, float halfWidth)
    {
        float x = position.X, y = position.Y;
        var verts = m_VertDataList;
        verts[v].Pos = new Vector3(x - halfWidth, 0, y + halfWidth);
        verts[v + 1].Pos = new Vector3(x - halfWidth, 0, y - halfWidth);
        verts[v + 2].Pos = new Vector3(x + halfWidth, 0, y - halfWidth);
        verts[v + 3].Pos = new Vector3(x + halfWidth, 0, y + halfWidth);
        for (int i = 0; i < 4; i++)
            verts[v + i].Color = color;
    }

    private static void Write(ref LineRenderMeshVertData vertex, Vector3 pos, Color32 color, Vector2 uv, Vector2 uv2)
    {
        vertex.Pos = pos;
        vertex.Color = color;
        vertex.Uv = uv;
        vertex.Uv2 = uv2;
    }

    private void ReBuildMesh()
    {
        m_Dirty = false;
        if (m_Enable)
            SetVertexDataToMesh(m_CurrentLineCount > 0 ? -1 : 0);
        else
            SetEnable(false);
    }
}
