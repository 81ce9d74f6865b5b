/*
 * Answers queries for a package's install record, looked up by name.
 */
namespace QuenEngine.Platform.Storage;

public interface IPackageManager
{
    PackageInfo getPackageInfo(string packageName, int flags);
}
