using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using Raylib_cs;
using Camera = QuenEngine.Platform.Rendering.Camera;
using Material = QuenEngine.Platform.Rendering.Material;
using Mesh = QuenEngine.Platform.Rendering.Mesh;
using Shader = QuenEngine.Platform.Rendering.Shader;
using Texture2D = QuenEngine.Platform.Rendering.Texture2D;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>
/// A platform scene drawn by the real renderer into a 64 × 64 target and read back. Cameras made
/// here map one world unit to one pixel with the origin at pixel (32, 32), so a test can say which
/// pixel a vertex lands on.
/// </summary>
internal sealed class GpuScene : IDisposable
{
    public const int Size = 64;
    public static readonly Color32 Background = new(128, 128, 128, 255);

    private readonly RenderTexture2D m_Target;
    private readonly int m_Size;
    private readonly byte[] m_Pixels;

    /// <param name="gpu">False for the headless renderer (no GL calls at all).</param>
    /// <param name="shaderDirectory">GLSL sources, by default the host's own.</param>
    /// <param name="size">Side of the square target, for scenes larger than the default; cameras must be made with the same.</param>
    public GpuScene(bool gpu = true, string? shaderDirectory = null, int size = Size)
    {
        PlayerLoop.DestroyAll();
        m_Size = size;
        m_Pixels = new byte[size * size * 4];
        Renderer = new SceneRenderer(gpu ? shaderDirectory ?? ShaderLibrary.DefaultDirectory : null);
        if (gpu)
            m_Target = Raylib.LoadRenderTexture(size, size);
    }

    public SceneRenderer Renderer { get; }

    public FrameStats Stats => Renderer.LastFrame;

    public static int HudLayer => LayerMask.NameToLayer("HUD");

    /// <summary>Screen-aligned, looking along +z at the x-y plane with y up.</summary>
    public static Camera HudCamera(int cullingMask, float depth = 0, int size = Size) =>
        new GameObject("hud camera") { position = new Vector3(0, 0, -100) }.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = size / 2;
            c.nearClipPlane = 1;
            c.farClipPlane = 1000;
            c.cullingMask = cullingMask;
            c.depth = depth;
        });

    /// <summary>Looking straight down at the ground plane, +x right and +z up on screen.</summary>
    public static Camera GroundCamera() =>
        new GameObject("ground camera") { position = new Vector3(0, 100, 0) }.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = Size / 2;
            c.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        });

    public static MeshRenderer Draw(Mesh mesh, Material material, int layer, int sortingOrder = 0, float scale = 1)
    {
        var go = new GameObject(mesh.name) { layer = layer, localScale = scale };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = material;
            r.sortingOrder = sortingOrder;
        });
    }

    /// <summary>A point-sampled texture; <paramref name="rows"/> lists the bottom row first.</summary>
    public static Texture2D Texture(params Color32[][] rows)
    {
        var tex = new Texture2D(rows[0].Length, rows.Length) { filterMode = FilterMode.Point };
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                tex.SetPixel(x, y, rows[y][x]);
        tex.Apply();
        return tex;
    }

    public static Material HudMaterial(string shader = Shader.HudSpriteText, Texture2D? hudTex = null, Texture2D? mainTex = null)
    {
        var m = new Material(Shader.Find(shader)!);
        if (hudTex != null)
            m.SetTexture("_HUDTex", hudTex);
        if (mainTex != null)
            m.mainTexture = mainTex;
        return m;
    }

    /// <summary>
    /// One HUD quad as the HUD mesh writes it: the anchor in every vertex, corners LD, LU, RU, RD
    /// at ±<paramref name="half"/> HUD units around it, uvs over <paramref name="uvBox"/> (min u, min v, max u, max v).
    /// </summary>
    public static VertexData[] HudQuad(Vector2 anchor, float half, Color32 color, Vector4 tangent, float w = 1, Vector4? uvBox = null)
    {
        var box = uvBox ?? new Vector4(0, 0, 1, 1);
        var pos = new Vector4(anchor.X, anchor.Y, 0, w);
        VertexData V(float cx, float cy, float u, float v) => new() { pos = pos, tangent = tangent, color = color, uv = new Vector2(u, v), uv1 = new Vector2(cx, cy) };
        return new[]
        {
            V(-half, -half, box.X, box.Y),
            V(-half, half, box.X, box.W),
            V(half, half, box.Z, box.W),
            V(half, -half, box.Z, box.Y),
        };
    }

    public static readonly Vector4 SpriteTangent = Vector4.Zero;
    public static readonly Vector4 PlainGlyphTangent = new(-1000);

    /// <summary>(Re-)declares a HUD mesh holding <paramref name="vertices"/>, quads indexed as the HUD mesh does.</summary>
    public static Mesh SetHudVertices(Mesh mesh, VertexData[] vertices, IndexFormat format = IndexFormat.UInt16)
    {
        int quads = vertices.Length / 4;
        mesh.SetVertexBufferParams(vertices.Length, VertexData.Layout);
        mesh.SetVertexBufferData<VertexData>(vertices, 0, 0, vertices.Length);
        var indices = new ushort[quads * 6];
        VertexData.WriteQuadIndices(indices, quads);
        mesh.SetIndexBufferParams(indices.Length, format);
        if (format == IndexFormat.UInt16)
            mesh.SetIndexBufferData<ushort>(indices, 0, 0, indices.Length);
        else
            mesh.SetIndexBufferData<uint>(Array.ConvertAll(indices, i => (uint)i), 0, 0, indices.Length);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indices.Length));
        return mesh;
    }

    /// <summary>A square of positions only, ±<paramref name="half"/> around <paramref name="centre"/> along x and <paramref name="up"/>.</summary>
    public static Mesh Square(Vector3 centre, float half, Vector3 up)
    {
        var right = Vector3.UnitX * half;
        up *= half;
        var mesh = new Mesh("square");
        mesh.SetVertexBufferParams(4, new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 3));
        mesh.SetVertexBufferData<Vector3>(new[] { centre - right - up, centre - right + up, centre + right + up, centre + right - up }, 0, 0, 4);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        mesh.SetIndexBufferData<ushort>(new ushort[] { 0, 1, 2, 0, 2, 3 }, 0, 0, 6);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        return mesh;
    }

    /// <summary>A fresh HUD over <paramref name="resource"/>: the HUD singletons outlive every test.</summary>
    public static void StartHud(MeshHUDResourceConfig resource)
    {
        StopHud();
        MeshHUDSetting.SetHUDManager(null);
        MeshHUDResourceConfig.InitGlobal(resource);
    }

    public static void StopHud()
    {
        var manager = MeshHUDHeadUIManager.Instance;
        manager.HUDMeshFactory.Release();
        manager.HUDQuadFactory.Release();
        manager.Batcher.Clear();
        MeshHUDAtlasDataManager.Instance.Destroy();
    }

    /// <summary>Draws one frame and reads it back.</summary>
    public void Render(float time = 0)
    {
        if (!Renderer.HasGpu)
        {
            Renderer.Render(m_Size, m_Size, time);
            return;
        }
        Raylib.BeginTextureMode(m_Target);
        Raylib.ClearBackground(new Color(Background.r, Background.g, Background.b, Background.a));
        Renderer.Render(m_Size, m_Size, time);
        GlNative.ReadPixels(0, 0, m_Size, m_Size, m_Pixels);
        Raylib.EndTextureMode();
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the bottom.</summary>
    public Color32 At(int x, int y) => MemoryMarshal.Read<Color32>(m_Pixels.AsSpan((y * m_Size + x) * 4));

    /// <summary>The pixel showing world point (x, y) of a camera made here.</summary>
    public Color32 AtWorld(float x, float y) => At((int)MathF.Floor(x + m_Size / 2), (int)MathF.Floor(y + m_Size / 2));

    /// <summary>Saves the last frame as a PNG, top row first, for a person to look at.</summary>
    public void SavePng(string path)
    {
        var image = Raylib.LoadImageFromTexture(m_Target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        PlayerLoop.DestroyAll();
        Renderer.Dispose();
        if (Renderer.HasGpu)
            Raylib.UnloadRenderTexture(m_Target);
    }
}

internal static class Colors
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Yellow = new(255, 255, 0, 255);
    public static readonly Color32 Cyan = new(0, 255, 255, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);
    public static readonly Color32 Brown = new(160, 96, 32, 255);

    public static Color32 Times(this Color32 x, Color32 y) =>
        new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));

    /// <summary>Equal within a step or two of rounding in the GPU's fixed-point colour path.</summary>
    public static void Near(Color32 expected, Color32 actual, string where)
    {
        bool near = Math.Abs(expected.r - actual.r) <= 2 && Math.Abs(expected.g - actual.g) <= 2 && Math.Abs(expected.b - actual.b) <= 2;
        Assert.True(near, $"{where}: expected {expected}, drew {actual}");
    }
}
