using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The head-up display's single owner and the scripts' entry to it. Its parts never hold one
/// another: elements, the mesh, the batcher and the sorter reach the quad store, the mesh
/// factory, the batcher, the camera and the UI scale through <see cref="Instance"/>.
/// All HUD work of a frame happens in <see cref="Update"/>, at most once per frame that the
/// main camera rendered (<see cref="CompleteMeshJobs"/>, <see cref="EndOfFrame"/>).
/// </summary>
public class MeshHUDHeadUIManager : IMeshHUDManager
{
    private static MeshHUDHeadUIManager? s_Instance;

    // Never reused, so a removed head-UI's identifier names nothing; 0 never names one.
    private static int s_HUDHeadUIId = 1;

    public readonly MeshHUDQuadFactory HUDQuadFactory;
    public readonly MeshHUDMeshFactory HUDMeshFactory;

    private readonly MeshHUDHeadUIBatcher m_DynamicBatcher;
    private Camera? m_MainCamera = null;
    private float m_UIScale = 1.0f;
    private bool m_Inited = false;

    private readonly Dictionary<int, MeshHUDHeadUIInfo> m_HeadUIInfoMap = new();
    private readonly Dictionary<int, MeshHUDHeadUIAdapter> m_HeadUIAdapterMap = new();
    private MeshHUDResourceConfig? m_SettingResource;
    private bool m_HadCompleteJobs = true;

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

    internal MeshHUDResourceConfig? SettingResource => m_SettingResource;

    internal bool HadCompleteJobs => m_HadCompleteJobs;

    /// <summary>
    /// Registers with the settings on every call; the rest happens once. The camera must be
    /// orthographic: a UI pixel is 2 × its half-height / <paramref name="uiScreenHeight"/> world units.
    /// </summary>
    public void Init(MeshHUDResourceConfig resource, Camera camera, float uiScreenHeight)
    {
        MeshHUDSetting.SetHUDManager(this);
        if (m_Inited)
            return;
        if (resource == null || !camera || !(uiScreenHeight > 0) || float.IsInfinity(uiScreenHeight))
        {
            Log.ErrorFormat("[MeshHUDHeadUIManager](Init)cannot start: resource {0}, camera {1}, uiScreenHeight {2}",
                resource == null ? "none" : "set", camera ? camera.name : "none", uiScreenHeight);
            return;
        }
        m_MainCamera = camera;
        m_SettingResource = resource;
        m_UIScale = 2f * camera.orthographicSize / uiScreenHeight;
        MeshHUDResourceConfig.InitGlobal(resource);
        MeshHUDPrefabConfig.Instance.InitConfig(resource.prefabsMesh);
        m_Inited = true;
    }

    public bool IsInited() => m_Inited;

    public bool CanApplySetting(MeshHUDSetting sReadySetting, MeshHUDSetting sCurrentSetting) => true;

    /// <summary>Called with the previous settings first. Only the outline switch is pushed at once; the rest is read where it is used.</summary>
    public bool ApplySetting(MeshHUDSetting sReadySetting, MeshHUDSetting sCurrentSetting)
    {
        if (sReadySetting.enableOutLine != sCurrentSetting.enableOutLine)
            MeshHUDAtlasDataManager.Instance.OnOutlineChanged();
        return true;
    }

    public int GetCount() => m_HeadUIInfoMap.Count;

    /// <summary>
    /// A new head-UI of template <paramref name="prefabIdx"/> at <paramref name="worldPos"/>, showing
    /// nothing yet. Null, with an error line, for a template that was rejected. The world offsets
    /// and the scale have no effect; <paramref name="isStatic"/> is only recorded.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The template index was never registered.</exception>
    public MeshHUDHeadUIAdapter? CreateHeadUI(int prefabIdx, Vector3 worldPos, float fWorldOffsetX = 0, float fWorldOffsetY = 0,
        float fScale = 1, bool isStatic = false)
    {
        int id = GenerateNewId();
        if (MeshHUDPrefabConfig.Instance.GetPrefabConfig(prefabIdx) == null)
        {
            Log.ErrorFormat("[MeshHUDHeadUIManager](CreateHeadUI)template {0} was rejected, no head-UI made", prefabIdx);
            return null;
        }
        var instance = ObjectIPool<MeshHUDHeadUIInfo>.Get();
        instance.Init(id, prefabIdx, isStatic, fWorldOffsetX, fWorldOffsetY);
        instance.batcher = m_DynamicBatcher;
        m_DynamicBatcher.PushTitle(instance);
        instance.PlaceAt(ref worldPos);
        m_HeadUIInfoMap[id] = instance;

        var adapter = ObjectIPool<MeshHUDHeadUIAdapter>.Get();
        adapter.Init(id, instance);
        m_HeadUIAdapterMap[id] = adapter;
        return adapter;
    }

    /// <summary>Nothing happens for no adapter or one whose head-UI is already gone (its identifier is then 0).</summary>
    public void RemoveHeadUI(MeshHUDHeadUIAdapter? hud)
    {
        if (hud == null)
            return;
        int id = hud.HUDId;
        if (!m_HeadUIInfoMap.TryGetValue(id, out var instance))
            return;
        m_DynamicBatcher.EraseTitle(instance);
        ObjectIPool<MeshHUDHeadUIInfo>.Release(instance);
        m_HeadUIInfoMap.Remove(id);
        if (m_HeadUIAdapterMap.Remove(id, out var adapter))
            ReleaseAdapter(adapter);
    }

    public MeshHUDHeadUIAdapter? GetHeadUIAdapter(int hudId) => m_HeadUIAdapterMap.GetValueOrDefault(hudId);

    private MeshHUDHeadUIInfo? GetHeadUIInfo(int hudId) => m_HeadUIInfoMap.GetValueOrDefault(hudId);

    private static int GenerateNewId() => s_HUDHeadUIId++;

    public void Update() => UpdateLogic();

    public void LateUpdate()
    {
    }

    /// <summary>Re-arms the next step when <paramref name="targetCamera"/> is the main camera.</summary>
    public void CompleteMeshJobs(Camera? targetCamera)
    {
        if (m_MainCamera && targetCamera == m_MainCamera)
            m_HadCompleteJobs = true;
    }

    /// <summary>Re-arms the next step when the main camera is among the cameras that rendered; fits <see cref="Camera.onFrameRendered"/>.</summary>
    public void EndOfFrame(Camera[]? cameras)
    {
        if (cameras == null || !m_MainCamera)
            return;
        foreach (var camera in cameras)
        {
            if (camera == m_MainCamera)
            {
                m_HadCompleteJobs = true;
                return;
            }
        }
    }

    /// <summary>
    /// Empties the HUD but keeps it ready: initialisation, camera, scale, identifiers and
    /// settings stay, so head-UIs can be created again at once.
    /// </summary>
    public void Clear()
    {
        m_DynamicBatcher.Clear();
        foreach (var instance in m_HeadUIInfoMap.Values)
            ObjectIPool<MeshHUDHeadUIInfo>.Release(instance);
        m_HeadUIInfoMap.Clear();
        foreach (var adapter in m_HeadUIAdapterMap.Values)
            ReleaseAdapter(adapter);
        m_HeadUIAdapterMap.Clear();
        HUDMeshFactory.Release();
        HUDQuadFactory.Release();
    }

    public void Destroy() => Clear();

    private void UpdateLogic()
    {
        if (!m_MainCamera)
            return;
        if (!m_HadCompleteJobs)
            return;
        m_HadCompleteJobs = false;
        m_DynamicBatcher.UpdateLogic(false, default);
    }

    // Subclasses belong to whoever made them: they are reset, not pooled as plain adapters.
    private static void ReleaseAdapter(MeshHUDHeadUIAdapter adapter)
    {
        if (adapter.GetType() == typeof(MeshHUDHeadUIAdapter))
            ObjectIPool<MeshHUDHeadUIAdapter>.Release(adapter);
        else
            adapter.Reset();
    }
}
