using System.Numerics;
using System.Text.Json.Serialization;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.Sprites;

/// <summary>
/// The JSON beside an atlas PNG: which texture, and the name, pixel rectangle, nine-slice border
/// and pivot of each sprite in it. Rectangles count from the lower left of the texture.
/// </summary>
/// <example>
/// { "name": "hud", "texture": "hud.png",
///   "sprites": [ { "name": "bar_hp_bg", "rect": [0, 0, 32, 12], "border": [4, 4, 4, 4], "pivot": [0.5, 0.5] } ] }
/// </example>
public sealed class SpriteAtlasDescription
{
    /// <summary>Atlas name; the JSON file's name without extension when absent.</summary>
    public string? name;

    /// <summary>The PNG file, relative to the JSON file.</summary>
    public string? texture;

    public SpriteDescription[]? sprites;

    public static SpriteAtlasDescription? Load(string path)
    {
        var description = JsonAsset.Load(path, SpriteAtlasDescriptionReader.Read, static (json, source) => JsonAsset.Parse(json, source, AssetJsonContext.Default.SpriteAtlasDescription));
        return description != null && description.Validate(path) ? description : null;
    }

    /// <summary>
    /// Checks what the JSON alone can tell (fields present, names unique, sizes positive) and logs the
    /// first problem as one error line. <paramref name="textureSize"/>, when known, also bounds the rectangles.
    /// </summary>
    public bool Validate(string source, Vector2? textureSize = null)
    {
        string? problem = FindProblem(textureSize, out string field);
        if (problem == null)
            return true;
        Log.ErrorFormat("[SpriteAtlas](Load){0}: field {1}: {2}", source, field, problem);
        return false;
    }

    private string? FindProblem(Vector2? textureSize, out string field)
    {
        field = "$.texture";
        if (string.IsNullOrWhiteSpace(texture))
            return "missing texture file name";
        field = "$.sprites";
        if (sprites == null || sprites.Length == 0)
            return "no sprites listed";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < sprites.Length; i++)
        {
            // Field paths are formatted only for a problem: every start checks every sprite twice.
            var s = sprites[i];
            if (s == null)
                return Problem(out field, i, "", "null entry");
            if (string.IsNullOrEmpty(s.name))
                return Problem(out field, i, ".name", "missing sprite name");
            if (ContainsOrdinal(s.name, SpriteAtlas.CloneSuffix))
                return Problem(out field, i, ".name", $"'{s.name}' carries the reserved suffix {SpriteAtlas.CloneSuffix}");
            if (!seen.Add(s.name))
                return Problem(out field, i, ".name", $"duplicate sprite name '{s.name}'");
            var r = s.rect;
            if (r.width <= 0 || r.height <= 0)
                return Problem(out field, i, ".rect", $"empty rectangle {r}");
            if (textureSize is { } size && (r.xMin < 0 || r.yMin < 0 || r.xMax > size.X || r.yMax > size.Y))
                return Problem(out field, i, ".rect", $"rectangle {r} lies outside the {size.X} x {size.Y} texture");
            var b = s.border;
            if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > r.width || b.Y + b.W > r.height)
                return Problem(out field, i, ".border", $"border ({b.X}, {b.Y}, {b.Z}, {b.W}) does not fit the {r.width} x {r.height} sprite");
        }
        field = "$.sprites";
        return null;
    }

    // A plain loop: the framework's substring search is a vectorised first use, paid on the atlas
    // reader's way to the launch screen; sprite names are short.
    private static bool ContainsOrdinal(string text, string part)
    {
        for (int start = 0; start + part.Length <= text.Length; start++)
        {
            int k = 0;
            while (k < part.Length && text[start + k] == part[k])
                k++;
            if (k == part.Length)
                return true;
        }
        return false;
    }

    private static string Problem(out string field, int sprite, string member, string problem)
    {
        field = $"$.sprites[{sprite}]{member}";
        return problem;
    }
}
