using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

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

    /// <summary>The map camera's controls; the cameras exist from <see cref="Start"/> on.</summary>
    internal MapCameraRig? MapRig { get; private set; }

    /// <summary>
    /// Creates the cameras and the boot object; the boot runs inside this call (and may finish in
    /// a later frame). The cameras come first so that the game module finds them when it starts.
    /// </summary>
    public void Start()
    {
        MapRig = HostCameras.Create();
        var root = new GameObject("Launch");
        // Scene data: the loader configuration is assigned before the boot component wakes.
        var config = GameLoaderConfig.Load(FileSystem.Combine(IOUtil.StreamingAssetsPath, GameLoaderConfig.s_GameLoaderConfigPath));
        Loader = root.AddComponent<AssemblyLoader>(loader => loader.gameLoaderConfig = config);
    }

    public void Dispose() => Log.LineLogged -= OnLine;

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
