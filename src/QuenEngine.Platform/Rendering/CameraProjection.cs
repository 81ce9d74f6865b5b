using System.Numerics;

namespace QuenEngine.Platform.Rendering;

/// <summary>
/// Moves points between the map's world and the HUD's. Head-UIs live in the world of the
/// screen-aligned HUD camera, on its plane z = 0; the game places each unit's plate where the map
/// camera shows the unit, so a plate follows its unit on screen whatever the map camera does.
/// </summary>
public static class CameraProjection
{
    /// <summary>The HUD camera's world plane that head-UIs sit on.</summary>
    public const float HudPlaneZ = 0f;

    /// <summary>
    /// The HUD-plane point that shows at the same place on screen as <paramref name="mapPosition"/>
    /// seen by <paramref name="mapCamera"/>. False when the map point is not in front of the map
    /// camera (the result is then meaningless) or the HUD camera does not face its plane.
    /// </summary>
    public static bool MapToHud(Camera mapCamera, Camera hudCamera, Vector3 mapPosition, out Vector3 hudPosition)
    {
        ArgumentNullException.ThrowIfNull(mapCamera);
        ArgumentNullException.ThrowIfNull(hudCamera);
        var viewport = mapCamera.WorldToViewportPoint(mapPosition);
        bool inFront = viewport.Z > 0f;
        bool onPlane = ViewportToPlane(hudCamera, new Vector2(viewport.X, viewport.Y), new Vector3(0, 0, HudPlaneZ), Vector3.UnitZ, out hudPosition);
        return inFront && onPlane;
    }

    /// <summary>
    /// Where the view line through a viewport position meets a plane. False when the line runs
    /// parallel to the plane or meets it behind the camera.
    /// </summary>
    public static bool ViewportToPlane(Camera camera, Vector2 viewport, Vector3 planePoint, Vector3 planeNormal, out Vector3 hit)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.ViewportPointToRay(viewport, out var origin, out var direction);
        float along = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(along) < 1e-9f)
        {
            hit = default;
            return false;
        }
        float t = Vector3.Dot(planePoint - origin, planeNormal) / along;
        hit = origin + direction * t;
        return t >= 0f;
    }

    /// <summary>The ground-plane (y = 0) point under a viewport position.</summary>
    public static bool ViewportToGround(Camera camera, Vector2 viewport, out Vector3 ground) =>
        ViewportToPlane(camera, viewport, Vector3.Zero, Vector3.UnitY, out ground);
}
