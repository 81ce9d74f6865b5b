using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using System.Text;
using QuenEngine.Core.AOT;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The one batched mesh of all head-UIs: listed quads of the store become four vertices each at
/// their slot's anchor, split over meshes of 15000 quads. Despite the name, the collection runs
/// on the calling thread. Glyph coordinates are refreshed after the font texture is rebuilt.
/// </summary>
public class MeshHUDMesh : QuenUIBaseMesh<VertexData>
{
    private const string k_MeshName = "MeshHUD";
    private const float k_HiddenPos = -10000f;
    private const float k_PlainGlyphTangent = -1000f;
    // Quads ahead of the one being written whose store entries are fetched early: the list is
    // in depth order, so the store is read out of order, and after a frame has been drawn it
    // is mostly no longer in the caches.
    private const int k_PrefetchAhead = 32;

    public bool dirty;

    private Font? m_Font;
    private DynamicArray<int> m_QuadIndexs;
    private int m_AtlasID = 0;
    private bool m_FontTextureRebuild;
    private readonly Action<Font> m_OnFontTextureRebuild;
    // Per slot, one more than the mesh layout version whose index buffer holds the quad pattern (0: none).
    private int[] m_IndexedLayouts = [];

    public MeshHUDMesh()
    {
        m_QuadIndexs = new DynamicArray<int>();
        m_OnFontTextureRebuild = OnFontTextureRebuild;
        SetVertexDescriptors(VertexData.Layout);
        InitArrays();
        SetFont(MeshHUDAtlasDataManager.Instance.GetFont());
    }

    public ref DynamicArray<int> QuadIndexs => ref m_QuadIndexs;

    public int QuadNum => m_QuadIndexs.size;

    internal int MeshCount => m_CurrentMeshCount;

    internal Mesh? MeshOf(int meshIndex) => meshIndex < m_MeshList.Length ? m_MeshList[meshIndex] : null;

    internal MeshRenderer? RendererOf(int meshIndex) => meshIndex < m_MeshRendererList.Length ? m_MeshRendererList[meshIndex] : null;

    internal bool FontTextureRebuildPending => m_FontTextureRebuild;

    protected override void CreateOneMeshInSubClass(int meshIndex)
    {
        var atlas = MeshHUDAtlasDataManager.Instance;
        DoCreateOneMesh(meshIndex, atlas.GetMaterial()!, LayerMask.LayerToName(MeshHUDSetting.Layer), atlas.GetSortOrder(m_AtlasID),
            k_MeshName, MeshHUDHeadUIManager.Instance.UIScale);
    }

    protected override int GetQuadCount() => m_QuadIndexs.size;

    public bool HadSetFont() => m_Font != null;

    public void SetFont(Font? font)
    {
        if (font == null)
            return;
        if (m_Font != null)
            Font.textureRebuilt -= m_OnFontTextureRebuild;
        m_Font = font;
        Font.textureRebuilt += m_OnFontTextureRebuild;
    }

    public void AddQuad(int quadIndex)
    {
        m_QuadIndexs.Add(quadIndex);
        dirty = true;
    }

    public void AddQuadList(DynamicArray<int> quadIndexs)
    {
        m_QuadIndexs.AddRange(quadIndexs);
        dirty = true;
    }

    public void SetQuadCount(int cnt) => m_QuadIndexs.Resize(cnt);

    /// <summary>Content is not kept: callers reserve right after <see cref="CleanAllVertex"/>.</summary>
    public void ReserveQuadCnt(int cnt) => m_QuadIndexs.Reserve(cnt);

    public void CleanAllVertex()
    {
        dirty = true;
        m_QuadIndexs.Clear();
    }

    public void UpdateLogic()
    {
        ApplyFontTextureRebuild();
        if (dirty)
        {
            dirty = false;
            ScheduleJobToCollectVertData();
        }
    }

    /// <summary>
    /// Rebuilds every vertex of the listed quads straight into the meshes; no quads switch every
    /// mesh off. The index pattern is the same for every refill of a slot, so it is written only
    /// when a mesh is declared anew and otherwise left untouched (and not sent again).
    /// </summary>
    public unsafe void ScheduleJobToCollectVertData()
    {
        int n = GetQuadCount();
        if (n <= 0)
        {
            SetEnable(false, -1);
            return;
        }
        int meshCount = (int)MathF.Ceiling(n / (float)k_MaxQuadCountOneMesh);
        ExpandArrays(meshCount);

        var manager = MeshHUDHeadUIManager.Instance;
        var posArray = manager.Batcher.titlePosArray;
        var slots = posArray.ToArray();
        int slotCount = posArray.size;
        var quads = manager.HUDQuadFactory.quadInfos;
        var list = m_QuadIndexs.ToArray();

        for (int m = 0; m * k_MaxQuadCountOneMesh < n; m++)
        {
            int c = Math.Min(k_MaxQuadCountOneMesh, n - m * k_MaxQuadCountOneMesh);
            var mesh = MeshForQuads(m, c);
            if (mesh == null)
                continue;
            fixed (VertexData* v = mesh.GetVertexBufferForWrite<VertexData>(0, 4 * c))
            fixed (MeshHUDQuadInfo* store = quads)
            {
                int first = m * k_MaxQuadCountOneMesh;
                for (int j = 0; j < c; j++)
                {
                    if (Sse.IsSupported && j + k_PrefetchAhead < c)
                        Prefetch(store, quads.Length, list[first + j + k_PrefetchAhead]);
                    int qi = list[first + j];
                    if ((uint)qi < (uint)quads.Length)
                        WriteQuad(in quads[qi], slots, slotCount, v + 4 * j);
                    else
                        WriteHidden(v + 4 * j);
                }
            }
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6 * c, MeshTopology.Triangles), k_MeshUpdateFlag);
            SetEnable(true, m);
        }
        for (int k = meshCount; k < m_CurrentMeshCount; k++)
            SetVertexDataToMesh(k, 0);
    }

    /// <summary>
    /// The slot's mesh with room for <paramref name="quadCount"/> quads and their indices; buffers
    /// only grow. Null when the slot has no mesh (its creation already said why).
    /// </summary>
    private unsafe Mesh? MeshForQuads(int meshIndex, int quadCount)
    {
        var mesh = m_MeshList[meshIndex];
        if (mesh == null)
            return null;
        if (mesh.vertexCount < 4 * quadCount)
        {
            mesh.Clear(false);
            mesh.SetVertexBufferParams(4 * quadCount, m_VertDescriptors!);
            mesh.SetIndexBufferParams(6 * quadCount, IndexFormat.UInt16);
        }
        if (m_IndexedLayouts.Length <= meshIndex)
            Array.Resize(ref m_IndexedLayouts, m_MeshList.Length);
        // A declared (or cleared) mesh gets a new layout version and zeroed indices.
        if (m_IndexedLayouts[meshIndex] != mesh.layoutVersion + 1)
        {
            int declared = mesh.indexCount / 6;
            var store = m_IndexDatasList[meshIndex]!;
            store.Reserve(6 * declared);
            VertexData.WriteQuadIndices(store.array.AsSpan(0, 6 * declared), declared);
            mesh.SetIndexBufferData(store.array.GetUnsafePtr(), store.array.Length, 0, 0, 6 * declared, k_MeshUpdateFlag);
            m_IndexedLayouts[meshIndex] = mesh.layoutVersion + 1;
        }
        return mesh;
    }

    /// <summary>
    /// Corners LD, LU, RU, RD. Sprite quads (no character) of any id are told apart from glyphs by
    /// w 1 and a zero tangent, so sprite ids 0 and above 15 are not drawn from the font texture.
    /// Glyphs: sprite id 0 or less is outlined (w 0, uv box), above 15 plain (w 1, -1000).
    /// A quad whose slot is not in the position array cannot be placed and is collapsed.
    /// </summary>
    private static unsafe void WriteQuad(in MeshHUDQuadInfo q, MeshHUDHeadUIStructData[] slots, int slotCount, VertexData* v)
    {
        if (q.bInvalid || (uint)q.posIndex >= (uint)slotCount)
        {
            WriteHidden(v);
            return;
        }
        var a = slots[q.posIndex].pos;
        float w;
        Vector4 tangent;
        if (q.ch == '\0' || (q.spriteID >= 1 && q.spriteID <= 15))
        {
            w = 1;
            tangent = Vector4.Zero;
        }
        else if (q.spriteID > 15)
        {
            w = 1;
            tangent = new Vector4(k_PlainGlyphTangent);
        }
        else
        {
            w = 0;
            tangent = UvBox(in q);
        }
        // Field by field into the mesh's bytes: no vertex is built on the stack and copied over.
        var pos = new Vector4(a, w);
        var offset = q.offset;
        v[0].pos = pos;
        v[0].tangent = tangent;
        v[0].color = q.colorLD;
        v[0].uv = q.uvLD;
        v[0].uv1 = q.vecLD + offset;
        v[1].pos = pos;
        v[1].tangent = tangent;
        v[1].color = q.colorLU;
        v[1].uv = q.uvLU;
        v[1].uv1 = q.vecLU + offset;
        v[2].pos = pos;
        v[2].tangent = tangent;
        v[2].color = q.colorRU;
        v[2].uv = q.uvRU;
        v[2].uv1 = q.vecRU + offset;
        v[3].pos = pos;
        v[3].tangent = tangent;
        v[3].color = q.colorRD;
        v[3].uv = q.uvRD;
        v[3].uv1 = q.vecRD + offset;
    }

    private static unsafe void Prefetch(MeshHUDQuadInfo* store, int length, int index)
    {
        if ((uint)index >= (uint)length)
            return;
        // An entry spans two or three cache lines, depending on where it starts.
        byte* p = (byte*)(store + index);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + sizeof(MeshHUDQuadInfo) - 1);
    }

    private static unsafe void WriteHidden(VertexData* v)
    {
        var hidden = new VertexData { pos = new Vector4(k_HiddenPos) };
        v[0] = hidden;
        v[1] = hidden;
        v[2] = hidden;
        v[3] = hidden;
    }

    /// <summary>Smallest and largest u and v of the four corners; a NaN component is skipped.</summary>
    private static Vector4 UvBox(in MeshHUDQuadInfo q)
    {
        float minU = float.PositiveInfinity, minV = float.PositiveInfinity;
        float maxU = float.NegativeInfinity, maxV = float.NegativeInfinity;
        Include(q.uvLD, ref minU, ref minV, ref maxU, ref maxV);
        Include(q.uvLU, ref minU, ref minV, ref maxU, ref maxV);
        Include(q.uvRD, ref minU, ref minV, ref maxU, ref maxV);
        Include(q.uvRU, ref minU, ref minV, ref maxU, ref maxV);
        return new Vector4(minU, minV, maxU, maxV);
    }

    private static void Include(Vector2 uv, ref float minU, ref float minV, ref float maxU, ref float maxV)
    {
        // Comparisons with NaN are false, so a NaN never becomes a bound.
        if (uv.X < minU) minU = uv.X;
        if (uv.X > maxU) maxU = uv.X;
        if (uv.Y < minV) minV = uv.Y;
        if (uv.Y > maxV) maxV = uv.Y;
    }

    public override void Release()
    {
        CleanAllVertex();
        if (m_Font != null)
        {
            Font.textureRebuilt -= m_OnFontTextureRebuild;
            m_Font = null;
        }
        m_QuadIndexs.Clear();
        base.Release();
    }

    public void Print()
    {
        var text = new StringBuilder("hud:\r\n");
        var manager = MeshHUDHeadUIManager.Instance;
        var slots = manager.Batcher.titlePosArray;
        var quads = manager.HUDQuadFactory.quadInfos;
        for (int i = 0; i < m_QuadIndexs.size; i++)
        {
            int posIndex = quads[m_QuadIndexs[i]].posIndex;
            var anchor = (uint)posIndex < (uint)slots.size ? slots[posIndex].pos : Vector3.Zero;
            text.Append("quadPos:").Append(Format(anchor)).Append("\r\n");
        }
        const int perMesh = 4 * k_MaxQuadCountOneMesh;
        for (int i = 0; i < 4 * QuadNum; i++)
        {
            var mesh = MeshOf(i / perMesh);
            if (mesh == null || mesh.IsDestroyed || i % perMesh >= mesh.vertexCount)
                break;
            PrintQuad(mesh.GetVertexBufferData<VertexData>()[i % perMesh], text);
        }
        Log.Info(text.ToString());
    }

    private static void PrintQuad(VertexData vert, StringBuilder text)
    {
        text.Append("offset:").Append(Format(vert.uv1))
            .Append(", uv:").Append(Format(vert.uv))
            .Append(", pos:").Append(Format(vert.pos))
            .Append("\r\n");
    }

    // One invariant format for every vector in the dump, whatever the machine's culture.
    private static string Format(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", v.X, v.Y);

    private static string Format(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);

    private static string Format(Vector4 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// The material takes the rebuilt texture at once, so the stale coordinates must not wait
    /// for an unrelated change: the rebuild itself marks the mesh dirty.
    /// </summary>
    private void OnFontTextureRebuild(Font font)
    {
        if (m_Font == null)
        {
            Font.textureRebuilt -= m_OnFontTextureRebuild;
            return;
        }
        if (ReferenceEquals(font, m_Font))
        {
            m_FontTextureRebuild = true;
            dirty = true;
        }
    }

    /// <summary>Every glyph quad (told by its character, outlined or not) takes its coordinates in the new texture.</summary>
    private void ApplyFontTextureRebuild()
    {
        if (!m_FontTextureRebuild)
            return;
        m_FontTextureRebuild = false;
        var font = m_Font;
        if (font != null)
        {
            var quads = MeshHUDHeadUIManager.Instance.HUDQuadFactory.quadInfos;
            for (int i = 0; i < m_QuadIndexs.size; i++)
            {
                int qi = m_QuadIndexs[i];
                if ((uint)qi >= (uint)quads.Length)
                    continue;
                char ch = quads[qi].ch;
                if (ch == '\0')
                    continue;
                int size = quads[qi].charSize;
                if (!font.GetCharacterInfo(ch, out var glyph, size, FontStyle.Normal))
                {
                    font.RequestCharactersInTexture(MemoryMarshal.CreateReadOnlySpan(ref ch, 1), size, FontStyle.Normal);
                    if (!font.GetCharacterInfo(ch, out glyph, size, FontStyle.Normal))
                        continue;
                }
                quads[qi].UpdateUv(glyph);
            }
        }
        dirty = true;
    }
}
