using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// An image the GPU samples. The host re-uploads the pixels when <see cref="version"/> changes
/// and reads the sampling modes each time it binds the texture.
/// </summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Changes each time new pixels are applied.</summary>
    public int version { get; private protected set; }
}
