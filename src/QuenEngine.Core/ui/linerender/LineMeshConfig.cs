using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

/// <summary>How one kind of line looks: strip texture, marker sprites, widths in world units.</summary>
[Serializable]
public class LineMeshConfig
{
    public LineMeshType lineType = LineMeshType.None;

    /// <summary>Strip texture; kinds whose textures share a name share one material.</summary>
    public Texture2D? lineTex;

    public Sprite? lineStartSprite;
    public Sprite? lineEndSprite;

    /// <summary>Handed to the strip shader per vertex, beside the flow speed.</summary>
    public float density;

    public float lineWidth = 0.1f;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;

    /// <summary>Markers are drawn only when both ends have a sprite.</summary>
    public bool ShowPoint() => lineStartSprite != null && lineEndSprite != null;
}
