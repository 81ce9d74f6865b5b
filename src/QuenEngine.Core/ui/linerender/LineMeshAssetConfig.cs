using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;

/// <summary>
/// The line configuration asset: shaders, the marker atlas and one record per line kind. On disk
/// it is JSON naming its handles (shader names, file paths under the packaged data, sprite names
/// in the marker atlas); <see cref="Load"/> resolves them once, so every later reader holds the
/// very same texture and sprite objects.
/// </summary>
/// <example>
/// { "lineShader": "Quen/Line/Strip", "pointShader": "Quen/Line/Point", "pointAtlas": "Atlases/markers.json",
///   "configList": [ { "lineType": "MyArmyMoveLine", "lineTex": "Textures/line_myarmy.png",
///                     "lineStartSprite": "marker_start", "lineEndSprite": "marker_end", "lineWidth": 1.2 } ] }
/// </example>
public class LineMeshAssetConfig
{
    /// <summary>Where the asset lives, relative to the packaged data directory.</summary>
    public static string s_LineMeshAssetConfigPath = "Config/LineMeshAssetConfig.json";

    public Shader? lineShader;
    public Shader? pointShader;
    public SpriteAtlas? pointAtlas;
    public LineMeshConfig[] configList = [];

    /// <summary>
    /// Reads the asset at <paramref name="path"/>; file names in it are relative to
    /// <paramref name="assetRoot"/> (the packaged data directory when not given). A bad file gives
    /// one error line naming file and field, and no asset; a name that does not resolve gives one
    /// error line naming it, and the asset without that handle.
    /// </summary>
    public static LineMeshAssetConfig? Load(string path, string? assetRoot = null)
    {
        var file = JsonAsset.Load<FileData>(path);
        return file == null ? null : new Resolver(path, assetRoot ?? Application.streamingAssetsPath ?? string.Empty).Resolve(file);
    }

    /// <summary>The asset as written: handles by name.</summary>
    private sealed class FileData
    {
        public string? lineShader { get; set; }
        public string? pointShader { get; set; }
        public string? pointAtlas { get; set; }
        public RecordData?[]? configList { get; set; }
    }

    private sealed class RecordData
    {
        public LineMeshType lineType { get; set; } = LineMeshType.None;
        public string? lineTex { get; set; }
        public string? lineStartSprite { get; set; }
        public string? lineEndSprite { get; set; }
        public float density { get; set; }
        public float lineWidth { get; set; } = 0.1f;
        public float startWidth { get; set; } = 0.1f;
        public float endWidth { get; set; } = 0.1f;
    }

    private sealed class Resolver(string source, string root)
    {
        // Kinds naming the same file get the same texture object.
        private readonly Dictionary<string, Texture2D?> m_Textures = new(StringComparer.Ordinal);

        public LineMeshAssetConfig Resolve(FileData file)
        {
            var asset = new LineMeshAssetConfig
            {
                lineShader = FindShader(file.lineShader, "$.lineShader"),
                pointShader = FindShader(file.pointShader, "$.pointShader"),
                pointAtlas = LoadAtlas(file.pointAtlas, "$.pointAtlas"),
            };
            var records = file.configList ?? [];
            var list = new List<LineMeshConfig>(records.Length);
            for (int i = 0; i < records.Length; i++)
            {
                var r = records[i];
                string field = $"$.configList[{i}]";
                if (r == null)
                {
                    Fail(field, "null entry");
                    continue;
                }
                list.Add(new LineMeshConfig
                {
                    lineType = r.lineType,
                    lineTex = LoadTexture(r.lineTex, field + ".lineTex"),
                    lineStartSprite = FindSprite(asset.pointAtlas, r.lineStartSprite, field + ".lineStartSprite"),
                    lineEndSprite = FindSprite(asset.pointAtlas, r.lineEndSprite, field + ".lineEndSprite"),
                    density = r.density,
                    lineWidth = r.lineWidth,
                    startWidth = r.startWidth,
                    endWidth = r.endWidth,
                });
            }
            asset.configList = list.ToArray();
            return asset;
        }

        private Shader? FindShader(string? name, string field)
        {
            if (name == null)
                return null;
            if (Shader.knownNames.Contains(name))
                return Shader.Find(name);
            Fail(field, $"no shader named '{name}'");
            return null;
        }

        private SpriteAtlas? LoadAtlas(string? file, string field)
        {
            if (file == null)
                return null;
            string full = Path.Combine(root, file);
            if (!File.Exists(full))
            {
                Fail(field, $"atlas '{file}' not found at {full}");
                return null;
            }
            // The atlas reports its own faults, naming its file.
            var atlas = SpriteAtlas.Load(full);
            if (atlas == null)
                Fail(field, $"atlas '{file}' could not be loaded");
            return atlas;
        }

        private Texture2D? LoadTexture(string? file, string field)
        {
            if (file == null)
                return null;
            if (m_Textures.TryGetValue(file, out var known))
                return known;
            string full = Path.Combine(root, file);
            Texture2D? texture = null;
            if (!File.Exists(full))
                Fail(field, $"texture '{file}' not found at {full}");
            else if ((texture = PngTexture.Load(full)) == null)
                Fail(field, $"texture '{file}' could not be loaded");
            m_Textures[file] = texture;
            return texture;
        }

        private Sprite? FindSprite(SpriteAtlas? atlas, string? name, string field)
        {
            if (name == null)
                return null;
            var sprite = atlas?.GetSprite(name);
            if (sprite == null)
                Fail(field, atlas == null ? $"sprite '{name}' has no atlas to come from" : $"no sprite '{name}' in atlas '{atlas.name}'");
            return sprite;
        }

        private void Fail(string field, string problem) =>
            Log.ErrorFormat("[LineMeshAssetConfig](Load){0}: field {1}: {2}", source, field, problem);
    }
}
