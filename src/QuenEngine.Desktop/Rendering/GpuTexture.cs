using QuenEngine.Platform.Rendering;
using Raylib_cs;
using Material = QuenEngine.Platform.Rendering.Material;
using Mesh = QuenEngine.Platform.Rendering.Mesh;
using PlatformTexture2D = QuenEngine.Platform.Rendering.Texture2D;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// The GPU copy of a platform texture: re-uploaded when the texture's version changes, made anew when
/// an applied change also resizes it (the font atlas grows and changes while the game runs); sampling
/// modes set when they change.
/// </summary>
internal sealed unsafe class GpuTexture
{
    private int m_Version = -1, m_Width, m_Height;
    private FilterMode m_Filter = (FilterMode)(-1);
    private TextureWrapMode m_Wrap = (TextureWrapMode)(-1);

    public uint Id { get; private set; }

    public int SyncedFrame { get; private set; } = -1;

    /// <summary>Brings the copy up to date; returns the bytes sent.</summary>
    public long Sync(PlatformTexture2D texture, int frame)
    {
        SyncedFrame = frame;
        long sent = 0;
        bool trilinear = texture.filterMode == FilterMode.Trilinear;
        // Pixels reach the GPU only when applied, a resize included: until then the old copy stands.
        if (Id == 0 || (texture.version != m_Version && (texture.width != m_Width || texture.height != m_Height)))
        {
            Release();
            fixed (byte* p = texture.GetPixelData())
                Id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            m_Width = texture.width;
            m_Height = texture.height;
            sent = texture.GetPixelData().Length;
            m_Filter = (FilterMode)(-1);
            m_Wrap = (TextureWrapMode)(-1);
            if (trilinear)
                MakeMipmaps();
        }
        else if (texture.version != m_Version)
        {
            fixed (byte* p = texture.GetPixelData())
                Rlgl.UpdateTexture(Id, 0, 0, m_Width, m_Height, PixelFormat.UncompressedR8G8B8A8, p);
            sent = texture.GetPixelData().Length;
            if (trilinear)
                MakeMipmaps();
        }
        m_Version = texture.version;
        if (texture.filterMode != m_Filter)
        {
            if (trilinear && m_Filter != FilterMode.Trilinear)
                MakeMipmaps();
            m_Filter = texture.filterMode;
            int min = m_Filter switch
            {
                FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
                FilterMode.Trilinear => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
                _ => Rlgl.TEXTURE_FILTER_LINEAR,
            };
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, min);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, m_Filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR);
        }
        if (texture.wrapMode != m_Wrap)
        {
            m_Wrap = texture.wrapMode;
            int wrap = m_Wrap switch
            {
                TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
                TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
                _ => Rlgl.TEXTURE_WRAP_REPEAT,
            };
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_T, wrap);
        }
        return sent;
    }

    public void Release()
    {
        if (Id != 0)
            Rlgl.UnloadTexture(Id);
        Id = 0;
    }

    private void MakeMipmaps()
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(Id, m_Width, m_Height, PixelFormat.UncompressedR8G8B8A8, &levels);
    }
}
