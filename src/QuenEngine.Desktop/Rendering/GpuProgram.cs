using Raylib_cs;

namespace QuenEngine.Desktop.Rendering;

/// <summary>One compiled variant of a shader: its program and the uniform locations the renderer sets.</summary>
internal sealed class GpuProgram
{
    private readonly Shader m_Shader;
    private readonly Dictionary<string, int> m_Locations = new(StringComparer.Ordinal);

    public GpuProgram(Shader shader, string key, IReadOnlyList<string> samplers)
    {
        m_Shader = shader;
        Key = key;
        ObjectToWorld = Location("_ObjectToWorld");
        MatrixVP = Location("_MatrixVP");
        ObjectScale = Location("_ObjectScale");
        Time = Location("_Time");
        ScreenParams = Location("_ScreenParams");
        Samplers = samplers;
    }

    public uint Id => m_Shader.Id;

    /// <summary>Shader name and keywords, for messages.</summary>
    public string Key { get; }

    public int ObjectToWorld { get; }

    public int MatrixVP { get; }

    public int ObjectScale { get; }

    public int Time { get; }

    public int ScreenParams { get; }

    /// <summary>Texture properties the program samples; each gets a unit even when a material leaves it unset.</summary>
    public IReadOnlyList<string> Samplers { get; }

    /// <summary>Location of a uniform, or -1 when the program has none of that name (looked up once).</summary>
    public int Location(string name)
    {
        if (!m_Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(m_Shader, name);
            m_Locations.Add(name, loc);
        }
        return loc;
    }

    public void Unload() => Raylib.UnloadShader(m_Shader);
}
