using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>
/// Puts the HUD singletons in a known state: settings, atlas manager and an empty quad store,
/// slot array and mesh. The singletons live for the process, so every test starts here.
/// </summary>
internal static class HudFixture
{
    public static readonly Texture2D AtlasTexture = new(128, 128);

    /// <summary>An atlas of <paramref name="count"/> 8 x 8 sprites named s0, s1, ... laid left to right, row by row.</summary>
    public static SpriteAtlas Atlas(int count = 24) =>
        new("test", Enumerable.Range(0, count).Select(i => new Sprite("s" + i, AtlasTexture, new Rect(i % 16 * 8, i / 16 * 8, 8, 8))));

    public static MeshHUDResourceConfig Resource(SpriteAtlas? atlas = null, Font? font = null, bool onlyText = false) => new()
    {
        setting = new MeshHUDSetting { onlyText = onlyText, layer = 9 },
        font = font,
        spriteAtlas = atlas ?? Atlas(),
        combineShaderMesh = Shader.Find(Shader.HudSpriteText),
        onlyTextShaderMesh = Shader.Find(Shader.HudOnlyText),
    };

    /// <summary>A fresh HUD over <paramref name="resource"/> (default: the test atlas, no font).</summary>
    public static void Start(MeshHUDResourceConfig? resource = null)
    {
        var manager = MeshHUDHeadUIManager.Instance;
        // Head-UIs left by an earlier test would return their quads into the fresh store.
        manager.Clear();
        manager.HUDMeshFactory.Release();
        manager.HUDQuadFactory.Release();
        manager.Batcher.Clear();
        MeshHUDSetting.SetHUDManager(null);
        MeshHUDAtlasDataManager.Instance.Destroy();
        MeshHUDResourceConfig.InitGlobal(resource ?? Resource());
    }

    /// <summary>A head-UI slot at <paramref name="anchor"/>.</summary>
    public static int Slot(Vector3 anchor)
    {
        var batcher = MeshHUDHeadUIManager.Instance.Batcher;
        int slot = batcher.GetOneFreePosIdx();
        batcher.SetTitlePos(slot, ref anchor);
        return slot;
    }

    public static ref MeshHUDQuadInfo Quad(int index) => ref MeshHUDHeadUIManager.Instance.HUDQuadFactory.quadInfos[index];
}
