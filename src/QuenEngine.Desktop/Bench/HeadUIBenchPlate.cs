using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Desktop.Bench;

/// <summary>
/// The head-UI the benchmarks measure: an icon, a sliced bar and an 8-character label, 18 quads,
/// over an atlas of 28 bordered 32-pixel sprites whose pixels both drawing paths can make.
/// </summary>
internal static class HeadUIBenchPlate
{
    public const int AtlasSize = 256, SpriteSize = 32, SpriteCount = 28, SpriteBorder = 8;
    public const int FontSize = 14;
    public static readonly Vector2 IconOffset = new(-50, 10), IconSize = new(16, 16);
    public static readonly Vector2 BarOffset = new(0, 0), BarSize = new(80, 10);
    public static readonly Vector2 LabelOffset = new(0, 14), LabelSize = new(100, 20);

    public static string Label(int i) => "Unit" + (1000 + i % 9000);

    public static string IconName(int i) => "s" + i % 20;

    public const string BarName = "s21";

    public static Rect SpriteRect(int i) => new(i % 8 * SpriteSize, i / 8 * SpriteSize, SpriteSize, SpriteSize);

    /// <summary>The atlas pixel at (x, y), rows counted from the bottom.</summary>
    public static Color32 AtlasPixel(int x, int y) => new((byte)(x * 255 / AtlasSize), (byte)(y * 255 / AtlasSize), (byte)(x % SpriteSize * 8), 255);

    public static SpriteAtlas MakeAtlas()
    {
        var texture = new Texture2D(AtlasSize, AtlasSize) { name = "head-UI bench atlas" };
        for (int y = 0; y < AtlasSize; y++)
            for (int x = 0; x < AtlasSize; x++)
                texture.SetPixel(x, y, AtlasPixel(x, y));
        texture.Apply();
        var sprites = Enumerable.Range(0, SpriteCount).Select(i => new Sprite("s" + i, texture, SpriteRect(i), new Vector4(SpriteBorder)));
        return new SpriteAtlas("bench", sprites);
    }

    /// <summary>Starts the HUD with the plate as template 0, seen by <paramref name="camera"/> on <paramref name="layer"/>.</summary>
    public static void InitHud(Camera camera, int layer, Font? font, SpriteAtlas atlas)
    {
        MeshHUDHeadUIManager.Instance.Init(new MeshHUDResourceConfig
        {
            setting = new MeshHUDSetting { onlyText = false, layer = layer },
            font = font,
            spriteAtlas = atlas,
            combineShaderMesh = Shader.Find(Shader.HudSpriteText),
            onlyTextShaderMesh = Shader.Find(Shader.HudOnlyText),
            prefabsMesh = [Template()],
        }, camera, 1080);
    }

    /// <summary>A head-UI of the plate at <paramref name="position"/> with the i-th icon and label.</summary>
    public static MeshHUDHeadUIAdapter Create(int i, Vector3 position)
    {
        var hud = MeshHUDHeadUIManager.Instance.CreateHeadUI(0, position)!;
        hud.GetSprite(0)!.SpriteName = IconName(i);
        hud.GetSprite(1)!.SpriteName = BarName;
        hud.GetLabel(0)!.Text = Label(i);
        return hud;
    }

    /// <summary>Where the i-th head-UI stands in frame <paramref name="frame"/>: units walk a little every frame, crossing now and then.</summary>
    public static Vector3 Step(Vector3 p, int i, int frame) =>
        new(p.X + ((i + frame) % 3 - 1), p.Y + ((i * 7 + frame) % 5 - 2) * 0.5f, 0);

    public static UINode Template()
    {
        var bottomCentre = new Vector2(0.5f, 0);
        var root = new UINode("Plate") { anchorMin = bottomCentre, anchorMax = bottomCentre, pivot = bottomCentre, sizeDelta = new(120, 40) };
        UINode Child(string name, Vector2 position, Vector2 size, Vector2 pivot)
        {
            var node = new UINode(name) { anchorMin = bottomCentre, anchorMax = bottomCentre, anchoredPosition = position, sizeDelta = size, pivot = pivot };
            node.SetParent(root);
            return node;
        }
        Child("Icon", IconOffset, IconSize, new(0.5f, 0.5f)).AddComponent<Image>();
        Child("Bar", BarOffset, BarSize, new(0.5f, 0)).AddComponent<Image>().type = ImageType.Sliced;
        Child("Name", LabelOffset, LabelSize, new(0.5f, 0)).AddComponent<Text>().fontSize = FontSize;
        return root;
    }
}
