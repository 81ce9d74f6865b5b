using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>A vertex of the map's flat textured geometry (tokens and the terrain), in the unlit textured layout.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct TokenVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;

    public const int Size = 24;

    public static readonly VertexAttributeDescriptor[] Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
    ];
}
