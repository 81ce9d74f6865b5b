/*
 * Checks the path of vertex and index data into a mesh: declare the buffers, upload or write in
 * place, read back, then call MarkUploaded to reset the dirty ranges. Besides the bytes, the tests
 * follow what a consumer of the mesh relies on: one dirty range per buffer, a version that moves
 * with changes, and a layout version that moves with declarations and Clear. Two randomised tests
 * compare the mesh with a plain byte array and compare copying with in-place writing. The theories
 * feed bad arguments and expect an exact exception type, and the vertex ones also check that the
 * mesh did not change. Buffers must be declared before data goes in, and a fresh declaration is
 * wholly dirty until MarkUploaded.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using CsCheck;
using QuenEngine.Platform.Rendering;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Platform.Tests.Rendering;

public class MeshUploadTests
{
    /// <summary>
    /// Bytes per HUD vertex. The byte offsets and dirty ranges expected below are multiples of it,
    /// so it has to change together with the VertexData layout.
    /// </summary>
    private const int Stride = 52;

    [Fact]
    public void Uploaded_vertices_read_back_byte_for_byte()
    {
        var mesh = MeshFactory.Hud(100);
        var data = HudVertices.Range(0, 100);

        mesh.SetVertexBufferData<VertexData>(data, 0, 0, 100, 0, MeshFactory.AllFlags);

        // Raw bytes are compared as well as typed values, so a field that moved or lost precision
        // shows up even if the typed read mirrors the same mistake.
        Assert.Equal(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), mesh.GetVertexBufferBytes(0).ToArray());
        Assert.Equal(data, mesh.GetVertexBufferData<VertexData>().ToArray());
    }

    [Fact]
    public void Random_partial_uploads_match_a_byte_model_and_dirty_ranges_cover_exactly_what_was_written()
    {
        // Each operation is four raw numbers. The test folds them into valid arguments with
        // remainders, because the valid range of one argument depends on the others and on n.
        var gen = from n in Gen.Int[1, 40]
                  from ops in Gen.Select(Gen.Int[0, 1000], Gen.Int[0, 1000], Gen.Int[0, 1000], Gen.Int[0, 3]).Array[1, 12]
                  select (n, ops);
        gen.Sample(t =>
        {
            var (n, ops) = t;
            var mesh = MeshFactory.Hud(n);
            // A newly declared buffer is wholly dirty. Without this reset the model's empty
            // starting range would not match the mesh.
            mesh.MarkUploaded();
            var model = new byte[n * Stride];
            // An end of 0 stands for "nothing dirty": a write of at least one vertex ends at byte
            // 52 or later. The start at int.MaxValue lets the first Math.Min take over whatever
            // offset comes first.
            int dirtyStart = int.MaxValue, dirtyEnd = 0, tag = 0;
            foreach (var (a, b, c, upload) in ops)
            {
                // With n = 10 and a, b, c = 27, 9, 7: dest is 7, count is 9 % 4 = 1, the source
                // has 1 + 2 = 3 vertices and the copy starts at 7 % 3 = 1. So dest + count never
                // passes n, and sourceStart + count never passes the source.
                int dest = a % n;
                int count = b % (n - dest + 1);
                int sourceLength = count + c % 5;
                int sourceStart = sourceLength - count == 0 ? 0 : c % (sourceLength - count + 1);
                var source = HudVertices.Range(tag, sourceLength);
                // The step is larger than the longest possible source (40 + 4 vertices), so the
                // number ranges handed to HudVertices.Range do not overlap between operations.
                tag += 1000;

                mesh.SetVertexBufferData<VertexData>(source, sourceStart, dest, count, 0, MeshFactory.AllFlags);

                MemoryMarshal.AsBytes(source.AsSpan(sourceStart, count)).CopyTo(model.AsSpan(dest * Stride));
                // An empty copy must not widen the range, even when its destination lies outside
                // what is dirty so far.
                if (count > 0)
                {
                    dirtyStart = Math.Min(dirtyStart, dest * Stride);
                    // The range is a single interval that also spans untouched gaps: writing
                    // vertex 0 and then vertex 5 gives bytes 0 to 312.
                    dirtyEnd = Math.Max(dirtyEnd, (dest + count) * Stride);
                }
                Assert.Equal(model, mesh.GetVertexBufferBytes(0).ToArray());
                var dirty = mesh.GetVertexDirtyRange(0);
                // The model keeps start and end, while MeshBufferRange takes start and length,
                // hence the subtraction.
                Assert.Equal(dirtyEnd == 0 ? new MeshBufferRange(0, 0) : new MeshBufferRange(dirtyStart, dirtyEnd - dirtyStart), dirty);
                // Only one of the four values resets the range, so the dirty range often has to
                // build up over several operations before it is cleared.
                if (upload == 0)
                {
                    mesh.MarkUploaded();
                    (dirtyStart, dirtyEnd) = (int.MaxValue, 0);
                    Assert.True(mesh.GetVertexDirtyRange(0).isEmpty);
                }
            }
        });
    }

    [Fact]
    public void Writing_in_place_leaves_the_same_bytes_dirty_range_and_version_as_copying_in()
    {
        var gen = Gen.Select(Gen.Int[0, 1000], Gen.Int[0, 1000]).Array[1, 8];
        gen.Sample(ops =>
        {
            var copied = MeshFactory.Hud(30);
            // Two equal meshes receive the same operations, one by copying and one through the
            // writable span, so any difference comes from the way of writing.
            var written = MeshFactory.Hud(30);
            copied.MarkUploaded();
            written.MarkUploaded();
            int tag = 0;
            foreach (var (a, b) in ops)
            {
                // The start lies in 0..29 and the count in 0..30 - start, so empty writes and
                // writes up to the last vertex both occur.
                int start = a % 30, count = b % (30 - start + 1);
                var source = HudVertices.Range(tag += 100, count);
                int before = written.version;

                copied.SetVertexBufferData<VertexData>(source, 0, start, count, 0, MeshFactory.AllFlags);
                // The mesh gets no notice of what is stored through the span. The dirty range and
                // version checked below must therefore already follow from asking for it, which
                // means the request itself counts as a write.
                source.CopyTo(written.GetVertexBufferForWrite<VertexData>(start, count));

                Assert.Equal(copied.GetVertexBufferBytes(0).ToArray(), written.GetVertexBufferBytes(0).ToArray());
                Assert.Equal(copied.GetVertexDirtyRange(0), written.GetVertexDirtyRange(0));
                // Asking for zero vertices is no write and leaves the version alone.
                Assert.Equal(count > 0, written.version != before);
            }
        });
    }

    /// <summary>
    /// The calls run on a mesh of 10 vertices with only stream 0 declared. Each lambda returns the
    /// length because a span cannot be the result type of a Func. A stream number outside 0..3 is
    /// out of range, while a valid but undeclared stream is a plain ArgumentException.
    /// </summary>
    public static TheoryData<string, Func<Mesh, int>, Type> BadInPlaceWrites => new()
    {
        { "past the declared vertices", m => m.GetVertexBufferForWrite<VertexData>(5, 6).Length, typeof(ArgumentOutOfRangeException) },
        { "negative start", m => m.GetVertexBufferForWrite<VertexData>(-1, 1).Length, typeof(ArgumentOutOfRangeException) },
        { "negative count", m => m.GetVertexBufferForWrite<VertexData>(0, -1).Length, typeof(ArgumentOutOfRangeException) },
        { "element smaller than the vertex", m => m.GetVertexBufferForWrite<float>(0, 1).Length, typeof(ArgumentException) },
        { "stream 4", m => m.GetVertexBufferForWrite<VertexData>(0, 1, 4).Length, typeof(ArgumentOutOfRangeException) },
        { "undeclared stream", m => m.GetVertexBufferForWrite<VertexData>(0, 1, 1).Length, typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(BadInPlaceWrites))]
    public void Bad_in_place_writes_throw_and_mark_nothing(string _, Func<Mesh, int> write, Type error)
    {
        var mesh = MeshFactory.Hud(10);
        // Starting with an empty dirty range means that any range found afterwards was marked by
        // the refused call.
        mesh.MarkUploaded();
        int version = mesh.version;

        Assert.IsType(error, Assert.ThrowsAny<ArgumentException>(() => write(mesh)));
        Assert.Equal(version, mesh.version);
        Assert.True(mesh.GetVertexDirtyRange(0).isEmpty);
    }

    [Fact]
    public void Elements_smaller_than_a_vertex_are_counted_in_elements_and_must_make_whole_vertices()
    {
        var mesh = MeshFactory.Hud(4);
        var vertices = HudVertices.Range(0, 4);
        var bytes = MemoryMarshal.AsBytes(vertices.AsSpan()).ToArray();
        var floats = MemoryMarshal.Cast<byte, float>(bytes).ToArray();

        // Vertices 2..3 from bytes, then vertex 1 from floats (13 floats per vertex).
        mesh.SetVertexBufferData<byte>(bytes, 2 * Stride, 2 * Stride, 2 * Stride);
        // Start and count are in elements of the type argument, so 13 floats of 4 bytes are one
        // vertex of 52 bytes.
        mesh.SetVertexBufferData<float>(floats, 13, 13, 13);

        // Vertex 0 was never written and keeps the zeros it got when the buffer was declared.
        Assert.Equal(new[] { default, vertices[1], vertices[2], vertices[3] }, mesh.GetVertexBufferData<VertexData>().ToArray());
        // Three ways to miss a vertex boundary: a count of 51 bytes, a destination starting at
        // byte 1, and 12 floats, which make only 48 bytes.
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData<byte>(bytes, 0, 0, Stride - 1));
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData<byte>(bytes, 0, 1, Stride));
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData<float>(floats, 0, 0, 12));
    }

    /// <summary>
    /// The mesh has 10 vertices, so a start of 5 with a count of 6 ends at 11. A destination start
    /// of 11 is refused even with a count of 0, so the start is checked on its own and not only
    /// through the bytes copied.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, Type> BadVertexUploads => new()
    {
        // name, source length, source start, destination start, count, stream, error
        { "past the declared vertices", 10, 0, 5, 6, 0, typeof(ArgumentOutOfRangeException) },
        { "destination start past the end", 10, 0, 11, 0, 0, typeof(ArgumentOutOfRangeException) },
        { "negative destination", 10, 0, -1, 1, 0, typeof(ArgumentOutOfRangeException) },
        { "past the source", 10, 5, 0, 6, 0, typeof(ArgumentOutOfRangeException) },
        { "negative source start", 10, -1, 0, 1, 0, typeof(ArgumentOutOfRangeException) },
        { "negative count", 10, 0, 0, -1, 0, typeof(ArgumentOutOfRangeException) },
        { "stream 4", 10, 0, 0, 1, 4, typeof(ArgumentOutOfRangeException) },
        { "undeclared stream", 10, 0, 0, 1, 1, typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(BadVertexUploads))]
    public void Bad_vertex_uploads_throw_and_change_nothing(string _, int sourceLength, int sourceStart, int dest, int count, int stream, Type error)
    {
        var mesh = MeshFactory.Hud(10);
        // Real data goes in first, since a buffer of zeros could not show that a refused upload
        // had cleared it. It also leaves a dirty range that must survive unchanged.
        mesh.SetVertexBufferData<VertexData>(HudVertices.Range(0, 10), 0, 0, 10);
        var before = mesh.GetVertexBufferBytes(0).ToArray();
        int version = mesh.version;
        var dirty = mesh.GetVertexDirtyRange(0);

        // The source starts at 500 rather than 0, so its vertices are not the ones already stored
        // and a partial copy can be noticed.
        var e = Assert.ThrowsAny<ArgumentException>(() =>
            mesh.SetVertexBufferData<VertexData>(HudVertices.Range(500, sourceLength), sourceStart, dest, count, stream, MeshFactory.AllFlags));

        Assert.IsType(error, e);
        Assert.Equal(before, mesh.GetVertexBufferBytes(0).ToArray());
        Assert.Equal(version, mesh.version);
        Assert.Equal(dirty, mesh.GetVertexDirtyRange(0));
    }

    [Fact]
    public void Out_of_range_message_names_the_vertices_and_the_declared_size()
    {
        var mesh = MeshFactory.Hud(10);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData<VertexData>(HudVertices.Range(0, 6), 0, 5, 6));
        // The message gives a half-open range: start 5 plus count 6 ends before 11.
        Assert.Contains("[5, 11)", e.Message);
        Assert.Contains("10 vertices", e.Message);
    }

    [Fact]
    public unsafe void Pointer_upload_equals_span_upload()
    {
        var data = HudVertices.Range(7, 20);
        var bySpan = MeshFactory.Hud(30);
        var byPointer = MeshFactory.Hud(30);
        // Native memory does not move, so its pointers need no pinning, but the garbage collector
        // does not free it either; the finally block has to.
        var native = (VertexData*)NativeMemory.Alloc(20, (nuint)sizeof(VertexData));
        var nativeIndices = (ushort*)NativeMemory.Alloc(6, sizeof(ushort));
        try
        {
            data.CopyTo(new Span<VertexData>(native, 20));
            ushort[] indices = { 9, 1, 3, 1, 2, 3 };
            indices.CopyTo(new Span<ushort>(nativeIndices, 6));
            // Both meshes need an index buffer of the same size and format before indices can be
            // uploaded.
            foreach (var m in new[] { bySpan, byPointer })
                m.SetIndexBufferParams(6, IndexFormat.UInt16);

            bySpan.SetVertexBufferData<VertexData>(data, 3, 10, 15);
            // A bare pointer carries no length, so the element count of 20 is passed along to let
            // the mesh check the source range.
            byPointer.SetVertexBufferData(native, 20, 3, 10, 15);
            bySpan.SetIndexBufferData<ushort>(indices, 1, 1, 5);
            byPointer.SetIndexBufferData(nativeIndices, 6, 1, 1, 5);

            Assert.Equal(bySpan.GetVertexBufferBytes(0).ToArray(), byPointer.GetVertexBufferBytes(0).ToArray());
            // The copy skips the first source index and the first destination slot, so slot 0
            // stays 0 instead of becoming 9.
            Assert.Equal(new ushort[] { 0, 1, 3, 1, 2, 3 }, byPointer.GetIndexBufferData<ushort>().ToArray());
            Assert.Equal(bySpan.GetIndexBufferBytes().ToArray(), byPointer.GetIndexBufferBytes().ToArray());
            // Reading 11 vertices from 10 ends at 21, past the 20 stated for the source, while the
            // destination of 30 would have had room.
            Assert.Throws<ArgumentOutOfRangeException>(() => byPointer.SetVertexBufferData(native, 20, 10, 0, 11));
        }
        finally
        {
            NativeMemory.Free(native);
            NativeMemory.Free(nativeIndices);
        }
    }

    [Fact]
    public void Sixteen_and_thirty_two_bit_indices_round_trip()
    {
        var small = MeshFactory.Hud(8);
        small.SetIndexBufferParams(12, IndexFormat.UInt16);
        // Two quads of two triangles each. The highest index is 7, the last of the 8 vertices.
        ushort[] quads = { 0, 1, 3, 1, 2, 3, 4, 5, 7, 5, 6, 7 };
        small.SetIndexBufferData<ushort>(quads, 0, 0, 12);
        // The sub-mesh comes after the indices because SetSubMesh checks the indices already in
        // the buffer against the vertex count.
        small.SetSubMesh(0, new SubMeshDescriptor(0, 12));

        Assert.Equal(24, small.GetIndexBufferBytes().Length);
        Assert.Equal(quads.Select(i => (int)i), small.GetIndices(0));

        var large = new Mesh();
        large.SetVertexBufferParams(70_000, new VertexAttributeDescriptor(VertexAttribute.Position));
        large.SetIndexBufferParams(6, IndexFormat.UInt32);
        // 65,535 is the largest 16-bit value, so 65,536 and 69,999 come back intact only if
        // indices are stored in 32 bits. 69,999 is also the last vertex declared.
        uint[] far = { 65_535, 65_536, 69_999, 0, 1, 2 };
        large.SetIndexBufferData<uint>(far, 0, 0, 6);
        large.SetSubMesh(0, new SubMeshDescriptor(3, 3));

        Assert.Equal(IndexFormat.UInt32, large.indexFormat);
        Assert.Equal(far, large.GetIndexBufferData<uint>().ToArray());
        // GetIndices returns only the sub-mesh's part: 3 indices from position 3, leaving out the
        // far ones.
        Assert.Equal(new[] { 0, 1, 2 }, large.GetIndices(0));
        Assert.Equal(3, large.GetIndexCount(0));
    }

    [Fact]
    public void Indices_beyond_the_vertices_are_refused_unless_validation_is_skipped()
    {
        var mesh = MeshFactory.Hud(4);
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        // With 4 vertices the highest valid index is 3, so 4 is the first one refused.
        ushort[] bad = { 0, 1, 4 };

        var e = Assert.Throws<ArgumentException>(() => mesh.SetIndexBufferData<ushort>(bad, 0, 0, 3));
        Assert.Contains("Index 4", e.Message);
        // The check runs before the copy: the valid indices 0 and 1 were not stored either.
        Assert.Equal(new ushort[3], mesh.GetIndexBufferData<ushort>().ToArray());
        // The buffer still holds zeros, so only the base vertex can be at fault: 0 + 4 is already
        // past the last vertex.
        Assert.Throws<ArgumentException>(() => mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3) { baseVertex = 4 }));

        mesh.SetIndexBufferData<ushort>(bad, 0, 0, 3, MeshUpdateFlags.DontValidateIndices);
        // Skipping validation on the upload does not carry over. SetSubMesh checks the stored
        // indices again unless it gets the flag itself.
        Assert.Throws<ArgumentException>(() => mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3)));
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3), MeshUpdateFlags.DontValidateIndices);
        Assert.Equal(new[] { 0, 1, 4 }, mesh.GetIndices(0));
    }

    /// <summary>
    /// The calls run on a mesh with 8 vertices, 6 sixteen-bit indices and one sub-mesh. For
    /// example, 3 + 4 = 7 passes the buffer, 2 + 3 = 5 passes the source of 4, and 3 bytes do not
    /// make whole 2-byte indices. Ranges that do not fit give ArgumentOutOfRangeException; wrong
    /// multiples give a plain ArgumentException.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, Type> BadIndexCalls => new()
    {
        { "past the index buffer", m => m.SetIndexBufferData<ushort>(new ushort[4], 0, 3, 4), typeof(ArgumentOutOfRangeException) },
        { "past the source", m => m.SetIndexBufferData<ushort>(new ushort[4], 2, 0, 3), typeof(ArgumentOutOfRangeException) },
        { "odd bytes for 16-bit indices", m => m.SetIndexBufferData<byte>(new byte[3], 0, 0, 3), typeof(ArgumentException) },
        { "sub-mesh past the buffer", m => m.SetSubMesh(0, new SubMeshDescriptor(3, 6)), typeof(ArgumentOutOfRangeException) },
        { "sub-mesh with a negative start", m => m.SetSubMesh(0, new SubMeshDescriptor(-1, 3)), typeof(ArgumentOutOfRangeException) },
        { "sub-mesh index 1 of 1", m => m.SetSubMesh(1, new SubMeshDescriptor(0, 3)), typeof(ArgumentOutOfRangeException) },
        { "triangles of 4 indices", m => m.SetSubMesh(0, new SubMeshDescriptor(0, 4)), typeof(ArgumentException) },
        { "negative index count", m => m.SetIndexBufferParams(-1, IndexFormat.UInt16), typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadIndexCalls))]
    public void Bad_index_calls_throw(string _, Action<Mesh> call, Type error)
    {
        var mesh = MeshFactory.Hud(8);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        Assert.IsType(error, Assert.ThrowsAny<ArgumentException>(() => call(mesh)));
    }

    [Fact]
    public void Re_declaring_changes_the_layout_version_while_uploads_change_only_the_version()
    {
        var mesh = new Mesh();
        var seen = new List<(int layout, int version)> { (mesh.layoutVersion, mesh.version) };
        // Runs one change and compares both counters with the last recorded pair. The version has
        // to differ after every step, the layout version only where the caller says so. The new
        // pair is then recorded, so each step is judged alone and the order of the calls below
        // matters.
        void Step(Action<Mesh> act, bool layoutChanges)
        {
            act(mesh);
            var (layout, version) = seen[^1];
            Assert.NotEqual(version, mesh.version);
            Assert.Equal(layoutChanges, layout != mesh.layoutVersion);
            seen.Add((mesh.layoutVersion, mesh.version));
        }

        Step(m => m.SetVertexBufferParams(8, VertexData.Layout), true);
        Step(m => m.SetIndexBufferParams(12, IndexFormat.UInt16), true);
        Step(m => m.SetVertexBufferData<VertexData>(HudVertices.Range(0, 8), 0, 0, 8), false);
        Step(m => m.SetIndexBufferData<ushort>(new ushort[12], 0, 0, 12), false);
        Step(m => m.SetSubMesh(0, new SubMeshDescriptor(0, 12)), false);
        Step(m => m.SetVertexBufferData<VertexData>(HudVertices.Range(0, 1), 0, 7, 1), false);
        Step(m => m.SetVertexBufferParams(16, VertexData.Layout), true); // growth, same layout
        // Clear without an argument counts as a layout change, unlike setting the bounds, which
        // moves only the version.
        Step(m => m.Clear(), true);
        Step(m => m.bounds = new Bounds(Vector3.One, Vector3.One), false);

        // Nothing to copy is no upload.
        mesh.SetVertexBufferParams(4, VertexData.Layout);
        int before = mesh.version;
        mesh.SetVertexBufferData<VertexData>(HudVertices.Range(0, 1), 0, 0, 0);
        Assert.Equal(before, mesh.version);
    }

    [Fact]
    public void Re_declared_buffers_are_zeroed_and_wholly_dirty()
    {
        var mesh = MeshFactory.Hud(4);
        mesh.SetVertexBufferData<VertexData>(HudVertices.Range(1, 4), 0, 0, 4);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        mesh.SetIndexBufferData<ushort>(new ushort[] { 1, 2, 3, 1, 2, 3 }, 0, 0, 6);
        // With the ranges emptied here, what is dirty later comes from the new declarations and
        // not from the first uploads.
        mesh.MarkUploaded();

        // The vertex layout stays the same and only the count shrinks from 4 to 3, yet the old
        // contents are still dropped.
        mesh.SetVertexBufferParams(3, VertexData.Layout);
        mesh.SetIndexBufferParams(9, IndexFormat.UInt32);

        Assert.All(mesh.GetVertexBufferBytes(0).ToArray(), b => Assert.Equal(0, b));
        Assert.Equal(new uint[9], mesh.GetIndexBufferData<uint>().ToArray());
        Assert.Equal(new MeshBufferRange(0, 3 * Stride), mesh.GetVertexDirtyRange(0));
        Assert.Equal(new MeshBufferRange(0, 9 * 4), mesh.indexDirtyRange);

        mesh.MarkUploaded();
        mesh.SetIndexBufferData<uint>(new uint[] { 2, 2 }, 0, 4, 2);
        // Index ranges are in bytes too: position 4 times 4 bytes is 16, and two indices are 8
        // bytes long.
        Assert.Equal(new MeshBufferRange(16, 8), mesh.indexDirtyRange);
        Assert.True(mesh.GetVertexDirtyRange(0).isEmpty);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_empties_buffers_keeps_bounds_and_keeps_the_layout_only_when_asked(bool keepLayout)
    {
        var mesh = MeshFactory.Hud(8);
        var fixedBounds = new Bounds(Vector3.Zero, new Vector3(1e9f));
        mesh.bounds = fixedBounds;
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        // A sub-mesh other than the default is set, so that the reset checked below can be seen.
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));

        mesh.Clear(keepLayout);

        Assert.Equal(0, mesh.vertexCount);
        Assert.Equal(0, mesh.indexCount);
        // Clearing does not bring the sub-mesh count down to 0; one remains, reset to its default
        // value.
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(default, mesh.GetSubMesh(0));
        Assert.Equal(fixedBounds, mesh.bounds);
        Assert.True(mesh.GetVertexBufferBytes(0).IsEmpty);
        // A kept layout still reports its stride of 52 although there are no vertices left.
        Assert.Equal(keepLayout ? 52 : 0, mesh.GetVertexBufferStride(0));
        Assert.Equal(keepLayout ? 5 : 0, mesh.vertexAttributeCount);
        // Without vertices (and, when the layout went, without a stream) nothing can be written.
        Assert.ThrowsAny<ArgumentException>(() => mesh.SetVertexBufferData<VertexData>(HudVertices.Range(0, 1), 0, 0, 1));
    }

    [Fact]
    public void Bounds_stay_fixed_with_the_flag_and_follow_the_positions_without_it()
    {
        var mesh = MeshFactory.Hud(3);
        var fixedBounds = new Bounds(Vector3.Zero, new Vector3(1e9f));
        mesh.bounds = fixedBounds;
        var far = new[] { HudVertices.Make(0), HudVertices.Make(0), HudVertices.Make(0) };
        // Only x, y and z count towards the bounds; w differs between the vertices and has no
        // effect on the result.
        far[0].pos = new Vector4(-2, 5, 1, 1);
        far[1].pos = new Vector4(4, -1, 3, 0);
        far[2].pos = new Vector4(0, 0, -7, 1);

        mesh.SetVertexBufferData<VertexData>(far, 0, 0, 3, 0, MeshUpdateFlags.DontRecalculateBounds);
        Assert.Equal(fixedBounds, mesh.bounds);

        // Only vertex 0 is sent again, yet the expected bounds need the other two: x = 4 comes
        // from vertex 1 and z = -7 from vertex 2. The recalculation therefore reads the whole
        // buffer, not just the uploaded part.
        mesh.SetVertexBufferData<VertexData>(far, 0, 0, 1);
        Assert.Equal(new Vector3(-2, -1, -7), mesh.bounds.min);
        Assert.Equal(new Vector3(4, 5, 3), mesh.bounds.max);
    }

    [Fact]
    public void Steady_state_uploads_allocate_nothing()
    {
        var mesh = MeshFactory.Hud(400);
        mesh.SetIndexBufferParams(600, IndexFormat.UInt16);
        var vertices = HudVertices.Range(0, 400);
        var indices = new ushort[600];
        // One frame's worth of mesh work. The source arrays are created outside, so the
        // measurement covers the mesh calls and not the test's own data.
        void Frame()
        {
            mesh.SetVertexBufferData<VertexData>(vertices, 0, 0, 400, 0, MeshFactory.AllFlags);
            mesh.SetIndexBufferData<ushort>(indices, 0, 0, 600, MeshFactory.AllFlags);
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, 600), MeshFactory.AllFlags);
            _ = mesh.GetVertexDirtyRange(0);
            mesh.MarkUploaded();
        }
        Assert.Equal(0, Allocations.AllocatedBy(Frame));
    }
}
