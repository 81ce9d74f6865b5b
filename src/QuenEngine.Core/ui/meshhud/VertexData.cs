using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The HUD vertex as uploaded: anchor (w 0 marks an outlined glyph), per-quad shader value,
/// corner colour, texture coordinate and the corner's offset from the anchor in HUD units.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct VertexData
{
    public const int Size = 52;

    public Vector4 pos;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv;
    public Vector2 uv1;

    /// <summary>The one stream the HUD meshes declare, in field order.</summary>
    public static VertexAttributeDescriptor[] Layout =>
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
    ];

    /// <summary>Corners LD, LU, RU, RD as (b, b+1, b+3), (b+1, b+2, b+3), local to one mesh.</summary>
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
