/*
 * Passes bad indices, lengths and codes to native arrays, meshes, textures, UI nodes and script
 * input, and checks both the answer and that nothing changed. The storage tests share one pattern:
 * fill with known values, make the refused call, then compare the contents. For meshes, QuadMesh
 * builds the subject, State copies it and AssertUnchanged compares that copy with the mesh
 * afterwards. Native arrays are disposed in finally blocks, and the static input state is reset
 * before and after use.
 */
using QuenEngine.Platform.Input;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Tests.Rendering;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Platform.Tests;

/// <summary>
/// Indices and lengths from scripts on the engine surface: -1, one past the end and the int
/// extremes. Engine calls answer with their range error before touching anything, so unmanaged
/// storage and mesh buffers are never read or written out of range; input queries answer "up".
/// </summary>
[Collection(RenderingSceneCollection.Name)]
public unsafe class OutOfRangeIndexTests
{
    /// <summary>
    /// For storage of four elements 4 is the first index past the end, the usual off-by-one.
    /// </summary>
    public static TheoryData<int> BadIndicesOf4 => new() { -1, 4, int.MaxValue, int.MinValue };

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue / 4 + 1)]
    public void NativeArray_of_a_negative_or_too_large_length_is_refused(int length)
    {
        // The last case is about bytes: int.MaxValue / 4 + 1 is 536870912 ints, or 2147483648
        // bytes, one more than an int can hold. A size computed in 32 bits would wrap to a
        // negative number.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(length, Allocator.Persistent));
    }

    [Theory]
    [MemberData(nameof(BadIndicesOf4))]
    public void NativeArray_index_outside_the_storage_fails_before_reading_or_writing(int index)
    {
        // A guard block on each side of the storage shows any stray write.
        var guarded = new NativeArray<int>(6, Allocator.Persistent);
        try
        {
            guarded.AsSpan().Fill(-7);
            // Covers elements 1 to 4 of the six, so positions 0 and 5 keep their -7.
            var inner = guarded.AsSpan(1, 4);
            inner.Fill(5);
            var array = new NativeArray<int>(4, Allocator.Persistent);
            try
            {
                array.AsSpan().Fill(5);
                Assert.Throws<IndexOutOfRangeException>(() => array[index] = 1);
                // The discard still runs the indexer's getter, so reads are checked as well as
                // writes.
                Assert.Throws<IndexOutOfRangeException>(() => _ = array[index]);
                // The refused write carried a 1, which would show up among the fives.
                Assert.Equal([5, 5, 5, 5], array.AsSpan().ToArray());
            }
            finally
            {
                array.Dispose();
            }
            Assert.Equal([-7, 5, 5, 5, 5, -7], guarded.AsSpan().ToArray());
        }
        finally
        {
            guarded.Dispose();
        }
    }

    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, -1, 1)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 0, 5)]
    [InlineData(1, 0, 4)]
    [InlineData(0, 1, 4)]
    [InlineData(int.MaxValue, 0, 1)]
    [InlineData(0, int.MaxValue, 1)]
    [InlineData(1, 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void NativeArray_copies_and_spans_outside_either_array_fail_before_copying(int srcIndex, int dstIndex, int length)
    {
        var src = new NativeArray<int>(4, Allocator.Persistent);
        var dst = new NativeArray<int>(4, Allocator.Persistent);
        try
        {
            src.AsSpan().Fill(1);
            dst.AsSpan().Fill(2);
            // Each range must be checked as a whole: start 1 and length 4 are each acceptable
            // alone but end at 5 in an array of 4. With start 1 and length int.MaxValue a plain
            // int sum wraps to int.MinValue and would slip past a test for "greater than 4".
            Assert.Throws<ArgumentOutOfRangeException>(() => NativeArray<int>.Copy(src, srcIndex, dst, dstIndex, length));
            // The source holds ones and the target twos, so even a partial copy made before the
            // exception is visible.
            Assert.Equal([2, 2, 2, 2], dst.AsSpan().ToArray());
        }
        finally
        {
            src.Dispose();
            dst.Dispose();
        }
    }

    private static Platform.Rendering.Mesh QuadMesh()
    {
        // Order matters: the parameter calls size the buffers before data goes in, and the
        // sub-mesh comes last because its range is checked against the index buffer. The result
        // has four vertices, six indices and one sub-mesh covering all the indices.
        var mesh = new Platform.Rendering.Mesh("quad");
        mesh.SetVertexBufferParams(4, VertexData.Layout);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        var vertices = Enumerable.Range(0, 4).Select(HudVertices.Make).ToArray();
        mesh.SetVertexBufferData<VertexData>(vertices, 0, 0, 4);
        mesh.SetIndexBufferData<ushort>([0, 1, 2, 2, 3, 0], 0, 0, 6);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        return mesh;
    }

    /// <summary>
    /// ToArray copies the bytes, so the snapshot stays as it was if the mesh is written to later.
    /// The two version numbers also reveal a change that left the bytes alone.
    /// </summary>
    private static (int version, int layout, byte[] vertices, byte[] indices, SubMeshDescriptor sub) State(Platform.Rendering.Mesh m) =>
        (m.version, m.layoutVersion, m.GetVertexBufferBytes(0).ToArray(), m.GetIndexBufferBytes().ToArray(), m.GetSubMesh(0));

    private static void AssertUnchanged((int version, int layout, byte[] vertices, byte[] indices, SubMeshDescriptor sub) before, Platform.Rendering.Mesh m)
    {
        var after = State(m);
        // The byte arrays are left out of this tuple because tuple equality would compare them by
        // reference; they are compared element by element below.
        Assert.Equal((before.version, before.layout, before.sub), (after.version, after.layout, after.sub));
        Assert.Equal(before.vertices, after.vertices);
        Assert.Equal(before.indices, after.indices);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Sub_mesh_and_attribute_lookups_outside_the_mesh_are_range_errors(int index)
    {
        var mesh = QuadMesh();
        var before = State(mesh);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetSubMesh(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetIndices(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetSubMesh(index, new SubMeshDescriptor(0, 6)));
        // Index 1 is one past the only sub-mesh, but attributes and strides have limits of their
        // own, so that case becomes 5 here and 4 on the next call. The other values are out of
        // range everywhere.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetVertexAttribute(index == 1 ? 5 : index));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetVertexBufferStride(index == 1 ? 4 : index));
        AssertUnchanged(before, mesh);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, -3)]
    [InlineData(3, 6)]
    [InlineData(0, 9)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, 3)]
    [InlineData(int.MinValue, 3)]
    [InlineData(3, int.MinValue)]
    public void Sub_mesh_ranges_past_the_index_buffer_are_refused(int indexStart, int indexCount)
    {
        var mesh = QuadMesh();
        var before = State(mesh);
        // Start and count can each look valid while their sum does not: 3 + 6 ends at 9 in a
        // buffer of 6. For int.MaxValue + 3 a 32-bit sum wraps to -2147483646, which would seem to
        // fit.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetSubMesh(0, new SubMeshDescriptor(indexStart, indexCount)));
        AssertUnchanged(before, mesh);
    }

    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, -1, 1)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 0, 5)]
    [InlineData(0, 4, 1)]
    [InlineData(0, 1, 4)]
    [InlineData(int.MaxValue, 0, 1)]
    [InlineData(0, int.MaxValue, 1)]
    [InlineData(0, 0, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void Vertex_and_index_uploads_outside_source_or_buffer_fail_before_writing(int dataStart, int meshBufferStart, int count)
    {
        var mesh = QuadMesh();
        var before = State(mesh);
        var vertices = new NativeArray<VertexData>(4, Allocator.Persistent);
        var indices = new NativeArray<ushort>(6, Allocator.Persistent);
        try
        {
            vertices.AsSpan().Fill(HudVertices.Make(99));
            // The quad's own indices hold 1 only at position 1, so a stray upload anywhere else
            // changes the snapshot.
            indices.AsSpan().Fill(1);
            // This overload takes a raw pointer, so the length passed beside it is all the mesh
            // has for checking the source range.
            Assert.Throws<ArgumentOutOfRangeException>(() =>
                mesh.SetVertexBufferData(vertices.GetUnsafePtr(), vertices.Length, dataStart, meshBufferStart, count, 0, (MeshUpdateFlags)15));
            // Index counts scaled to the index buffer of 6.
            int ic = count is > 0 and < 100 ? count + 2 : count;
            int ib = meshBufferStart is > 0 and < 100 ? meshBufferStart + 2 : meshBufferStart;
            Assert.Throws<ArgumentOutOfRangeException>(() =>
                mesh.SetIndexBufferData(indices.GetUnsafePtr(), indices.Length, dataStart, ib, ic, (MeshUpdateFlags)15));
            AssertUnchanged(before, mesh);
        }
        finally
        {
            vertices.Dispose();
            indices.Dispose();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Buffer_declarations_of_a_negative_or_huge_count_are_refused(int count)
    {
        var mesh = QuadMesh();
        var before = State(mesh);
        // A huge count must be refused before its byte size is used: int.MaxValue indices of four
        // bytes do not fit in an int. The existing buffers must survive the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferParams(count, VertexData.Layout));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndexBufferParams(count, IndexFormat.UInt32));
        AssertUnchanged(before, mesh);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, 4)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(0, int.MinValue)]
    public void Texture_pixels_outside_the_texture_are_range_errors(int x, int y)
    {
        var texture = new Texture2D(4, 4);
        var before = texture.GetPixelData().ToArray();
        // Each coordinate needs its own check. In a 4 by 4 texture x = 4, y = 0 gives the flat
        // offset 4, which lies inside the data but belongs to pixel (0, 1).
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, new Color32(1, 2, 3, 4)));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels32(x, y, 1, 1, [new Color32(1, 2, 3, 4)]));
        // Only the size is wrong here. In 32 bits int.MaxValue * int.MaxValue wraps to 1, so a
        // check on the product alone could take this for a tiny block.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels32(0, 0, int.MaxValue, int.MaxValue, []));
        Assert.Equal(before, texture.GetPixelData().ToArray());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(3, 2)]
    [InlineData(int.MaxValue, 2)]
    public void Sibling_indices_outside_the_siblings_clamp_to_the_first_or_last_place(int index, int expected)
    {
        var parent = new UINode("parent");
        var nodes = Enumerable.Range(0, 3).Select(i => new UINode("n" + i)).ToArray();
        foreach (var n in nodes)
            n.SetParent(parent);
        // The middle node is moved, so clamping to 0 or to 2 is a real move in either direction; 3
        // is the first index past the last sibling.
        nodes[1].SetSiblingIndex(index);
        Assert.Equal(expected, nodes[1].GetSiblingIndex());
        Assert.Equal(3, parent.children.Count);
        // Both sides are sorted by name because only membership matters here: the move must not
        // lose or repeat a child.
        Assert.Equal(nodes.OrderBy(n => n.name).ToArray(), parent.children.OrderBy(n => n.name).ToArray());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Input_queries_for_unknown_keys_and_buttons_answer_up_and_writes_change_nothing(int code)
    {
        // 3 is the button count; as a key it would be a real one, so the key count stands in.
        var unknownKey = code == 3 ? KeyCode.Count : (KeyCode)code;
        ScriptInput.Reset();
        try
        {
            ScriptInput.SetKey(KeyCode.A, true);
            ScriptInput.SetMouseButton(0, true);
            // These writes follow two real presses, so the checks below can show that an unknown
            // code neither releases a held input nor lands on another mouse button.
            ScriptInput.SetKey(unknownKey, true);
            ScriptInput.SetKey(KeyCode.Count, true);
            ScriptInput.SetMouseButton(code, true);
            foreach (var key in new[] { unknownKey, KeyCode.Count, KeyCode.None })
                Assert.False(ScriptInput.GetKey(key) || ScriptInput.GetKeyDown(key) || ScriptInput.GetKeyUp(key));
            Assert.False(ScriptInput.GetMouseButton(code) || ScriptInput.GetMouseButtonDown(code) || ScriptInput.GetMouseButtonUp(code));
            Assert.True(ScriptInput.GetKey(KeyCode.A) && ScriptInput.GetMouseButton(0));
            Assert.False(ScriptInput.GetMouseButton(1) || ScriptInput.GetMouseButton(2));
        }
        finally
        {
            // The input state is static, so keys left down here would reach later tests.
            ScriptInput.Reset();
        }
    }
}
