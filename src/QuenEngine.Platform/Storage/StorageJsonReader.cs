using QuenEngine.Platform.IO;
using static QuenEngine.Platform.IO.AssetJsonReader;

namespace QuenEngine.Platform.Storage;

/// <summary>
/// Start-up readers of the install record and the preferences (see <see cref="AssetJsonReader"/>),
/// with the serializer's default settings that <see cref="StorageJsonContext"/> uses: no comments,
/// no trailing commas, unknown install-record members ignored.
/// </summary>
internal static class StorageJsonReader
{
    public const AssetJsonSyntax Options = AssetJsonSyntax.Strict;

    public static readonly ReadValue<PackageManifest?> Manifest = ReadManifest;

    public static readonly ReadValue<Dictionary<string, string>?> Strings = ReadStrings;

    private static PackageManifest ReadManifest(ref AssetJsonTokenizer r)
    {
        StartObject(ref r);
        var m = new PackageManifest();
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("packageName"u8))
            {
                // A null is the serializer's to judge: the property is not nullable.
                m.PackageName = String(ref r) ?? throw Decline();
            }
            else if (r.ValueTextEquals("firstInstallTime"u8))
                m.FirstInstallTime = Int64(ref r);
            else if (r.ValueTextEquals("lastUpdateTime"u8))
                m.LastUpdateTime = Int64(ref r);
            else
                SkipValue(ref r);
        }
        return m;
    }

    private static Dictionary<string, string> ReadStrings(ref AssetJsonTokenizer r)
    {
        StartObject(ref r);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (NextProperty(ref r))
        {
            string key = r.GetString()!;
            // Null values and repeated keys are left to the serializer.
            if (String(ref r) is not { } value || !values.TryAdd(key, value))
                throw Decline();
        }
        return values;
    }
}
