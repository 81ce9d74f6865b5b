using System.Numerics;
using QuenEngine.Desktop.UI;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using UIText = QuenEngine.Platform.UI.Text;

namespace QuenEngine.Desktop.Tests.UI;

/// <summary>
/// The window host lays the launch screen out once on a worker while the window opens. Whatever
/// that leaves in the font atlas, the frame drawn afterwards must show what it shows without it.
/// </summary>
public class FirstFrameWarmUpTests
{
    private static readonly Vector2 s_Window = new(800, 600);

    public static TheoryData<string, string, float> Cases => new()
    {
        // text at the warm-up, text when the frame is drawn, warm-up size against the window's
        { "42%", "42%", 1f },
        // the frame's updates changed it: its new glyphs are packed after the warmed ones
        { "0%", "37% loaded", 1f },
        // the window came up at another size: the warmed glyphs are of another pixel size
        { "Loading 12%", "Loading 12%", 1.6f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frame_after_a_warm_up_on_another_thread_draws_the_same_glyphs(string warm, string shown, float warmScale)
    {
        var (coldCanvas, _) = Screen(shown);
        var (warmCanvas, warmText) = Screen(warm);
        Task.Run(() => WindowHost.LayOutOnce(new[] { warmCanvas }, s_Window * warmScale)).Wait();
        warmText.text = shown;

        var cold = Build(coldCanvas);
        var warmed = Build(warmCanvas);
        Assert.Equal(cold.Count, warmed.Count);
        Assert.True(cold.Count >= shown.Replace(" ", "").Length, $"{cold.Count} quads for \"{shown}\"");
        for (int i = 0; i < cold.Count; i++)
        {
            var (c, w) = (cold[i], warmed[i]);
            Assert.Equal((c.topLeft, c.bottomLeft, c.bottomRight, c.topRight, c.color), (w.topLeft, w.bottomLeft, w.bottomRight, w.topRight, w.color));
            Assert.Equal(Texels(c), Texels(w));
        }
    }

    /// <summary>A full-window canvas with one centred label in a font of its own (its own atlas).</summary>
    private static (Canvas canvas, UIText text) Screen(string content)
    {
        var root = new UINode("Screen") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new(400, 300);
        var node = new UINode("Label") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(10, 20), sizeDelta = new(300, 50) };
        node.SetParent(root);
        var text = node.AddComponent<UIText>();
        text.font = Assert.IsType<Font>(Font.LoadGameFont());
        text.text = content;
        text.fontSize = 18;
        text.alignment = TextAnchor.MiddleCenter;
        return (canvas, text);
    }

    private static List<UIQuad> Build(Canvas canvas)
    {
        var list = new UIDrawList();
        list.Build(new[] { canvas }, s_Window);
        return list.quads.ToList();
    }

    /// <summary>The atlas pixels a glyph quad samples, row by row.</summary>
    private static string Texels(UIQuad q)
    {
        var t = Assert.IsType<Texture2D>(q.texture);
        int x0 = (int)MathF.Round(q.uvBottomLeft.X * t.width), x1 = (int)MathF.Round(q.uvTopRight.X * t.width);
        int y0 = (int)MathF.Round(q.uvBottomLeft.Y * t.height), y1 = (int)MathF.Round(q.uvTopRight.Y * t.height);
        Assert.True(x1 > x0 && y1 > y0, $"empty glyph rect {x0}..{x1} x {y0}..{y1}");
        var rows = new System.Text.StringBuilder();
        rows.Append(x1 - x0).Append('x').Append(y1 - y0).Append(':');
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
                rows.Append(t.GetPixel(x, y).a.ToString("x2"));
            rows.Append('|');
        }
        return rows.ToString();
    }
}
