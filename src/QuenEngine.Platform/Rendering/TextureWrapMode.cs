/*
 * Selects how a texture is sampled outside 0..1; zero-initialised values mean Repeat.
 */
namespace QuenEngine.Platform.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
