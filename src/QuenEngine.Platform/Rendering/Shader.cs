using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// A shader known by name. The host has one GPU program per known name, so only registered
/// names can be found; the game's own shaders are registered from the start.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string HudSpriteText = "Quen/HUD/SpriteText";
    public const string HudOnlyText = "Quen/HUD/OnlyText";
    public const string LineStrip = "Quen/Line/Strip";
    public const string LinePoint = "Quen/Line/Point";
    public const string UnlitTexture = "Quen/Unlit/Texture";

    private static readonly Dictionary<string, Shader> s_Known = new(StringComparer.Ordinal);

    // Property ids are handed out from static initialisers, which may run on any thread, and
    // never change afterwards, so the maps are locked. Plain maps rather than concurrent ones:
    // their code comes precompiled with the runtime, and these are made on the way to the boot.
    private static readonly object s_PropertyLock = new();
    private static readonly Dictionary<string, int> s_PropertyIds = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> s_PropertyNames = new();
    private static int s_LastPropertyId;

    static Shader()
    {
        foreach (var n in new[] { HudSpriteText, HudOnlyText, LineStrip, LinePoint, UnlitTexture })
            Register(n);
    }

    private Shader(string name)
    {
        this.name = name;
        hideFlags = HideFlags.DontUnloadUnusedAsset;
    }

    /// <summary>Names that <see cref="Find"/> knows, in registration order.</summary>
    public static IReadOnlyCollection<string> knownNames => s_Known.Keys;

    /// <summary>The shader of that name, or null (with an error line) when no shader has it.</summary>
    public static Shader? Find(string? name)
    {
        if (name != null && s_Known.TryGetValue(name, out var shader))
            return shader;
        Log.ErrorFormat("Shader.Find: no shader named '{0}'", name);
        return null;
    }

    /// <summary>Makes a name findable (the host does this for each program it has); returns its shader.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_Known.TryGetValue(name, out var shader))
        {
            shader = new Shader(name);
            s_Known.Add(name, shader);
        }
        return shader;
    }

    /// <summary>The id under which materials store the named property; equal names give equal ids.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_PropertyLock)
        {
            if (!s_PropertyIds.TryGetValue(name, out int id))
            {
                id = ++s_LastPropertyId;
                s_PropertyIds.Add(name, id);
                s_PropertyNames.Add(id, name);
            }
            return id;
        }
    }

    /// <summary>The name behind a property id, or null for an id never handed out.</summary>
    public static string? PropertyIDToName(int id)
    {
        lock (s_PropertyLock)
            return s_PropertyNames.TryGetValue(id, out var n) ? n : null;
    }
}
