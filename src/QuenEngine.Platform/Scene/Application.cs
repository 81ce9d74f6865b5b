using System.Runtime.InteropServices;

namespace QuenEngine.Platform.Scene;

/// <summary>
/// Process-wide facts about the running game: the platform it runs as and its data directories.
/// All are run-time settings so that a desktop build can be exercised as if it ran on a device.
/// </summary>
public static class Application
{
    private static string? s_PersistentDataPath;
    private static string? s_StreamingAssetsPath = DefaultStreamingAssetsPath();

    public const string ProductDirectoryName = "QuenEngine";

    public static RuntimePlatform platform { get; set; } = DetectPlatform();

    /// <summary>Directory of the application's binaries (the "data" directory of a desktop build).</summary>
    public static string dataPath { get; set; } = TrimEnd(AppContext.BaseDirectory);

    /// <summary>
    /// Packaged, read-only data. May be set to null or empty, in which case callers fall back to
    /// <see cref="dataPath"/> + "/StreamingAssets".
    /// </summary>
    public static string? streamingAssetsPath
    {
        get => s_StreamingAssetsPath;
        set => s_StreamingAssetsPath = value;
    }

    /// <summary>Writable per-user data; defaults to $XDG_DATA_HOME/QuenEngine or ~/.local/share/QuenEngine.</summary>
    public static string persistentDataPath
    {
        get => s_PersistentDataPath ??= DefaultPersistentDataPath();
        set => s_PersistentDataPath = string.IsNullOrEmpty(value) ? null : TrimEnd(Path.GetFullPath(value));
    }

    /// <summary>
    /// True while the host's frame loop runs the game; false in tools and plain unit tests, which
    /// may set it to exercise the running behaviour.
    /// </summary>
    public static bool isPlaying { get; set; }

    public static bool IsDeviceBuild => platform is RuntimePlatform.Android or RuntimePlatform.WebGLPlayer;

    public static string DefaultPersistentDataPath()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            string user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            home = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(user, ".local", "share");
        }
        return Path.Combine(home, ProductDirectoryName);
    }

    public static string DefaultStreamingAssetsPath() => Path.Combine(TrimEnd(AppContext.BaseDirectory), "StreamingAssets");

    private static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return RuntimePlatform.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static string TrimEnd(string path) =>
        path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;
}
