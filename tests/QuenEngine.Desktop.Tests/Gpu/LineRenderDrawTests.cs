using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using static QuenEngine.Desktop.Tests.Gpu.Colors;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>
/// The line renderer end to end: the shipped line configuration with the built textures and marker
/// atlas, lines of both kinds updated and uploaded by the manager, drawn by the real renderer.
/// </summary>
[Collection(GpuCollection.Name)]
public class LineRenderDrawTests(GlWindow gl)
{
    private static string StreamingAssets => Path.Combine(Path.GetDirectoryName(HostProcess.BuiltHostDll)!, "StreamingAssets");

    private static bool Drawn(Color32 c) =>
        Math.Abs(c.r - GpuScene.Background.r) > 8 || Math.Abs(c.g - GpuScene.Background.g) > 8 || Math.Abs(c.b - GpuScene.Background.b) > 8;

    private static JobLineRender Line(LineMeshType kind, float width, params Vector2[] ground)
    {
        var line = JobLineRender.Pop();
        line.Init(kind);
        line.Width = width;
        foreach (var p in ground)
            line.SetPosition(new Vector3(p.X, 0, p.Y));
        line.Update();
        return line;
    }

    [SkippableFact]
    public void Lines_of_each_kind_draw_their_strips_along_the_path_and_markers_at_the_ends()
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.GroundCamera();
            var manager = LineRenderManager.Instance;
            try
            {
                using var log = LogCapture.Start();
                var config = LineMeshAssetConfig.Load(Path.Combine(StreamingAssets, LineMeshAssetConfig.s_LineMeshAssetConfigPath), StreamingAssets)!;
                Assert.Empty(log.Errors);
                foreach (var record in config.configList)
                {
                    record.startWidth = 12;
                    record.endWidth = 12;
                }
                manager.InitWithConfig(config);

                // Own army: an L from the lower left, turning up at x = 14. Other army: straight, along the top.
                var mine = Line(LineMeshType.MyArmyMoveLine, 8, new(-26, -20), new(14, -20), new(14.5f, 25.5f));
                var theirs = Line(LineMeshType.OtherArmyMoveLine, 8, new(-26, 24), new(0.5f, 24.5f));
                manager.LateUpdate();
                scene.Render();

                // Centre line of each strip, away from the markers.
                foreach (var (x, y) in new[] { (-16f, -20f), (-4f, -20f), (6f, -20f), (14f, -10f), (14f, 4f), (14f, 16f), (-16f, 24f), (-10f, 24f) })
                    Assert.True(Drawn(scene.AtWorld(x + 0.5f, y + 0.5f)), $"strip at ({x}, {y}) drew {scene.AtWorld(x + 0.5f, y + 0.5f)}");
                // Beside the path: inside the L, and beyond both strips' edges.
                foreach (var (x, y) in new[] { (0f, 0f), (-10f, -8f), (4f, 10f), (24f, -4f), (-16f, -28f), (-10f, 14f), (26f, 24f) })
                    Near(GpuScene.Background, scene.AtWorld(x + 0.5f, y + 0.5f), $"off the path at ({x}, {y})");
                // The end markers' white centre dots, and the start markers' rings beyond the strips' ends.
                foreach (var (x, y) in new[] { (14f, 25f), (0f, 24f) })
                {
                    var c = scene.AtWorld(x + 0.5f, y + 0.5f);
                    Assert.True(c.r > 200 && c.g > 200 && c.b > 200, $"end marker at ({x}, {y}) drew {c}");
                }
                foreach (var (x, y) in new[] { (-31f, -20f), (-31f, 24f) })
                    Assert.True(Drawn(scene.AtWorld(x + 0.5f, y + 0.5f)), $"start marker ring at ({x}, {y}) drew {scene.AtWorld(x + 0.5f, y + 0.5f)}");

                // Hidden lines leave the ground bare, strips and markers alike.
                manager.HideAllLineRender(true);
                scene.Render();
                foreach (var (x, y) in new[] { (-4f, -20f), (14f, 4f), (-10f, 24f), (14f, 25f), (-31f, -20f) })
                    Near(GpuScene.Background, scene.AtWorld(x + 0.5f, y + 0.5f), $"hidden at ({x}, {y})");

                mine.Destory();
                theirs.Destory();
            }
            finally
            {
                manager.Destroy();
                manager.SetEnable(true);
            }
        });
    }
}
