using System.Numerics;
using System.Runtime.InteropServices;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Desktop.Tests.Gpu;
using QuenEngine.Desktop.UI;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;
using Raylib = Raylib_cs.Raylib;
using static QuenEngine.Desktop.Tests.Gpu.Colors;
using UIColor = QuenEngine.Platform.UI.Color;

namespace QuenEngine.Desktop.Tests.UI;

/// <summary>UI trees drawn for real into a 64 x 64 target and read back.</summary>
[Collection(GpuCollection.Name)]
public class UIDrawTests(GlWindow gl)
{
    private const int k_Size = 64;
    private static readonly Color32 s_Background = new(128, 128, 128, 255);

    /// <summary>
    /// A 6 x 6 nine-slice sprite, border 2: bottom rows red, top rows blue, the sides of the middle
    /// rows yellow, the centre green. A flipped v or a wrong split shows as the wrong colour.
    /// </summary>
    private static Sprite Frame()
    {
        var t = new Texture2D(6, 6) { name = "frame", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 6; y++)
        {
            for (int x = 0; x < 6; x++)
                t.SetPixel(x, y, y < 2 ? Red : y >= 4 ? Blue : x < 2 || x >= 4 ? Yellow : Green);
        }
        t.Apply();
        return new Sprite("frame", t, new Rect(0, 0, 6, 6), new Vector4(2, 2, 2, 2));
    }

    /// <summary>A pixel-unit canvas over the whole target and one node at (x, y, w, h), y up.</summary>
    private static (Canvas canvas, UINode node) Screen(float x, float y, float w, float h)
    {
        var root = new UINode("Screen") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        var canvas = root.AddComponent<Canvas>();
        var node = new UINode("Node") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(x, y), sizeDelta = new(w, h) };
        node.SetParent(root);
        return (canvas, node);
    }

    private static byte[] Draw(Canvas canvas) => UITarget.Render(canvas, k_Size, k_Size, s_Background);

    /// <summary>The pixel whose centre is (x + 0.5, y + 0.5) in canvas units, y up.</summary>
    private static Color32 At(byte[] pixels, int x, int y) => MemoryMarshal.Read<Color32>(pixels.AsSpan((y * k_Size + x) * 4));

    [SkippableFact]
    public void Sliced_image_draws_its_border_rows_and_columns_where_they_belong()
    {
        gl.Run(() =>
        {
            // 40 x 20 at (10, 10): the border keeps 2 pixels, the middle stretches.
            var (canvas, node) = Screen(10, 10, 40, 20);
            var image = node.AddComponent<Image>();
            image.sprite = Frame();
            image.type = ImageType.Sliced;
            var px = Draw(canvas);
            Near(Red, At(px, 30, 10), "bottom border");
            Near(Red, At(px, 30, 11), "bottom border, second row");
            Near(Yellow, At(px, 10, 20), "left side");
            Near(Yellow, At(px, 49, 20), "right side");
            Near(Green, At(px, 12, 12), "centre just inside the corner");
            Near(Green, At(px, 47, 27), "centre just inside the far corner");
            Near(Blue, At(px, 30, 28), "top border");
            Near(Blue, At(px, 30, 29), "top border, last row");
            Near(s_Background, At(px, 9, 20), "left of the image");
            Near(s_Background, At(px, 30, 30), "above the image");
        });
    }

    [SkippableFact]
    public void Simple_image_stretches_and_tints_the_whole_sprite()
    {
        gl.Run(() =>
        {
            var (canvas, node) = Screen(0, 0, 60, 30); // 10 units per sprite pixel across, 5 up
            var image = node.AddComponent<Image>();
            image.sprite = Frame();
            image.color = new UIColor(1, 1, 1, 1);
            var px = Draw(canvas);
            Near(Red, At(px, 30, 5), "row 1 of the sprite");
            Near(Yellow, At(px, 5, 15), "column 0 of a middle row");
            Near(Green, At(px, 30, 15), "the centre");
            Near(Blue, At(px, 30, 25), "row 5");

            image.color = new UIColor(1, 0, 1, 1); // magenta tint keeps red and blue, kills green
            px = Draw(canvas);
            Near(Black, At(px, 30, 15), "tinted centre");
            Near(Blue, At(px, 30, 25), "tinted top");
        });
    }

    [SkippableFact]
    public void Filled_image_and_raw_image_show_only_their_part()
    {
        gl.Run(() =>
        {
            var (canvas, node) = Screen(0, 0, 60, 30);
            var image = node.AddComponent<Image>();
            image.sprite = Frame();
            image.type = ImageType.Filled;
            image.fillAmount = 0.5f;
            var px = Draw(canvas);
            Near(Yellow, At(px, 5, 15), "left side shown");
            Near(Green, At(px, 25, 15), "centre up to the fill");
            Near(s_Background, At(px, 35, 15), "past the fill");

            var (rawCanvas, rawNode) = Screen(0, 0, 40, 40);
            var raw = rawNode.AddComponent<RawImage>();
            raw.texture = Frame().texture;
            raw.uvRect = new Rect(0, 4 / 6f, 1, 2 / 6f); // the two top rows only
            px = Draw(rawCanvas);
            Near(Blue, At(px, 20, 2), "bottom of the raw image");
            Near(Blue, At(px, 20, 37), "top of the raw image");
        });
    }

    [SkippableFact]
    public void Text_draws_its_glyphs_from_the_font_atlas_inside_its_rect()
    {
        gl.Run(() =>
        {
            var (canvas, node) = Screen(4, 16, 56, 32);
            var text = node.AddComponent<QuenEngine.Platform.UI.Text>();
            text.font = QuenEngine.Platform.Text.Font.gameFont;
            text.text = "HH";
            text.fontSize = 24;
            text.alignment = QuenEngine.Platform.Text.TextAnchor.MiddleCenter;
            text.color = new UIColor(1, 1, 0, 1);
            var px = Draw(canvas);
            int lit = 0;
            for (int y = 0; y < k_Size; y++)
            {
                for (int x = 0; x < k_Size; x++)
                {
                    var c = At(px, x, y);
                    bool inside = x >= 4 && x < 60 && y >= 16 && y < 48;
                    if (c.r > 200 && c.g > 200 && c.b < 60)
                    {
                        Assert.True(inside, $"glyph pixel at ({x}, {y}) outside the text's rect");
                        lit++;
                    }
                    else if (!inside)
                    {
                        Near(s_Background, c, $"({x}, {y})");
                    }
                }
            }
            // Two capital H of about 17 x 17 pixels: two stems and a bar each, solidly yellow.
            Assert.InRange(lit, 60, 400);
            // The stems: the middle row of the text crosses four of them.
            int stems = 0;
            bool inStem = false;
            for (int x = 0; x < k_Size; x++)
            {
                bool on = At(px, x, 38).r > 200;
                if (on && !inStem)
                    stems++;
                inStem = on;
            }
            Assert.Equal(4, stems);
        });
    }

    [SkippableFact]
    public void Shadow_draws_under_the_graphic_offset_down_right()
    {
        gl.Run(() =>
        {
            var (canvas, node) = Screen(20, 20, 20, 20);
            node.AddComponent<Image>().color = new UIColor(1, 1, 1, 1);
            var shadow = node.AddComponent<Shadow>();
            shadow.effectColor = new UIColor(0, 0, 0, 1);
            shadow.effectDistance = new(4, -4);
            var px = Draw(canvas);
            Near(White, At(px, 30, 30), "the image itself");
            Near(White, At(px, 38, 21), "image over its own shadow");
            Near(Black, At(px, 42, 18), "shadow beyond the right and bottom edges");
            Near(s_Background, At(px, 18, 42), "nothing up-left");
        });
    }
}

/// <summary>The shipped launch screen with the built assets, drawn at the size it was made for.</summary>
[Collection(GpuCollection.Name)]
public class LaunchScreenDrawTests(GlWindow gl)
{
    [SkippableFact]
    public void Launch_screen_draws_background_bar_and_message_box_from_the_built_assets()
    {
        gl.Run(() =>
        {
            string data = Path.Combine(Path.GetDirectoryName(HostProcess.BuiltHostDll)!, "StreamingAssets");
            var resolver = new UIAssetResolver(data);
            Assert.NotNull(resolver.LoadAtlas("Atlases/hud.json"));
            resolver.AddFont(Assert.IsType<QuenEngine.Platform.Text.Font>(QuenEngine.Platform.Text.Font.gameFont));
            var view = UITemplateLoader.Load(Path.Combine(data, "UI", "LaunchScreen.json"), resolver);
            Assert.NotNull(view);
            var canvas = view.AddComponent<Canvas>();
            canvas.referenceResolution = new(1280, 720);
            view.Find("LoadingBar/Bar")!.GetComponent<Image>()!.fillAmount = 0.5f;

            const int w = 640, h = 360; // half the reference: every unit is half a pixel
            var magenta = new Color32(255, 0, 255, 255);
            var px = UITarget.Render(canvas, w, h, magenta, Environment.GetEnvironmentVariable("QUEN_UI_SHOT"));
            Color32 At(int x, int y) => MemoryMarshal.Read<Color32>(px.AsSpan((y * w + x) * 4));
            // Nothing of the magenta clear colour shows: the background covers the screen.
            for (int y = 0; y < h; y += 7)
            {
                for (int x = 0; x < w; x += 7)
                    Assert.False(At(x, y) == magenta, $"({x}, {y}) is not covered");
            }
            // The bar, 760 units wide at y 72 to 108 (pixels 130..510, 36..54): gold up to half, the dark track after.
            var filled = At(170, 45);
            var unfilled = At(470, 45);
            Assert.True(filled.r > 180 && filled.r > filled.b + 80, $"filled part {filled}");
            Assert.True(unfilled.r < 80, $"unfilled part {unfilled}");

            view.Find("MessageBox")!.SetActive(true);
            px = UITarget.Render(canvas, w, h, magenta);
            // The box dims what is under it and shows its panel and gold button in the middle.
            var dimmed = At(170, 45);
            Assert.True(dimmed.r < filled.r * 0.6f, $"dimmed bar {dimmed}");
            var button = At(320, 130);
            Assert.True(button.r > 180 && button.g > 120 && button.b < 120, $"confirm button {button}");
            var panel = At(320, 220);
            Assert.True(panel.b > panel.r && panel.r < 80, $"panel {panel}");
        });
    }
}

/// <summary>Draws canvases into an off-screen target on the GL thread and reads them back.</summary>
internal static class UITarget
{
    /// <summary>The pixels, bottom row first; <paramref name="shot"/>, when given, also saves them as a PNG for a person to look at.</summary>
    public static byte[] Render(Canvas canvas, int w, int h, Color32 clear, string? shot = null)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        var pixels = new byte[w * h * 4];
        using var renderer = new UIRenderer();
        var list = new UIDrawList();
        try
        {
            list.Build([canvas], new Vector2(w, h));
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(clear.r, clear.g, clear.b, clear.a));
            renderer.Draw(list.quads);
            GlNative.ReadPixels(0, 0, w, h, pixels);
            Raylib.EndTextureMode();
            if (!string.IsNullOrEmpty(shot))
            {
                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image);
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        return pixels;
    }
}
