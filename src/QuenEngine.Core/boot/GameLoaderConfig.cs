using System.Reflection;
using QuenEngine.Platform.IO;

namespace QuenEngine.Core;

/// <summary>
/// Loader configuration asset: server, asset-pack and SDK settings that the script layer reads.
/// Stored as JSON in the packaged data (<see cref="s_GameLoaderConfigPath"/>).
/// </summary>
public class GameLoaderConfig
{
    /// <summary>Where the asset lives, relative to the packaged data directory.</summary>
    public static string s_GameLoaderConfigPath = "Config/GameLoaderConfig.json";

    public enum PADType
    {
        InstallTime = 0,
        FastFollow = 1,
    }

    [Serializable]
    public class AssetPackConfig
    {
        public string? name;
        public PADType type;
    }

    public string[]? hostNameList = DefaultHostNames();
    public string? requestPath = "Bexo";
    public bool isAAB;
    public bool enableCDNChecker;
    public string? cdnUrlReplaceKey;
    public bool isSDK;
    public bool buildByEngine = true;
    public bool isFullPack;
    public string? plat = "global";
    public string? gameCode = "zpk3";
    public string? gameLoaderProcessor;
    public List<AssetPackConfig>? assetPackConfigList;
    public List<string>? zipRawDataDirectorys = new();

    public PADType GetPADType(string assetPackName)
    {
        if (assetPackConfigList != null)
        {
            foreach (var pack in assetPackConfigList)
            {
                if (pack != null && string.Equals(pack.name, assetPackName, StringComparison.Ordinal))
                    return pack.type;
            }
        }
        return PADType.InstallTime;
    }

    public string GetInstallTimeName()
    {
        if (assetPackConfigList != null)
        {
            foreach (var pack in assetPackConfigList)
            {
                if (pack != null && pack.type == PADType.InstallTime)
                    return pack.name ?? string.Empty;
            }
        }
        return string.Empty;
    }

    public bool CanBeInitSdk() => !buildByEngine;

    /// <summary>Reads the asset; a missing or bad file logs one error naming file and field and gives none.</summary>
    public static GameLoaderConfig? Load(string path) => JsonAsset.Load(path, GameLoaderConfigReader.Read, static (json, source) => JsonAsset.Parse(json, source, CoreJsonContext.Default.GameLoaderConfig));

    /// <summary>The deployment's server base URLs, a build setting.</summary>
    private static string[] DefaultHostNames()
    {
        string? value = typeof(GameLoaderConfig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "QuenDefaultHostNames")?.Value;
        return (value ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
