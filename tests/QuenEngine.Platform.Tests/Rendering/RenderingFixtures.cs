using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Platform.Tests.Rendering;

/// <summary>Tests that create scene objects or register shaders share process-wide state: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderingSceneCollection
{
    public const string Name = "Rendering scene";
}

/// <summary>HUD vertices whose every byte depends on their number, so misplaced copies show.</summary>
internal static class HudVertices
{
    public static VertexData Make(int i) => new()
    {
        pos = new Vector4(i, i + 0.25f, -i, 1),
        tangent = new Vector4(i * 2, 3, 4, i * 0.5f),
        color = new Color32((byte)i, (byte)(i >> 8), (byte)(255 - i), 7),
        uv = new Vector2(i / 10f, 1),
        uv1 = new Vector2(-1, i),
    };

    public static VertexData[] Range(int start, int count) => Enumerable.Range(start, count).Select(Make).ToArray();
}

internal static class MeshFactory
{
    public const MeshUpdateFlags AllFlags = (MeshUpdateFlags)15;

    public static Mesh Hud(int vertexCount)
    {
        var mesh = new Mesh("test");
        mesh.SetVertexBufferParams(vertexCount, VertexData.Layout);
        return mesh;
    }
}
