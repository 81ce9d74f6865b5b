using System.Numerics;
using QuenEngine.Platform.Rendering;
using PlatformShader = QuenEngine.Platform.Rendering.Shader;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// What a material sets on its program, worked out again only when the material's version
/// changes: the program variant for its shader and keywords, a texture unit per sampled texture
/// with the locations of its sampler, offset/scale and texel size, and the float uniforms.
/// </summary>
internal sealed class MaterialBinding
{
    private TextureSlot[] m_Textures = Array.Empty<TextureSlot>();
    private FloatSlot[] m_Floats = Array.Empty<FloatSlot>();

    public int Version { get; private set; } = -1;

    public int SyncedFrame { get; set; } = -1;

    public GpuProgram Program { get; private set; } = null!;

    public ReadOnlySpan<TextureSlot> Textures => m_Textures;

    public ReadOnlySpan<FloatSlot> Floats => m_Floats;

    public void Rebuild(Material material, ShaderLibrary shaders)
    {
        Version = material.version;
        var program = shaders.Get(material.shader.name, material.enabledKeywords);
        Program = program;

        var names = new List<string>(program.Samplers);
        foreach (int id in material.texturePropertyIds)
        {
            string? n = PlatformShader.PropertyIDToName(id);
            if (n != null && !names.Contains(n))
                names.Add(n);
        }
        var textures = new List<TextureSlot>();
        foreach (var n in names)
        {
            int sampler = program.Location(n);
            if (sampler < 0)
                continue;
            int id = PlatformShader.PropertyToID(n);
            var scale = material.GetTextureScale(id);
            var offset = material.GetTextureOffset(id);
            textures.Add(new TextureSlot(id, textures.Count, sampler, program.Location(n + "_ST"), program.Location(n + "_TexelSize"),
                new Vector4(scale.X, scale.Y, offset.X, offset.Y)));
        }
        m_Textures = textures.ToArray();

        var floats = new List<FloatSlot>();
        foreach (int id in material.floatPropertyIds)
        {
            string? n = PlatformShader.PropertyIDToName(id);
            int loc = n == null ? -1 : program.Location(n);
            if (loc >= 0)
                floats.Add(new FloatSlot(loc, material.GetFloat(id)));
        }
        m_Floats = floats.ToArray();
    }

    /// <param name="PropertyId">Read from the material at each draw: a destroyed texture must fall back to white.</param>
    internal readonly record struct TextureSlot(int PropertyId, int Unit, int Sampler, int ScaleOffset, int TexelSize, Vector4 ScaleOffsetValue);

    internal readonly record struct FloatSlot(int Location, float Value);
}
