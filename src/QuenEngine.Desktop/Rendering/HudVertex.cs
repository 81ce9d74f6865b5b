using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// The head-UI vertex as the HUD mesh uploads it (52 bytes, one stream), for the host's own
/// HUD scenes: the benchmark scene and the drawing tests.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct HudVertex
{
    public Vector4 pos;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv;
    public Vector2 uv1;

    public const int Size = 52;

    public static readonly VertexAttributeDescriptor[] Layout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
    };

    /// <summary>Writes the quad pattern of the HUD mesh: corners LD, LU, RU, RD as (b, b+1, b+3), (b+1, b+2, b+3).</summary>
    public static void WriteQuadIndices(Span<ushort> indices, int quadCount)
    {
        for (int q = 0; q < quadCount; q++)
        {
            int b = q * 4, i = q * 6;
            indices[i] = (ushort)b;
            indices[i + 1] = (ushort)(b + 1);
            indices[i + 2] = (ushort)(b + 3);
            indices[i + 3] = (ushort)(b + 1);
            indices[i + 4] = (ushort)(b + 2);
            indices[i + 5] = (ushort)(b + 3);
        }
    }
}
