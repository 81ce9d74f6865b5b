using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Rendering;

/// <summary>One vertex of the line and marker meshes, uploaded as is (32 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct LineRenderMeshVertData : IQuenUIBaseUseStableVertexData
{
    private Vector3 m_Pos;
    public Color32 Color;
    public Vector2 Uv;
    /// <summary>(flow speed, density) on strips, (0, 0) on markers.</summary>
    public Vector2 Uv2;

    public Vector3 Pos
    {
        readonly get => m_Pos;
        set => m_Pos = value;
    }

    /// <summary>The GPU layout; must match the field order above.</summary>
    public static readonly VertexAttributeDescriptor[] Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
    ];
}
