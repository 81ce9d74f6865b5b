using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// What a camera shows: which layers, in which order among cameras, and for an orthographic
/// camera the half-height of its view, from which the HUD derives its UI scale.
/// </summary>
public sealed class Camera : Component
{
    private static readonly LiveRegistry<Camera> s_Live = new();

    /// <summary>Every live camera, oldest first.</summary>
    public static LiveRegistry<Camera> allCameras => s_Live;

    public bool orthographic { get; set; }

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Layers drawn, one bit per layer; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Cameras draw in ascending depth; later cameras draw over earlier ones.</summary>
    public float depth { get; set; }

    public bool Draws(int layer) => LayerMask.Contains(cullingMask, layer);

    protected override void Awake() => s_Live.Add(this);

    protected override void OnDestroy() => s_Live.Remove(this);
}
