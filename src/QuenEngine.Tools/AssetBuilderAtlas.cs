using System.Numerics;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Tools;

/// <summary>
/// Packs drawn sprites into one texture and describes them in the JSON the game's atlas loader
/// reads. Packing depends only on the sprites' sizes and names, so the same art always lands in
/// the same place.
/// </summary>
internal sealed class AssetBuilderAtlas
{
    /// <summary>Transparent gap between packed sprites, of which the first pixel repeats the sprite's edge.</summary>
    public const int Padding = 2;

    private readonly List<Entry> m_Entries = new();

    public AssetBuilderAtlas(string name, int width)
    {
        this.name = name;
        this.width = width;
    }

    public string name { get; }

    public int width { get; }

    /// <summary>Adds a sprite: <paramref name="draw"/> paints it on a canvas of its size.</summary>
    public void Add(string spriteName, int w, int h, Action<AssetBuilderCanvas> draw, Vector4 border = default, Vector2? pivot = null)
    {
        if (m_Entries.Any(e => e.name == spriteName))
            throw new InvalidOperationException($"atlas {name}: sprite '{spriteName}' added twice");
        var canvas = new AssetBuilderCanvas(w, h);
        draw(canvas);
        m_Entries.Add(new Entry(spriteName, canvas, border, pivot ?? new Vector2(0.5f, 0.5f)));
    }

    /// <summary>Packs and encodes: the PNG bytes and the description that points at <paramref name="pngFileName"/>.</summary>
    public (byte[] png, SpriteAtlasDescription description) Pack(string pngFileName)
    {
        // Shelves, tallest sprites first; the name breaks ties so that order never depends on insertion.
        var order = m_Entries.OrderByDescending(e => e.canvas.height).ThenByDescending(e => e.canvas.width)
            .ThenBy(e => e.name, StringComparer.Ordinal).ToList();
        var placed = new Dictionary<string, (int x, int y)>(StringComparer.Ordinal);
        int x = Padding, y = Padding, shelf = 0;
        foreach (var e in order)
        {
            if (e.canvas.width + 2 * Padding > width)
                throw new InvalidOperationException($"atlas {name}: sprite '{e.name}' is wider than the atlas");
            if (x + e.canvas.width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            placed[e.name] = (x, y);
            x += e.canvas.width + Padding;
            shelf = Math.Max(shelf, e.canvas.height);
        }
        int height = (int)BitOperations.RoundUpToPowerOf2((uint)(y + shelf + Padding));

        var texture = new AssetBuilderCanvas(width, height);
        var sprites = new List<SpriteDescription>();
        // The description lists sprites in the order they were added: that order is the sprite id order.
        foreach (var e in m_Entries)
        {
            var (px, py) = placed[e.name];
            texture.Blit(e.canvas, px, py);
            texture.Extrude(px, py, e.canvas.width, e.canvas.height, 1);
            sprites.Add(new SpriteDescription
            {
                name = e.name,
                rect = new Rect(px, py, e.canvas.width, e.canvas.height),
                border = e.border,
                pivot = e.pivot,
            });
        }
        var description = new SpriteAtlasDescription { name = name, texture = pngFileName, sprites = sprites.ToArray() };
        return (texture.EncodePng(), description);
    }

    public static string Serialize(SpriteAtlasDescription description) => JsonAsset.Serialize(description) + "\n";

    private sealed record Entry(string name, AssetBuilderCanvas canvas, Vector4 border, Vector2 pivot);
}
