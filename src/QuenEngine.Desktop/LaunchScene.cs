using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;

namespace QuenEngine.Desktop;

/// <summary>Builds the launch scene and watches what its boot reports.</summary>
public sealed class LaunchScene : IDisposable
{
    private readonly List<string> m_Errors = new();

    public LaunchScene()
    {
        Log.LineLogged += OnLine;
    }

    public AssemblyLoader? Loader { get; private set; }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (m_Errors)
                return m_Errors.ToArray();
        }
    }

    public AssemblyLoader.BootStatus Status => Loader?.Status ?? AssemblyLoader.BootStatus.NotStarted;

    public const string LaunchScreenPath = "UI/LaunchScreen.json";
    public const string HudAtlasPath = "Atlases/hud.json";

    /// <summary>The size the launch screen is laid out for; the canvas scales it to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The launch screen, or null when its template could not be read (the host's own status shows then).</summary>
    public AOTLaunchView? View { get; private set; }

    /// <summary>The screen canvas the launch screen sits on.</summary>
    public UINode? Canvas { get; private set; }

    /// <summary>The map camera's controls; the cameras exist from <see cref="Start"/> on.</summary>
    internal MapCameraRig? MapRig { get; private set; }

    /// <summary>
    /// Creates the cameras and the boot object; the boot runs inside this call (and may finish in
    /// a later frame). The cameras come first so that the game module finds them when it starts.
    /// </summary>
    public void Start()
    {
        // The launch screen's atlas and font and the loader configuration do not depend on each
        // other or on the cameras; reading them side by side takes their file and first-use costs
        // off the path to the boot. The boot itself still runs here, on the main thread, after them.
        var atlasTask = Task.Run(() => SpriteAtlas.Load(Path.Combine(IOUtil.StreamingAssetsPath, HudAtlasPath)));
        var fontTask = Task.Run(() => Font.gameFont);
        var configTask = Task.Run(() => GameLoaderConfig.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, GameLoaderConfig.s_GameLoaderConfigPath)));

        MapRig = HostCameras.Create();
        var root = new GameObject("Launch");
        Canvas = new UINode("LaunchCanvas") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        Canvas.AddComponent<Canvas>().referenceResolution = ReferenceResolution;
        var viewRoot = LoadLaunchScreen(atlasTask.GetAwaiter().GetResult(), fontTask.GetAwaiter().GetResult());
        if (viewRoot != null)
        {
            viewRoot.SetParent(Canvas);
            // The view comes before the boot: the module may start inside the boot's wake-up and talks to it at once.
            View = root.AddComponent<AOTLaunchView>(view => view.viewRoot = viewRoot);
            root.AddComponent<LaunchWaitingAnimation>(a => a.indicator = viewRoot.Find(AOTLaunchView.k_PathWaiting));
        }
        // Scene data: the loader configuration and canvas are assigned before the boot component wakes.
        var config = configTask.GetAwaiter().GetResult();
        var canvas = Canvas;
        Loader = root.AddComponent<AssemblyLoader>(loader =>
        {
            loader.gameLoaderConfig = config;
            loader.canvas = canvas;
        });
    }

    public void Dispose() => Log.LineLogged -= OnLine;

    private static UINode? LoadLaunchScreen(SpriteAtlas? atlas, Font? font)
    {
        var resolver = new UIAssetResolver(IOUtil.StreamingAssetsPath);
        if (atlas != null)
            resolver.AddAtlas(atlas);
        if (font != null)
            resolver.AddFont(font);
        return UITemplateLoader.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, LaunchScreenPath), resolver);
    }

    private void OnLine(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
            return;
        lock (m_Errors)
        {
            // Only what happened before the game took over is a boot error.
            if (Status != AssemblyLoader.BootStatus.Entered && m_Errors.Count < 32)
                m_Errors.Add(entry.Text);
        }
    }
}
