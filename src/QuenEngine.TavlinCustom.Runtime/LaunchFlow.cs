using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

[assembly: System.Reflection.AssemblyVersion(QuenEngine.TavlinCustom.Runtime.LaunchFlow.k_Version + ".0")]

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// Walks the launch steps: reads every packaged file the game needs and sets up the systems that
/// use them, moving the launch bar to each step's target, and offers a retry in the message box
/// (naming the asset) when a file cannot be read or is broken. Once the bar is full the launch
/// screen goes and the battle map shows.
/// </summary>
public sealed class LaunchFlow : Component
{
    public enum Work
    {
        /// <summary>Read a packaged file (and keep what the map needs from it).</summary>
        File,
        /// <summary>Check the loader configuration the boot carries; a retry reads it again.</summary>
        LoaderConfig,
        /// <summary>Read the line configuration and initialise the line renderer with it.</summary>
        Lines,
        /// <summary>Read the HUD settings asset with its font, atlas, shaders and head-UI templates.</summary>
        HudSettings,
        /// <summary>Start the head-UI manager with the HUD settings and the HUD camera.</summary>
        HudInit,
    }

    /// <summary>A launch step: the packaged file it concerns, the launch step whose bar target it reaches, and its work.</summary>
    // A type of the module's own rather than a tuple: a tuple over a string and two integers is
    // compiled at run time, on the way to the entry, when this class is first touched.
    public readonly record struct Step(string path, int step, Work work);

    /// <summary>The steps in order.</summary>
    public static readonly Step[] k_Steps =
    [
        new("Config/GameLoaderConfig.json", AOTLaunchView.k_LaunchStep2, Work.LoaderConfig),
        new("Atlases/hud.json", AOTLaunchView.k_LaunchStep2, Work.File),
        new("Atlases/hud.png", AOTLaunchView.k_LaunchStep3, Work.File),
        new(MeshHUDSettingAssets.s_MeshHUDSettingAssetsPath, AOTLaunchView.k_LaunchStep3, Work.HudSettings),
        new(MeshHUDSettingAssets.s_MeshHUDSettingAssetsPath, AOTLaunchView.k_LaunchStep4, Work.HudInit),
        new("Atlases/markers.json", AOTLaunchView.k_LaunchStep4, Work.File),
        new("Atlases/markers.png", AOTLaunchView.k_LaunchStep4, Work.File),
        new("Textures/line_myarmy.png", AOTLaunchView.k_LaunchStep4, Work.File),
        new("Textures/line_otherarmy.png", AOTLaunchView.k_LaunchStep4, Work.File),
        new("Config/LineMeshAssetConfig.json", AOTLaunchView.k_LaunchStep5, Work.Lines),
        new("Fonts/DejaVuSans.ttf", AOTLaunchView.k_LaunchStep5, Work.File),
        new(BattleMapData.Path, AOTLaunchView.k_LaunchStep5, Work.File),
        new(TerrainPath, AOTLaunchView.k_LaunchStep5, Work.File),
        new(TokensPath, AOTLaunchView.k_LaunchStep6, Work.File),
    ];

    /// <summary>The module's version as the launch screen shows it; the assembly's version is made from it.</summary>
    // A constant rather than the loaded assembly's name, which took about 0.4 ms in the last step
    // before the entry.
    public const string k_Version = "1.0.0";

    public const string TerrainPath = "Textures/terrain.png";
    public const string HudAtlasPath = "Atlases/hud.json";

    /// <summary>Height of the reference screen the head-UI templates are laid out for, in UI pixels.</summary>
    public const float HudScreenHeight = 1080f;
    public const string TokensPath = "Textures/tokens.png";

    /// <summary>The game options; set before the flow wakes.</summary>
    public BattleOptions options { get; set; } = new();

    private BattleMapData? m_Map;
    private Texture2D? m_Terrain, m_TokenStrip;
    private MeshHUDResourceConfig? m_Hud;

    public static LaunchFlow? Instance { get; private set; }

    // Long enough for the bar to ease from empty to full, so the indicator lives while it moves.
    private const float k_WaitingAfterFinish = 2.5f;

    private int m_Next;
    private bool m_Waiting;
    private double m_FinishedAt;

    /// <summary>Files read so far.</summary>
    public int filesRead { get; private set; }

    public bool isDone { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        var view = AOTLaunchView.Instance;
        if (view == null)
            return;
        var config = AssemblyLoader.Instance?.gameLoaderConfig;
        view.SetVersion("v" + k_Version + " " + (config?.plat ?? "-") + "/" + (config?.gameCode ?? "-"));
        view.SetProgressBarActive(true);
        view.SetWaitingActive(true);
        view.SetProgress(AOTLaunchView.k_LaunchStepPersent[AOTLaunchView.k_LaunchStep1]);
    }

    protected override void Update()
    {
        if (isDone)
        {
            if (m_FinishedAt >= 0 && Time.time - m_FinishedAt >= k_WaitingAfterFinish)
            {
                m_FinishedAt = -1;
                ShowMap();
            }
            return;
        }
        if (m_Waiting)
            return;
        if (m_Next >= k_Steps.Length)
        {
            Finish();
            return;
        }
        RunStep(m_Next);
    }

    // Apart from Update: the read callback's closure would otherwise be made on every frame, done or not.
    private void RunStep(int index)
    {
        var (path, step, work) = k_Steps[index];
        m_Waiting = true;
        AOTLaunchView.Instance?.SetWaitingActive(true);
        switch (work)
        {
            case Work.File:
                StreamingAssetDataLoader.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, path), (byte[]? bytes) => OnLoaded(path, step, bytes));
                break;
            case Work.LoaderConfig:
                Completed(step, CheckLoaderConfig(path), path);
                break;
            case Work.Lines:
                Completed(step, InitLines(path), path);
                break;
            case Work.HudSettings:
                Completed(step, LoadHud(path, out m_Hud), path);
                break;
            case Work.HudInit:
                Completed(step, InitHud(m_Hud), path);
                break;
        }
    }

    /// <summary>The boot's loader configuration; when it has none (the file was missing or broken), read it again.</summary>
    private static string? CheckLoaderConfig(string path)
    {
        var loader = AssemblyLoader.Instance;
        if (loader == null)
            return "no boot component carries it";
        if (loader.gameLoaderConfig != null)
            return null;
        string? problem = null;
        loader.gameLoaderConfig = WithFirstError(() => GameLoaderConfig.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, path)), ref problem);
        return loader.gameLoaderConfig != null ? null : problem ?? "it could not be read";
    }

    /// <summary>Reads the line configuration and initialises the line renderer; the problem when it is unusable.</summary>
    private static string? InitLines(string path)
    {
        if (LineRenderManager.Instance.Inited)
            return null;
        string? problem = null;
        var config = WithFirstError(() => LineMeshAssetConfig.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, path), IOUtil.StreamingAssetsPath), ref problem);
        if (config == null)
            return problem ?? "it could not be read";
        // Anything that did not resolve would draw lines without texture or markers: refuse it, so the player can retry.
        if (problem != null)
            return problem;
        if (config.lineShader == null || config.pointShader == null || config.pointAtlas == null)
            return "it names no strip shader, marker shader or marker atlas";
        for (var kind = LineMeshType.MyArmyMoveLine; kind < LineMeshType.Max; kind++)
        {
            if (Array.FindLast(config.configList, r => r.lineType == kind) is not { lineTex: not null } record || !record.ShowPoint())
                return $"no complete record (texture and both markers) for {kind}";
        }
        LineRenderManager.Instance.InitWithConfig(config);
        return null;
    }

    /// <summary>
    /// Reads the HUD settings asset and checks everything it names: the font, the HUD atlas, both
    /// shaders and the templates the map uses, each in its place and accepted as a head-UI. The
    /// problem when any of it is unusable; a retry reads it all again.
    /// </summary>
    private static string? LoadHud(string path, out MeshHUDResourceConfig? resource)
    {
        resource = null;
        string? problem = null;
        var resolver = new UIAssetResolver(IOUtil.StreamingAssetsPath);
        // Loaded first, so the asset's atlas name finds it and template images get their sprites.
        if (WithFirstError(() => resolver.LoadAtlas(HudAtlasPath), ref problem) == null)
            return problem ?? HudAtlasPath + " could not be read";
        var asset = WithFirstError(() => MeshHUDSettingAssets.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, path), resolver), ref problem);
        if (asset == null)
            return problem ?? "it could not be read";
        if (problem != null)
            return problem;
        var config = asset.config;
        if (config.font == null || config.spriteAtlas == null || config.combineShaderMesh == null || config.onlyTextShaderMesh == null)
            return "it names no font, sprite atlas or HUD shaders";
        if (MapPlates.CheckTemplates(config) is { } wrong)
            return wrong;
        resource = config;
        return null;
    }

    /// <summary>Starts the head-UI manager; a second launch pass finds it started.</summary>
    private static string? InitHud(MeshHUDResourceConfig? resource)
    {
        var manager = MeshHUDHeadUIManager.Instance;
        if (manager.Inited)
            return null;
        if (resource == null)
            return "the HUD settings were not read";
        if (SceneCameras.hud is not { } camera)
            return "there is no HUD camera";
        string? problem = null;
        WithFirstError<object>(() =>
        {
            manager.Init(resource, camera, HudScreenHeight);
            return null;
        }, ref problem);
        return manager.Inited ? null : problem ?? "the head-UI manager did not start";
    }

    /// <summary>Runs <paramref name="load"/>, keeping the first error line it logs as <paramref name="problem"/>.</summary>
    private static T? WithFirstError<T>(Func<T?> load, ref string? problem) where T : class
    {
        string? first = null;
        void OnLine(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
                first ??= entry.Text;
        }
        Log.LineLogged += OnLine;
        try
        {
            return load();
        }
        finally
        {
            Log.LineLogged -= OnLine;
            problem ??= first;
        }
    }

    private void Completed(int step, string? problem, string path)
    {
        if (problem != null)
        {
            Log.ErrorFormat("[LaunchFlow](Completed){0} is unusable: {1}", path, problem);
            Retry("Game data is damaged:\n" + path + "\n" + problem);
            return;
        }
        m_Next++;
        AOTLaunchView.Instance?.SetProgress(AOTLaunchView.k_LaunchStepPersent[step]);
        m_Waiting = false;
    }

    /// <summary>Asks the player; OK runs the same step again. With no screen to ask on, the flow stays stopped.</summary>
    private void Retry(string tips)
    {
        var view = AOTLaunchView.Instance;
        // Nothing runs while the box waits for the player.
        view?.SetWaitingActive(false);
        view?.ShowMessageBox(tips + "\n\nPress OK to try again.", () => m_Waiting = false);
    }

    private void OnLoaded(string path, int step, byte[]? bytes)
    {
        if (bytes == null)
        {
            Log.ErrorFormat("[LaunchFlow](OnLoaded)could not read {0}", path);
            Retry("Could not read game data:\n" + path);
            return;
        }
        if (!Accept(path, bytes))
        {
            Retry("Game data is damaged:\n" + path);
            return;
        }
        filesRead++;
        Completed(step, null, path);
    }

    /// <summary>Keeps what the map needs from the files it reads; false when the content is unusable.</summary>
    private bool Accept(string path, byte[] bytes)
    {
        switch (path)
        {
            case BattleMapData.Path:
                m_Map = BattleMapData.Parse(bytes, path);
                return m_Map != null;
            case TerrainPath:
                m_Terrain = PngTexture.Decode(bytes, path, "terrain");
                return m_Terrain != null;
            case TokensPath:
                m_TokenStrip = PngTexture.Decode(bytes, path, "tokens");
                return m_TokenStrip != null;
            default:
                return true;
        }
    }

    /// <summary>The launch screen goes and the map takes the screen.</summary>
    private void ShowMap()
    {
        var view = AOTLaunchView.Instance;
        view?.SetWaitingActive(false);
        view?.SetActive(false);
        if (m_Map == null || m_Terrain == null || m_TokenStrip == null || m_Hud == null)
            return;
        BattleMap.Create(m_Map, m_Terrain, m_TokenStrip, m_Hud, options, AssemblyLoader.Instance?.canvas);
        Log.InfoFormat("[LaunchFlow](ShowMap)map shown");
    }

    private void Finish()
    {
        isDone = true;
        var view = AOTLaunchView.Instance;
        view?.SetProgress(AOTLaunchView.k_LaunchStepPersent[^1]);
        m_FinishedAt = Time.time;
        Log.InfoFormat("[LaunchFlow](Finish)read {0} files", filesRead);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
