using QuenEngine.Desktop.Bench;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>
/// A steady frame of the window host's GPU path (the scene's update, the mesh uploads and the
/// draw calls) allocates nothing, with the same scenes the window benchmark measures.
/// </summary>
[Collection(GpuCollection.Name)]
public class SteadyFrameAllocationTests(GlWindow gl)
{
    // The renderer frees destroyed GPU copies every 60th frame: each measured step spans one such frame.
    private const int k_FramesPerStep = 60;

    [SkippableTheory]
    [InlineData("headui", 40)]
    [InlineData("lines", 20)]
    public void A_steady_frame_of_moving_head_UIs_or_lines_allocates_nothing(string name, int count)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            using IWindowBenchCase bench = name == "headui" ? new HeadUIBenchCase(count) : new LineBenchCase(count);
            var renderer = scene.Renderer;
            int frame = 0;
            long bytes = Allocations.AllocatedBy(() =>
            {
                for (int i = 0; i < k_FramesPerStep; i++)
                {
                    bench.DrawOurs(renderer, GpuScene.Size, GpuScene.Size, ++frame / 60f);
                    renderer.NotifyFrameRendered();
                }
            });
            Assert.Equal(0, bytes);
            // It really drew: every frame sent vertices and made draw calls.
            Assert.True(renderer.LastFrame.UploadBytes > 0 && renderer.LastFrame.DrawCalls > 0, $"{renderer.LastFrame.UploadBytes} B, {renderer.LastFrame.DrawCalls} draws");
        });
    }
}
