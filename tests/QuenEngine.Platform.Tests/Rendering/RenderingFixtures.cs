using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Platform.Tests.Rendering;

/// <summary>Tests that create scene objects or register shaders share process-wide state: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderingSceneCollection
{
    public const string Name = "Rendering scene";
}

/// <summary>The 52-byte vertex the HUD uploads, field for field in layout order.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct HudVertex
{
    public Vector4 pos;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv;
    public Vector2 uv1;

    public static readonly VertexAttributeDescriptor[] Layout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
    };

    /// <summary>A vertex whose every byte depends on <paramref name="i"/>, so misplaced copies show.</summary>
    public static HudVertex Make(int i) => new()
    {
        pos = new Vector4(i, i + 0.25f, -i, 1),
        tangent = new Vector4(i * 2, 3, 4, i * 0.5f),
        color = new Color32((byte)i, (byte)(i >> 8), (byte)(255 - i), 7),
        uv = new Vector2(i / 10f, 1),
        uv1 = new Vector2(-1, i),
    };

    public static HudVertex[] Range(int start, int count) => Enumerable.Range(start, count).Select(Make).ToArray();
}

internal static class MeshFactory
{
    public const MeshUpdateFlags AllFlags = (MeshUpdateFlags)15;

    public static Mesh Hud(int vertexCount)
    {
        var mesh = new Mesh("test");
        mesh.SetVertexBufferParams(vertexCount, HudVertex.Layout);
        return mesh;
    }
}
