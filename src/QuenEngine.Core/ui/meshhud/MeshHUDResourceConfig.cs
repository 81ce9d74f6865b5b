using System.Text.Json.Serialization;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// What the HUD draws with: its starting settings, font, atlas, head-UI templates and the two
/// shaders. The asset stores the handles by name (font file, atlas name, template paths under
/// the packaged data, shader names); <see cref="ResolveAssets"/> turns them into handles.
/// </summary>
[Serializable]
public class MeshHUDResourceConfig
{
    public MeshHUDSetting setting = new();

    [JsonIgnore] public Font? font;
    [JsonIgnore] public SpriteAtlas? spriteAtlas;
    [JsonIgnore] public UINode[] prefabsMesh = [];
    [JsonIgnore] public Shader? combineShaderMesh;
    [JsonIgnore] public Shader? onlyTextShaderMesh;

    [JsonInclude, JsonPropertyName("font")] internal string? m_FontName;
    [JsonInclude, JsonPropertyName("spriteAtlas")] internal string? m_SpriteAtlasName;
    [JsonInclude, JsonPropertyName("prefabsMesh")] internal string[]? m_PrefabPaths;
    [JsonInclude, JsonPropertyName("combineShaderMesh")] internal string? m_CombineShaderName;
    [JsonInclude, JsonPropertyName("onlyTextShaderMesh")] internal string? m_OnlyTextShaderName;

    /// <summary>The manager's start-up: settings first, since the atlas manager reads them.</summary>
    public static void InitGlobal(MeshHUDResourceConfig resource)
    {
        MeshHUDSetting.Reset(resource.setting);
        MeshHUDAtlasDataManager.Instance.Init(resource);
    }

    /// <summary>
    /// Looks up every named handle. A name that resolves to nothing is one error line naming
    /// <paramref name="source"/>, the field and the name, and the handle stays none; templates
    /// that load are kept in order. Registering the templates is the head-UI manager's job.
    /// </summary>
    public void ResolveAssets(UIAssetResolver resolver, string source)
    {
        if (!string.IsNullOrEmpty(m_FontName))
        {
            font = ResolveFont(resolver, m_FontName);
            if (font == null)
                ReportUnresolved(source, "font", m_FontName);
        }
        if (!string.IsNullOrEmpty(m_SpriteAtlasName))
        {
            spriteAtlas = ResolveAtlas(resolver, m_SpriteAtlasName);
            if (spriteAtlas == null)
                ReportUnresolved(source, "spriteAtlas", m_SpriteAtlasName);
        }
        combineShaderMesh = ResolveShader(source, "combineShaderMesh", m_CombineShaderName);
        onlyTextShaderMesh = ResolveShader(source, "onlyTextShaderMesh", m_OnlyTextShaderName);

        var templates = new List<UINode>();
        var paths = m_PrefabPaths ?? [];
        for (int i = 0; i < paths.Length; i++)
        {
            string? path = paths[i];
            var node = string.IsNullOrEmpty(path) ? null : UITemplateLoader.Load(Path.Combine(resolver.dataDirectory, path), resolver);
            if (node == null)
                ReportUnresolved(source, $"prefabsMesh[{i}]", path);
            else
                templates.Add(node);
        }
        prefabsMesh = templates.ToArray();
    }

    private static Font? ResolveFont(UIAssetResolver resolver, string fileName)
    {
        // Fonts are known by their file's stem; the game font is shared with the launch screen.
        var found = resolver.GetFont(Path.GetFileNameWithoutExtension(fileName));
        if (found == null && string.Equals(fileName, Font.GameFontFileName, StringComparison.Ordinal))
            found = Font.gameFont;
        return found;
    }

    private static SpriteAtlas? ResolveAtlas(UIAssetResolver resolver, string name)
    {
        foreach (var atlas in resolver.atlases)
        {
            if (atlas && string.Equals(atlas.name, name, StringComparison.Ordinal))
                return atlas;
        }
        return name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? resolver.LoadAtlas(name) : null;
    }

    private static Shader? ResolveShader(string source, string field, string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (!Shader.knownNames.Contains(name))
        {
            ReportUnresolved(source, field, name);
            return null;
        }
        return Shader.Find(name);
    }

    private static void ReportUnresolved(string source, string field, string? name) =>
        Log.ErrorFormat("[MeshHUDResourceConfig](ResolveAssets){0}: field {1}: nothing named '{2}'", source, field, name);
}
