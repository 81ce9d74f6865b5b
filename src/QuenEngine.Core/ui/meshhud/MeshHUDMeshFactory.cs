namespace QuenEngine.UI.MeshHUD;

/// <summary>Holds the single HUD mesh, made on first request and again after a release.</summary>
public class MeshHUDMeshFactory
{
    private MeshHUDMesh? m_OnlyUseOneMesh;

    internal bool HasMesh => m_OnlyUseOneMesh != null;

    public MeshHUDMesh GetQuadMesh() => m_OnlyUseOneMesh ??= new MeshHUDMesh();

    public MeshHUDMesh FontMesh() => GetQuadMesh();

    public void FastClearVertex() => m_OnlyUseOneMesh?.CleanAllVertex();

    public void UpdateValidMesh()
    {
        if (m_OnlyUseOneMesh is { dirty: true } mesh)
            mesh.UpdateLogic();
    }

    /// <summary>The HUD mesh fills on the calling thread: there is nothing to wait for.</summary>
    public void CompletJobAndSetMeshData(bool directComplete)
    {
    }

    public void Release()
    {
        m_OnlyUseOneMesh?.Release();
        m_OnlyUseOneMesh = null;
    }
}
