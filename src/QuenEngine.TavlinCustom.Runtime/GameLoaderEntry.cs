using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.TavlinCustom.Runtime;

namespace QuenEngine.Core;

/// <summary>The module's entry, called by the boot once the module is loaded.</summary>
public static class GameLoaderEntry
{
    public const string StartedLine = "[GameLoaderEntry](Start)Game started";

    public static void Start()
    {
        Log.InfoFormat(StartedLine);
        var root = new GameObject("GameMain");
        root.AddComponent<GameMain>();
    }
}
