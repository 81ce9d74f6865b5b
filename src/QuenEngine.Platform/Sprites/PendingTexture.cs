using QuenEngine.Platform.Rendering;

namespace QuenEngine.Platform.Sprites;

/// <summary>
/// A texture whose pixels are still being decoded on a worker thread. The texture object can be
/// handed out and referred to at once; only drawing it needs <see cref="Complete"/>, which waits
/// for the pixels and applies them on the calling thread, so the texture is only ever written there.
/// </summary>
public sealed class PendingTexture
{
    private readonly Task<byte[]?> m_Pixels;
    private bool m_Completed;
    private bool m_Decoded;

    internal PendingTexture(Texture2D texture, Task<byte[]?> pixels)
    {
        this.texture = texture;
        m_Pixels = pixels;
    }

    public Texture2D texture { get; }

    /// <summary>Waits for the pixels and applies them; false when they could not be decoded (already logged). Runs once.</summary>
    public bool Complete()
    {
        if (m_Completed)
            return m_Decoded;
        m_Completed = true;
        var pixels = m_Pixels.GetAwaiter().GetResult();
        if (pixels != null && texture)
        {
            texture.AdoptRawTextureData(pixels);
            texture.Apply();
            m_Decoded = true;
        }
        return m_Decoded;
    }
}
