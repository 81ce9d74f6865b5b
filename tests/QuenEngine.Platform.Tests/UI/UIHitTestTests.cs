/*
 * Checks which button a click on a UI tree reaches, and how buttons and their click events react.
 * The hit tests build a fresh tree with Screen, lay it out in the 400 x 300 rect s_Screen and ask
 * UIHitTest for the button at a point, or let it click there. The remaining tests use a bare
 * Button and its onClick list to pin down when a click is refused, and what happens when listeners
 * change the list or throw.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.UI;

namespace QuenEngine.Platform.Tests.UI;

// Inside QuenEngine.Platform the name Text is first the Text namespace.
using Text = QuenEngine.Platform.UI.Text;

public class UIHitTestTests
{
    private static readonly Rect s_Screen = new(0, 0, 400, 300);

    /// <summary>
    /// With anchors and pivot at zero, x and y are the box's lower left corner measured from the
    /// parent's lower left corner. The numbers in Screen can therefore be added up by hand.
    /// </summary>
    private static UINode Box(UINode parent, string name, float x, float y, float w, float h)
    {
        var n = new UINode(name) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(x, y), sizeDelta = new(w, h) };
        n.SetParent(parent);
        return n;
    }

    private static UINode ButtonBox(UINode parent, string name, float x, float y, float w, float h)
    {
        var n = Box(parent, name, x, y, w, h);
        n.AddComponent<Image>();
        n.AddComponent<Button>();
        return n;
    }

    /// <summary>
    /// A full-screen background with buttons Play (with a label sticking out to the right), Quit (under
    /// an overlay panel), Locked (not interactable), Hidden (inactive) and Bare (a button with no graphic).
    /// </summary>
    private static UINode Screen()
    {
        var root = new UINode("Screen") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        root.AddComponent<RawImage>();
        var play = ButtonBox(root, "Play", 100, 100, 100, 40);
        // On screen the label covers x 120 to 240 and y 110 to 130 (100 + 20, then 120 wide), so
        // it reaches 40 units past Play's right edge at 200.
        Box(play, "Label", 20, 10, 120, 20).AddComponent<Text>();
        ButtonBox(root, "Quit", 250, 100, 100, 40);
        ButtonBox(root, "Locked", 100, 200, 100, 40).GetComponent<Button>()!.interactable = false;
        ButtonBox(root, "Hidden", 250, 200, 100, 40).SetActive(false);
        Box(root, "Bare", 0, 250, 50, 50).AddComponent<Button>();
        // Added last, so it lies on top of its earlier siblings. It spans (240, 90) to (360, 150)
        // and fully covers Quit at (250, 100) to (350, 140).
        Box(root, "Overlay", 240, 90, 120, 60).AddComponent<Image>();
        return root;
    }

    /// <summary>
    /// The expected name is null where no button may take the click. For example, (150, 220) lies
    /// inside Locked at (100, 200) to (200, 240), yet the result must not be Locked.
    /// </summary>
    public static TheoryData<float, float, string?> Points => new()
    {
        { 150, 120, "Play" },
        { 100, 100, "Play" },   // lower left edge is inside
        { 210, 120, "Play" },   // the label, a child of Play, reaches past Play's own rect
        { 239, 120, "Play" },   // ...up to its right edge at 240 (exclusive)
        { 300, 120, null },     // the overlay covers Quit
        { 10, 10, null },       // background only
        { 150, 220, null },     // not interactable
        { 300, 220, null },     // inactive
        { 25, 275, "Bare" },    // a button without a graphic still catches clicks
        { 500, 500, null },     // off screen
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Click_reaches_the_topmost_clickable_button(float x, float y, string? expected)
    {
        var button = UIHitTest.FindButton(Screen(), s_Screen, new Vector2(x, y));
        Assert.Equal(expected, button?.node.name);
    }

    [Fact]
    public void Overlay_that_ignores_clicks_lets_them_through_and_the_click_runs_listeners()
    {
        var root = Screen();
        int quit = 0;
        root.Find("Quit")!.GetComponent<Button>()!.onClick.AddListener(() => quit++);
        // The point lies inside Quit, but the overlay's image takes the hit and has no button of
        // its own, so no listener runs and quit stays 0.
        Assert.False(UIHitTest.Click(root, s_Screen, new Vector2(300, 120)));

        root.Find("Overlay")!.GetComponent<Image>()!.raycastTarget = false;
        Assert.True(UIHitTest.Click(root, s_Screen, new Vector2(300, 120)));
        Assert.Equal(1, quit);

        root.Find("Overlay")!.SetActive(true);
        // The overlay still ignores clicks, so Quit would be found here if the root were active.
        // The null result comes from the root alone.
        root.SetActive(false);
        Assert.Null(UIHitTest.FindButton(root, s_Screen, new Vector2(300, 120)));
    }

    [Fact]
    public void Hit_test_follows_the_screen_rect_and_scale()
    {
        var root = Screen();
        root.localScale = new Vector3(0.5f, 0.5f, 1);
        // Play's (100, 100)-(200, 140) is now (150, 125)-(200, 145) around the centre (200, 150).
        Assert.Equal("Play", UIHitTest.FindButton(root, s_Screen, new Vector2(160, 130))?.node.name);
        // This point is inside Play's unscaled rect but outside the scaled one, so a test that
        // ignored the scale would fail here.
        Assert.Null(UIHitTest.FindButton(root, s_Screen, new Vector2(120, 110))?.node.name);
    }

    [Fact]
    public void Click_respects_interactable_and_active_while_Invoke_always_runs()
    {
        var node = new UINode("b");
        var button = node.AddComponent<Button>();
        int n = 0;
        button.onClick.AddListener(() => n++);
        Assert.True(button.Click());
        button.interactable = false;
        Assert.False(button.Click());
        button.interactable = true;
        node.SetActive(false);
        Assert.False(button.Click());
        button.enabled = true;
        button.onClick.Invoke();
        // The first Click and the direct Invoke count. The two refused clicks add nothing.
        Assert.Equal(2, n);
    }

    [Fact]
    public void Listeners_run_in_order_may_change_the_list_and_a_throwing_one_is_logged()
    {
        var ev = new Button().onClick;
        var calls = new List<string>();
        Action? once = null;
        // Removes itself and appends a new listener while Invoke is running. The current run must
        // neither skip a later listener because of the removal nor reach the one just added.
        once = () => { calls.Add("once"); ev.RemoveListener(once!); ev.AddListener(() => calls.Add("added")); };
        ev.AddListener(once);
        ev.AddListener(() => throw new InvalidOperationException("boom"));
        ev.AddListener(() => calls.Add("last"));

        using var cap = LogCapture.Start();
        ev.Invoke();
        Assert.Equal(["once", "last"], calls);
        // The exception does not leave Invoke. It ends up as one logged error, and the listener
        // after it still runs.
        Assert.Contains("boom", Assert.Single(cap.Errors));

        calls.Clear();
        ev.Invoke();
        Assert.Equal(["last", "added"], calls);
        // The three left are the throwing listener, "last" and one "added", since "once" removed
        // itself in the first run and could not add another.
        Assert.Equal(3, ev.listenerCount);
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(0, ev.listenerCount);
    }
}
