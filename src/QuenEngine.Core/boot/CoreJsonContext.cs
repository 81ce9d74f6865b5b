using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuenEngine.Core;

/// <summary>Compile-time JSON metadata for the loader configuration, read before the boot; settings as <see cref="QuenEngine.Platform.IO.JsonAsset.Options"/>.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(GameLoaderConfig))]
internal sealed partial class CoreJsonContext : JsonSerializerContext;
