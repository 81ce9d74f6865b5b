/*
 * Builds one army plate from its JSON template and the HUD atlas, renders it to a 256 × 256 target
 * and judges the pixels read back. The template's nodes give the expected rectangles, while the
 * converted attributes fill MeshHUDSprite and MeshHUDLabel objects that share one position slot
 * and put their quads into one mesh. The checks then go from coarse to fine: nothing outside the
 * rectangles, the icon's centre colour, the shortened health bar, and text ink inside its own box.
 * All of it runs on the GL thread, and the HUD singletons are reset before and after because they
 * outlive the test.
 */
using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using Font = QuenEngine.Platform.Text.Font;

namespace QuenEngine.Desktop.Tests.Gpu;

/// <summary>
/// A shipped head-UI template from the built assets, its images and texts filled by HUD sprites and
/// labels, drawn through the HUD mesh by the host renderer.
/// </summary>
[Collection(GpuCollection.Name)]
public class HeadUITemplateDrawTests(GlWindow gl)
{
    /// <summary>
    /// The HUD camera is made with the same size, so one world unit covers one pixel and the view
    /// spans -128 to 128 on both axes.
    /// </summary>
    private const int k_Target = 256;
    private const float k_HpFraction = 0.6f;

    /// <summary>
    /// A rectangle in world units with y up, the same space as the plate's anchor.
    /// </summary>
    private readonly record struct Box(float minX, float minY, float maxX, float maxY)
    {
        /// <summary>
        /// The minimum edges belong to the box and the maximum edges do not, so boxes that touch
        /// never both claim a point.
        /// </summary>
        public bool Contains(float x, float y) => x >= minX && x < maxX && y >= minY && y < maxY;

        public Box Grown(float d) => new(minX - d, minY - d, maxX + d, maxY + d);

        public Vector2 Centre => new((minX + maxX) / 2, (minY + maxY) / 2);
    }

    /// <summary>
    /// The largest difference in a single channel, with alpha ignored: (10, 20, 30) against (12,
    /// 25, 30) gives 5.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    /// <summary>
    /// The sprite's rect is in texture pixels, so a rect with x 10 and width 32 is read at column
    /// 26.
    /// </summary>
    private static Color32 Centre(Sprite sprite) =>
        sprite.texture!.GetPixel((int)(sprite.rect.x + sprite.rect.width / 2), (int)(sprite.rect.y + sprite.rect.height / 2));

    [SkippableFact]
    public void Army_plate_icon_bar_and_texts_land_inside_the_template_rectangles()
    {
        // Creating the scene, drawing and reading back all need the GL context of this thread. Run
        // rethrows a failed assertion on the test's own thread.
        gl.Run(() =>
        {
            string data = Path.Combine(Path.GetDirectoryName(HostProcess.BuiltHostDll)!, "StreamingAssets");
            var font = Assert.IsType<Font>(Font.gameFont);
            var resolver = new UIAssetResolver(data);
            var atlas = Assert.IsType<SpriteAtlas>(resolver.LoadAtlas("Atlases/hud.json"));
            // The font has to be known to the resolver before Load, which resolves the template's
            // assets through it.
            resolver.AddFont(font);
            var root = Assert.IsType<UINode>(UITemplateLoader.Load(Path.Combine(data, "UI", "HeadUI", "ArmyPlate.json"), resolver));
            // Registering the node tree under id 0 and asking for it again yields the converted
            // attributes that the sprites and labels are laid out from.
            MeshHUDPrefabConfig.Instance.AddPrefabConfig(0, root);
            var template = Assert.IsType<HudHeadUIAttribute>(MeshHUDPrefabConfig.Instance.GetPrefabConfig(0));
            // Images and texts convert in node order; each image names the icon the game shows there.
            var images = root.GetComponentsInChildren<Image>();
            // The loader hands out copies of the atlas sprites; the game names the original.
            string IconOf(Image image) => image.sprite!.name.Replace(SpriteAtlas.CloneSuffix, "");
            var textNames = root.GetComponentsInChildren<Text>().Select(t => t.node.name).ToArray();
            // Images and attributes are paired by index below, so a node skipped in conversion
            // must fail here rather than shift every later pair.
            Assert.Equal(images.Length, template.spriteAttr.Length);
            Assert.Equal(textNames.Length, template.labelAttr.Length);

            // The constructor destroys all player loop objects, so the camera can only be made
            // after it.
            using var scene = new GpuScene(size: k_Target);
            GpuScene.HudCamera(1 << GpuScene.HudLayer, size: k_Target);
            var manager = MeshHUDHeadUIManager.Instance;
            // StartHud releases the mesh factories and clears the batcher, so the slot and the
            // mesh are taken only afterwards.
            GpuScene.StartHud(new MeshHUDResourceConfig
            {
                setting = new MeshHUDSetting { onlyText = false, layer = GpuScene.HudLayer, enableOutLine = true },
                font = font,
                spriteAtlas = atlas,
                combineShaderMesh = Shader.Find(Shader.HudSpriteText),
                onlyTextShaderMesh = Shader.Find(Shader.HudOnlyText),
            });
            try
            {
                // The plate's anchor is the middle of its bottom edge; the troop count reaches further right than the icon left.
                var anchor = new Vector3(-8, -30, 0);
                var batcher = manager.Batcher;
                // Every sprite and label of the plate gets this slot, which holds the anchor;
                // their own offsets are relative to it.
                int slot = batcher.GetOneFreePosIdx();
                batcher.SetTitlePos(slot, ref anchor);
                var mesh = manager.HUDMeshFactory.GetQuadMesh();

                var boxes = new Dictionary<string, Box>();
                var sprites = new Dictionary<string, MeshHUDSprite>();
                for (int i = 0; i < images.Length; i++)
                {
                    var a = template.spriteAttr[i];
                    // The pivot is a fraction of the size: with anchor x -8, offset 0, width 150
                    // and pivot 0.5 the left edge is -8 - 75 = -83.
                    float x = anchor.X + a.offsetX - a.width * a.pivot.X, y = anchor.Y + a.offsetY - a.height * a.pivot.Y;
                    boxes[images[i].node.name] = new Box(x, y, x + a.width, y + a.height);
                    var sprite = new MeshHUDSprite();
                    sprite.SetPosIndex(slot);
                    sprite.InitData(a);
                    Assert.True(sprite.Push(IconOf(images[i]), a));
                    // Push returning true is not enough: a sprite without quads would simply be
                    // missing from the picture.
                    Assert.NotEqual(0, sprite.quadIndexList.size);
                    sprites[images[i].node.name] = sprite;
                }
                // The game sets the bar's width to the army's health.
                var hp = sprites["Hp"];
                // The Hp entry in boxes keeps the full template width, which the track checks
                // below rely on.
                Assert.True(hp.SetSize((int)(hp.Width * k_HpFraction), hp.Height));

                // Keyed by node name, so a text node with any other name throws at the lookup
                // below.
                var samples = new Dictionary<string, string> { ["Name"] = "Iron Legion", ["Troops"] = "12000" };
                var labels = new List<MeshHUDLabel>();
                for (int i = 0; i < textNames.Length; i++)
                {
                    var a = template.labelAttr[i];
                    float x = anchor.X + a.offsetX - a.width * a.pivot.X, y = anchor.Y + a.offsetY - a.height * a.pivot.Y;
                    boxes[textNames[i]] = new Box(x, y, x + a.width, y + a.height);
                    var label = new MeshHUDLabel();
                    label.SetPosIndex(slot);
                    label.InitData(a);
                    Assert.True(label.Push(font, samples[textNames[i]], a));
                    labels.Add(label);
                }
                // Gathered after the bar was resized, so the lists describe the final layout.
                foreach (var e in sprites.Values.Cast<MeshHUDElement>().Concat(labels))
                    mesh.AddQuadList(e.quadIndexList);
                mesh.dirty = true;
                manager.HUDMeshFactory.UpdateValidMesh();

                scene.Render();
                // When the variable is unset or empty, no picture is saved.
                string? shot = Environment.GetEnvironmentVariable("QUEN_HUD_SHOT");
                if (!string.IsNullOrEmpty(shot))
                    scene.SavePng(shot);

                // Nothing is drawn outside the template's rectangles (a pixel of slack for edge filtering).
                int drawn = 0;
                for (int py = 0; py < k_Target; py++)
                {
                    for (int px = 0; px < k_Target; px++)
                    {
                        var c = scene.At(px, py);
                        if (Distance(c, GpuScene.Background) <= 3)
                            continue;
                        drawn++;
                        // Adding 0.5 gives the pixel's centre: column 0 is at -127.5 and column
                        // 128 at 0.5.
                        float wx = px - k_Target / 2 + 0.5f, wy = py - k_Target / 2 + 0.5f;
                        Assert.True(boxes.Values.Any(b => b.Grown(1).Contains(wx, wy)), $"pixel ({wx}, {wy}) {c} lies outside every rectangle");
                    }
                }
                // An empty frame would pass the loop above, so a minimum of drawn pixels is
                // required.
                Assert.True(drawn > 2000, $"only {drawn} pixels drawn");

                Color32 At(Vector2 p) => scene.AtWorld(p.X, p.Y);
                var icon = boxes["LevelIcon"];
                // The expected colour comes from the original atlas sprite, not from the loader's
                // copy; the 6 steps allow for filtering and rounding.
                Assert.True(Distance(Centre(atlas.GetSprite(IconOf(images.Single(i => i.node.name == "LevelIcon")))!), At(icon.Centre)) <= 6,
                    $"level icon centre {At(icon.Centre)}");

                // The bar, laid out again at 60 % of its width: green up to its new right end, the dark track after.
                var bar = boxes["Hp"];
                float barY = (bar.minY + bar.maxY) / 2;
                static bool Green(Color32 c) => c.g > c.r + 40 && c.g > c.b + 40;
                static bool Dark(Color32 c) => c.r < 90 && c.g < 90 && c.b < 90;
                // 150 is the bar's width in the template and must change with it. Cut to a whole
                // number as in SetSize, it puts the end 90 units from the left edge.
                float end = bar.minX + (int)(150 * k_HpFraction);
                foreach (float x in new[] { bar.minX + 3, bar.minX + 20, end - 20, end - 3 })
                    Assert.True(Green(scene.AtWorld(x, barY)), $"health at {x}: {scene.AtWorld(x, barY)}");
                // The last sample stays 20 units short of the right edge, clear of the track's own
                // rounded end.
                foreach (float x in new[] { end + 2, end + 20, bar.maxX - 20 })
                    Assert.True(Dark(scene.AtWorld(x, barY)), $"track at {x}: {scene.AtWorld(x, barY)}");
                // The rounded corners keep their size at both ends: stretched slices would fill them green.
                foreach (float x in new[] { bar.minX + 1.5f, end - 1.5f })
                    Assert.False(Green(scene.AtWorld(x, bar.minY + 0.5f)), $"health corner at {x}: {scene.AtWorld(x, bar.minY + 0.5f)}");

                // Text pixels: near white for the name, the troop count's gold, each within its own
                // rectangle. The level icon has both colours in its art.
                static bool NameInk(Color32 c) => c.r > 225 && c.g > 225 && c.b > 225;
                // Blue below 160 keeps this apart from NameInk, which needs more than 225, so no
                // pixel counts as both.
                static bool TroopInk(Color32 c) => c.r > 215 && c.g > 175 && c.g < 235 && c.b > 90 && c.b < 160;
                int nameInk = 0, troopInk = 0;
                for (int py = 0; py < k_Target; py++)
                {
                    for (int px = 0; px < k_Target; px++)
                    {
                        var c = scene.At(px, py);
                        float wx = px - k_Target / 2 + 0.5f, wy = py - k_Target / 2 + 0.5f;
                        if (icon.Contains(wx, wy))
                            continue;
                        if (NameInk(c))
                        {
                            // No slack here, unlike the check for stray pixels: ink must lie
                            // strictly within its own rectangle.
                            Assert.True(boxes["Name"].Contains(wx, wy), $"name ink at ({wx}, {wy}) outside {boxes["Name"]}");
                            nameInk++;
                        }
                        if (TroopInk(c))
                        {
                            Assert.True(boxes["Troops"].Contains(wx, wy), $"troop ink at ({wx}, {wy}) outside {boxes["Troops"]}");
                            troopInk++;
                        }
                    }
                }
                // Missing text would leave the loop nothing to object to, so each text must also
                // show some ink.
                Assert.True(nameInk > 40, $"name ink {nameInk}");
                Assert.True(troopInk > 15, $"troop ink {troopInk}");
            }
            finally
            {
                // Runs after a failed assertion as well, and before the scene is disposed, since
                // scene is declared outside the try.
                GpuScene.StopHud();
            }
        });
    }
}
