/*
 * Turns a sprite atlas into lookup tables between names, indices and sprites. InitData fills them
 * from spriteAtlas, so it must run after that field is assigned; until then name lookups miss and
 * index lookups return null.
 */
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.UI.MeshHUD;

/// <summary>The sprites of the HUD atlas; a sprite's index here is its id everywhere in the HUD.</summary>
public class MeshHUDSpriteAtlasData
{
    public int atlasId;
    public SpriteAtlas? spriteAtlas;
    public Texture? texture;

    private Dictionary<string, int> m_NameToIdxMap;
    private Sprite?[] m_Sprites = [];
    private string[] m_SpriteNames = [];

    public MeshHUDSpriteAtlasData()
    {
        m_NameToIdxMap = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    internal IReadOnlyList<string> SpriteNames => m_SpriteNames;

    internal int SpriteCount => m_Sprites.Length;

    public void InitData()
    {
        int count = spriteAtlas ? spriteAtlas!.spriteCount : 0;
        m_Sprites = new Sprite?[count];
        m_SpriteNames = new string[count];
        if (count > 0)
            spriteAtlas!.GetSprites(m_Sprites!);
        m_NameToIdxMap = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // The atlas hands out copies named with a clone suffix; callers use the plain names.
            string name = SpriteAtlas.RemoveCloneSuffix(m_Sprites[i]?.name ?? string.Empty);
            // The indexer overwrites where Add would throw on a repeated name: with one name at 2
            // and 5, lookups by name give 5, while sprite 2 stays reachable by index.
            m_NameToIdxMap[name] = i;
            m_SpriteNames[i] = name;
        }
        texture = count > 0 ? m_Sprites[0]?.texture : null;
    }

    /// <summary>
    /// The unsigned cast rejects negatives in the same comparison: -1, which GetSpriteIdx returns
    /// on a miss, becomes 4294967295 and yields null.
    /// </summary>
    public Sprite? GetSprite(int index) => (uint)index < (uint)m_Sprites.Length ? m_Sprites[index] : null;

    public Sprite? GetSprite(string name) => name != null && m_NameToIdxMap.TryGetValue(name, out int idx) ? m_Sprites[idx] : null;

    public int GetSpriteIdx(string name) => name != null && m_NameToIdxMap.TryGetValue(name, out int idx) ? idx : -1;
}
