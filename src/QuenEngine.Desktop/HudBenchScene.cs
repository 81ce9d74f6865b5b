/*
 * Measures the CPU cost of refilling and sending a large set of quads each frame, next to a plain
 * memory copy of the same bytes. Create makes the host object and has Build allocate the meshes,
 * vertex arrays, copy targets and anchors once. Update then rewrites those arrays in place and
 * adds three timings per mesh to running tick totals. Report divides the totals by the number of
 * updates, so it belongs after the frames have run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Desktop;

/// <summary>
/// A worst case of the head-up display for measuring: many sprite quads in meshes of 15 000 (the
/// HUD's split), every vertex rewritten and re-sent every frame as when all plates move. Each
/// frame also times a plain copy of the same bytes, the floor any upload is measured against.
/// </summary>
internal sealed class HudBenchScene : Component
{
    /// <summary>
    /// Four vertices a quad make 60 000 per mesh, which stays within the 65 536 that the 16-bit
    /// indices can address; more than 16 384 quads would not fit.
    /// </summary>
    public const int QuadsPerMesh = 15000;

    /// <summary>
    /// Meshes, vertex arrays and copy targets run parallel by mesh index, while anchors are indexed
    /// by quad across all meshes. They start empty, so an Update before Build has nothing to walk.
    /// </summary>
    private Mesh[] m_Meshes = Array.Empty<Mesh>();
    private VertexData[][] m_Vertices = Array.Empty<VertexData[]>();
    private Vector2[] m_Anchors = Array.Empty<Vector2>();
    private byte[][] m_CopyTargets = Array.Empty<byte[]>();
    /// <summary>
    /// Raw Stopwatch ticks summed over all meshes and frames; Report turns them into milliseconds.
    /// </summary>
    private long m_FillTicks, m_MeshCopyTicks, m_PlainCopyTicks;
    private int m_Frames;

    public int QuadCount { get; private set; }

    public int MeshCount => m_Meshes.Length;

    /// <summary>
    /// The cast comes first so that the product is computed in 64 bits.
    /// </summary>
    public long BytesPerFrame => (long)QuadCount * 4 * VertexData.Size;

    /// <summary>Builds the scene on the HUD layer, spread over the HUD camera's view.</summary>
    public static HudBenchScene Create(int quads)
    {
        var host = new GameObject("HUD bench");
        var bench = host.AddComponent<HudBenchScene>();
        bench.Build(quads);
        return bench;
    }

    private void Build(int quads)
    {
        QuadCount = quads;
        // Rounds up so that a remainder gets its own mesh: 40 000 quads give 3 meshes, 0 quads
        // give none.
        int meshCount = (quads + QuadsPerMesh - 1) / QuadsPerMesh;
        var material = new Material(Shader.Find(Shader.HudSpriteText)!);
        material.SetTexture("_HUDTex", MakeAtlas());
        m_Meshes = new Mesh[meshCount];
        m_Vertices = new VertexData[meshCount][];
        m_CopyTargets = new byte[meshCount][];
        m_Anchors = new Vector2[quads];
        // The fixed seed repeats the same layout for the same quad count, which keeps runs
        // comparable.
        var random = new Random(5);
        float halfW = HostCameras.HudHalfHeight * 16f / 9f, halfH = HostCameras.HudHalfHeight;
        for (int q = 0; q < quads; q++)
            m_Anchors[q] = new Vector2((float)(random.NextDouble() * 2 - 1) * halfW, (float)(random.NextDouble() * 2 - 1) * halfH);

        int hudLayer = LayerMask.NameToLayer("HUD");
        // One index list for a full mesh serves them all, because indices count from each mesh's
        // own first vertex; a shorter last mesh takes only the first count * 6.
        var indices = new ushort[QuadsPerMesh * 6];
        VertexData.WriteQuadIndices(indices, QuadsPerMesh);
        for (int m = 0; m < meshCount; m++)
        {
            // Full meshes first, then the rest: with 40 000 quads the third mesh gets 10 000.
            int count = Math.Min(QuadsPerMesh, quads - m * QuadsPerMesh);
            var mesh = new Mesh("HUDBench_" + m);
            mesh.MarkDynamic();
            mesh.SetVertexBufferParams(count * 4, VertexData.Layout);
            mesh.SetIndexBufferParams(count * 6, IndexFormat.UInt16);
            mesh.SetIndexBufferData<ushort>(indices, 0, 0, count * 6, (MeshUpdateFlags)15);
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, count * 6), (MeshUpdateFlags)15);
            m_Meshes[m] = mesh;
            m_Vertices[m] = new VertexData[count * 4];
            // One target per mesh, as the meshes have: a single reused one would stay in cache and flatter the baseline.
            m_CopyTargets[m] = new byte[count * 4 * VertexData.Size];

            var go = new GameObject(mesh.name) { layer = hudLayer, localScale = 2f * HostCameras.HudHalfHeight / 1080f };
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>(r =>
            {
                r.sharedMaterial = material;
                r.sortingOrder = 3010;
            });
        }
    }

    protected override void Update()
    {
        // Plates drift on a circle, as a panning map camera moves them all.
        float t = (float)Time.time;
        var drift = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 40f;
        int quad = 0;
        for (int m = 0; m < m_Meshes.Length; m++)
        {
            var verts = m_Vertices[m];
            long start = Stopwatch.GetTimestamp();
            // The quad counter is not reset between meshes, so it keeps step with the anchors.
            for (int v = 0; v < verts.Length; v += 4, quad++)
            {
                var a = m_Anchors[quad] + drift;
                var pos = new Vector4(a.X, a.Y, 0, 1);
                var color = new Color32(255, 255, 255, 255);
                // The cast keeps the low byte, so shades wrap: quad 6 gives 222, quad 7 gives 259
                // - 256 = 3.
                byte shade = (byte)(quad * 37);
                // All four corners share one position; only uv and uv1 tell them apart, with uv1
                // holding offsets of 4 either way.
                verts[v] = new VertexData { pos = pos, color = color, uv = new Vector2(0, 0), uv1 = new Vector2(-4, -4) };
                verts[v + 1] = new VertexData { pos = pos, color = color, uv = new Vector2(0, 1), uv1 = new Vector2(-4, 4) };
                verts[v + 2] = new VertexData { pos = pos, color = new Color32(255, shade, 255, 255), uv = new Vector2(1, 1), uv1 = new Vector2(4, 4) };
                verts[v + 3] = new VertexData { pos = pos, color = color, uv = new Vector2(1, 0), uv1 = new Vector2(4, -4) };
            }
            // Each timestamp ends one phase and starts the next, so no work may slip between them
            // without being charged to a phase.
            long filled = Stopwatch.GetTimestamp();
            m_Meshes[m].SetVertexBufferData<VertexData>(verts, 0, 0, verts.Length, 0, (MeshUpdateFlags)15);
            long copied = Stopwatch.GetTimestamp();
            MemoryMarshal.AsBytes(verts.AsSpan()).CopyTo(m_CopyTargets[m]);
            long plain = Stopwatch.GetTimestamp();
            m_FillTicks += filled - start;
            m_MeshCopyTicks += copied - filled;
            m_PlainCopyTicks += plain - copied;
        }
        m_Frames++;
    }

    /// <summary>One line of per-frame averages, with the GPU upload time the renderer measured.</summary>
    public string Report(double gpuUploadMs)
    {
        // At least one frame is assumed, so a report before any update divides by 1; the two
        // ratios still divide by the plain copy time, and 0 / 0 prints as NaN.
        double f = Math.Max(1, m_Frames), ms = 1000.0 / Stopwatch.Frequency;
        double fill = m_FillTicks * ms / f, meshCopy = m_MeshCopyTicks * ms / f, plain = m_PlainCopyTicks * ms / f;
        return string.Create(CultureInfo.InvariantCulture,
            $"bench-hud: quads={QuadCount} meshes={MeshCount} mb_per_frame={BytesPerFrame / 1e6:F1} fill_ms={fill:F3} mesh_copy_ms={meshCopy:F3} plain_copy_ms={plain:F3} gpu_upload_ms={gpuUploadMs:F3} mesh_copy_vs_plain={meshCopy / plain:F2} gpu_upload_vs_plain={gpuUploadMs / plain:F2}");
    }

    private static Texture2D MakeAtlas()
    {
        var tex = new Texture2D(16, 16) { name = "bench atlas" };
        // Red grows by 16 per column and green by 16 per row, up to 240, so both fit a byte.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 160, 220));
        tex.Apply();
        return tex;
    }
}
