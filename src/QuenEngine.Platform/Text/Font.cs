using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Text;

/// <summary>
/// A dynamic font: glyphs are rasterised on request into one atlas texture, carried as the main
/// texture of the font's material.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name) => this.name = name;

    /// <summary>The material whose main texture is the glyph atlas.</summary>
    public Material? material { get; set; }
}
