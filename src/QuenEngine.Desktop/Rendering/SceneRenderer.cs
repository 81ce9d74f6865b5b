using System.Diagnostics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// Draws the platform scene once per frame: every enabled camera in depth order, each drawing the
/// drawable renderers on the layers it sees, by sorting order and then creation. Without a GPU
/// (headless) it walks the same lists and only marks the meshes' changes as taken, so counters,
/// the end-of-frame report and the meshes' own state behave as in a window.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GpuDevice? m_Gpu;
    private Camera[] m_Cameras = new Camera[4];
    private int m_CameraCount;
    private DrawItem[] m_Items = new DrawItem[64];
    private Camera[] m_Rendered = Array.Empty<Camera>();
    private int m_Frame;

    /// <param name="shaderDirectory">GLSL sources; null for a renderer without GPU.</param>
    public SceneRenderer(string? shaderDirectory)
    {
        if (shaderDirectory != null)
            m_Gpu = new GpuDevice(shaderDirectory);
    }

    public bool HasGpu => m_Gpu != null;

    /// <summary>Counters of the last frame drawn.</summary>
    public FrameStats LastFrame { get; private set; }

    /// <summary>The cameras that drew the last frame, in drawing order (the array the end-of-frame report hands out).</summary>
    public Camera[] RenderedCameras => m_Rendered;

    /// <summary>Meshes that have a GPU copy.</summary>
    public int GpuMeshCount => m_Gpu?.MeshCount ?? 0;

    /// <summary>Draws the scene into the bound framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(int width, int height, float time)
    {
        long start = Stopwatch.GetTimestamp();
        m_Frame++;
        var stats = new FrameStats();
        CollectCameras();
        for (int c = 0; c < m_CameraCount; c++)
        {
            var camera = m_Cameras[c];
            camera.aspect = height > 0 ? width / (float)height : 1f;
            camera.pixelWidth = width;
            camera.pixelHeight = height;
            int count = CollectItems(camera, ref stats);
            m_Gpu?.BeginCamera(camera, width, height, time);
            // A threaded GL driver runs a buffer upload only once every draw queued before it is
            // done, so the pass uploads everything first and its draws then queue one after another.
            for (int i = 0; i < count; i++)
                Upload(ref m_Items[i], ref stats);
            for (int i = 0; i < count; i++)
                Draw(ref m_Items[i], ref stats);
            m_Gpu?.EndCamera();
        }
        stats.Cameras = m_CameraCount;
        Array.Clear(m_Items);
        m_Gpu?.Sweep(m_Frame);
        UpdateRendered();
        stats.RenderTicks = Stopwatch.GetTimestamp() - start;
        LastFrame = stats;
    }

    /// <summary>Tells the scripts which cameras drew the frame; the host calls it once the frame is shown.</summary>
    public void NotifyFrameRendered() => Camera.NotifyFrameRendered(m_Rendered);

    public void Dispose() => m_Gpu?.Dispose();

    private void Upload(ref DrawItem item, ref FrameStats stats)
    {
        if (m_Gpu != null)
        {
            m_Gpu.Upload(item.Mesh, item.Material, m_Frame, ref stats);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        stats.UploadBytes += PendingBytes(item.Mesh);
        item.Mesh.MarkUploaded();
        stats.UploadTicks += Stopwatch.GetTimestamp() - start;
    }

    private void Draw(ref DrawItem item, ref FrameStats stats)
    {
        var mesh = item.Mesh;
        stats.Meshes++;
        stats.Vertices += mesh.vertexCount;
        if (m_Gpu == null)
        {
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                if (mesh.GetSubMesh(s).indexCount > 0)
                    stats.DrawCalls++;
            }
            return;
        }
        stats.DrawCalls += m_Gpu.Draw(item.Renderer, mesh, item.Material, m_Frame, ref stats);
    }

    private void CollectCameras()
    {
        m_CameraCount = 0;
        var all = Camera.allCameras;
        for (int i = 0; i < all.Count; i++)
        {
            var cam = all[i];
            if (!cam.enabled || cam.IsDestroyed || !cam.gameObject.activeInHierarchy)
                continue;
            if (m_CameraCount == m_Cameras.Length)
                Array.Resize(ref m_Cameras, m_CameraCount * 2);
            // Insertion keeps cameras of equal depth in creation order.
            int at = m_CameraCount++;
            while (at > 0 && m_Cameras[at - 1].depth > cam.depth)
            {
                m_Cameras[at] = m_Cameras[at - 1];
                at--;
            }
            m_Cameras[at] = cam;
        }
    }

    private int CollectItems(Camera camera, ref FrameStats stats)
    {
        int count = 0;
        var all = MeshRenderer.liveRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var mesh = r.mesh;
            if (mesh is null)
                continue;
            if (!r.isDrawable || !camera.Draws(r.gameObject.layer) || mesh.vertexCount == 0)
            {
                if (r.sharedMaterial is { } material)
                    m_Gpu?.Prepare(mesh, material, m_Frame, ref stats);
                continue;
            }
            if (count == m_Items.Length)
                Array.Resize(ref m_Items, count * 2);
            var item = new DrawItem(r, mesh, r.sharedMaterial!, r.sortingOrder);
            // The registry is in creation order; a stable insertion by sorting order keeps it among equals.
            int at = count++;
            while (at > 0 && m_Items[at - 1].Order > item.Order)
            {
                m_Items[at] = m_Items[at - 1];
                at--;
            }
            m_Items[at] = item;
        }
        return count;
    }

    private void UpdateRendered()
    {
        bool same = m_Rendered.Length == m_CameraCount;
        for (int i = 0; same && i < m_CameraCount; i++)
            same = ReferenceEquals(m_Rendered[i], m_Cameras[i]);
        if (same)
            return;
        // A new array only when the set of cameras changes, so scripts may compare frames cheaply.
        m_Rendered = m_Cameras.AsSpan(0, m_CameraCount).ToArray();
    }

    private static long PendingBytes(Mesh mesh)
    {
        long bytes = mesh.indexDirtyRange.length;
        for (int s = 0; s < Mesh.MaxVertexStreams; s++)
            bytes += mesh.GetVertexDirtyRange(s).length;
        return bytes;
    }

    private readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, Material Material, int Order);
}
