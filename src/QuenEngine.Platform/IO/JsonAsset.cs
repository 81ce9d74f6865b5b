using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.IO;

/// <summary>
/// Configuration assets stored as JSON: public fields and properties by name, enums by name or
/// number, comments allowed. A bad file gives one error line naming the file and the field, and
/// no asset, never an exception. Readers on the start-up path pass compile-time metadata made
/// with the same settings (<c>JsonSourceGenerationOptions</c>) and a hand-written reader tried
/// first (<see cref="AssetJsonReader"/>); other types go through reflection.
/// </summary>
public static class JsonAsset
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static T? Load<T>(string path) where T : class => Load<T>(path, null);

    /// <summary>As <see cref="Load{T}(string)"/>, with compile-time metadata for <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string path, JsonTypeInfo<T>? typeInfo) where T : class => Load(path, null, (json, source) => Parse(json, source, typeInfo));

    /// <summary>Reads, with the serializer, a document the hand-written reader declined.</summary>
    /// <remarks>
    /// A delegate of its own rather than a getter of the metadata: a delegate type over the
    /// serializer's metadata type makes the runtime load that large type where the delegate is made,
    /// on every start-up reader, even when the serializer is never needed.
    /// </remarks>
    public delegate T? SerializerRead<T>(ReadOnlySpan<byte> json, string source) where T : class;

    /// <summary>
    /// As <see cref="Load{T}(string, JsonTypeInfo{T})"/>, trying <paramref name="read"/> first; a
    /// document it declines goes to <paramref name="serializer"/>, which then gives the asset or the
    /// error line. Making the serializer's metadata is most of its first-use cost, so it is made only then.
    /// </summary>
    public static T? Load<T>(string path, AssetJsonReader.ReadValue<T?>? read, SerializerRead<T> serializer) where T : class
    {
        if (DirectFile.TryReadAllBytes(path) is { } direct)
            return Parse(direct, path, read, serializer);
        if (!File.Exists(path))
        {
            Log.ErrorFormat("[JsonAsset](Load){0}: file not found", path);
            return null;
        }
        try
        {
            return Parse(File.ReadAllBytes(path), path, read, serializer);
        }
        catch (IOException e)
        {
            Log.ErrorFormat("[JsonAsset](Load){0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>As <see cref="Load{T}(string, AssetJsonReader.ReadValue{T}, SerializerRead{T})"/>, from bytes.</summary>
    public static T? Parse<T>(ReadOnlySpan<byte> json, string source, AssetJsonReader.ReadValue<T?>? read, SerializerRead<T> serializer) where T : class =>
        read != null && AssetJsonReader.TryRead(json, AssetJsonReader.AssetOptions, read, out var asset) ? asset : serializer(json, source);

    /// <summary>Parses asset JSON; <paramref name="source"/> names it in error lines.</summary>
    public static T? Parse<T>(ReadOnlySpan<byte> json, string source) where T : class => Parse<T>(json, source, null);

    /// <summary>As <see cref="Parse{T}(ReadOnlySpan{byte}, string)"/>, with compile-time metadata for <typeparamref name="T"/>.</summary>
    public static T? Parse<T>(ReadOnlySpan<byte> json, string source, JsonTypeInfo<T>? typeInfo) where T : class
    {
        try
        {
            var asset = typeInfo != null ? JsonSerializer.Deserialize(json, typeInfo) : JsonSerializer.Deserialize<T>(json, Options);
            if (asset == null)
                Log.ErrorFormat("[JsonAsset](Load){0}: empty asset (null)", source);
            return asset;
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(document)" : e.Path;
            Log.ErrorFormat("[JsonAsset](Load){0}: field {1}: {2}", source, field, FirstSentence(e.Message));
            return null;
        }
    }

    public static string Serialize<T>(T asset) => JsonSerializer.Serialize(asset, Options);

    private static string FirstSentence(string message)
    {
        // The serializer appends path and position details that the line already carries.
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
