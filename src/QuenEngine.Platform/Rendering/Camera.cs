using System.Numerics;
using QuenEngine.Platform.Logging;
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

    /// <summary>
    /// Raised by the host once a frame is drawn, with the cameras that drew it in drawing order.
    /// The host reuses the array between frames: read it during the call, do not keep it.
    /// </summary>
    public static event Action<Camera[]>? onFrameRendered;

    /// <summary>Orientation; the camera looks along its local +z with +y up (world is left-handed, y up).</summary>
    public Quaternion rotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of the view; the host keeps it equal to the target's shape.</summary>
    public float aspect { get; set; } = 16f / 9f;

    /// <summary>Size of the target in pixels, as of the last frame the host drew.</summary>
    public int pixelWidth { get; set; } = 1280;

    public int pixelHeight { get; set; } = 720;

    public Vector3 position => gameObject.position;

    // The rotated unit axes, written out: the framework's quaternion transform picks fused
    // multiply-adds by processor, so its precompiled form is set aside and compiled again at run
    // time on most machines, on the way to the first frame.
    public Vector3 forward
    {
        get
        {
            var q = rotation;
            float x2 = q.X + q.X, y2 = q.Y + q.Y;
            return new Vector3(q.X * (q.Z + q.Z) + q.W * y2, q.Y * (q.Z + q.Z) - q.W * x2, 1f - q.X * x2 - q.Y * y2);
        }
    }

    public Vector3 up
    {
        get
        {
            var q = rotation;
            float x2 = q.X + q.X, z2 = q.Z + q.Z;
            return new Vector3(q.X * (q.Y + q.Y) - q.W * z2, 1f - q.X * x2 - q.Z * z2, q.Y * z2 + q.W * x2);
        }
    }

    public Vector3 right
    {
        get
        {
            var q = rotation;
            float y2 = q.Y + q.Y, z2 = q.Z + q.Z;
            return new Vector3(1f - q.Y * y2 - q.Z * z2, q.X * y2 + q.W * z2, q.X * z2 - q.W * y2);
        }
    }

    /// <summary>
    /// World to eye space (row vectors, p × M). Eye space is the GPU's right-handed one, looking
    /// down its -z, so the shaders can use the usual clip-space conventions.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Vector3 r = right, u = up, f = forward, p = position;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }

    /// <summary>Eye to clip space with depth in -1..1 (row vectors).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float halfH = orthographicSize, halfW = orthographicSize * aspect;
                return new Matrix4x4(
                    1f / halfW, 0, 0, 0,
                    0, 1f / halfH, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(fieldOfView * (MathF.PI / 360f));
            return new Matrix4x4(
                cot / aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>World to clip space: what the shaders receive.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>
    /// Viewport position of a world point: x and y from 0 (left, bottom) to 1 (right, top), z the
    /// distance in front of the camera along <see cref="forward"/> (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToClipMatrix);
        float depth = Vector3.Dot(world - position, forward);
        // A point exactly in the eye plane has no projection; keep it finite.
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        ViewportPointToRay(new Vector2(viewport.X, viewport.Y), out var origin, out var direction);
        // The ray's direction has unit length along forward for both projections.
        return origin + direction * viewport.Z;
    }

    /// <summary>
    /// The line of world points that show at a viewport position. For a perspective camera it
    /// starts at the camera, for an orthographic one on its eye plane; <paramref name="direction"/>
    /// is scaled so that its component along <see cref="forward"/> is 1.
    /// </summary>
    public void ViewportPointToRay(Vector2 viewport, out Vector3 origin, out Vector3 direction)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 r = right, u = up, f = forward;
        if (orthographic)
        {
            origin = position + r * (nx * orthographicSize * aspect) + u * (ny * orthographicSize);
            direction = f;
            return;
        }
        float tan = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        origin = position;
        direction = f + r * (nx * tan * aspect) + u * (ny * tan);
    }

    /// <summary>The host's end-of-frame report; handlers' errors are logged, not thrown.</summary>
    public static void NotifyFrameRendered(Camera[] rendered)
    {
        ArgumentNullException.ThrowIfNull(rendered);
        var handlers = onFrameRendered;
        if (handlers == null)
            return;
        try
        {
            handlers(rendered);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void Awake() => s_Live.Add(this);

    protected override void OnDestroy() => s_Live.Remove(this);
}
