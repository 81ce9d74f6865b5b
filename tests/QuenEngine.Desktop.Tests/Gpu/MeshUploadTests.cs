/*
 * Checks that what the renderer draws and uploads keeps up with changes to meshes, sub-meshes,
 * renderers, cameras and textures. Each test runs on the GL window, builds a scene with a HUD
 * camera, draws coloured quads, renders, and probes pixels or the counters of the latest frame.
 * Most then change one thing and render again, so the second frame shows whether the change
 * reached the GPU and whether anything stale was left behind. The quads come from Quads, and
 * WhiteHud wraps them in a renderer whose texture leaves their colours unchanged.
 */
using System.Numerics;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Rendering;
using static QuenEngine.Desktop.Tests.Gpu.Colors;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class MeshUploadTests(GlWindow gl)
{
    /// <summary>
    /// Quads reach 4 units from their centre, so these three, 20 apart, never touch and a probe at
    /// one centre sees only its own quad.
    /// </summary>
    private static readonly Vector2 s_A = new(-20, 0), s_B = new(0, 0), s_C = new(20, 0);

    private static VertexData[] Quads(params (Vector2 at, Color32 color)[] quads) =>
        quads.SelectMany(q => GpuScene.HudQuad(q.at, 4, q.color, GpuScene.SpriteTangent)).ToArray();

    /// <summary>
    /// The single white texel multiplies to the vertex colour itself, so a probe reads exactly the
    /// colour given to Quads.
    /// </summary>
    private static MeshRenderer WhiteHud(Mesh mesh, int sortingOrder = 0) =>
        GpuScene.Draw(mesh, GpuScene.HudMaterial(hudTex: GpuScene.Texture(new[] { White })), GpuScene.HudLayer, sortingOrder);

    [SkippableTheory]
    [InlineData(IndexFormat.UInt16)]
    [InlineData(IndexFormat.UInt32)]
    public void A_mesh_that_grows_and_then_shrinks_draws_what_it_holds_each_time(IndexFormat format)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            var mesh = GpuScene.SetHudVertices(new Mesh("grows"), Quads((s_A, Red)), format);
            WhiteHud(mesh);

            scene.Render();
            Near(Red, scene.AtWorld(s_A.X, s_A.Y), "one quad: A");
            Near(GpuScene.Background, scene.AtWorld(s_B.X, s_B.Y), "one quad: B");

            // The same Mesh object goes from 4 to 12 vertices, so buffers sized for the first
            // frame are too small for this one.
            GpuScene.SetHudVertices(mesh, Quads((s_A, Red), (s_B, Green), (s_C, Blue)), format);
            scene.Render();
            Near(Red, scene.AtWorld(s_A.X, s_A.Y), "grown: A");
            Near(Green, scene.AtWorld(s_B.X, s_B.Y), "grown: B");
            Near(Blue, scene.AtWorld(s_C.X, s_C.Y), "grown: C");
            Assert.Equal(12, scene.Stats.Vertices);

            // Back to 4 vertices. Background at A and C shows that nothing of the larger mesh is
            // still drawn, though it was on the GPU a frame ago.
            GpuScene.SetHudVertices(mesh, Quads((s_B, Yellow)), format);
            scene.Render();
            Near(GpuScene.Background, scene.AtWorld(s_A.X, s_A.Y), "shrunk: A");
            Near(Yellow, scene.AtWorld(s_B.X, s_B.Y), "shrunk: B");
            Near(GpuScene.Background, scene.AtWorld(s_C.X, s_C.Y), "shrunk: C");
        });
    }

    [SkippableFact]
    public void Each_sub_mesh_draws_its_index_range_offset_by_its_base_vertex()
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            var mesh = GpuScene.SetHudVertices(new Mesh("two parts"), Quads((s_A, Red), (s_B, Green), (s_C, Blue)));
            // Indices 0..5 draw quad A; the second part reuses them from vertex 8 on, so it draws quad C.
            mesh.subMeshCount = 2;
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
            // Base vertex 8 turns indices 0..3 into vertices 8..11, quad C. Vertices 4..7, quad B,
            // are uploaded but belong to neither part.
            mesh.SetSubMesh(1, new SubMeshDescriptor(0, 6) { baseVertex = 8 });
            WhiteHud(mesh);

            scene.Render();
            Near(Red, scene.AtWorld(s_A.X, s_A.Y), "first part");
            Near(GpuScene.Background, scene.AtWorld(s_B.X, s_B.Y), "in no part");
            Near(Blue, scene.AtWorld(s_C.X, s_C.Y), "second part");
            Assert.Equal(2, scene.Stats.DrawCalls);

            // The offset must not stay behind for the next frame's first part.
            scene.Render();
            Near(Red, scene.AtWorld(s_A.X, s_A.Y), "first part, next frame");
        });
    }

    [SkippableFact]
    public void Rewriting_part_of_a_mesh_sends_only_that_range_and_draws_it()
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            var mesh = GpuScene.SetHudVertices(new Mesh("in place"), Quads((s_A, Red), (s_B, Green), (s_C, Blue)));
            WhiteHud(mesh);
            scene.Render();
            // Vertices, 16-bit indices and the 1 × 1 texture.
            Assert.Equal(12 * VertexData.Size + 18 * 2 + 4, scene.Stats.UploadBytes);

            scene.Render();
            // Nothing changed since the last frame, so mesh and texture are both reused from the
            // GPU.
            Assert.Equal(0, scene.Stats.UploadBytes);

            // Source start 0, buffer start 4, count 4: this overwrites vertices 4..7, quad B. The
            // indices stay untouched, so the next upload is four vertices and nothing else.
            mesh.SetVertexBufferData<VertexData>(Quads((s_B, Cyan)), 0, 4, 4);
            scene.Render();
            Assert.Equal(4 * VertexData.Size, scene.Stats.UploadBytes);
            Near(Red, scene.AtWorld(s_A.X, s_A.Y), "A");
            Near(Cyan, scene.AtWorld(s_B.X, s_B.Y), "B, rewritten");
            Near(Blue, scene.AtWorld(s_C.X, s_C.Y), "C");
        });
    }

    /// <summary>
    /// The switch in the test matches these strings, and its default branch destroys the mesh. A
    /// new entry needs its own case, or it would silently test destruction again.
    /// </summary>
    public static TheoryData<string> WaysToHide => new() { "renderer disabled", "object inactive", "no material", "mesh destroyed" };

    [SkippableTheory]
    [MemberData(nameof(WaysToHide))]
    public void A_renderer_that_is_not_drawable_draws_nothing(string how)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            WhiteHud(GpuScene.SetHudVertices(new Mesh("stays"), Quads((s_A, Red))));
            var hidden = WhiteHud(GpuScene.SetHudVertices(new Mesh("hidden"), Quads((s_B, Green))));
            scene.Render();
            // Drawing it once first proves the quad was visible, so background later can only come
            // from the change below.
            Near(Green, scene.AtWorld(s_B.X, s_B.Y), "before");

            switch (how)
            {
                case "renderer disabled":
                    hidden.enabled = false;
                    break;
                case "object inactive":
                    hidden.gameObject.SetActive(false);
                    break;
                case "no material":
                    hidden.sharedMaterial = null;
                    break;
                default:
                    QuenEngine.Platform.Scene.GameObject.Destroy(hidden.mesh);
                    break;
            }
            scene.Render();
            Near(GpuScene.Background, scene.AtWorld(s_B.X, s_B.Y), how);
            Near(Red, scene.AtWorld(s_A.X, s_A.Y), "the other renderer");
            Assert.Equal(1, scene.Stats.DrawCalls);
        });
    }

    /// <summary>
    /// Red covers x -4..4 and green 0..8, so they overlap on 0..4. The probes at 2, -3 and 7 hit
    /// the overlap, red alone and green alone. On equal orders the renderer created later ends up
    /// on top.
    /// </summary>
    [SkippableTheory]
    // first renderer's order, second's, which colour is on top where they overlap
    [InlineData(0, 0, "second")]
    [InlineData(5, 0, "first")]
    [InlineData(-5, 0, "second")]
    public void Overlapping_renderers_draw_by_sorting_order_then_creation(int firstOrder, int secondOrder, string onTop)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            WhiteHud(GpuScene.SetHudVertices(new Mesh("first"), Quads((s_B, Red))), firstOrder);
            WhiteHud(GpuScene.SetHudVertices(new Mesh("second"), Quads((s_B + new Vector2(4, 0), Green))), secondOrder);
            scene.Render();
            Near(onTop == "first" ? Red : Green, scene.AtWorld(s_B.X + 2, s_B.Y), "overlap");
            Near(Red, scene.AtWorld(s_B.X - 3, s_B.Y), "first alone");
            Near(Green, scene.AtWorld(s_B.X + 7, s_B.Y), "second alone");
        });
    }

    /// <summary>
    /// Both quads have equal sorting order, and red's camera and renderer are created first in both
    /// cases. Red on top in the second case can therefore come only from its camera's greater
    /// depth.
    /// </summary>
    [SkippableTheory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void Cameras_draw_only_their_layers_in_depth_order(float redCameraDepth, float greenCameraDepth)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            const int redLayer = 8, greenLayer = 9, unseenLayer = 10;
            var redCamera = GpuScene.HudCamera(1 << redLayer, redCameraDepth);
            var greenCamera = GpuScene.HudCamera(1 << greenLayer, greenCameraDepth);
            var material = GpuScene.HudMaterial(hudTex: GpuScene.Texture(new[] { White }));
            GpuScene.Draw(GpuScene.SetHudVertices(new Mesh("red"), Quads((s_B, Red))), material, redLayer);
            GpuScene.Draw(GpuScene.SetHudVertices(new Mesh("green"), Quads((s_B + new Vector2(4, 0), Green))), material, greenLayer);
            GpuScene.Draw(GpuScene.SetHudVertices(new Mesh("unseen"), Quads((s_C, Blue))), material, unseenLayer);

            scene.Render();

            bool greenLast = greenCameraDepth > redCameraDepth;
            Near(greenLast ? Green : Red, scene.AtWorld(s_B.X + 2, s_B.Y), "overlap");
            Near(GpuScene.Background, scene.AtWorld(s_C.X, s_C.Y), "layer no camera draws");
            Assert.Equal(greenLast ? new[] { redCamera, greenCamera } : new[] { greenCamera, redCamera }, scene.Renderer.RenderedCameras);
            // One draw per camera for the single quad on its layer; the unseen quad adds none.
            Assert.Equal(2, scene.Stats.DrawCalls);
        });
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_is_sent_again_when_its_version_changes(bool resized)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            var atlas = GpuScene.Texture(new[] { Red });
            // White vertices let the texel through unchanged, so the probe shows what the GPU copy
            // of the texture holds.
            GpuScene.Draw(GpuScene.SetHudVertices(new Mesh("quad"), Quads((s_B, White))), GpuScene.HudMaterial(hudTex: atlas), GpuScene.HudLayer);
            scene.Render();
            Near(Red, scene.AtWorld(s_B.X, s_B.Y), "first upload");

            if (resized)
            {
                // As the font atlas does when it runs out of room.
                atlas.Reinitialize(2, 2);
                // All four texels are written, so the probe at the quad's centre, where they meet,
                // reads green whichever it samples.
                for (int y = 0; y < 2; y++)
                    for (int x = 0; x < 2; x++)
                        atlas.SetPixel(x, y, Green);
            }
            else
            {
                atlas.SetPixel(0, 0, Green);
            }
            // Written but not applied: the GPU copy stays as it was.
            scene.Render();
            Near(Red, scene.AtWorld(s_B.X, s_B.Y), "before Apply");

            atlas.Apply();
            scene.Render();
            Near(Green, scene.AtWorld(s_B.X, s_B.Y), "after Apply");
            // Four bytes per texel: 2 × 2 × 4 = 16 after the resize, 4 for the single texel. The
            // mesh did not change, so it adds nothing.
            Assert.Equal(resized ? 16 : 4, scene.Stats.UploadBytes);
        });
    }
}
