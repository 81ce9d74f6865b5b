/*
 * Checks the two host scene cameras and the map rig that steers one of them: viewport projection,
 * ground picking, map-to-HUD projection, zoom, dragging and key panning. The constructor clears
 * the player loop, creates the rig and leaves the cameras in the SceneCameras statics, and xunit
 * builds a new instance for each test, so rig state does not carry over. Because those statics are
 * shared by the process, the class joins the collection whose tests run one at a time. Rig tests
 * feed hand-made MapInput values to Update, then read Focus, Distance or the map camera itself.
 */
using System.Numerics;
using CsCheck;
using QuenEngine.Desktop.Tests.Gpu;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Desktop.Tests;

[Collection(GpuCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly MapCameraRig m_Rig;

    public CameraTests()
    {
        // Comes before Create so that the new cameras do not join objects left by an earlier test.
        PlayerLoop.DestroyAll();
        m_Rig = HostCameras.Create();
        // A fixed aspect makes the projections independent of any window size.
        foreach (var c in new[] { SceneCameras.map!, SceneCameras.hud! })
            c.aspect = 16f / 9f;
    }

    public void Dispose() => PlayerLoop.DestroyAll();

    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each component. A NaN result
    /// fails too, since no comparison with NaN is true.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void The_HUD_camera_shows_its_plane_screen_aligned_with_y_up()
    {
        var hud = SceneCameras.hud!;
        // orthographicSize is half the view height, so (halfW, halfH) is the top right corner of
        // the view.
        float halfH = hud.orthographicSize, halfW = halfH * hud.aspect;
        // The third component is the distance in front of the camera: the plane lies at z = 0 and
        // the camera at HudCameraZ, hence the minus sign.
        Close(new Vector3(0.5f, 0.5f, -HostCameras.HudCameraZ), hud.WorldToViewportPoint(Vector3.Zero), 1e-4f, "centre");
        Close(new Vector3(1, 1, -HostCameras.HudCameraZ), hud.WorldToViewportPoint(new Vector3(halfW, halfH, 0)), 1e-4f, "top right");
        Close(new Vector3(0, 0, -HostCameras.HudCameraZ), hud.WorldToViewportPoint(new Vector3(-halfW, -halfH, 0)), 1e-4f, "bottom left");
    }

    [Fact]
    public void The_map_camera_looks_down_at_its_focus_at_a_tilt()
    {
        var map = SceneCameras.map!;
        Assert.True(CameraProjection.ViewportToGround(map, new Vector2(0.5f, 0.5f), out var centre));
        Close(m_Rig.Focus, centre, 1e-3f, "view centre");
        // forward has unit length, so -forward.Y is the sine of the angle below the horizon: a Y
        // of -0.5 gives 30 degrees, the lower bound.
        float downward = MathF.Asin(-map.forward.Y) * 180f / MathF.PI;
        Assert.InRange(downward, 30f, 80f);
        // Farther ground shows higher on screen.
        Assert.True(map.WorldToViewportPoint(new Vector3(0, 0, 10)).Y > map.WorldToViewportPoint(new Vector3(0, 0, -10)).Y);
    }

    [Fact]
    public void A_map_point_projected_to_the_HUD_plane_shows_where_the_map_camera_shows_it()
    {
        var map = SceneCameras.map!;
        var hud = SceneCameras.hud!;
        Gen.Select(Gen.Float[-40f, 40f], Gen.Float[-40f, 40f]).Sample((x, z) =>
        {
            var ground = new Vector3(x, 0, z);
            Assert.True(CameraProjection.MapToHud(map, hud, ground, out var onHud));
            Assert.Equal(CameraProjection.HudPlaneZ, onHud.Z, 3);
            var seen = map.WorldToViewportPoint(ground);
            var shown = hud.WorldToViewportPoint(onHud);
            // Depths differ between the two cameras, so Z is zeroed and only the screen positions
            // are compared.
            Close(seen with { Z = 0 }, shown with { Z = 0 }, 1e-4f, $"ground ({x}, {z})");
        });
    }

    [Fact]
    public void A_map_point_behind_the_map_camera_has_no_HUD_position()
    {
        var map = SceneCameras.map!;
        var behind = map.position - map.forward * 10f;
        Assert.False(CameraProjection.MapToHud(map, SceneCameras.hud!, behind, out _));
    }

    [Fact]
    public void Zoom_is_clamped_both_ways()
    {
        // A wheel value of 100 overshoots the limit by far, so Distance must stop exactly at it.
        // The last step starts from MaxDistance and therefore shows one unclamped notch.
        m_Rig.Update(new MapInput { Wheel = 100 });
        Assert.Equal(MapCameraRig.MinDistance, m_Rig.Distance);
        m_Rig.Update(new MapInput { Wheel = -100 });
        Assert.Equal(MapCameraRig.MaxDistance, m_Rig.Distance);
        m_Rig.Update(new MapInput { Wheel = 1 });
        Assert.Equal(MapCameraRig.MaxDistance * MapCameraRig.ZoomStep, m_Rig.Distance, 3);
    }

    [Fact]
    public void Dragging_keeps_the_grabbed_ground_point_under_the_pointer()
    {
        var map = SceneCameras.map!;
        var grab = new Vector2(0.3f, 0.4f);
        Assert.True(CameraProjection.ViewportToGround(map, grab, out var grabbed));
        // The first update with Drag set only takes hold of the ground point; the second moves the
        // pointer and so the map.
        m_Rig.Update(new MapInput { Pointer = grab, Drag = true });
        var to = new Vector2(0.7f, 0.6f);
        m_Rig.Update(new MapInput { Pointer = to, Drag = true });
        Assert.True(CameraProjection.ViewportToGround(map, to, out var under));
        Close(grabbed, under, 1e-2f, "under the pointer after the drag");

        // Released, a new press grabs afresh instead of jumping.
        var focus = m_Rig.Focus;
        // Without this update the next one would continue the old drag and move the focus.
        m_Rig.Update(new MapInput { Pointer = to });
        m_Rig.Update(new MapInput { Pointer = new Vector2(0.1f, 0.1f), Drag = true });
        Close(focus, m_Rig.Focus, 1e-6f, "a press alone");
    }

    [Fact]
    public void Keys_pan_along_the_ground_keeping_height_and_tilt()
    {
        var map = SceneCameras.map!;
        float height = map.position.Y;
        var forward = map.forward;
        m_Rig.Update(new MapInput { Keys = new Vector2(0, 1), DeltaTime = 0.5f });
        Assert.Equal(0, m_Rig.Focus.Y);
        Assert.True(m_Rig.Focus.Z > 0, $"forward moves the focus up the map, got {m_Rig.Focus}");
        Assert.Equal(0, m_Rig.Focus.X, 4);
        Assert.Equal(height, map.position.Y, 3);
        Close(forward, map.forward, 1e-6f, "tilt");
        m_Rig.Update(new MapInput { Keys = new Vector2(1, 0), DeltaTime = 0.5f });
        Assert.True(m_Rig.Focus.X > 0);
    }

    [Fact]
    public void Axes_are_the_rotated_unit_axes()
    {
        // Samples run in parallel: each has a camera of its own.
        Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f]).Sample((x, y, z, w) =>
        {
            var q = new Quaternion(x, y, z, w);
            // Normalizing a quaternion of almost no length is ill-defined, and zero length gives
            // NaN, so such samples are passed over.
            if (q.Length() < 1e-3f)
                return;
            var rotation = Quaternion.Normalize(q);
            var camera = new Camera { rotation = rotation };
            Close(Vector3.Transform(Vector3.UnitZ, rotation), camera.forward, 1e-6f, "forward");
            Close(Vector3.Transform(Vector3.UnitY, rotation), camera.up, 1e-6f, "up");
            Close(Vector3.Transform(Vector3.UnitX, rotation), camera.right, 1e-6f, "right");
        });
    }
}
