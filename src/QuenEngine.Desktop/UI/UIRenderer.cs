using QuenEngine.Platform.Rendering;
using Raylib_cs;
using PlatformTexture2D = QuenEngine.Platform.Rendering.Texture2D;

namespace QuenEngine.Desktop.UI;

/// <summary>
/// Draws UI quads through raylib's 2D batch (window pixels, y down, alpha blended), uploading
/// each platform texture once and again whenever its version changes. Textures that were
/// destroyed are released at the next frame.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private readonly Dictionary<PlatformTexture2D, Upload> m_Uploads = new(ReferenceEqualityComparer.Instance);
    private readonly List<PlatformTexture2D> m_Dead = new();

    public int quadsDrawn { get; private set; }

    public void Draw(IReadOnlyList<UIQuad> quads)
    {
        ReleaseDestroyed();
        quadsDrawn = 0;
        if (quads.Count == 0)
            return;
        // The 3D passes may leave culling on; the batch's winding then decides nothing.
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
        m_Uploads.TryGetValue(texture, out var up);
        if (up.id == 0 || up.width != texture.width || up.height != texture.height)
        {
            if (up.id != 0)
                Rlgl.UnloadTexture(up.id);
            fixed (byte* p = texture.GetPixelData())
                up.id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            up = up with { width = texture.width, height = texture.height, version = texture.version };
            SetSampling(up.id, texture);
        }
        else if (up.version != texture.version)
        {
            fixed (byte* p = texture.GetPixelData())
                Rlgl.UpdateTexture(up.id, 0, 0, up.width, up.height, PixelFormat.UncompressedR8G8B8A8, p);
            up.version = texture.version;
        }
        m_Uploads[texture] = up;
        return up.id;
    }

    private static void SetSampling(uint id, PlatformTexture2D texture)
    {
        int filter = texture.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        int wrap = texture.wrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    private void ReleaseDestroyed()
    {
        foreach (var t in m_Uploads.Keys)
        {
            if (t.IsDestroyed)
                m_Dead.Add(t);
        }
        foreach (var t in m_Dead)
        {
            Rlgl.UnloadTexture(m_Uploads[t].id);
            m_Uploads.Remove(t);
        }
        m_Dead.Clear();
    }

    public void Dispose()
    {
        foreach (var up in m_Uploads.Values)
            Rlgl.UnloadTexture(up.id);
        m_Uploads.Clear();
    }

    private record struct Upload(uint id, int width, int height, int version);
}
