using System.Runtime.CompilerServices;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core.Tests;

/// <summary>
/// One persistent and one packaged directory per test process: module paths are fixed at their
/// first use, so they must point here before any test touches them.
/// </summary>
internal static class TestEnvironment
{
    public static string Root { get; private set; } = "";
    public static string Persistent { get; private set; } = "";
    public static string Packaged { get; private set; } = "";

    [ModuleInitializer]
    internal static void Init()
    {
        Root = Path.Combine(Path.GetTempPath(), "quen-core-tests-" + Environment.ProcessId);
        Persistent = Path.Combine(Root, "persistent");
        Packaged = Path.Combine(Root, "packaged", "StreamingAssets");
        if (Directory.Exists(Root))
            Directory.Delete(Root, true);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        Application.persistentDataPath = Persistent;
        Application.streamingAssetsPath = Packaged;
        Log.ConsoleEnabled = false;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        };
    }

    /// <summary>Empties both data directories.</summary>
    public static void ClearData()
    {
        foreach (var dir in new[] { Persistent, Packaged })
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
        }
    }
}

/// <summary>Tests that change process-wide engine state (platform, data, preferences, scene) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
