using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with one material. The
/// lighting settings start at their full-featured values so that code wanting a plain unlit
/// draw must switch them off, as batched meshes do.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly LiveRegistry<MeshRenderer> s_Live = new();

    private Material? m_Material;

    /// <summary>Every live renderer, oldest first; the host draws from this.</summary>
    public static LiveRegistry<MeshRenderer> liveRenderers => s_Live;

    public LightProbeUsage lightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public ReflectionProbeUsage reflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool receiveShadows { get; set; } = true;

    public MotionVectorGenerationMode motionVectorGenerationMode { get; set; } = MotionVectorGenerationMode.Object;

    /// <summary>The drawing material; a destroyed material reads as null.</summary>
    public Material? sharedMaterial
    {
        get => m_Material ? m_Material : null;
        set => m_Material = value;
    }

    /// <summary>Draw order among renderers: lower first; equal orders keep creation order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The mesh this renderer would draw now, or null.</summary>
    public Mesh? mesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>Enabled, on an active object, with a material: the host draws it when its layer is visible.</summary>
    public bool isDrawable => enabled && !IsDestroyed && gameObject.activeInHierarchy && sharedMaterial is not null;

    protected override void Awake() => s_Live.Add(this);

    protected override void OnDestroy() => s_Live.Remove(this);
}
