namespace QuenEngine.Tools;

/// <summary>
/// Writes the game's generated art into a packaged data directory: the HUD and marker atlases
/// (PNG plus the JSON the atlas loader reads), the two line strips, the launch background and the battle map (terrain, tokens, road data).
/// Everything is drawn from code, so the output depends only on this tool's version: building
/// twice gives identical bytes, and files whose bytes did not change are left untouched.
/// </summary>
public static class AssetBuilder
{
    public const string AtlasDirectory = "Atlases";
    public const string TextureDirectory = "Textures";

    public static string HudAtlasPath => $"{AtlasDirectory}/{AssetBuilderHudArt.AtlasName}.json";

    public static string MarkerAtlasPath => $"{AtlasDirectory}/{AssetBuilderMapArt.MarkerAtlasName}.json";

    public static string MyArmyLinePath => $"{TextureDirectory}/{AssetBuilderMapArt.MyArmyLine}.png";

    public static string OtherArmyLinePath => $"{TextureDirectory}/{AssetBuilderMapArt.OtherArmyLine}.png";

    public static string LaunchBackgroundPath => $"{TextureDirectory}/{AssetBuilderBackground.Name}.png";

    public const string MapDirectory = "Maps";

    public static string TerrainPath => $"{TextureDirectory}/{AssetBuilderTerrain.TerrainName}.png";

    public static string TokensPath => $"{TextureDirectory}/{AssetBuilderTerrain.TokensName}.png";

    public static string BattleMapPath => $"{MapDirectory}/{AssetBuilderTerrain.MapName}.json";

    /// <summary>Builds every asset under <paramref name="outputDirectory"/>; returns the paths written, relative to it, in a fixed order.</summary>
    public static IReadOnlyList<string> Build(string outputDirectory)
    {
        var files = new List<(string path, byte[] bytes)>();
        AddAtlas(files, AssetBuilderHudArt.Build());
        AddAtlas(files, AssetBuilderMapArt.BuildMarkers());
        files.Add((MyArmyLinePath, AssetBuilderMapArt.MyArmyStrip().EncodePng()));
        files.Add((OtherArmyLinePath, AssetBuilderMapArt.OtherArmyStrip().EncodePng()));
        files.Add((LaunchBackgroundPath, AssetBuilderBackground.Draw().EncodePng()));
        var layout = AssetBuilderTerrain.BuildLayout();
        files.Add((TerrainPath, AssetBuilderTerrain.DrawTerrain(layout).EncodePng()));
        files.Add((TokensPath, AssetBuilderTerrain.DrawTokens().EncodePng()));
        files.Add((BattleMapPath, AssetBuilderTerrain.MapJson(layout, TerrainPath, TokensPath)));

        foreach (var (path, bytes) in files)
            WriteIfChanged(Path.Combine(outputDirectory, path), bytes);
        return files.Select(f => f.path).ToArray();
    }

    private static void AddAtlas(List<(string, byte[])> files, AssetBuilderAtlas atlas)
    {
        string png = atlas.name + ".png";
        var (bytes, description) = atlas.Pack(png);
        files.Add(($"{AtlasDirectory}/{png}", bytes));
        files.Add(($"{AtlasDirectory}/{atlas.name}.json", System.Text.Encoding.UTF8.GetBytes(AssetBuilderAtlas.Serialize(description))));
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
    }
}
