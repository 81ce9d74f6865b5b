using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Platform.Text;

/// <summary>
/// A corner of a glyph quad as the text generator lays it out: position in the layout's units
/// (y up, z 0), colour, and texture coordinate in the font's atlas. 24 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct TextVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;

    public TextVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}
