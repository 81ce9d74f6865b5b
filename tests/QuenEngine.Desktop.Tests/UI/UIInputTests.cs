/*
 * Drives UIInput with simulated pointer frames and checks when a button counts as clicked. Screen
 * builds one canvas with two buttons, and each test passes that canvas list to Update once per
 * frame with the pointer position and the down and up flags. UIInput keeps the held button in
 * pressed between frames, so a single instance has to see the press, any held frames and the
 * release in that order.
 */
using System.Numerics;
using QuenEngine.Desktop.UI;
using QuenEngine.Platform.UI;

namespace QuenEngine.Desktop.Tests.UI;

public class UIInputTests
{
    private static readonly Vector2 s_Window = new(800, 600);

    /// <summary>Two buttons, A at window pixels x 100..300 and B at x 400..600, both at y 100..200 from the top.</summary>
    private static (List<Canvas> canvases, Button a, Button b) Screen()
    {
        var root = new UINode("Screen") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        var canvas = root.AddComponent<Canvas>();
        Button Make(string name, float x)
        {
            // Anchor and pivot share the parent's top left corner and y points up, so an anchored
            // y of -100 puts the button's top edge 100 pixels below the window's top.
            var n = new UINode(name) { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(x, -100), sizeDelta = new(200, 100) };
            n.SetParent(root);
            n.AddComponent<Image>();
            return n.AddComponent<Button>();
        }
        return ([canvas], Make("A", 100), Make("B", 400));
    }

    public static TheoryData<string, float, float, string?> Clicks => new()
    {
        // what, press x, release x (y 150 from the top), button clicked
        { "press and release on A", 150, 250, "A" },
        { "slide from A to B", 150, 450, null },
        { "slide from empty space onto B", 350, 450, null },
        { "press and release beside both", 350, 360, null },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_needs_press_and_release_over_the_same_button(string what, float pressX, float releaseX, string? expected)
    {
        var (canvases, a, b) = Screen();
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        b.onClick.AddListener(() => clicks++);
        var input = new UIInput();
        Assert.Null(input.Update(canvases, new(pressX, 150), down: true, up: false, s_Window));
        // A held frame halfway, with neither flag set, must not click; on the slide from 150 to
        // 450 it falls at x 300.
        Assert.Null(input.Update(canvases, new((pressX + releaseX) / 2, 150), down: false, up: false, s_Window));
        var clicked = input.Update(canvases, new(releaseX, 150), down: false, up: true, s_Window);
        Assert.True(expected == clicked?.node.name, what);
        Assert.Equal(expected == null ? 0 : 1, clicks);
        Assert.Null(input.pressed);
    }

    [Fact]
    public void A_button_that_goes_away_or_is_disabled_while_held_is_not_clicked()
    {
        var (canvases, a, _) = Screen();
        var input = new UIInput();
        input.Update(canvases, new(150, 150), down: true, up: false, s_Window);
        Assert.Same(a, input.pressed);
        a.interactable = false;
        Assert.Null(input.Update(canvases, new(150, 150), down: false, up: true, s_Window));

        a.interactable = true;
        input.Update(canvases, new(150, 150), down: true, up: false, s_Window);
        a.node.Destroy();
        // Destroying the node must empty pressed at once, before another Update runs.
        Assert.Null(input.pressed);
        Assert.Null(input.Update(canvases, new(150, 150), down: false, up: true, s_Window));
    }
}
