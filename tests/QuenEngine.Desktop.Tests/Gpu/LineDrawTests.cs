/*
 * Draws flat quads on the ground with the two line shaders and reads pixels back through a ground
 * camera. Both tests fill the same vertex struct, let GroundQuad turn four corners into a mesh,
 * draw it on layer 0 and probe colours after Render. The marker test checks which texel each
 * quadrant shows and how it is tinted; the strip test checks how time, flow speed and density move
 * the texture along u.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Rendering;
using static QuenEngine.Desktop.Tests.Gpu.Colors;

namespace QuenEngine.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class LineDrawTests(GlWindow gl)
{
    /// <summary>
    /// Field order and packing must match s_Layout, because the vertices are copied into the buffer
    /// as raw bytes: 12 + 4 + 8 + 8 = 32 per vertex.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct LineVertex
    {
        public Vector3 pos;
        public Color32 color;
        public Vector2 uv;
        public Vector2 uv2;
    }

    private static readonly VertexAttributeDescriptor[] s_Layout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
    };

    /// <summary>
    /// Expects four corners in the order left top, left down, right down, right top. The triangles
    /// 0, 1, 3 and 1, 2, 3 then share the diagonal from left down to right top.
    /// </summary>
    private static Mesh GroundQuad(LineVertex[] vertices)
    {
        var mesh = new Mesh("ground quad");
        mesh.SetVertexBufferParams(4, s_Layout);
        mesh.SetVertexBufferData<LineVertex>(vertices, 0, 0, 4);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        mesh.SetIndexBufferData<ushort>(new ushort[] { 0, 1, 3, 1, 2, 3 }, 0, 0, 6);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        return mesh;
    }

    [SkippableFact]
    public void A_marker_draws_its_sprite_on_the_ground_tinted_by_its_colour()
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.GroundCamera();
            var tint = new Color32(255, 128, 255, 255);
            LineVertex V(float x, float z, float u, float v) => new() { pos = new Vector3(x, 0, z), color = tint, uv = new Vector2(u, v) };
            var mesh = GroundQuad(new[] { V(-8, 8, 0, 1), V(-8, -8, 0, 0), V(8, -8, 1, 0), V(8, 8, 1, 1) });
            var material = new Material(Shader.Find(Shader.LinePoint)!) { mainTexture = GpuScene.Texture(new[] { Red, Green }, new[] { Blue, White }) };
            GpuScene.Draw(mesh, material, layer: 0);

            scene.Render();

            // World z is the second probe coordinate here. The quad spans -8..8, so probes at ±4
            // hit uv 0.25 and 0.75, the texel centres.
            Near(Red.Times(tint), scene.AtWorld(-4, -4), "near left");
            Near(Green.Times(tint), scene.AtWorld(4, -4), "near right");
            Near(Blue.Times(tint), scene.AtWorld(-4, 4), "far left");
            Near(White.Times(tint), scene.AtWorld(4, 4), "far right");
            Near(GpuScene.Background, scene.AtWorld(10, 0), "beside");
        });
    }

    /// <summary>
    /// A strip quad on the ground from x = -16 to 16 (u = 0 to 32, distance along the line), over
    /// a texture whose left half is red and right half green.
    /// </summary>
    [SkippableTheory]
    // time, flow speed, density, colours at x = -12, -4, 4, 12 (R red, G green)
    [InlineData(0f, 0.5f, 1 / 32f, "RRGG")]
    [InlineData(1f, 0.5f, 1 / 32f, "GGRR")]
    [InlineData(0.5f, 0.5f, 1 / 32f, "GRRG")]
    [InlineData(0f, 0f, 2 / 32f, "RGRG")]
    public void A_line_strip_scrolls_its_texture_with_time_and_tiles_it_by_density(float time, float speed, float density, string expected)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.GroundCamera();
            var color = new Color32(255, 255, 255, 255);
            var flow = new Vector2(speed, density);
            LineVertex V(float x, float z, float u, float v) => new() { pos = new Vector3(x, 0, z), color = color, uv = new Vector2(u, v), uv2 = flow };
            // Left top, left down, right down, right top, as the line mesh lays a segment out.
            var vertices = new[] { V(-16, 4, 0, 1), V(-16, -4, 0, 0), V(16, -4, 32, 0), V(16, 4, 32, 1) };
            Assert.Equal(32, Marshal.SizeOf<LineVertex>());
            var mesh = GroundQuad(vertices);
            var material = new Material(Shader.Find(Shader.LineStrip)!) { mainTexture = GpuScene.Texture(new[] { Red, Green }) };
            GpuScene.Draw(mesh, material, layer: 0);

            scene.Render(time);

            // The expected letters follow from u * density - time * speed, wrapped to 0..1, with
            // red below one half. At x = -11.5, u is 4.5: density 1/32 gives 0.14, red; time 0.5
            // at speed 0.5 takes off 0.25 and wraps to 0.89, green.
            float[] xs = { -12, -4, 4, 12 };
            for (int i = 0; i < xs.Length; i++)
                Near(expected[i] == 'R' ? Red : Green, scene.AtWorld(xs[i] + 0.5f, 0.5f), $"x = {xs[i]}");
            Near(GpuScene.Background, scene.AtWorld(0.5f, 6.5f), "beside the strip");
        });
    }
}
