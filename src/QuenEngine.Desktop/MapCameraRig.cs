using System.Numerics;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Desktop;

/// <summary>What the player did this frame, as the map camera needs it.</summary>
internal struct MapInput
{
    /// <summary>Pointer position in the viewport, 0..1 with y up.</summary>
    public Vector2 Pointer;
    /// <summary>The drag button is held.</summary>
    public bool Drag;
    /// <summary>Wheel notches, positive away from the player (zoom in).</summary>
    public float Wheel;
    /// <summary>Key panning: x to the right, y forward, each -1..1.</summary>
    public Vector2 Keys;
    public float DeltaTime;
}

/// <summary>
/// The strategy view over the ground plane: a perspective camera tilted down at a fixed angle
/// toward a focus point on the ground, panned by dragging the ground or with the keys, zoomed by
/// moving nearer or farther within limits.
/// </summary>
internal sealed class MapCameraRig
{
    public const float PitchDegrees = 55f;
    public const float FieldOfViewDegrees = 40f;
    public const float MinDistance = 5f;
    public const float MaxDistance = 400f;
    /// <summary>Per wheel notch, the distance shrinks to this share.</summary>
    public const float ZoomStep = 0.85f;
    /// <summary>Key panning speed in view heights per second.</summary>
    public const float KeyPanSpeed = 0.8f;

    private bool m_Dragging;
    private Vector3 m_Grabbed;
    private Vector3 m_Applied;

    public MapCameraRig(Camera camera, Vector3 focus, float distance)
    {
        Camera = camera;
        camera.orthographic = false;
        camera.fieldOfView = FieldOfViewDegrees;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 5000f;
        camera.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, PitchDegrees * (MathF.PI / 180f));
        Focus = focus with { Y = 0 };
        Distance = Math.Clamp(distance, MinDistance, MaxDistance);
        Apply();
    }

    public Camera Camera { get; }

    /// <summary>Ground point at the centre of the view.</summary>
    public Vector3 Focus { get; private set; }

    public float Distance { get; private set; }

    public void Update(in MapInput input)
    {
        if (Camera.gameObject.position != m_Applied)
            Resync();
        if (input.Wheel != 0)
        {
            Distance = Math.Clamp(Distance * MathF.Pow(ZoomStep, input.Wheel), MinDistance, MaxDistance);
            Apply();
        }
        if (input.Keys != Vector2.Zero)
        {
            // Along the ground, whatever the tilt: forward is the view direction flattened.
            var f = Camera.forward with { Y = 0 };
            var r = Camera.right with { Y = 0 };
            f = f.LengthSquared() > 0 ? Vector3.Normalize(f) : Vector3.UnitZ;
            r = r.LengthSquared() > 0 ? Vector3.Normalize(r) : Vector3.UnitX;
            Focus += (r * input.Keys.X + f * input.Keys.Y) * (Distance * KeyPanSpeed * input.DeltaTime);
            Apply();
        }
        if (!input.Drag)
        {
            m_Dragging = false;
            return;
        }
        if (!CameraProjection.ViewportToGround(Camera, input.Pointer, out var under))
            return;
        if (!m_Dragging)
        {
            m_Dragging = true;
            m_Grabbed = under;
            return;
        }
        // Moving the camera moves every ground point under the pointer by the same amount, so this
        // puts the grabbed point back under the pointer exactly.
        Focus += m_Grabbed - under;
        Apply();
    }

    private void Apply() => Camera.gameObject.position = m_Applied = Focus - Camera.forward * Distance;

    /// <summary>A script moved the camera: panning and zooming go on from where it put it, not from where the rig last did.</summary>
    private void Resync()
    {
        var eye = Camera.gameObject.position;
        var forward = Camera.forward;
        if (forward.Y < -1e-4f && eye.Y > 0)
        {
            float t = -eye.Y / forward.Y;
            Focus = eye + forward * t;
            Distance = Math.Clamp(t, MinDistance, MaxDistance);
        }
        Apply();
    }
}
