using System.Text;
using QuenEngine.Platform.Logging;
using Raylib_cs;
using PlatformShader = QuenEngine.Platform.Rendering.Shader;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// The GLSL programs behind the platform's shader names. Each name maps to a pair of source files
/// in Shaders/ (beside the binaries) plus fixed defines; a material's keywords become further
/// #defines, and every distinct keyword set is compiled once, on first use.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private const string MissingName = "(missing)";

    private static readonly string[] s_HudSamplers = { "_MainTex", "_HUDTex" };
    private static readonly string[] s_MainSampler = { "_MainTex" };

    private static readonly Dictionary<string, ShaderSource> s_Sources = new(StringComparer.Ordinal)
    {
        [PlatformShader.HudSpriteText] = new("hud.vert", "hud.frag", s_HudSamplers),
        [PlatformShader.HudOnlyText] = new("hud.vert", "hud.frag", s_HudSamplers, "HUD_ONLY_TEXT"),
        [PlatformShader.LineStrip] = new("line_strip.vert", "textured.frag", s_MainSampler),
        [PlatformShader.LinePoint] = new("textured.vert", "textured.frag", s_MainSampler),
        [PlatformShader.UnlitTexture] = new("textured.vert", "textured.frag", s_MainSampler),
    };

    // The stand-in lives in code, so that a material still shows when the shader files themselves
    // are missing or broken.
    private const string MissingVertex = """
        layout(location = 0) in vec3 a_Position;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0)); }
        """;
    private const string MissingFragment = """
        out vec4 o_Color;
        void main() { o_Color = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    private readonly string m_Directory;
    private readonly Dictionary<string, GpuProgram> m_Programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> m_Files = new(StringComparer.Ordinal);
    private GpuProgram? m_Missing;
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);

    public ShaderLibrary(string directory) => m_Directory = directory;

    /// <summary>Where the host's shader sources live: Shaders/ beside the binaries.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>
    /// The program for a shader name and keyword set. Unknown names and sources that fail to
    /// compile give the magenta stand-in (reported once), so a broken material shows.
    /// </summary>
    public GpuProgram Get(string shaderName, IReadOnlyCollection<string> keywords)
    {
        string key = Key(shaderName, keywords, out string[] sorted);
        if (m_Programs.TryGetValue(key, out var program))
            return program;
        if (!s_Sources.TryGetValue(shaderName, out var source))
        {
            Report(shaderName, $"no GLSL program for shader '{shaderName}'; drawing it magenta");
            program = Missing();
        }
        else
        {
            program = Compile(key, source, sorted) ?? Missing();
        }
        m_Programs[key] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var p in m_Programs.Values.Append(m_Missing).Distinct())
            p?.Unload();
        m_Programs.Clear();
        m_Missing = null;
    }

    private GpuProgram Missing()
    {
        if (m_Missing != null)
            return m_Missing;
        string header = "#version 330 core\n";
        var shader = Raylib.LoadShaderFromMemory(header + MissingVertex, header + MissingFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The magenta stand-in shader does not compile: the GL context cannot run GLSL 330.");
        return m_Missing = new GpuProgram(shader, MissingName, Array.Empty<string>());
    }

    private GpuProgram? Compile(string key, ShaderSource source, string[] keywords)
    {
        var defines = new StringBuilder("#version 330 core\n");
        foreach (var d in source.Defines)
            defines.Append("#define ").Append(d).Append(" 1\n");
        foreach (var k in keywords)
        {
            // Keywords are names chosen by materials; only identifiers can become defines.
            if (IsIdentifier(k))
                defines.Append("#define ").Append(k).Append(" 1\n");
        }
        string? vertex = Read(source.Vertex), fragment = Read(source.Fragment);
        if (vertex == null || fragment == null)
            return null;
        string vs = defines + vertex;
        string fs = defines + fragment;
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Report(key, $"shader '{key}' from {source.Vertex} and {source.Fragment} did not compile (see the GL log above); drawing it magenta");
            return null;
        }
        return new GpuProgram(shader, key, source.Samplers);
    }

    /// <summary>The source of a shader file, or null (reported once) when it cannot be read.</summary>
    private string? Read(string file)
    {
        if (!m_Files.TryGetValue(file, out var text))
        {
            string path = Path.Combine(m_Directory, file);
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[GpuRenderer](Shader)cannot read {path}: {e.Message}; its shaders draw magenta");
            }
            m_Files.Add(file, text);
        }
        return text;
    }

    private void Report(string what, string message)
    {
        if (m_Reported.Add(what))
            Log.Error("[GpuRenderer](Shader)" + message);
    }

    private static string Key(string shaderName, IReadOnlyCollection<string> keywords, out string[] sorted)
    {
        sorted = keywords.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        return sorted.Length == 0 ? shaderName : shaderName + "|" + string.Join(' ', sorted);
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_'))
            return false;
        foreach (char c in s)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                return false;
        }
        return true;
    }

    private sealed record ShaderSource(string Vertex, string Fragment, string[] Samplers, params string[] Defines);
}
