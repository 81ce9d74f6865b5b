/*
 * Says how a submesh's indices form primitives; Triangles is the zero value.
 */
namespace QuenEngine.Platform.Rendering;

public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}
