/*
 * Acts as both activity and package manager over one manifest file, which is read again on each
 * query, so a missing or invalid manifest throws there and not at construction.
 */
namespace QuenEngine.Platform.Storage;

/// <summary>Desktop activity: answers package queries from the manifest beside the binaries.</summary>
public sealed class ManifestActivity : IAppActivity, IPackageManager
{
    private readonly string m_ManifestPath;

    public ManifestActivity(string manifestPath) => m_ManifestPath = manifestPath;

    public string ManifestPath => m_ManifestPath;

    public IPackageManager getPackageManager() => this;

    public string getPackageName() => Read().PackageName;

    /// <summary>
    /// Ignores flags; the name match is ordinal, so a difference in case throws.
    /// </summary>
    public PackageInfo getPackageInfo(string packageName, int flags)
    {
        // One read supplies the name check and both times, so they come from the same load.
        var m = Read();
        if (m.PackageName != packageName)
            throw new InvalidOperationException($"Package '{packageName}' is not installed (manifest names '{m.PackageName}').");
        return new PackageInfo { packageName = m.PackageName, firstInstallTime = m.FirstInstallTime, lastUpdateTime = m.LastUpdateTime };
    }

    private PackageManifest Read()
    {
        if (!File.Exists(m_ManifestPath))
            throw new FileNotFoundException($"Package manifest not found: {m_ManifestPath}", m_ManifestPath);
        return PackageManifest.Read(m_ManifestPath);
    }
}
