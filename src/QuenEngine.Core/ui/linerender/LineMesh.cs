using System.Numerics;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Core;

/// <summary>One strip quad as a line hands it to its kind's mesh; corners lie on the ground (x, 0, y).</summary>
public struct LineMesh
{
    public int lineRenderID;
    public Color32 color;
    /// <summary>(u at the start edge, u at the end edge).</summary>
    public Vector2 uv;
    public Vector2 uv2;
    /// <summary>Start corner on the first side (left top).</summary>
    public Vector3 vert1;
    /// <summary>Start corner on the second side (left down).</summary>
    public Vector3 vert2;
    /// <summary>End corner on the second side (right down).</summary>
    public Vector3 vert3;
    /// <summary>End corner on the first side (right top).</summary>
    public Vector3 vert4;

    public void SetVerts(Vector2 leftTop, Vector2 leftDown, Vector2 rightTop, Vector2 rightDown)
    {
        vert1 = new Vector3(leftTop.X, 0, leftTop.Y);
        vert2 = new Vector3(leftDown.X, 0, leftDown.Y);
        vert3 = new Vector3(rightDown.X, 0, rightDown.Y);
        vert4 = new Vector3(rightTop.X, 0, rightTop.Y);
    }
}
