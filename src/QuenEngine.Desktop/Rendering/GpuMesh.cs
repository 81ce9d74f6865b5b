using QuenEngine.Platform.Rendering;
using Raylib_cs;
using Material = QuenEngine.Platform.Rendering.Material;
using Mesh = QuenEngine.Platform.Rendering.Mesh;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// The GPU copy of one platform mesh: a vertex array with one buffer per used stream, laid out
/// exactly as the mesh declares, and an index buffer of the mesh's index width. Re-declared
/// buffers are made anew; content changes upload only the mesh's dirty byte ranges.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private readonly uint[] m_Vbos = new uint[Mesh.MaxVertexStreams];
    private uint m_Vao, m_Ebo;
    private int m_LayoutVersion = -1, m_Version = -1;
    private bool m_Created;

    /// <summary>Frame in which the mesh was last brought up to date; a mesh is synced once per frame.</summary>
    public int SyncedFrame { get; private set; } = -1;

    public uint Vao => m_Vao;

    /// <summary>True when there is something on the GPU to draw.</summary>
    public bool HasBuffers => m_Vao != 0;

    public uint IndexType { get; private set; }

    public int IndexSize { get; private set; }

    /// <summary>Brings the GPU copy up to date; returns the bytes sent.</summary>
    public long Sync(Mesh mesh, int frame)
    {
        SyncedFrame = frame;
        long sent = 0;
        if (!m_Created || mesh.layoutVersion != m_LayoutVersion)
        {
            Release();
            sent = Create(mesh);
        }
        else if (mesh.version != m_Version)
        {
            sent = UploadDirty(mesh);
        }
        m_Created = true;
        m_LayoutVersion = mesh.layoutVersion;
        m_Version = mesh.version;
        mesh.MarkUploaded();
        return sent;
    }

    /// <summary>
    /// Points the vertex array's attributes <paramref name="baseVertex"/> vertices further on, so a
    /// sub-mesh with a base vertex draws with the plain indexed draw; 0 puts them back.
    /// </summary>
    public void SetBaseVertex(Mesh mesh, int baseVertex)
    {
        for (int i = 0; i < mesh.vertexAttributeCount; i++)
        {
            var a = mesh.GetVertexAttribute(i);
            int stride = mesh.GetVertexBufferStride(a.stream);
            Rlgl.EnableVertexBuffer(m_Vbos[a.stream]);
            SetAttribute(a, stride, mesh.GetVertexAttributeOffset(a.attribute) + baseVertex * stride);
        }
        Rlgl.DisableVertexBuffer();
    }

    public void Release()
    {
        for (int s = 0; s < m_Vbos.Length; s++)
        {
            if (m_Vbos[s] != 0)
                Rlgl.UnloadVertexBuffer(m_Vbos[s]);
            m_Vbos[s] = 0;
        }
        if (m_Ebo != 0)
            Rlgl.UnloadVertexBuffer(m_Ebo);
        if (m_Vao != 0)
            Rlgl.UnloadVertexArray(m_Vao);
        m_Ebo = m_Vao = 0;
        m_Created = false;
    }

    /// <summary>Shader attribute location of a vertex attribute; the shaders declare the same numbers.</summary>
    public static uint LocationOf(VertexAttribute attribute) => (uint)attribute;

    private long Create(Mesh mesh)
    {
        if (mesh.vertexCount == 0 || mesh.indexCount == 0 || mesh.vertexAttributeCount == 0)
            return 0;
        long sent = 0;
        bool dynamic = mesh.isDynamic;
        m_Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m_Vao);
        for (int s = 0; s < Mesh.MaxVertexStreams; s++)
        {
            var bytes = mesh.GetVertexBufferBytes(s);
            if (bytes.IsEmpty)
                continue;
            fixed (byte* p = bytes)
                m_Vbos[s] = Rlgl.LoadVertexBuffer(p, bytes.Length, dynamic);
            sent += bytes.Length;
            int stride = mesh.GetVertexBufferStride(s);
            for (int i = 0; i < mesh.vertexAttributeCount; i++)
            {
                var a = mesh.GetVertexAttribute(i);
                if (a.stream != s)
                    continue;
                SetAttribute(a, stride, mesh.GetVertexAttributeOffset(a.attribute));
                Rlgl.EnableVertexAttribute(LocationOf(a.attribute));
            }
        }
        var indices = mesh.GetIndexBufferBytes();
        fixed (byte* p = indices)
            m_Ebo = Rlgl.LoadVertexBufferElement(p, indices.Length, dynamic);
        sent += indices.Length;
        Rlgl.DisableVertexArray();
        IndexSize = VertexFormats.SizeOf(mesh.indexFormat);
        IndexType = mesh.indexFormat == IndexFormat.UInt32 ? GlNative.UnsignedInt : GlNative.UnsignedShort;
        return sent;
    }

    private long UploadDirty(Mesh mesh)
    {
        if (m_Vao == 0)
            return 0;
        long sent = 0;
        for (int s = 0; s < Mesh.MaxVertexStreams; s++)
        {
            var range = mesh.GetVertexDirtyRange(s);
            if (range.isEmpty || m_Vbos[s] == 0)
                continue;
            fixed (byte* p = mesh.GetVertexBufferBytes(s))
                Rlgl.UpdateVertexBuffer(m_Vbos[s], p + range.offset, range.length, range.offset);
            sent += range.length;
        }
        var indexRange = mesh.indexDirtyRange;
        if (!indexRange.isEmpty)
        {
            // The element buffer binding belongs to the vertex array: bind ours, not whatever is current.
            Rlgl.EnableVertexArray(m_Vao);
            fixed (byte* p = mesh.GetIndexBufferBytes())
                Rlgl.UpdateVertexBufferElements(m_Ebo, p + indexRange.offset, indexRange.length, indexRange.offset);
            Rlgl.DisableVertexArray();
            sent += indexRange.length;
        }
        return sent;
    }

    private static void SetAttribute(VertexAttributeDescriptor a, int stride, int offset) =>
        Rlgl.SetVertexAttribute(LocationOf(a.attribute), a.dimension, GlType(a.format), VertexFormats.IsNormalized(a.format), stride, offset);

    private static int GlType(VertexAttributeFormat format) => (int)(format switch
    {
        VertexAttributeFormat.Float32 => GlNative.Float,
        VertexAttributeFormat.Float16 => GlNative.HalfFloat,
        VertexAttributeFormat.UNorm8 or VertexAttributeFormat.UInt8 => GlNative.UnsignedByte,
        VertexAttributeFormat.SNorm8 or VertexAttributeFormat.SInt8 => GlNative.Byte,
        VertexAttributeFormat.UNorm16 or VertexAttributeFormat.UInt16 => GlNative.UnsignedShort,
        VertexAttributeFormat.SNorm16 or VertexAttributeFormat.SInt16 => GlNative.Short,
        VertexAttributeFormat.UInt32 => GlNative.UnsignedInt,
        VertexAttributeFormat.SInt32 => GlNative.Int,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown vertex attribute format."),
    });
}
