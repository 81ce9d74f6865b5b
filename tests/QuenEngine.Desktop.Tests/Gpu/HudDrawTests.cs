using System.Numerics;
using QuenEngine.Platform.Rendering;
using static QuenEngine.Desktop.Tests.Gpu.Colors;

namespace QuenEngine.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class HudDrawTests(GlWindow gl)
{
    // Four distinct texels each, so a quadrant shows which texel, and so which uv, it sampled.
    private static readonly Color32[][] s_AtlasTexels = { new[] { Red, Green }, new[] { Blue, White } };
    private static readonly Color32[][] s_FontTexels = { new[] { Yellow, Cyan }, new[] { Magenta, Brown } };
    // Not white, so the vertex colour has to arrive intact: read in the wrong format or from
    // the wrong offset it would tint everything differently.
    private static readonly Color32 s_VertexColor = new(255, 128, 255, 255);

    public static TheoryData<string, string, string> Kinds => new()
    {
        // name, shader, which texture the quadrants must show
        { "sprite", Shader.HudSpriteText, "atlas" },
        { "plain glyph", Shader.HudSpriteText, "font" },
        { "plain glyph, main texture offset and scale", Shader.HudSpriteText, "font texel (1,1)" },
        { "sprite under the text-only shader", Shader.HudOnlyText, "font" },
    };

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void A_HUD_quad_lands_at_anchor_plus_scaled_corner_and_samples_its_texture(string kind, string shader, string expect)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            var material = GpuScene.HudMaterial(shader, GpuScene.Texture(s_AtlasTexels), GpuScene.Texture(s_FontTexels));
            if (expect == "font texel (1,1)")
            {
                material.mainTextureScale = new Vector2(0.5f, 0.5f);
                material.mainTextureOffset = new Vector2(0.5f, 0.5f);
            }
            var tangent = kind.StartsWith("sprite") ? GpuScene.SpriteTangent : GpuScene.PlainGlyphTangent;
            // Corners of ±4 HUD units at UI scale 2: a 16-pixel quad around the anchor (-4, 6).
            var quad = GpuScene.HudQuad(new Vector2(-4, 6), 4, s_VertexColor, tangent);
            GpuScene.Draw(GpuScene.SetHudVertices(new Mesh("hud"), quad), material, GpuScene.HudLayer, scale: 2);

            scene.Render();

            var texels = expect == "atlas" ? s_AtlasTexels : s_FontTexels;
            // Quadrant centres of the quad covering x -12..4, y -2..14.
            (float x, float y, int tx, int ty)[] probes = { (-8, 2, 0, 0), (0, 2, 1, 0), (-8, 10, 0, 1), (0, 10, 1, 1) };
            foreach (var (x, y, tx, ty) in probes)
            {
                var texel = expect == "font texel (1,1)" ? texels[1][1] : texels[ty][tx];
                Near(texel.Times(s_VertexColor), scene.AtWorld(x, y), $"{kind} at ({x}, {y})");
            }
            // Just outside each edge.
            foreach (var (x, y) in new[] { (-12.5f, 6f), (4.5f, 6f), (-4f, -2.5f), (-4f, 14.5f) })
                Near(GpuScene.Background, scene.AtWorld(x, y), $"{kind} outside at ({x}, {y})");
            Assert.Equal(1, scene.Stats.DrawCalls);
        });
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Outlined_glyphs_get_a_dark_ring_only_with_the_outline_keyword(bool outline)
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);
            // A 16 × 16 font texture, clear but for a 4 × 4 opaque glyph at texels 6..9.
            var rows = new Color32[16][];
            for (int y = 0; y < 16; y++)
            {
                rows[y] = new Color32[16];
                for (int x = 0; x < 16; x++)
                    rows[y][x] = x is >= 6 and <= 9 && y is >= 6 and <= 9 ? White : new Color32(255, 255, 255, 0);
            }
            var material = GpuScene.HudMaterial(mainTex: GpuScene.Texture(rows));
            if (outline)
                material.EnableKeyword("ENABLE_OUT_LINE");
            material.SetFloat("_OutLineWidth", 2);
            // The glyph's box is texels 4..11, drawn one texel per pixel over x and y -4..4, so the
            // opaque texels land on pixels -2..2.
            var box = new Vector4(0.25f, 0.25f, 0.75f, 0.75f);
            var quad = GpuScene.HudQuad(Vector2.Zero, 4, White, box, w: 0, uvBox: box);
            GpuScene.Draw(GpuScene.SetHudVertices(new Mesh("glyph"), quad), material, GpuScene.HudLayer);

            scene.Render();

            Near(White, scene.AtWorld(0.5f, 0.5f), "glyph body");
            // One texel beside the glyph: within the ring of width 2, and still inside the glyph's box.
            var ring = outline ? Black : GpuScene.Background;
            Near(ring, scene.AtWorld(-2.5f, 0.5f), "left of the glyph");
            Near(ring, scene.AtWorld(0.5f, 2.5f), "above the glyph");
            // Four texels away: beyond any outline.
            Near(GpuScene.Background, scene.AtWorld(-5.5f, 0.5f), "far left");

            // The HUD settings switch the outline while the game runs.
            if (outline)
                material.DisableKeyword("ENABLE_OUT_LINE");
            else
                material.EnableKeyword("ENABLE_OUT_LINE");
            scene.Render();
            Near(outline ? GpuScene.Background : Black, scene.AtWorld(-2.5f, 0.5f), "left of the glyph, switched");
            Near(White, scene.AtWorld(0.5f, 0.5f), "glyph body, switched");
        });
    }

    public static TheoryData<string, string> BrokenShaders => new()
    {
        // what is wrong, what the one error line must name
        { "no program for the name", "Tests/NoSuchProgram" },
        { "source file missing", "hud.frag" },
        { "source does not compile", "hud.vert and hud.frag did not compile" },
    };

    [SkippableTheory]
    [MemberData(nameof(BrokenShaders))]
    public void A_material_without_a_working_program_draws_magenta_and_says_so_once(string fault, string named)
    {
        gl.Run(() =>
        {
            string? shaders = null;
            if (fault != "no program for the name")
            {
                shaders = HostProcess.TempDir("shaders");
                foreach (var f in Directory.GetFiles(QuenEngine.Desktop.Rendering.ShaderLibrary.DefaultDirectory))
                    File.Copy(f, Path.Combine(shaders, Path.GetFileName(f)));
                if (fault == "source file missing")
                    File.Delete(Path.Combine(shaders, "hud.frag"));
                else
                    File.AppendAllText(Path.Combine(shaders, "hud.frag"), "\nthis is not GLSL\n");
            }
            var errors = new List<string>();
            void OnLine(QuenEngine.Platform.Logging.LogEntry e)
            {
                if (e.Level == QuenEngine.Platform.Logging.LogLevel.Error)
                    errors.Add(e.Text);
            }
            QuenEngine.Platform.Logging.Log.LineLogged += OnLine;
            try
            {
                using var scene = new GpuScene(shaderDirectory: shaders);
                GpuScene.HudCamera(1 << GpuScene.HudLayer);
                var material = new Material(fault == "no program for the name" ? Shader.Register("Tests/NoSuchProgram") : Shader.Find(Shader.HudSpriteText)!);
                GpuScene.Draw(GpuScene.Square(new Vector3(0, 0, 0), 4, Vector3.UnitY), material, GpuScene.HudLayer);
                scene.Render();
                scene.Render();
                Near(Magenta, scene.AtWorld(0.5f, 0.5f), fault);
            }
            finally
            {
                QuenEngine.Platform.Logging.Log.LineLogged -= OnLine;
            }
            Assert.Single(errors);
            Assert.Contains(named, errors[0]);
        });
    }
}
