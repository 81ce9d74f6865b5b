namespace QuenEngine.Platform.Rendering;

/// <summary>Work a mesh upload may skip. Callers that keep their own data consistent pass all four.</summary>
[Flags]
public enum MeshUpdateFlags
{
    Default = 0,

    /// <summary>Skip checking uploaded indices against the vertex count.</summary>
    DontValidateIndices = 1,

    /// <summary>Meshes here have no bones; accepted so callers can pass the full set.</summary>
    DontResetBoneBounds = 2,

    /// <summary>Renderers read a mesh when they draw, so there is nobody to notify; accepted for the same reason.</summary>
    DontNotifyMeshUsers = 4,

    /// <summary>Keep the bounds as set instead of recomputing them from the positions.</summary>
    DontRecalculateBounds = 8,
}
