using QuenEngine.Platform.Rendering;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The head-up display's single owner. Its parts never hold one another: elements, the mesh,
/// the batcher and the sorter reach the quad store, the mesh factory, the batcher, the camera
/// and the UI scale through <see cref="Instance"/>.
/// </summary>
public class MeshHUDHeadUIManager
{
    private static MeshHUDHeadUIManager? s_Instance;

    public readonly MeshHUDQuadFactory HUDQuadFactory;
    public readonly MeshHUDMeshFactory HUDMeshFactory;

    private readonly MeshHUDHeadUIBatcher m_DynamicBatcher;
    private Camera? m_MainCamera = null;
    private float m_UIScale = 1.0f;
    private bool m_Inited = false;

    public MeshHUDHeadUIManager()
    {
        HUDQuadFactory = new MeshHUDQuadFactory();
        HUDMeshFactory = new MeshHUDMeshFactory();
        m_DynamicBatcher = new MeshHUDHeadUIBatcher();
    }

    public static MeshHUDHeadUIManager Instance => s_Instance ??= new MeshHUDHeadUIManager();

    public Camera? MainCamera => m_MainCamera;

    public MeshHUDHeadUIBatcher Batcher => m_DynamicBatcher;

    public float UIScale => m_UIScale;

    public bool Inited => m_Inited;
}
