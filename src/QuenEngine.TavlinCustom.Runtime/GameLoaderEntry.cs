/*
 * Reads the game's command-line options and builds the root object that carries its components.
 * Rejected options end the start before any object exists, while a missing loader configuration is
 * only logged here, because LaunchFlow checks it again as its first step.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Options;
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
        var config = AssemblyLoader.Instance?.gameLoaderConfig;
        if (config != null)
            Log.InfoFormat("[GameLoaderEntry](Start)Config plat:[{0}] gameCode:[{1}] installPack:[{2}]", config.plat, config.gameCode, config.GetInstallTimeName());
        else
            Log.ErrorFormat("[GameLoaderEntry](Start)No loader configuration");
        var options = BattleOptions.Parse(GameOptions.arguments, out string? error);
        if (options == null)
        {
            Log.ErrorFormat("[GameLoaderEntry](Start){0}", error);
            GameOptions.Reject(error + "\n" + BattleOptions.Usage);
            return;
        }
        var root = new GameObject("GameMain");
        root.AddComponent<GameMain>();
        // The options go in through the callback because LaunchFlow needs them set before it
        // wakes.
        root.AddComponent<LaunchFlow>(flow => flow.options = options);
    }
}
