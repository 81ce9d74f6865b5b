using QuenEngine.Desktop.Rendering;
using Raylib_cs;
using PlatformTexture2D = QuenEngine.Platform.Rendering.Texture2D;

namespace QuenEngine.Desktop.UI;

/// <summary>
/// Draws UI quads through raylib's 2D batch (window pixels, y down, alpha blended). Each platform
/// texture gets its GPU copy on first use, brought up to date at most once a frame (the font atlas
/// changes while the game runs); copies of destroyed textures are released the next frame.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly Dictionary<PlatformTexture2D, GpuTexture> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PlatformTexture2D> m_Dead = new();
    private int m_Frame;

    public int quadsDrawn { get; private set; }

    public void Draw(IReadOnlyList<UIQuad> quads)
    {
        m_Frame++;
        ReleaseDestroyed();
        quadsDrawn = 0;
        if (quads.Count == 0)
            return;
        // The camera passes may leave culling on; flat UI quads must show whatever their winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            Rlgl.SetTexture(q.texture ? Sync(q.texture!) : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
            Vertex(q.uvTopLeft, q.topLeft);
            Vertex(q.uvBottomLeft, q.bottomLeft);
            Vertex(q.uvBottomRight, q.bottomRight);
            Vertex(q.uvTopRight, q.topRight);
            Rlgl.End();
            quadsDrawn++;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(System.Numerics.Vector2 uv, System.Numerics.Vector2 p)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private uint Sync(PlatformTexture2D texture)
    {
        if (!m_Textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            m_Textures.Add(texture, gpu);
        }
        if (gpu.SyncedFrame != m_Frame)
            gpu.Sync(texture, m_Frame);
        return gpu.Id;
    }

    private void ReleaseDestroyed()
    {
        foreach (var (t, gpu) in m_Textures)
        {
            if (t.IsDestroyed)
            {
                gpu.Release();
                m_Dead.Add(t);
            }
        }
        foreach (var t in m_Dead)
            m_Textures.Remove(t);
        m_Dead.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in m_Textures.Values)
            gpu.Release();
        m_Textures.Clear();
    }
}
