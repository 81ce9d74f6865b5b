using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// Writes the quads of one mesh slot of the token mesh, one token per iteration: a square lying
/// on the ground, textured with its cell of the token strip. Reads only the frame's token list
/// and writes only its own four vertices and six indices, so iterations run in any order.
/// </summary>
public unsafe struct UnitTokenJob : IJobParallelFor
{
    /// <summary>The slot's first token.</summary>
    public TokenInstance* tokens;
    public TokenVertex* vertices;
    public ushort* indices;
    /// <summary>Width of one cell in u.</summary>
    public float cellWidth;
    /// <summary>Height above the ground, so tokens never fight the terrain.</summary>
    public float lift;

    public void Execute(int index)
    {
        var t = tokens[index];
        float u0 = t.cell * cellWidth, u1 = u0 + cellWidth, h = t.halfSize;
        var v = vertices + 4 * index;
        v[0] = new TokenVertex { position = new(t.x - h, lift, t.z - h), color = t.color, uv = new(u0, 0) };
        v[1] = new TokenVertex { position = new(t.x - h, lift, t.z + h), color = t.color, uv = new(u0, 1) };
        v[2] = new TokenVertex { position = new(t.x + h, lift, t.z + h), color = t.color, uv = new(u1, 1) };
        v[3] = new TokenVertex { position = new(t.x + h, lift, t.z - h), color = t.color, uv = new(u1, 0) };
        var i = indices + 6 * index;
        ushort b = (ushort)(4 * index);
        i[0] = b;
        i[1] = (ushort)(b + 1);
        i[2] = (ushort)(b + 3);
        i[3] = (ushort)(b + 1);
        i[4] = (ushort)(b + 2);
        i[5] = (ushort)(b + 3);
    }
}
