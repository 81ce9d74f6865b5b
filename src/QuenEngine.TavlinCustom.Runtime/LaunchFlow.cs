using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// Walks the launch steps: reads every packaged file the game needs, moving the launch bar one
/// step per file, and offers a retry in the message box when a file cannot be read or is broken.
/// Once the bar is full the launch screen goes and the battle map shows.
/// </summary>
public sealed class LaunchFlow : Component
{
    /// <summary>The packaged files, each with the launch step that reading it completes.</summary>
    // Steps still to come, each before the file that reaches its bar target:
    //   k_LaunchStep2: the loader configuration (AssemblyLoader.Instance.gameLoaderConfig) is checked.
    //   k_LaunchStep3: the HUD settings asset and the head-UI templates are read (MeshHUDPrefabConfig).
    //   k_LaunchStep4: MeshHUDHeadUIManager.Instance.Init(resource config, SceneCameras.hud, screen height).
    //   k_LaunchStep5: the line configuration is read and LineRenderManager.Instance.InitWithConfig(...) runs.
    //   k_LaunchStep6: the map (below).
    public static readonly (string path, int step)[] k_Steps =
    [
        ("Atlases/hud.json", AOTLaunchView.k_LaunchStep2),
        ("Atlases/hud.png", AOTLaunchView.k_LaunchStep3),
        ("Atlases/markers.json", AOTLaunchView.k_LaunchStep4),
        ("Atlases/markers.png", AOTLaunchView.k_LaunchStep4),
        ("Textures/line_myarmy.png", AOTLaunchView.k_LaunchStep5),
        ("Textures/line_otherarmy.png", AOTLaunchView.k_LaunchStep5),
        ("Fonts/DejaVuSans.ttf", AOTLaunchView.k_LaunchStep5),
        (BattleMapData.Path, AOTLaunchView.k_LaunchStep6),
        (TerrainPath, AOTLaunchView.k_LaunchStep6),
        (TokensPath, AOTLaunchView.k_LaunchStep6),
    ];

    public const string TerrainPath = "Textures/terrain.png";
    public const string TokensPath = "Textures/tokens.png";

    /// <summary>The game options; set before the flow wakes.</summary>
    public BattleOptions options { get; set; } = new();

    private BattleMapData? m_Map;
    private Texture2D? m_Terrain, m_TokenStrip;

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
        view.SetVersion(string.Format("v{0} {1}/{2}", typeof(LaunchFlow).Assembly.GetName().Version?.ToString(3),
            config?.plat ?? "-", config?.gameCode ?? "-"));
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
        var (path, step) = k_Steps[m_Next];
        m_Waiting = true;
        StreamingAssetDataLoader.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, path), (byte[]? bytes) => OnLoaded(path, step, bytes));
    }

    private void OnLoaded(string path, int step, byte[]? bytes)
    {
        if (bytes == null)
        {
            Log.ErrorFormat("[LaunchFlow](OnLoaded)could not read {0}", path);
            // Retry from the same file once the player confirms; with no screen to ask on, stay stopped.
            AOTLaunchView.Instance?.ShowMessageBox("Could not read game data:\n" + path + "\n\nPress OK to try again.", () => m_Waiting = false);
            return;
        }
        if (!Accept(path, bytes))
        {
            AOTLaunchView.Instance?.ShowMessageBox("Game data is damaged:\n" + path + "\n\nPress OK to try again.", () => m_Waiting = false);
            return;
        }
        filesRead++;
        m_Next++;
        AOTLaunchView.Instance?.SetProgress(AOTLaunchView.k_LaunchStepPersent[step]);
        m_Waiting = false;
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
        if (m_Map == null || m_Terrain == null || m_TokenStrip == null)
            return;
        BattleMap.Create(m_Map, m_Terrain, m_TokenStrip, options, AssemblyLoader.Instance?.canvas);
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
