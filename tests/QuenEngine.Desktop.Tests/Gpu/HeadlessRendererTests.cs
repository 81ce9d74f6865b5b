/*
 * Draws one HUD quad through two enabled cameras and a disabled one, with no GPU behind the scene.
 * Each pass calls Render and then NotifyFrameRendered, which hands the cameras that drew to the
 * static Camera.onFrameRendered event. The checks compare that array and the scene's counters,
 * since there are no pixels to read.
 */
using System.Numerics;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Rendering;
using static QuenEngine.Desktop.Tests.Gpu.Colors;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>The renderer without a GPU, as `--headless` runs it: same walk, same counters, same report.</summary>
[Collection(GpuCollection.Name)]
public class HeadlessRendererTests
{
    [Fact]
    public void Without_a_GPU_meshes_are_taken_as_drawn_and_the_drawing_cameras_are_reported_in_depth_order()
    {
        using var scene = new GpuScene(gpu: false);
        int hud = GpuScene.HudLayer;
        // Created before the camera of lower depth, so creation order alone could not give the
        // expected report.
        var late = GpuScene.HudCamera(1 << hud, depth: 2);
        var early = GpuScene.HudCamera(1 << hud, depth: 1);
        var off = GpuScene.HudCamera(1 << hud, depth: 0);
        off.enabled = false;
        var mesh = GpuScene.SetHudVertices(new Mesh("hud"), GpuScene.HudQuad(Vector2.Zero, 4, White, GpuScene.SpriteTangent));
        GpuScene.Draw(mesh, GpuScene.HudMaterial(), hud);

        Camera[]? reported = null;
        void OnRendered(Camera[] cameras) => reported = cameras;
        Camera.onFrameRendered += OnRendered;
        try
        {
            scene.Render();
            scene.Renderer.NotifyFrameRendered();
            Assert.Equal(new[] { early, late }, reported);
            // Seen by two cameras: drawn twice, sent once.
            Assert.Equal(2, scene.Stats.DrawCalls);
            Assert.Equal(8, scene.Stats.Vertices);
            Assert.Equal(4 * VertexData.Size + 6 * 2, scene.Stats.UploadBytes);
            Assert.True(mesh.GetVertexDirtyRange(0).isEmpty && mesh.indexDirtyRange.isEmpty);

            var first = reported;
            scene.Render();
            scene.Renderer.NotifyFrameRendered();
            // An unchanged set of cameras is reported in the same array instance, not in an equal
            // copy.
            Assert.Same(first, reported);
            Assert.Equal(0, scene.Stats.UploadBytes);

            late.enabled = false;
            scene.Render();
            scene.Renderer.NotifyFrameRendered();
            Assert.Equal(new[] { early }, reported);
            Assert.Equal(1, scene.Stats.DrawCalls);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            Camera.onFrameRendered -= OnRendered;
        }
    }
}
