using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// Vertex and index buffers in CPU memory, with the layout the GPU host needs to upload them as is.
/// The host watches two counters: <see cref="layoutVersion"/> changes when the buffers are
/// re-declared (new GPU buffers needed), <see cref="version"/> on every change of content; between
/// its uploads the dirty ranges say which bytes changed. Every write is range-checked here because
/// the host copies these bytes to the GPU without looking at them.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int MaxVertexStreams = 4;

    private VertexAttributeDescriptor[] m_Attributes = Array.Empty<VertexAttributeDescriptor>();
    private int[] m_AttributeOffsets = Array.Empty<int>();
    private readonly int[] m_Strides = new int[MaxVertexStreams];
    private readonly byte[][] m_VertexData = { Array.Empty<byte>(), Array.Empty<byte>(), Array.Empty<byte>(), Array.Empty<byte>() };
    private readonly DirtySpan[] m_VertexDirty = new DirtySpan[MaxVertexStreams];
    private int m_VertexCount;

    private byte[] m_IndexData = Array.Empty<byte>();
    private DirtySpan m_IndexDirty;
    private int m_IndexCount;
    private IndexFormat m_IndexFormat = IndexFormat.UInt16;

    private SubMeshDescriptor[] m_SubMeshes = new SubMeshDescriptor[1];
    private int m_SubMeshCount = 1;
    private Bounds m_Bounds;

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    /// <summary>Hint that the content changes often; the host picks dynamic GPU buffers.</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>Changes whenever anything the host reads changes.</summary>
    public int version { get; private set; }

    /// <summary>Changes whenever the buffers are re-declared or cleared: the host re-creates its GPU buffers.</summary>
    public int layoutVersion { get; private set; }

    public int vertexCount => m_VertexCount;

    /// <summary>Length of the declared index buffer.</summary>
    public int indexCount => m_IndexCount;

    public IndexFormat indexFormat => m_IndexFormat;

    /// <summary>One more than the highest stream that has attributes.</summary>
    public int vertexBufferCount
    {
        get
        {
            for (int s = MaxVertexStreams - 1; s >= 0; s--)
            {
                if (m_Strides[s] != 0)
                    return s + 1;
            }
            return 0;
        }
    }

    public int vertexAttributeCount => m_Attributes.Length;

    /// <summary>Set by the caller; recomputed from the positions only by uploads that allow it.</summary>
    public Bounds bounds
    {
        get => m_Bounds;
        set
        {
            ThrowIfDestroyed();
            m_Bounds = value;
            version++;
        }
    }

    public int subMeshCount
    {
        get => m_SubMeshCount;
        set
        {
            ThrowIfDestroyed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > m_SubMeshes.Length)
                Array.Resize(ref m_SubMeshes, value);
            for (int i = m_SubMeshCount; i < value; i++)
                m_SubMeshes[i] = default;
            m_SubMeshCount = value;
            version++;
        }
    }

    /// <summary>
    /// Empties vertices, indices and sub-meshes (one empty sub-mesh remains). With
    /// <paramref name="keepVertexLayout"/> false the attribute layout goes too. Bounds stay: they
    /// belong to the caller, who may have fixed them once for the mesh's whole life.
    /// </summary>
    public void Clear(bool keepVertexLayout = true)
    {
        ThrowIfDestroyed();
        m_VertexCount = 0;
        if (!keepVertexLayout)
        {
            m_Attributes = Array.Empty<VertexAttributeDescriptor>();
            m_AttributeOffsets = Array.Empty<int>();
            Array.Clear(m_Strides);
        }
        m_IndexCount = 0;
        m_SubMeshCount = 1;
        m_SubMeshes[0] = default;
        ClearDirty();
        layoutVersion++;
        version++;
    }

    /// <summary>
    /// Declares the vertex buffers: <paramref name="vertexCount"/> vertices of the given layout,
    /// zero-filled. Within a stream attributes are packed in declaration order.
    /// </summary>
    public void SetVertexBufferParams(int vertexCount, params ReadOnlySpan<VertexAttributeDescriptor> attributes)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        if (attributes.IsEmpty)
            throw new ArgumentException("A vertex layout needs at least one attribute.", nameof(attributes));

        Span<int> strides = stackalloc int[MaxVertexStreams];
        for (int i = 0; i < attributes.Length; i++)
        {
            var a = attributes[i];
            if ((uint)a.stream >= MaxVertexStreams)
                throw new ArgumentOutOfRangeException(nameof(attributes), a.stream, $"Attribute {a.attribute} uses stream {a.stream}; streams are 0 to {MaxVertexStreams - 1}.");
            if (a.dimension is < 1 or > 4)
                throw new ArgumentOutOfRangeException(nameof(attributes), a.dimension, $"Attribute {a.attribute} has dimension {a.dimension}; 1 to 4 are allowed.");
            if (!Enum.IsDefined(a.format))
                throw new ArgumentOutOfRangeException(nameof(attributes), a.format, $"Attribute {a.attribute} has an unknown format.");
            if (a.sizeInBytes % 4 != 0)
                throw new ArgumentException($"Attribute {a} takes {a.sizeInBytes} bytes; GPU attributes must take a multiple of 4.", nameof(attributes));
            for (int j = 0; j < i; j++)
            {
                if (attributes[j].attribute == a.attribute)
                    throw new ArgumentException($"Attribute {a.attribute} is declared twice.", nameof(attributes));
            }
            strides[a.stream] += a.sizeInBytes;
        }
        for (int s = 0; s < MaxVertexStreams; s++)
        {
            if ((long)strides[s] * vertexCount > Array.MaxLength)
                throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, $"{vertexCount} vertices of {strides[s]} bytes do not fit one buffer.");
        }

        // Growth re-declares the same layout with more vertices; keep the arrays then.
        if (!attributes.SequenceEqual(m_Attributes))
        {
            m_Attributes = attributes.ToArray();
            m_AttributeOffsets = new int[attributes.Length];
            Span<int> running = stackalloc int[MaxVertexStreams];
            for (int i = 0; i < attributes.Length; i++)
            {
                m_AttributeOffsets[i] = running[attributes[i].stream];
                running[attributes[i].stream] += attributes[i].sizeInBytes;
            }
        }
        strides.CopyTo(m_Strides);
        m_VertexCount = vertexCount;
        for (int s = 0; s < MaxVertexStreams; s++)
        {
            int bytes = strides[s] * vertexCount;
            Redeclare(ref m_VertexData[s], bytes);
            m_VertexDirty[s] = DirtySpan.Whole(bytes);
        }
        layoutVersion++;
        version++;
    }

    /// <summary>
    /// Copies <paramref name="count"/> elements of <paramref name="data"/> starting at
    /// <paramref name="dataStart"/> into the vertex buffer of <paramref name="stream"/>, starting at
    /// element <paramref name="meshBufferStart"/>. All three are counted in elements of
    /// <typeparamref name="T"/>, which is normally the vertex record (then they count vertices);
    /// smaller elements must add up to whole vertices.
    /// </summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int dataStart, int meshBufferStart, int count, int stream = 0,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
    {
        ThrowIfDestroyed();
        var source = SliceSource(data, dataStart, count);
        if ((uint)stream >= MaxVertexStreams)
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Streams are 0 to {MaxVertexStreams - 1}.");
        int stride = m_Strides[stream];
        if (stride == 0)
            throw new ArgumentException($"Stream {stream} of mesh '{name}' has no declared attributes.", nameof(stream));
        if (!CopyElements(m_VertexData[stream], stride, m_VertexCount, source, Unsafe.SizeOf<T>(), meshBufferStart, "vertices", ref m_VertexDirty[stream]))
            return;
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0 && stream == GetVertexAttributeStream(VertexAttribute.Position))
            RecalculateBounds();
        version++;
    }

    /// <inheritdoc cref="SetVertexBufferData{T}(ReadOnlySpan{T}, int, int, int, int, MeshUpdateFlags)"/>
    /// <param name="dataLength">Number of elements readable at <paramref name="data"/>.</param>
    public unsafe void SetVertexBufferData<T>(T* data, int dataLength, int dataStart, int meshBufferStart, int count, int stream = 0,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
        => SetVertexBufferData(PointerSpan(data, dataLength), dataStart, meshBufferStart, count, stream, flags);

    /// <summary>
    /// Vertices [<paramref name="start"/>, <paramref name="start"/> + <paramref name="count"/>) of a
    /// stream to write in place, already marked as changed. For callers that rebuild every vertex
    /// each frame: they write straight into the bytes the host uploads instead of copying them in.
    /// <typeparamref name="T"/> must be the whole vertex of the stream. Bounds are left as they are.
    /// The span is only valid until the buffers are re-declared or the mesh is destroyed.
    /// </summary>
    public Span<T> GetVertexBufferForWrite<T>(int start, int count, int stream = 0) where T : unmanaged
    {
        ThrowIfDestroyed();
        if ((uint)stream >= MaxVertexStreams)
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Streams are 0 to {MaxVertexStreams - 1}.");
        int stride = m_Strides[stream];
        if (stride == 0)
            throw new ArgumentException($"Stream {stream} of mesh '{name}' has no declared attributes.", nameof(stream));
        if (Unsafe.SizeOf<T>() != stride)
            throw new ArgumentException($"{typeof(T).Name} ({Unsafe.SizeOf<T>()} bytes) is not the {stride}-byte vertex of stream {stream} in mesh '{name}'.");
        if (start < 0 || count < 0 || (long)start + count > m_VertexCount)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"Vertices [{start}, {(long)start + count}) are beyond the declared buffer of {m_VertexCount} vertices of mesh '{name}'.");
        if (count > 0)
        {
            m_VertexDirty[stream].Add(start * stride, (start + count) * stride);
            version++;
        }
        return MemoryMarshal.Cast<byte, T>(m_VertexData[stream].AsSpan(start * stride, count * stride));
    }

    /// <summary>Declares a zero-filled index buffer of <paramref name="indexCount"/> indices.</summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        int size = VertexFormats.SizeOf(format);
        if ((long)indexCount * size > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(indexCount), indexCount, $"{indexCount} indices do not fit one buffer.");
        m_IndexFormat = format;
        m_IndexCount = indexCount;
        Redeclare(ref m_IndexData, indexCount * size);
        m_IndexDirty = DirtySpan.Whole(indexCount * size);
        for (int i = 0; i < m_SubMeshCount; i++)
        {
            // A sub-mesh must never point past the buffer the host will draw from.
            if (m_SubMeshes[i].indexStart + m_SubMeshes[i].indexCount > indexCount)
                m_SubMeshes[i] = default;
        }
        layoutVersion++;
        version++;
    }

    /// <summary>
    /// Copies indices into the index buffer; positions and counts are in elements of
    /// <typeparamref name="T"/> (normally ushort for 16-bit and uint for 32-bit buffers).
    /// Unless <see cref="MeshUpdateFlags.DontValidateIndices"/> is given, every index must address a
    /// declared vertex; on failure nothing is written.
    /// </summary>
    public void SetIndexBufferData<T>(ReadOnlySpan<T> data, int dataStart, int meshBufferStart, int count,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
    {
        ThrowIfDestroyed();
        var source = SliceSource(data, dataStart, count);
        int size = VertexFormats.SizeOf(m_IndexFormat);
        if ((flags & MeshUpdateFlags.DontValidateIndices) == 0 && source.Length % size == 0)
            ValidateIndexValues(source, 0);
        if (CopyElements(m_IndexData, size, m_IndexCount, source, Unsafe.SizeOf<T>(), meshBufferStart, "indices", ref m_IndexDirty))
            version++;
    }

    /// <inheritdoc cref="SetIndexBufferData{T}(ReadOnlySpan{T}, int, int, int, MeshUpdateFlags)"/>
    /// <param name="dataLength">Number of elements readable at <paramref name="data"/>.</param>
    public unsafe void SetIndexBufferData<T>(T* data, int dataLength, int dataStart, int meshBufferStart, int count,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
        => SetIndexBufferData(PointerSpan(data, dataLength), dataStart, meshBufferStart, count, flags);

    public void SetSubMesh(int index, SubMeshDescriptor desc, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)m_SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{name}' has {m_SubMeshCount} sub-meshes.");
        if (desc.indexStart < 0 || desc.indexCount < 0 || (long)desc.indexStart + desc.indexCount > m_IndexCount)
            throw new ArgumentOutOfRangeException(nameof(desc), desc, $"Indices [{desc.indexStart}, {(long)desc.indexStart + desc.indexCount}) are beyond the declared index buffer of {m_IndexCount} indices.");
        if (desc.baseVertex < 0)
            throw new ArgumentOutOfRangeException(nameof(desc), desc, "The base vertex must not be negative.");
        int perPrimitive = desc.topology switch
        {
            MeshTopology.Triangles => 3,
            MeshTopology.Lines => 2,
            MeshTopology.LineStrip or MeshTopology.Points => 1,
            _ => throw new ArgumentOutOfRangeException(nameof(desc), desc.topology, "Unknown topology."),
        };
        if (desc.indexCount % perPrimitive != 0)
            throw new ArgumentException($"{desc.indexCount} indices are not whole {desc.topology.ToString().ToLowerInvariant()}.", nameof(desc));
        if ((flags & MeshUpdateFlags.DontValidateIndices) == 0)
        {
            int size = VertexFormats.SizeOf(m_IndexFormat);
            ValidateIndexValues(m_IndexData.AsSpan(desc.indexStart * size, desc.indexCount * size), desc.baseVertex);
        }
        m_SubMeshes[index] = desc;
        version++;
    }

    public SubMeshDescriptor GetSubMesh(int index)
    {
        if ((uint)index >= (uint)m_SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{name}' has {m_SubMeshCount} sub-meshes.");
        return m_SubMeshes[index];
    }

    public int GetIndexCount(int subMesh) => GetSubMesh(subMesh).indexCount;

    /// <summary>Indices of a sub-mesh as stored (base vertex not added). Allocates; for inspection.</summary>
    public int[] GetIndices(int subMesh = 0)
    {
        var desc = GetSubMesh(subMesh);
        var result = new int[desc.indexCount];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadIndex(desc.indexStart + i);
        return result;
    }

    /// <summary>Fits the bounds around the positions of all vertices (Float32 positions only).</summary>
    public void RecalculateBounds()
    {
        ThrowIfDestroyed();
        int a = FindAttribute(VertexAttribute.Position);
        if (a < 0 || m_Attributes[a].format != VertexAttributeFormat.Float32 || m_Attributes[a].dimension < 2)
            return;
        if (m_VertexCount == 0)
        {
            m_Bounds = default;
            return;
        }
        int stream = m_Attributes[a].stream, stride = m_Strides[stream], offset = m_AttributeOffsets[a];
        bool hasZ = m_Attributes[a].dimension >= 3;
        var bytes = m_VertexData[stream].AsSpan();
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int v = 0, at = offset; v < m_VertexCount; v++, at += stride)
        {
            var p = new Vector3(
                MemoryMarshal.Read<float>(bytes[at..]),
                MemoryMarshal.Read<float>(bytes[(at + 4)..]),
                hasZ ? MemoryMarshal.Read<float>(bytes[(at + 8)..]) : 0f);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        m_Bounds.SetMinMax(lo, hi);
    }

    public VertexAttributeDescriptor GetVertexAttribute(int index)
    {
        if ((uint)index >= (uint)m_Attributes.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{name}' has {m_Attributes.Length} vertex attributes.");
        return m_Attributes[index];
    }

    /// <summary>A copy of the layout. Allocates.</summary>
    public VertexAttributeDescriptor[] GetVertexAttributes() => (VertexAttributeDescriptor[])m_Attributes.Clone();

    public bool HasVertexAttribute(VertexAttribute attribute) => FindAttribute(attribute) >= 0;

    /// <summary>Byte offset of the attribute within its stream's vertex, or -1 when absent.</summary>
    public int GetVertexAttributeOffset(VertexAttribute attribute)
    {
        int a = FindAttribute(attribute);
        return a < 0 ? -1 : m_AttributeOffsets[a];
    }

    /// <summary>Stream holding the attribute, or -1 when absent.</summary>
    public int GetVertexAttributeStream(VertexAttribute attribute)
    {
        int a = FindAttribute(attribute);
        return a < 0 ? -1 : m_Attributes[a].stream;
    }

    /// <summary>Bytes per vertex of a stream; 0 for a stream without attributes.</summary>
    public int GetVertexBufferStride(int stream)
    {
        if ((uint)stream >= MaxVertexStreams)
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Streams are 0 to {MaxVertexStreams - 1}.");
        return m_Strides[stream];
    }

    /// <summary>The declared vertex buffer of a stream, <see cref="vertexCount"/> × stride bytes.</summary>
    public ReadOnlySpan<byte> GetVertexBufferBytes(int stream)
    {
        int stride = GetVertexBufferStride(stream);
        return m_VertexData[stream].AsSpan(0, stride * m_VertexCount);
    }

    /// <summary>The declared index buffer, <see cref="indexCount"/> indices of <see cref="indexFormat"/>.</summary>
    public ReadOnlySpan<byte> GetIndexBufferBytes() => m_IndexData.AsSpan(0, m_IndexCount * VertexFormats.SizeOf(m_IndexFormat));

    /// <summary>A stream's buffer seen as <typeparamref name="T"/>, which must divide the stride.</summary>
    public ReadOnlySpan<T> GetVertexBufferData<T>(int stream = 0) where T : unmanaged
        => CastWhole<T>(GetVertexBufferBytes(stream), GetVertexBufferStride(stream), "vertex stride");

    /// <summary>The index buffer seen as <typeparamref name="T"/>, which must divide the index size.</summary>
    public ReadOnlySpan<T> GetIndexBufferData<T>() where T : unmanaged
        => CastWhole<T>(GetIndexBufferBytes(), VertexFormats.SizeOf(m_IndexFormat), "index size");

    /// <summary>Bytes of a vertex stream written since the host's last <see cref="MarkUploaded"/>.</summary>
    public MeshBufferRange GetVertexDirtyRange(int stream)
    {
        GetVertexBufferStride(stream);
        return m_VertexDirty[stream].ToRange();
    }

    /// <summary>Bytes of the index buffer written since the host's last <see cref="MarkUploaded"/>.</summary>
    public MeshBufferRange indexDirtyRange => m_IndexDirty.ToRange();

    /// <summary>The host calls this after copying the dirty ranges to the GPU.</summary>
    public void MarkUploaded() => ClearDirty();

    private protected override void OnAssetDestroyed()
    {
        // The host sees the destroyed handle as null and frees its GPU copy; drop the CPU copy now.
        for (int s = 0; s < MaxVertexStreams; s++)
            m_VertexData[s] = Array.Empty<byte>();
        m_IndexData = Array.Empty<byte>();
        m_VertexCount = 0;
        m_IndexCount = 0;
        ClearDirty();
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            ThrowDestroyed();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowDestroyed() => throw new InvalidOperationException($"Mesh '{name}' has been destroyed.");

    private void ClearDirty()
    {
        Array.Clear(m_VertexDirty);
        m_IndexDirty = default;
    }

    private int FindAttribute(VertexAttribute attribute)
    {
        for (int i = 0; i < m_Attributes.Length; i++)
        {
            if (m_Attributes[i].attribute == attribute)
                return i;
        }
        return -1;
    }

    private int ReadIndex(int position) => m_IndexFormat == IndexFormat.UInt16
        ? MemoryMarshal.Read<ushort>(m_IndexData.AsSpan(position * 2))
        : (int)MemoryMarshal.Read<uint>(m_IndexData.AsSpan(position * 4));

    private void ValidateIndexValues(ReadOnlySpan<byte> indices, int baseVertex)
    {
        int size = VertexFormats.SizeOf(m_IndexFormat);
        for (int at = 0; at < indices.Length; at += size)
        {
            long value = size == 2 ? MemoryMarshal.Read<ushort>(indices[at..]) : MemoryMarshal.Read<uint>(indices[at..]);
            if (value + baseVertex >= m_VertexCount)
                throw new ArgumentException($"Index {value} (base vertex {baseVertex}) addresses no vertex of mesh '{name}', which has {m_VertexCount}.");
        }
    }

    private static ReadOnlySpan<byte> SliceSource<T>(ReadOnlySpan<T> data, int dataStart, int count) where T : unmanaged
    {
        if (dataStart < 0 || count < 0 || (long)dataStart + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"Source elements [{dataStart}, {(long)dataStart + count}) are outside the {data.Length} given.");
        return MemoryMarshal.AsBytes(data.Slice(dataStart, count));
    }

    private static unsafe ReadOnlySpan<T> PointerSpan<T>(T* data, int dataLength) where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dataLength);
        if (data == null && dataLength != 0)
            throw new ArgumentNullException(nameof(data));
        return new ReadOnlySpan<T>(data, dataLength);
    }

    /// <summary>
    /// Copies whole units (vertices or indices) into a declared buffer of <paramref name="unitCount"/>
    /// units and widens the dirty span. Returns false when there was nothing to copy.
    /// </summary>
    private bool CopyElements(byte[] buffer, int unitSize, int unitCount, ReadOnlySpan<byte> source, int elementSize,
        int meshBufferStart, string units, ref DirtySpan dirty)
    {
        if (meshBufferStart < 0)
            throw new ArgumentOutOfRangeException(nameof(meshBufferStart), meshBufferStart, "The destination start must not be negative.");
        long start = (long)meshBufferStart * elementSize;
        if (start % unitSize != 0 || source.Length % unitSize != 0)
            throw new ArgumentException($"{elementSize}-byte elements at {meshBufferStart} (count {source.Length / elementSize}) do not cover whole {units} of {unitSize} bytes in mesh '{name}'.");
        long end = start + source.Length;
        if (end > (long)unitCount * unitSize)
            throw new ArgumentOutOfRangeException(nameof(meshBufferStart), meshBufferStart, $"{char.ToUpperInvariant(units[0])}{units[1..]} [{start / unitSize}, {end / unitSize}) are beyond the declared buffer of {unitCount} {units} of mesh '{name}'.");
        if (source.IsEmpty)
            return false;
        source.CopyTo(buffer.AsSpan((int)start));
        dirty.Add((int)start, (int)end);
        return true;
    }

    private static ReadOnlySpan<T> CastWhole<T>(ReadOnlySpan<byte> bytes, int unitSize, string what) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        if (unitSize == 0 || unitSize % size != 0)
            throw new ArgumentException($"{typeof(T).Name} ({size} bytes) does not divide the {what} of {unitSize} bytes.");
        return MemoryMarshal.Cast<byte, T>(bytes);
    }

    private static void Redeclare(ref byte[] buffer, int bytes)
    {
        // Re-declared buffers start zeroed; reuse the old array when it is large enough.
        if (buffer.Length >= bytes)
            buffer.AsSpan(0, bytes).Clear();
        else
            buffer = new byte[bytes];
    }

    /// <summary>Half-open byte range covering every write since the last upload.</summary>
    private struct DirtySpan
    {
        private int m_Start, m_End;

        public static DirtySpan Whole(int bytes) => new() { m_Start = 0, m_End = bytes };

        public void Add(int start, int end)
        {
            if (m_End == m_Start)
            {
                m_Start = start;
                m_End = end;
                return;
            }
            m_Start = Math.Min(m_Start, start);
            m_End = Math.Max(m_End, end);
        }

        public readonly MeshBufferRange ToRange() => new(m_Start, m_End - m_Start);
    }
}
