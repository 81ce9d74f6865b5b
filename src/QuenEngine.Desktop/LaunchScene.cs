using System.Numerics;
using System.Text.Json;
using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Scripting;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using UIText = QuenEngine.Platform.UI.Text;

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

    private Task<SpriteAtlas?>? m_AtlasTask;
    private Task<Font?>? m_FontTask;
    private Task<GameLoaderConfig?>? m_ConfigTask;
    private Task<UITemplate?>? m_TemplateTask;
    private readonly List<PendingTexture> m_PendingTextures = new();
    private readonly List<UIText> m_StandInTexts = new();
    private Font? m_PendingFont;
    private volatile bool m_HasPendingTextures;

    /// <summary>
    /// Pays first-use costs on spare cores while the host is still reading its options: the start-up
    /// readers' on one thread, the boot's type lookup on another (the longer of the two, needed
    /// last). Reads a document held in memory and the host's own metadata; nothing comes from disk,
    /// nothing is kept and nothing is logged, so the threads take no execution context.
    /// </summary>
    public static void WarmUp()
    {
        QuickThread.UnsafeStart(static () => ReadWarmUpDocument(), "Launch warm-up");
        QuickThread.UnsafeStart(static () => ScriptRuntime.PrepareLookup(), "Lookup warm-up");
    }

    /// <summary>
    /// After the boot: the thread pool's first use (it costs the first caller 4 to 6 ms, which the
    /// game's first jobs should not pay), then the framework's JSON reader, whose first document
    /// costs 12 to 15 ms and which the serializer and the game use. Neither is needed to enter the
    /// module, and before the entry every first use, on any thread, holds up the ones the entry
    /// needs.
    /// </summary>
    private static void WarmUpForTheGame()
    {
        QuickThread.Start(static () =>
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            ReadWarmUpDocumentWithFrameworkReader();
        }, "Game warm-up");
    }

    /// <summary>Reads the warm-up document with the framework's reader; the number of tokens read.</summary>
    internal static int ReadWarmUpDocumentWithFrameworkReader()
    {
        var reader = new Utf8JsonReader(WarmUpDocument, AssetJsonReader.FrameworkOptions(AssetJsonReader.AssetOptions));
        int tokens = 0;
        while (reader.Read())
        {
            tokens++;
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("a"u8))
                tokens += reader.Read() && reader.GetString() == "b" ? 1 : 0;
        }
        return tokens;
    }

    /// <summary>Reads the warm-up document to its end; false if the reader declined it (then it warmed less).</summary>
    internal static bool ReadWarmUpDocument() => AssetJsonReader.TryRead(WarmUpDocument, AssetJsonReader.AssetOptions, s_WarmUpReader, out _);

    // The spellings the start-up assets use: a comment, names, strings, numbers, booleans, null,
    // arrays and nested objects.
    private static ReadOnlySpan<byte> WarmUpDocument => "{ // warm-up\n \"a\": \"b\", \"c\": [1.5, true, null], \"d\": { \"e\": 2 } }"u8;

    private static readonly AssetJsonReader.ReadValue<object?> s_WarmUpReader = static (ref AssetJsonTokenizer r) =>
    {
        AssetJsonReader.StartObject(ref r);
        while (AssetJsonReader.NextProperty(ref r))
        {
            if (r.ValueTextEquals("a"u8))
                AssetJsonReader.String(ref r);
            else
                AssetJsonReader.SkipValue(ref r);
        }
        return s_WarmUpReader;
    };

    /// <summary>
    /// Starts reading what the launch scene is made of on threads of their own (the launch screen's
    /// template and atlas, and the loader configuration), so that a host can open its window
    /// meanwhile. <see cref="Start"/> calls it when the host has not. The font is read after the
    /// boot (see <see cref="Start"/>).
    /// </summary>
    public void Prepare()
    {
        if (m_ConfigTask != null)
            return;
        // None of these depends on another or on the scene; their file and first-use costs overlap.
        // Threads of their own rather than the pool: its first use would cost this thread 5 to 6 ms.
        // PNG pixels are decoded further off: entering the module needs the textures to exist, only
        // drawing needs their pixels (see CompleteTextures).
        string data = IOUtil.StreamingAssetsPath;
        m_ConfigTask = QuickThread.Run(() => GameLoaderConfig.Load(FileSystem.Combine(data, GameLoaderConfig.s_GameLoaderConfigPath)), "Loader configuration");
        m_TemplateTask = QuickThread.Run(() =>
        {
            var template = UITemplateLoader.Read(FileSystem.Combine(data, LaunchScreenPath));
            if (template != null)
                PrefetchTextures(template, data);
            return template;
        }, "Launch template");
        m_AtlasTask = QuickThread.Run(() => SpriteAtlas.Load(Path.Combine(data, HudAtlasPath), LoadTextureDeferred), "Launch atlas");
        QuickThread.Start(AssemblyLoader.WarmUp, "Boot warm-up");
    }

    /// <summary>
    /// Creates the cameras and the boot object; the boot runs inside this call (and may finish in
    /// a later frame). The cameras come first so that the game module finds them when it starts.
    /// </summary>
    public void Start()
    {
        Prepare();
        MapRig = HostCameras.Create();
        var root = new GameObject("Launch");
        Canvas = new UINode("LaunchCanvas") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        Canvas.AddComponent<Canvas>().referenceResolution = ReferenceResolution;
        // The font is read only after the boot: only drawing needs it. The view's texts name it
        // through a stand-in that CompleteTextures swaps for it before the first draw.
        // The template is read before the atlas: what the view needs besides the atlas is made while it is still being read.
        var template = m_TemplateTask!.GetAwaiter().GetResult();
        var resolver = template == null ? null : NewLaunchScreenResolver();
        var atlas = m_AtlasTask!.GetAwaiter().GetResult();
        var viewRoot = template == null ? null : BuildLaunchScreen(template, resolver!, atlas);
        if (viewRoot != null)
        {
            viewRoot.SetParent(Canvas);
            // The view comes before the boot: the module may start inside the boot's wake-up and talks to it at once.
            View = root.AddComponent<AOTLaunchView>(view => view.viewRoot = viewRoot);
            root.AddComponent<LaunchWaitingAnimation>(a => a.indicator = viewRoot.Find(AOTLaunchView.k_PathWaiting));
        }
        // Scene data: the loader configuration and canvas are assigned before the boot component wakes.
        var config = m_ConfigTask!.GetAwaiter().GetResult();
        var canvas = Canvas;
        Loader = root.AddComponent<AssemblyLoader>(loader =>
        {
            loader.gameLoaderConfig = config;
            loader.canvas = canvas;
        });
        // Only drawing needs the font, and the first frame comes after the boot; read before it,
        // its 140 or so first type loads held up the ones the entry needs.
        m_FontTask = QuickThread.Run(() => Font.gameFont, "Game font");
        WarmUpForTheGame();
    }

    /// <summary>
    /// Puts the decoded pixels of the launch screen's textures and its font in place; the host calls
    /// it before every draw (it returns at once when nothing is pending), so the first drawn frame
    /// shows them.
    /// </summary>
    public void CompleteTextures()
    {
        // No font task yet when the scene's start failed before the boot returned: nothing to swap.
        if (m_PendingFont != null && m_FontTask != null)
            CompleteFont();
        if (!m_HasPendingTextures)
            return;
        PendingTexture[] pending;
        lock (m_PendingTextures)
        {
            pending = m_PendingTextures.ToArray();
            m_PendingTextures.Clear();
            m_HasPendingTextures = false;
        }
        foreach (var texture in pending)
            texture.Complete();
    }

    /// <summary>
    /// Gives the texts that still carry the stand-in the game font. Texts the game gave another
    /// font keep theirs. Without a usable font (its error line is already logged) they draw nothing.
    /// </summary>
    private void CompleteFont()
    {
        var standIn = m_PendingFont!;
        m_PendingFont = null;
        var font = m_FontTask!.GetAwaiter().GetResult();
        foreach (var text in m_StandInTexts)
        {
            if (ReferenceEquals(text.font, standIn))
                text.font = font;
        }
        m_StandInTexts.Clear();
    }

    public void Dispose()
    {
        Log.LineLogged -= OnLine;
        // Textures nobody drew still hold a worker's result; wait so no decode outlives the scene.
        CompleteTextures();
    }

    private Texture2D? LoadTextureDeferred(string path)
    {
        var pending = PngTexture.LoadDeferred(path);
        if (pending == null)
            return null;
        lock (m_PendingTextures)
        {
            m_PendingTextures.Add(pending);
            m_HasPendingTextures = true;
        }
        return pending.texture;
    }

    /// <summary>The launch screen's resolver, with the stand-in font the view's texts name until the game font is read.</summary>
    private UIAssetResolver NewLaunchScreenResolver()
    {
        var resolver = new UIAssetResolver(IOUtil.StreamingAssetsPath);
        var standIn = new Font(GameFontName);
        m_PendingFont = standIn;
        resolver.AddFont(standIn);
        return resolver;
    }

    private UINode? BuildLaunchScreen(UITemplate template, UIAssetResolver resolver, SpriteAtlas? atlas)
    {
        if (atlas != null)
            resolver.AddAtlas(atlas);
        var viewRoot = UITemplateLoader.Build(template, new DeferredTextureResolver(resolver, this));
        if (viewRoot != null)
            CollectStandInTexts(viewRoot, m_PendingFont!);
        return viewRoot;
    }

    // Written by the template reader before its task completes, read by the build after it waited for that task.
    private readonly Dictionary<string, Texture2D?> m_PrefetchedTextures = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts loading the template's textures on the reader's thread: reading the file and the PNG
    /// header would otherwise happen in the build, on the main thread, after the last reader.
    /// </summary>
    private void PrefetchTextures(UITemplate template, string dataDirectory)
    {
        foreach (string path in template.TexturePaths())
            m_PrefetchedTextures[path] = LoadTextureDeferred(Path.Combine(dataDirectory, path));
    }

    /// <summary>The texture loaded ahead for <paramref name="path"/>, once: a second request loads again, as without the prefetch.</summary>
    private bool TakePrefetchedTexture(string path, out Texture2D? texture) => m_PrefetchedTextures.Remove(path, out texture);

    /// <summary>The name the game font goes by in templates.</summary>
    internal static readonly string GameFontName = Path.GetFileNameWithoutExtension(Font.GameFontFileName);

    private void CollectStandInTexts(UINode root, Font standIn)
    {
        root.GetComponentsInChildren(true, m_StandInTexts);
        m_StandInTexts.RemoveAll(text => !ReferenceEquals(text.font, standIn));
    }

    /// <summary>Resolves as the usual resolver does, except that template textures decode off the thread.</summary>
    private sealed class DeferredTextureResolver(UIAssetResolver inner, LaunchScene scene) : IUIAssetResolver
    {
        public Sprite? GetSprite(string name) => inner.GetSprite(name);

        public Font? GetFont(string name) => inner.GetFont(name);

        public string? GetTexturePath(Texture2D texture) => inner.GetTexturePath(texture);

        private readonly Dictionary<string, Texture2D> m_Loaded = new(StringComparer.Ordinal);

        public Texture2D? GetTexture(string path)
        {
            if (m_Loaded.TryGetValue(path, out var known))
                return known;
            if (!scene.TakePrefetchedTexture(path, out var texture))
                texture = scene.LoadTextureDeferred(Path.Combine(inner.dataDirectory, path));
            if (texture != null)
            {
                inner.AddTexture(path, texture);
                m_Loaded[path] = texture;
            }
            return texture;
        }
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
