using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.UI.MeshHUD;
using static QuenEngine.Desktop.Tests.Gpu.Colors;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>Quads laid out by the HUD's own mesh, drawn by the host: sprites of any id from the atlas, glyphs from the font.</summary>
[Collection(GpuCollection.Name)]
public class MeshHUDMeshDrawTests(GlWindow gl)
{
    private const int SpriteCount = 24;

    // Every sprite its own colour, none of them the font's.
    private static Color32 SpriteColor(int id) => new((byte)(40 + id * 9), (byte)(250 - id * 7), (byte)(id % 2 == 0 ? 30 : 200), 255);

    private static readonly Color32 s_GlyphColor = Yellow;

    [SkippableFact]
    public void Sprites_with_ids_0_3_and_20_sample_the_atlas_and_a_plain_glyph_the_font()
    {
        gl.Run(() =>
        {
            using var scene = new GpuScene();
            GpuScene.HudCamera(1 << GpuScene.HudLayer);

            // 8 x 8 sprites laid left to right, two rows of 16, each filled with its colour.
            var atlasTexture = new Texture2D(128, 16) { filterMode = FilterMode.Point };
            var sprites = new Sprite[SpriteCount];
            for (int i = 0; i < SpriteCount; i++)
            {
                var rect = new Rect(i % 16 * 8, i / 16 * 8, 8, 8);
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        atlasTexture.SetPixel((int)rect.x + x, (int)rect.y + y, SpriteColor(i));
                sprites[i] = new Sprite("s" + i, atlasTexture, rect);
            }
            atlasTexture.Apply();

            // A font whose glyph texture is one colour: any glyph sample shows it.
            var fontTexture = GpuScene.Texture([s_GlyphColor, s_GlyphColor], [s_GlyphColor, s_GlyphColor]);
            var font = new Font("flat") { material = new Material(Shader.Find(Shader.HudOnlyText)!) { mainTexture = fontTexture } };

            var manager = MeshHUDHeadUIManager.Instance;
            GpuScene.StartHud(new MeshHUDResourceConfig
            {
                setting = new MeshHUDSetting { onlyText = false, layer = GpuScene.HudLayer, enableOutLine = false },
                font = font,
                spriteAtlas = new SpriteAtlas("hud", sprites),
                combineShaderMesh = Shader.Find(Shader.HudSpriteText),
                onlyTextShaderMesh = Shader.Find(Shader.HudOnlyText),
            });
            try
            {
                var mesh = manager.HUDMeshFactory.GetQuadMesh();
                (int id, Vector3 anchor)[] spriteQuads = [(0, new(-24, 8, 0)), (3, new(-8, 8, 0)), (20, new(8, 8, 0))];
                foreach (var (id, anchor) in spriteQuads)
                    mesh.AddQuad(SpriteQuad(id, anchor));
                mesh.AddQuad(GlyphQuad(new Vector3(-24, -16, 0)));
                manager.HUDMeshFactory.UpdateValidMesh();

                scene.Render();

                // A quad spans anchor .. anchor + 8 in both axes; probe its middle and just outside it.
                foreach (var (id, anchor) in spriteQuads)
                {
                    Near(SpriteColor(id), scene.AtWorld(anchor.X + 4, anchor.Y + 4), $"sprite {id}");
                    Near(GpuScene.Background, scene.AtWorld(anchor.X + 4, anchor.Y + 9), $"above sprite {id}");
                }
                Near(s_GlyphColor, scene.AtWorld(-20, -12), "plain glyph");
                Near(GpuScene.Background, scene.AtWorld(-12, -12), "right of the glyph");
                Assert.Equal(1, scene.Stats.DrawCalls);
            }
            finally
            {
                GpuScene.StopHud();
            }
        });
    }

    private static int Slot(Vector3 anchor)
    {
        var batcher = MeshHUDHeadUIManager.Instance.Batcher;
        int slot = batcher.GetOneFreePosIdx();
        batcher.SetTitlePos(slot, ref anchor);
        return slot;
    }

    private static int SpriteQuad(int id, Vector3 anchor)
    {
        var store = MeshHUDHeadUIManager.Instance.HUDQuadFactory;
        int index = store.GetOneFreeQuad();
        ref var q = ref store.quadInfos[index];
        q.Init(0, 0, Slot(anchor));
        q.FillSprite(id, 8, 8, 1);
        return index;
    }

    /// <summary>A glyph drawn without outline, as a label lays it out: sprite id 16 and its character.</summary>
    private static int GlyphQuad(Vector3 anchor)
    {
        var store = MeshHUDHeadUIManager.Instance.HUDQuadFactory;
        int index = store.GetOneFreeQuad();
        ref var q = ref store.quadInfos[index];
        q.Init(0, 0, Slot(anchor));
        var glyph = new CharacterInfo
        {
            size = 16, minX = 0, minY = 0, maxX = 8, maxY = 8,
            uvBottomLeft = new(0, 0), uvBottomRight = new(1, 0), uvTopRight = new(1, 1), uvTopLeft = new(0, 1),
        };
        q.FillChar('A', glyph, 1);
        q.spriteID = 16;
        return index;
    }
}
