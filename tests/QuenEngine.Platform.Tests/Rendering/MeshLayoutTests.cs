/*
 * Checks how a mesh turns a list of vertex attribute descriptors into byte offsets, strides and
 * streams, and which lists it refuses. The first test pins the HUD vertex layout to the size of
 * its record, because typed uploads copy whole records into the buffer. The theories take their
 * cases from the static data sets beside them and declare the buffers through
 * SetVertexBufferParams before reading offsets, strides or buffer lengths back. The refusal theory
 * starts from a working mesh, so it can also show that a failed declaration leaves the old one in
 * place.
 */
using System.Runtime.CompilerServices;
using QuenEngine.Platform.Rendering;
using static QuenEngine.Platform.Rendering.VertexAttribute;
using static QuenEngine.Platform.Rendering.VertexAttributeFormat;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Platform.Tests.Rendering;

public class MeshLayoutTests
{
    [Fact]
    public void Hud_layout_packs_five_attributes_into_52_bytes_matching_the_record()
    {
        // The sizes add up as 16 + 16 + 4 + 8 + 8 = 52 bytes, with no padding between attributes.
        var mesh = MeshFactory.Hud(3);

        Assert.Equal(52, mesh.GetVertexBufferStride(0));
        Assert.Equal(Unsafe.SizeOf<VertexData>(), mesh.GetVertexBufferStride(0));
        Assert.Equal(new[] { 0, 16, 32, 36, 44 },
            new[] { Position, Tangent, VertexAttribute.Color, TexCoord0, TexCoord1 }.Select(mesh.GetVertexAttributeOffset));
        Assert.Equal(1, mesh.vertexBufferCount);
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(3 * 52, mesh.GetVertexBufferBytes(0).Length);
        Assert.Equal(VertexData.Layout, mesh.GetVertexAttributes());
        // An attribute missing from the layout answers -1, since 0 is a real offset.
        Assert.Equal(-1, mesh.GetVertexAttributeOffset(Normal));
        Assert.False(mesh.HasVertexAttribute(Normal));
    }

    /// <summary>
    /// Each case holds the descriptors, the expected offset of each descriptor in the same order,
    /// and the strides of streams 0 to 3. In the last case stream 0 holds 12 + 4 = 16 bytes and
    /// stream 2 holds 4 + 4 = 8.
    /// </summary>
    public static TheoryData<VertexAttributeDescriptor[], int[], int[]> Layouts => new()
    {
        // The line vertex: position, colour bytes, two texture coordinates.
        {
            new VertexAttributeDescriptor[] { new(Position, Float32, 3), new(VertexAttribute.Color, UNorm8, 4), new(TexCoord0, Float32, 2), new(TexCoord1, Float32, 2) },
            new[] { 0, 12, 16, 24 }, new[] { 32, 0, 0, 0 }
        },
        // Declaration order decides, not the attribute's kind.
        {
            new VertexAttributeDescriptor[] { new(TexCoord0, Float32, 2), new(Position, Float32, 3) },
            new[] { 0, 8 }, new[] { 20, 0, 0, 0 }
        },
        // Offsets restart in every stream; an empty stream in between has stride 0.
        {
            new VertexAttributeDescriptor[] { new(Position, Float32, 3, 0), new(VertexAttribute.Color, UNorm8, 4, 2), new(TexCoord0, Float16, 2, 2), new(Normal, SNorm16, 2, 0) },
            new[] { 0, 0, 4, 12 }, new[] { 16, 0, 8, 0 }
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Offsets_follow_declaration_order_per_stream(VertexAttributeDescriptor[] layout, int[] offsets, int[] strides)
    {
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(10, layout);

        Assert.Equal(offsets, layout.Select(a => mesh.GetVertexAttributeOffset(a.attribute)));
        Assert.Equal(layout.Select(a => a.stream), layout.Select(a => mesh.GetVertexAttributeStream(a.attribute)));
        Assert.Equal(strides, Enumerable.Range(0, Mesh.MaxVertexStreams).Select(mesh.GetVertexBufferStride));
        // The count runs up to the last stream in use, gaps included: strides 16, 0, 8, 0 give 3,
        // not 2.
        Assert.Equal(Array.FindLastIndex(strides, s => s != 0) + 1, mesh.vertexBufferCount);
        for (int s = 0; s < Mesh.MaxVertexStreams; s++)
            Assert.Equal(strides[s] * 10, mesh.GetVertexBufferBytes(s).Length);
    }

    /// <summary>
    /// The string only labels the case. A repeated attribute is refused even when the second one
    /// sits in another stream.
    /// </summary>
    public static TheoryData<string, VertexAttributeDescriptor[], Type> BadLayouts => new()
    {
        { "empty", Array.Empty<VertexAttributeDescriptor>(), typeof(ArgumentException) },
        { "dimension 0", new VertexAttributeDescriptor[] { new(Position, Float32, 0) }, typeof(ArgumentOutOfRangeException) },
        { "dimension 5", new VertexAttributeDescriptor[] { new(Position, Float32, 5) }, typeof(ArgumentOutOfRangeException) },
        { "stream 4", new VertexAttributeDescriptor[] { new(Position, Float32, 3, 4) }, typeof(ArgumentOutOfRangeException) },
        { "negative stream", new VertexAttributeDescriptor[] { new(Position, Float32, 3, -1) }, typeof(ArgumentOutOfRangeException) },
        { "2-byte colour", new VertexAttributeDescriptor[] { new(Position, Float32, 3), new(VertexAttribute.Color, UNorm8, 2) }, typeof(ArgumentException) },
        { "unknown format", new VertexAttributeDescriptor[] { new(Position, (VertexAttributeFormat)99, 3) }, typeof(ArgumentOutOfRangeException) },
        { "twice", new VertexAttributeDescriptor[] { new(Position, Float32, 3), new(Position, Float32, 3, 1) }, typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void Bad_layouts_are_refused_and_leave_the_mesh_as_it_was(string _, VertexAttributeDescriptor[] layout, Type error)
    {
        var mesh = MeshFactory.Hud(4);
        int layoutVersion = mesh.layoutVersion;

        // Asking for 8 vertices on a mesh of 4 makes a half-applied declaration visible in the
        // vertex count.
        var e = Assert.ThrowsAny<ArgumentException>(() => mesh.SetVertexBufferParams(8, layout));

        // ThrowsAny also accepts derived exceptions, so this exact type check is what tells
        // ArgumentException from ArgumentOutOfRangeException.
        Assert.IsType(error, e);
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(52, mesh.GetVertexBufferStride(0));
        Assert.Equal(layoutVersion, mesh.layoutVersion);
    }

    [Fact]
    public void Negative_vertex_count_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh().SetVertexBufferParams(-1, VertexData.Layout));
    }
}
