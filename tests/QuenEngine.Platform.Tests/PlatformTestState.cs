using System.Runtime.CompilerServices;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.Tests;

internal static class PlatformTestState
{
    [ModuleInitializer]
    internal static void Init() => Log.ConsoleEnabled = false;

    public static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quen-platform-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>Tests that drive the global frame loop or change process-wide settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameLoopCollection
{
    public const string Name = "Frame loop";
}
