using System.Text.Json;
using System.Text.Json.Serialization;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.IO;

/// <summary>
/// Compile-time JSON metadata for the assets read while the game starts, with the same settings as
/// <see cref="JsonAsset.Options"/>: reading them then builds no reflection metadata and runs no
/// run-time-compiled accessors.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(SpriteAtlasDescription))]
[JsonSerializable(typeof(UINodeData))]
internal sealed partial class AssetJsonContext : JsonSerializerContext;
