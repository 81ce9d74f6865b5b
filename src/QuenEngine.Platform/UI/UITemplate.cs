namespace QuenEngine.Platform.UI;

/// <summary>
/// Template JSON that has been read but not built: reading may happen on any thread, building
/// (which creates nodes and components) on the thread that owns the scene.
/// </summary>
public sealed class UITemplate
{
    internal UITemplate(UINodeData root, string source)
    {
        this.root = root;
        this.source = source;
    }

    internal UINodeData root { get; }

    /// <summary>The file the template came from, as error lines name it.</summary>
    public string source { get; }

    /// <summary>
    /// The texture paths the template's images name, each once, in the order a build asks for
    /// them; a host can start loading them before it builds.
    /// </summary>
    public List<string> TexturePaths()
    {
        var paths = new List<string>();
        AddTexturePaths(root, paths);
        return paths;
    }

    private static void AddTexturePaths(UINodeData? node, List<string> paths)
    {
        if (node == null)
            return;
        AddPath(node.image?.texture, paths);
        AddPath(node.rawImage?.texture, paths);
        foreach (var child in node.children ?? [])
            AddTexturePaths(child, paths);
    }

    private static void AddPath(string? path, List<string> paths)
    {
        if (path != null && !paths.Contains(path))
            paths.Add(path);
    }
}
