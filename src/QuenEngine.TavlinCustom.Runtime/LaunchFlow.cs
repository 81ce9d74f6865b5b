using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// Walks the launch steps: reads every packaged file the game needs, moving the launch bar one
/// step per file, and offers a retry in the message box when a file cannot be read.
/// </summary>
public sealed class LaunchFlow : Component
{
    /// <summary>The packaged files, each with the launch step that reading it completes.</summary>
    public static readonly (string path, int step)[] k_Steps =
    [
        ("Atlases/hud.json", AOTLaunchView.k_LaunchStep2),
        ("Atlases/hud.png", AOTLaunchView.k_LaunchStep3),
        ("Atlases/markers.json", AOTLaunchView.k_LaunchStep4),
        ("Atlases/markers.png", AOTLaunchView.k_LaunchStep4),
        ("Textures/line_myarmy.png", AOTLaunchView.k_LaunchStep5),
        ("Textures/line_otherarmy.png", AOTLaunchView.k_LaunchStep5),
        ("Fonts/DejaVuSans.ttf", AOTLaunchView.k_LaunchStep6),
    ];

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
                AOTLaunchView.Instance?.SetWaitingActive(false);
                m_FinishedAt = -1;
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
        filesRead++;
        m_Next++;
        AOTLaunchView.Instance?.SetProgress(AOTLaunchView.k_LaunchStepPersent[step]);
        m_Waiting = false;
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
