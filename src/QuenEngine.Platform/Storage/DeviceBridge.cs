using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Storage;

/// <summary>
/// Bridge to the device runtime. On the desktop the current activity reads the build's
/// package manifest from the application directory; tests and other hosts may replace it.
/// </summary>
public static class DeviceBridge
{
    private static IAppActivity? s_Activity;

    public static IAppActivity? currentActivity
    {
        get => s_Activity ??= new ManifestActivity(Path.Combine(Application.dataPath, PackageManifest.FileName));
        set => s_Activity = value;
    }

    /// <summary>The current activity, or an error when there is none.</summary>
    public static IAppActivity GetCurrentActivity() =>
        currentActivity ?? throw new InvalidOperationException("No current activity.");
}
