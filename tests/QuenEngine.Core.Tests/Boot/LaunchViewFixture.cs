/*
 * Brings up the launch screen for tests without its real artwork. The fixture loads the node tree
 * from the template through a resolver that answers with one dummy texture and font, then attaches
 * the view component to a new object. Tests drive the view, call Frame to advance the player loop,
 * and read the bar, texts and message box back from the tree.
 */
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>Resolves every reference of a template, so the shipped launch screen loads without the built assets.</summary>
internal sealed class AnyAssetResolver : IUIAssetResolver
{
    public readonly Texture2D Texture = new(4, 4) { name = "any" };
    public readonly Font Font = new("DejaVuSans");

    public Sprite? GetSprite(string name) => new(name, Texture, new Rect(0, 0, 4, 4));

    public Texture2D? GetTexture(string path) => Texture;

    /// <summary>
    /// A template naming a font other than this one gets null, unlike sprites and textures, which
    /// resolve for whatever name is asked.
    /// </summary>
    public Font? GetFont(string name) => name == Font.name ? Font : null;

    public string? GetTexturePath(Texture2D texture) => null;
}

/// <summary>The shipped launch screen under a live view; destroyed with the fixture.</summary>
internal sealed class LaunchViewFixture : IDisposable
{
    public readonly UINode Root;
    public readonly GameObject Object;
    public readonly AOTLaunchView View;

    public LaunchViewFixture(UINode? root = null)
    {
        // A root passed by the caller is used as it is and the template is not loaded.
        Root = root ?? UITemplateLoader.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "LaunchScreen.json"), new AnyAssetResolver())
            ?? throw new InvalidOperationException("the launch screen template did not load");
        Object = new GameObject("LaunchView");
        var r = Root;
        View = Object.AddComponent<AOTLaunchView>(v => v.viewRoot = r);
    }

    /// <summary>
    /// Looked up again on each read; a tree without this path or component fails here with a null
    /// reference.
    /// </summary>
    public Image Bar => Root.Find(AOTLaunchView.k_PathLoadingBarFill)!.GetComponent<Image>()!;

    public string Percent => Root.Find(AOTLaunchView.k_PathLoadingDesc)!.GetComponent<Platform.UI.Text>()!.text;

    public UINode MessageBox => Root.Find(AOTLaunchView.k_PathMessageBox)!;

    public string Tips => Root.Find(AOTLaunchView.k_PathMessageBoxTips)!.GetComponent<Platform.UI.Text>()!.text;

    public bool ClickConfirm() => Root.Find(AOTLaunchView.k_PathMessageBoxConfirm)!.GetComponent<Button>()!.Click();

    public void Frame(float dt = 0.1f) => PlayerLoop.Tick(dt);

    public void Dispose() => GameObject.Destroy(Object);
}
