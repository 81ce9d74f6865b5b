using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>Holds the mesh that the renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? m_Mesh;

    /// <summary>The shown mesh; a destroyed mesh reads as null.</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh ? m_Mesh : null;
        set => m_Mesh = value;
    }
}
