using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.UI;

/// <summary>
/// The usual resolver: sprites from the atlases added to it (the first atlas that has the name),
/// fonts added by name, and textures loaded once from PNG files under a data directory.
/// </summary>
public sealed class UIAssetResolver : IUIAssetResolver
{
    private readonly List<SpriteAtlas> m_Atlases = new();
    private readonly Dictionary<string, Font> m_Fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture2D, string> m_TexturePaths = new(ReferenceEqualityComparer.Instance);

    public UIAssetResolver(string dataDirectory) => this.dataDirectory = dataDirectory;

    /// <summary>Where texture paths start (the packaged data directory).</summary>
    public string dataDirectory { get; }

    public IReadOnlyList<SpriteAtlas> atlases => m_Atlases;

    public void AddAtlas(SpriteAtlas atlas) => m_Atlases.Add(atlas);

    /// <summary>Loads an atlas description (path relative to the data directory) and adds the atlas; null and one error line on failure.</summary>
    public SpriteAtlas? LoadAtlas(string path)
    {
        var atlas = SpriteAtlas.Load(Path.Combine(dataDirectory, path));
        if (atlas != null)
            AddAtlas(atlas);
        return atlas;
    }

    public void AddFont(Font font) => m_Fonts[font.name] = font;

    /// <summary>Makes <paramref name="texture"/> the one a template path names, without reading a file.</summary>
    public void AddTexture(string path, Texture2D texture)
    {
        path = Normalize(path);
        m_Textures[path] = texture;
        m_TexturePaths[texture] = path;
    }

    public Sprite? GetSprite(string name)
    {
        foreach (var atlas in m_Atlases)
        {
            if (atlas.GetSprite(name) is { } sprite)
                return sprite;
        }
        return null;
    }

    /// <summary>The texture of that path, loaded from the data directory on first use. A file that fails to load logs its own error line.</summary>
    public Texture2D? GetTexture(string path)
    {
        path = Normalize(path);
        if (m_Textures.TryGetValue(path, out var cached) && cached)
            return cached;
        var texture = PngTexture.Load(Path.Combine(dataDirectory, path));
        if (texture != null)
            AddTexture(path, texture);
        return texture;
    }

    public Font? GetFont(string name) => m_Fonts.TryGetValue(name, out var font) && font ? font : null;

    public string? GetTexturePath(Texture2D texture) => m_TexturePaths.GetValueOrDefault(texture);

    private static string Normalize(string path) => path.Replace('\\', '/');
}
