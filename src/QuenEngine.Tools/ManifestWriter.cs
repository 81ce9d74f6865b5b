using QuenEngine.Platform.Storage;

namespace QuenEngine.Tools;

/// <summary>
/// Writes the package manifest of a build. Each build is an update (new lastUpdateTime); an output
/// folder that already has a manifest of the same package keeps its first-install time.
/// </summary>
public static class ManifestWriter
{
    public static PackageManifest Write(string path, string packageName, long nowMs)
    {
        long firstInstall = nowMs;
        if (File.Exists(path))
        {
            try
            {
                var old = PackageManifest.Read(path);
                if (old.PackageName == packageName)
                    firstInstall = Math.Min(old.FirstInstallTime, nowMs);
                // Never let an update look like "no change": the time must move forward.
                if (old.LastUpdateTime >= nowMs)
                    nowMs = old.LastUpdateTime + 1;
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"warning: replacing unreadable manifest {path}: {e.Message}");
            }
        }
        var manifest = new PackageManifest { PackageName = packageName, FirstInstallTime = firstInstall, LastUpdateTime = nowMs };
        manifest.Write(path);
        return manifest;
    }
}
