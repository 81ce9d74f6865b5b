namespace QuenEngine.Platform.Storage;

/// <summary>What the package manager knows of an installed package (times in ms since the epoch).</summary>
public sealed class PackageInfo
{
    public string packageName = string.Empty;
    public long firstInstallTime;
    public long lastUpdateTime;
}
