using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>
/// The head-UI manager started once for the process (it starts only once) over a HUD camera of
/// half-height 540 and a 1080-pixel UI screen, so one UI pixel is one world unit; every test
/// then starts from an empty HUD with the templates below registered and the manager in charge
/// of the settings.
/// </summary>
internal static class HeadUIFixture
{
    /// <summary>Icon (simple, 16 × 16), bar (sliced, 80 × 10), name and count labels.</summary>
    public const int Plate = 0;

    /// <summary>Three simple images and one label.</summary>
    public const int ThreeSprites = 1;

    /// <summary>An image nested two levels deep: rejected at registration.</summary>
    public const int Rejected = 2;

    private static readonly Vector2 s_BottomCentre = new(0.5f, 0f);
    private static Camera? s_Camera;
    private static Font? s_Font;
    private static UINode[]? s_Templates;

    public static MeshHUDHeadUIManager Manager => MeshHUDHeadUIManager.Instance;

    public static Camera HudCamera => s_Camera ??= new GameObject("hud camera").AddComponent<Camera>(c =>
    {
        c.orthographic = true;
        c.orthographicSize = 540;
    });

    public static Font Font => s_Font ??= Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName))!;

    public static UINode[] Templates => s_Templates ??= [PlateTemplate(), ThreeSpriteTemplate(), RejectedTemplate()];

    /// <summary>Sprites s0.. with s1 sliced-friendly (border 2 on a 8 × 8 sprite), the game font, sprites drawn.</summary>
    public static MeshHUDResourceConfig Resource(bool onlyText = false)
    {
        var resource = HudFixture.Resource(Atlas(), Font, onlyText);
        resource.prefabsMesh = Templates;
        return resource;
    }

    public static SpriteAtlas Atlas() => new("test", Enumerable.Range(0, 24).Select(i =>
        new Sprite("s" + i, HudFixture.AtlasTexture, new Rect(i % 16 * 8, i / 16 * 8, 8, 8), i == 1 ? new Vector4(2) : default)));

    public static void Start(bool onlyText = false)
    {
        var resource = Resource(onlyText);
        HudFixture.Start(resource);
        if (!Manager.Inited)
            Manager.Init(resource, HudCamera, 1080);
        MeshHUDSetting.SetHUDManager(Manager);
        MeshHUDPrefabConfig.Instance.InitConfig(Templates);
        // The gate starts open, as after a rendered frame.
        Manager.CompleteMeshJobs(HudCamera);
    }

    private static Camera[]? s_Rendered;

    /// <summary>One rendered frame: the step runs, then the camera reports the frame (as the host does, with a reused array).</summary>
    public static void Frame()
    {
        Manager.Update();
        Manager.EndOfFrame(s_Rendered ??= [HudCamera]);
    }

    public static MeshHUDMesh HudMesh => Manager.HUDMeshFactory.GetQuadMesh();

    private static UINode Root(string name)
    {
        return new UINode(name) { anchorMin = s_BottomCentre, anchorMax = s_BottomCentre, pivot = s_BottomCentre, sizeDelta = new(120, 40) };
    }

    private static UINode Child(UINode parent, string name, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var node = new UINode(name)
        {
            anchorMin = s_BottomCentre,
            anchorMax = s_BottomCentre,
            anchoredPosition = position,
            sizeDelta = size,
            pivot = pivot,
        };
        node.SetParent(parent);
        return node;
    }

    private static UINode PlateTemplate()
    {
        var root = Root("Plate");
        Child(root, "Icon", new(-50, 10), new(16, 16), new(0.5f, 0.5f)).AddComponent<Image>();
        Child(root, "Bar", new(0, 0), new(80, 10), new(0.5f, 0f)).AddComponent<Image>().type = ImageType.Sliced;
        var name = Child(root, "Name", new(0, 14), new(100, 20), new(0.5f, 0f)).AddComponent<Text>();
        name.fontSize = 14;
        var count = Child(root, "Count", new(50, 14), new(30, 20), new(0f, 0f)).AddComponent<Text>();
        count.fontSize = 12;
        return root;
    }

    private static UINode ThreeSpriteTemplate()
    {
        var root = Root("Icons");
        for (int i = 0; i < 3; i++)
            Child(root, "Icon" + i, new(i * 20 - 20, 0), new(16, 16), new(0.5f, 0f)).AddComponent<Image>();
        Child(root, "Label", new(0, 20), new(60, 20), new(0.5f, 0f)).AddComponent<Text>().fontSize = 14;
        return root;
    }

    private static UINode RejectedTemplate()
    {
        var root = Root("Broken");
        var group = Child(root, "Group", default, new(10, 10), s_BottomCentre);
        Child(group, "Deep", default, new(10, 10), s_BottomCentre).AddComponent<Image>();
        return root;
    }
}
