using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Sprites;

/// <summary>
/// A set of sprites packed into one texture. Like a real atlas it never hands out its own
/// sprites: every lookup returns a fresh copy whose name ends in "(Clone)".
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    public const string CloneSuffix = "(Clone)";

    private readonly Sprite[] m_Sprites;
    private readonly Dictionary<string, int> m_IndexByName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        // Without System.Linq: an atlas is read on the way to the launch screen, where loading it costs.
        m_Sprites = new List<Sprite>(sprites).ToArray();
        for (int i = m_Sprites.Length - 1; i >= 0; i--)
            m_IndexByName[m_Sprites[i].name] = i;
    }

    public int spriteCount => m_Sprites.Length;

    /// <summary>The texture of the first sprite: all sprites of a loaded atlas share it.</summary>
    public Texture2D? texture => m_Sprites.Length > 0 ? m_Sprites[0].texture : null;

    /// <summary>Names of the sprites in atlas order, without the clone suffix.</summary>
    public IEnumerable<string> spriteNames => m_Sprites.Select(s => s.name);

    /// <summary>Fills <paramref name="sprites"/> with copies of the atlas's sprites in order; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        int n = Math.Min(sprites.Length, m_Sprites.Length);
        for (int i = 0; i < n; i++)
            sprites[i] = m_Sprites[i].Clone();
        return n;
    }

    /// <summary>A copy of the sprite of that name (the name as in the atlas, suffix optional), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        if (name == null)
            return null;
        if (!m_IndexByName.TryGetValue(name, out int i) && !m_IndexByName.TryGetValue(RemoveCloneSuffix(name), out i))
            return null;
        return m_Sprites[i].Clone();
    }

    /// <summary>The name with every "(Clone)" removed, as the HUD cleans atlas names.</summary>
    public static string RemoveCloneSuffix(string name) => name.Replace(CloneSuffix, string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// Loads an atlas from its JSON description and the PNG it names (relative to the JSON). Any
    /// problem gives one error line naming the file and what is wrong, and no atlas.
    /// </summary>
    public static SpriteAtlas? Load(string descriptionPath) => Load(descriptionPath, PngTexture.Load);

    /// <summary>As <see cref="Load(string)"/>, with the texture from <paramref name="loadTexture"/> (given the PNG's full path).</summary>
    public static SpriteAtlas? Load(string descriptionPath, Func<string, Texture2D?> loadTexture)
    {
        ArgumentNullException.ThrowIfNull(loadTexture);
        var description = SpriteAtlasDescription.Load(descriptionPath);
        if (description == null)
            return null;
        string dir = Path.GetDirectoryName(Path.GetFullPath(descriptionPath)) ?? ".";
        var texture = loadTexture(Path.Combine(dir, description.texture!));
        if (texture == null)
            return null;
        if (!description.Validate(descriptionPath, new(texture.width, texture.height)))
            return null;
        // Packed sprites sit side by side: wrapping would bleed neighbours into edges.
        texture.wrapMode = TextureWrapMode.Clamp;
        string atlasName = string.IsNullOrEmpty(description.name) ? Path.GetFileNameWithoutExtension(descriptionPath) : description.name;
        var sprites = new List<Sprite>(description.sprites!.Length);
        foreach (var s in description.sprites!)
            sprites.Add(new Sprite(s.name!, texture, s.rect, s.border, s.pivot));
        var atlas = new SpriteAtlas(atlasName, sprites);
        Log.InfoFormat("[SpriteAtlas](Load){0}: {1} sprites in {2} x {3}", descriptionPath, atlas.spriteCount, texture.width, texture.height);
        return atlas;
    }
}
