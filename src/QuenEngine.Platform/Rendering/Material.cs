using System.Numerics;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// A shader with the values its program reads: textures (with offset and scale), floats and
/// keywords. Properties are kept by id (<see cref="Shader.PropertyToID"/>); the name overloads
/// look the id up first. The host rebinds when <see cref="version"/> changed.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexturePropertyName = "_MainTex";

    private static readonly int s_MainTex = Shader.PropertyToID(MainTexturePropertyName);

    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, MaterialTexture> m_Textures = new();
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    private Shader m_Shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
        name = shader.name;
    }

    public Shader shader
    {
        get => m_Shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_Shader = value;
            version++;
        }
    }

    public int version { get; private set; }

    public Texture? mainTexture
    {
        get => GetTexture(s_MainTex);
        set => SetTexture(s_MainTex, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(s_MainTex);
        set => SetTextureOffset(s_MainTex, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(s_MainTex);
        set => SetTextureScale(s_MainTex, value);
    }

    /// <summary>Ids of the float properties set so far.</summary>
    public IReadOnlyCollection<int> floatPropertyIds => m_Floats.Keys;

    /// <summary>Ids of the texture properties set so far (including offset or scale alone).</summary>
    public IReadOnlyCollection<int> texturePropertyIds => m_Textures.Keys;

    public IReadOnlyCollection<string> enabledKeywords => m_Keywords;

    public void SetFloat(int nameID, float value)
    {
        if (m_Floats.TryGetValue(nameID, out float old) && old.Equals(value))
            return;
        m_Floats[nameID] = value;
        version++;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>The value set, or 0 for a property never set.</summary>
    public float GetFloat(int nameID) => m_Floats.GetValueOrDefault(nameID);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public bool HasFloat(int nameID) => m_Floats.ContainsKey(nameID);

    public void SetTexture(int nameID, Texture? texture) => UpdateTexture(nameID, GetSlot(nameID) with { texture = texture });

    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>The texture set, or null (never set, or destroyed since).</summary>
    public Texture? GetTexture(int nameID)
    {
        var t = GetSlot(nameID).texture;
        return t ? t : null;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public void SetTextureOffset(int nameID, Vector2 offset) => UpdateTexture(nameID, GetSlot(nameID) with { offset = offset });

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    /// <summary>Offset of the texture's coordinates; (0, 0) by default.</summary>
    public Vector2 GetTextureOffset(int nameID) => GetSlot(nameID).offset;

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public void SetTextureScale(int nameID, Vector2 scale) => UpdateTexture(nameID, GetSlot(nameID) with { scale = scale });

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    /// <summary>Scale of the texture's coordinates; (1, 1) by default.</summary>
    public Vector2 GetTextureScale(int nameID) => GetSlot(nameID).scale;

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (m_Keywords.Add(keyword))
            version++;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (m_Keywords.Remove(keyword))
            version++;
    }

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    private MaterialTexture GetSlot(int nameID) =>
        m_Textures.TryGetValue(nameID, out var slot) ? slot : new MaterialTexture(null, Vector2.Zero, Vector2.One);

    private void UpdateTexture(int nameID, MaterialTexture slot)
    {
        if (m_Textures.TryGetValue(nameID, out var old) && ReferenceEquals(old.texture, slot.texture) && old.offset == slot.offset && old.scale == slot.scale)
            return;
        m_Textures[nameID] = slot;
        version++;
    }

    private readonly record struct MaterialTexture(Texture? texture, Vector2 offset, Vector2 scale);
}
