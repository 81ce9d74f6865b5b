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
}
