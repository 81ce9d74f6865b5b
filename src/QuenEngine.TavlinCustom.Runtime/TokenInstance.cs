using QuenEngine.Platform.Rendering;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>One token to draw this frame: where it stands on the ground, how big, which cell of the token strip and its tint.</summary>
public struct TokenInstance
{
    public float x;
    public float z;
    public float halfSize;
    public int cell;
    public Color32 color;
}
