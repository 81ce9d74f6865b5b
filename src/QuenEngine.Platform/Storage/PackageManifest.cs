using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using QuenEngine.Platform.IO;

namespace QuenEngine.Platform.Storage;

/// <summary>
/// The install record that the build writes beside the binaries ("package-manifest.json"):
/// a desktop stand-in for the device package manager. A new build moves lastUpdateTime;
/// the first-install time of an output folder is kept across builds.
/// </summary>
public sealed class PackageManifest
{
    public const string FileName = "package-manifest.json";

    [JsonPropertyName("packageName")]
    public string PackageName { get; set; } = string.Empty;

    [JsonPropertyName("firstInstallTime")]
    public long FirstInstallTime { get; set; }

    [JsonPropertyName("lastUpdateTime")]
    public long LastUpdateTime { get; set; }

    public static PackageManifest Read(string path)
    {
        byte[] json = File.ReadAllBytes(path);
        var manifest = (AssetJsonReader.TryRead(json, StorageJsonReader.Options, StorageJsonReader.Manifest, out var read) ? read : null)
            ?? ReadWithSerializer(json)
            ?? throw new InvalidDataException($"{path}: empty package manifest");
        if (string.IsNullOrEmpty(manifest.PackageName))
            throw new InvalidDataException($"{path}: field 'packageName' is missing");
        if (manifest.FirstInstallTime <= 0 || manifest.LastUpdateTime <= 0)
            throw new InvalidDataException($"{path}: fields 'firstInstallTime' and 'lastUpdateTime' must be positive");
        return manifest;
    }

    // Apart, so that the hand-written reader's path never loads the serializer.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static PackageManifest? ReadWithSerializer(byte[] json) => JsonSerializer.Deserialize(json, StorageJsonContext.Default.PackageManifest);

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, StorageJsonContext.Default.PackageManifest));
    }
}
