/*
 * Tests how a Canvas scales its reference resolution to the window, which canvases count as screen
 * canvases and in what order, and which button a click reaches. Canvases are built from UINode
 * trees in code, and window sizes are passed in as arguments, so no real window is needed. Clicks
 * arrive in window pixels and are compared with layouts given in reference units, so the hit tests
 * depend on the scale as well.
 */
using System.Numerics;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-reference ratios, so the whole reference
    /// screen stays visible: 640/1280 is 0.5 and 720/720 is 1, which gives 0.5. A zero reference or
    /// a zero window falls back to 1 instead of dividing by zero or shrinking to nothing.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Scales => new()
    {
        // reference width, height, window width, height, expected scale
        { 0, 0, 1920, 1080, 1f },
        { 1280, 720, 1280, 720, 1f },
        { 1280, 720, 1920, 1080, 1.5f },
        { 1280, 720, 640, 720, 0.5f },     // narrow window: the width decides
        { 1280, 720, 2560, 720, 1f },      // wide window: the height decides
        { 1280, 720, 0, 0, 1f },           // minimised
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scale_fits_the_reference_screen_into_the_window(float rw, float rh, float w, float h, float expected)
    {
        var canvas = new UINode("c").AddComponent<Canvas>();
        canvas.referenceResolution = new(rw, rh);
        Assert.Equal(expected, canvas.GetScaleFactor(new(w, h)));
        // The root rectangle is the window divided by the scale, so it can exceed the reference on
        // one side: 640 by 720 at 0.5 gives 1280 by 1440. The minimised case has no area to
        // compare.
        if (w > 0)
            Assert.Equal(new Rect(0, 0, w / expected, h / expected), canvas.GetRootRect(new(w, h)));
    }

    [Fact]
    public void Screen_canvases_are_live_active_roots_in_sorting_then_creation_order()
    {
        var made = new List<Canvas>();
        Canvas Make(string name, int order)
        {
            var c = new UINode(name).AddComponent<Canvas>();
            c.sortingOrder = order;
            made.Add(c);
            return c;
        }
        // Created first but sorted last, so plain creation order cannot pass. "first" and "second"
        // share order 0 and must keep the order they were made in.
        Make("top", 5);
        Make("first", 0);
        Make("second", 0);
        Make("hidden", 1).node.SetActive(false);
        Make("disabled", 1).enabled = false;
        Make("destroyed", 1).node.Destroy();
        // made[1] is "first", as "top" took index 0. Under a parent this canvas is no longer a
        // root and must not be listed.
        Make("nested", 1).node.SetParent(made[1].node);
        Make("below", -1);

        var all = new List<Canvas> { null! };
        Canvas.GetScreenCanvases(all);
        // Other tests make canvases too: look at ours only.
        Assert.Equal(["below", "first", "second", "top"], all.Where(made.Contains).Select(c => c.node.name));
    }

    /// <summary>A full-window canvas with a button at (100, 100)-(300, 200) in reference units.</summary>
    private static Canvas ButtonCanvas(string name, int order, bool withBackground)
    {
        // Anchors at opposite corners with no size delta stretch the root over the whole canvas,
        // so a background added to it covers the window.
        var root = new UINode(name) { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.referenceResolution = new(400, 300);
        if (withBackground)
            root.AddComponent<RawImage>();
        // With both anchors and the pivot at zero, the position is the button's lower left corner,
        // measured from that of the canvas.
        var b = new UINode(name + "Button") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(100, 100), sizeDelta = new(200, 100) };
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        b.SetParent(root);
        return canvas;
    }

    [Fact]
    public void Click_goes_to_the_topmost_canvas_that_catches_it_in_window_pixels()
    {
        var lower = ButtonCanvas("Lower", 0, withBackground: false);
        var upper = ButtonCanvas("Upper", 1, withBackground: false);
        upper.node.Find("UpperButton")!.anchoredPosition = new(50, 50); // (100, 100)-(500, 300) in the window, over part of the lower one
        var list = new List<Canvas> { lower, upper };
        var window = new Vector2(800, 600); // twice the reference: the lower button covers (200, 200)-(600, 400)

        // At scale 2 this point is (250, 175) in reference units. The upper button ends at y 150,
        // so the click passes through its canvas to the lower button.
        Assert.Equal("LowerButton", Canvas.FindButton(list, new(500, 350), window)?.node.name);
        // This is (125, 125) in reference units, inside both buttons, so the canvas on top wins.
        Assert.Equal("UpperButton", Canvas.FindButton(list, new(250, 250), window)?.node.name);
        Assert.Null(Canvas.FindButton(list, new(700, 500), window));
        // Half the reference: (50, 50)-(150, 100).
        Assert.Equal("LowerButton", Canvas.FindButton(list, new(140, 90), new(200, 150))?.node.name);

        // A background that catches clicks on the upper canvas shuts off everything below it.
        upper.node.AddComponent<RawImage>();
        // The same point reached the lower button before. The stretched background now catches it,
        // and since it is no button the result is null.
        Assert.Null(Canvas.FindButton(list, new(500, 350), window));
        // An image that is no raycast target is still there but lets clicks through to the canvas
        // below.
        upper.node.GetComponent<RawImage>()!.raycastTarget = false;
        Assert.Equal("LowerButton", Canvas.FindButton(list, new(500, 350), window)?.node.name);
    }
}
