using System.Text.Json.Serialization;

namespace QuenEngine.Platform.Storage;

/// <summary>Compile-time JSON metadata for the install record and the preferences, both read at every start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PackageManifest))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StorageJsonContext : JsonSerializerContext;
