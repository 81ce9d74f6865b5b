/*
 * Tests the launch screen view: its easing progress bar, message box, setters, parenting and
 * behaviour on a screen that lacks its elements. Each test wraps the view in a fixture, drives it
 * through its public methods, steps time with Frame and reads the resulting nodes back. The view
 * registers itself in a static Instance, so the class belongs to a collection whose tests do not
 * run in parallel with each other, and each fixture is disposed to clear it.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using Xunit;
using UIText = QuenEngine.Platform.UI.Text;

namespace QuenEngine.Core.Tests.Boot;

[Collection(EngineStateCollection.Name)]
public sealed class AOTLaunchViewTests
{
    /// <summary>
    /// Each row holds the start fill, the target, the fill expected after each frame and the text
    /// after the last one. The resting point is the smaller of target + 0.1 and 0.99, unless the
    /// target is 1. In the first row, six frames reach 0.30, ten more creep to 0.40 and the last
    /// two stand still.
    /// </summary>
    public static TheoryData<float, float, float[], string> EasingCases => new()
    {
        // Fast toward the target (0.05 a frame), then a creep of 0.01 a frame up to 0.1 past it.
        { 0f, 0.3f, [0.05f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f, 0.31f, 0.32f, 0.33f, 0.34f, 0.35f, 0.36f, 0.37f, 0.38f, 0.39f, 0.40f, 0.40f, 0.40f], "40%" },
        // The creep never reaches full.
        { 0.95f, 0.95f, [0.96f, 0.97f, 0.98f, 0.99f, 0.99f], "99%" },
        // Full only through the fast branch with a target of 1; then the easing stops.
        { 0.9f, 1.0f, [0.95f, 1.0f, 1.0f, 1.0f], "100%" },
        // A lowered target pulls the bar back to 0.1 past it.
        { 0.8f, 0.3f, [0.4f, 0.4f], "40%" },
        // A fill set above the creep limit drops to it.
        { 0.995f, 0.95f, [0.99f], "99%" },
    };

    [Theory]
    [MemberData(nameof(EasingCases))]
    public void Bar_eases_toward_its_target_frame_by_frame(float startFill, float target, float[] expectedFills, string expectedText)
    {
        using var launch = new LaunchViewFixture();
        // Places the bar directly, whereas SetProgress only gives the target, so the first
        // recorded fill is already one step on.
        launch.View.SetLoadingPercent(startFill);
        launch.View.SetProgress(target);

        var fills = new List<float>();
        foreach (var _ in expectedFills)
        {
            launch.Frame(0.1f);
            fills.Add(launch.Bar.fillAmount);
        }

        // The tolerance absorbs float error from repeated additions, yet is far below the smallest
        // step of 0.01.
        Assert.Equal(expectedFills, fills, (a, b) => Math.Abs(a - b) < 1e-4f);
        Assert.Equal(expectedText, launch.Percent);
    }

    [Fact]
    public void SetLoadingPercent_full_shows_full_at_once_and_freezes_the_text()
    {
        using var launch = new LaunchViewFixture();
        launch.View.SetProgress(0.3f);
        launch.Frame(0.1f);
        launch.Frame(0.1f);
        Assert.Equal("10%", launch.Percent);

        // Two frames of 0.05 gave the 10% above. Setting full moves the fill at once but leaves
        // that text, and later frames must change neither.
        launch.View.SetLoadingPercent(1.0f);
        Assert.Equal(1.0f, launch.Bar.fillAmount);
        launch.Frame(0.1f);
        launch.Frame(0.1f);
        Assert.Equal(1.0f, launch.Bar.fillAmount);
        Assert.Equal("10%", launch.Percent);
    }

    [Fact]
    public void A_bar_that_stands_still_allocates_nothing_per_frame()
    {
        using var launch = new LaunchViewFixture();
        launch.View.SetProgress(0.3f);
        // From empty, a target of 0.3 settles at 0.40 after 16 frames, so 20 leave the bar at
        // rest. They also run the frame code before measuring, which keeps one-time allocations
        // out of the count.
        for (int i = 0; i < 20; i++)
            launch.Frame(0.1f);
        Assert.Equal("40%", launch.Percent);

        Assert.Equal(0, Allocations.AllocatedBy(() => launch.Frame(0.1f)));
        Assert.Equal("40%", launch.Percent);
    }

    [Fact]
    public void Creation_registers_the_instance_and_empties_the_bar_and_destruction_clears_it()
    {
        var root = UITemplateLoader.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "LaunchScreen.json"), new AnyAssetResolver())!;
        // A fill other than zero before creation, so the zero asserted below must come from the
        // view and not from the loaded template.
        root.Find(AOTLaunchView.k_PathLoadingBarFill)!.GetComponent<Image>()!.fillAmount = 0.7f;

        var launch = new LaunchViewFixture(root);
        Assert.Same(launch.View, AOTLaunchView.Instance);
        Assert.Equal(0f, launch.Bar.fillAmount);

        launch.Dispose();
        Assert.Null(AOTLaunchView.Instance);
    }

    [Fact]
    public void Confirm_hides_the_box_and_runs_the_last_callback_once_which_may_open_a_new_box()
    {
        using var launch = new LaunchViewFixture();
        var calls = new List<string>();
        launch.View.ShowMessageBox("first", () => calls.Add("replaced"));
        // Replaces the first box's callback before any click, so "replaced" must never appear in
        // the calls.
        launch.View.ShowMessageBox("network lost", () =>
        {
            // Records the box state from inside the callback: False shows that the box is hidden
            // before the callback runs. In the opposite order, the box opened on the next line
            // would be hidden again straight away.
            calls.Add("retry:" + launch.MessageBox.activeSelf);
            launch.View.ShowMessageBox("still lost", () => calls.Add("give up"));
        });
        Assert.True(launch.MessageBox.activeSelf);
        Assert.Equal("network lost", launch.Tips);

        Assert.True(launch.ClickConfirm());
        Assert.Equal(["retry:False"], calls);
        Assert.True(launch.MessageBox.activeSelf);
        Assert.Equal("still lost", launch.Tips);

        Assert.True(launch.ClickConfirm());
        Assert.Equal(["retry:False", "give up"], calls);
        Assert.False(launch.MessageBox.activeSelf);

        // No callback left: a click on a box shown again only hides it.
        launch.View.ShowMessageBox("no action", null);
        launch.ClickConfirm();
        Assert.False(launch.MessageBox.activeSelf);
        Assert.Equal(["retry:False", "give up"], calls);
    }

    [Fact]
    public void Setters_reach_their_elements_only()
    {
        using var launch = new LaunchViewFixture();
        var root = launch.Root;
        UIText TextAt(string path) => root.Find(path)!.GetComponent<UIText>()!;
        var version = TextAt(AOTLaunchView.k_PathVersion);
        // Kept to show later that SetFont leaves the version label's font alone.
        var versionFont = version.font;
        Assert.False(version.node.activeSelf);

        launch.View.SetVersion("1.4.2 (build 907)");
        Assert.True(version.node.activeSelf);
        Assert.Equal("1.4.2 (build 907)", version.text);

        var font = new Font("Other");
        launch.View.SetFont(font);
        Assert.Same(font, TextAt(AOTLaunchView.k_PathLoadingDesc).font);
        Assert.Same(font, TextAt(AOTLaunchView.k_PathMessageBoxTips).font);
        Assert.Same(font, TextAt(AOTLaunchView.k_PathMessageButtonDesc).font);
        Assert.Same(versionFont, version.font);

        var background = new Texture2D(8, 8) { name = "bg" };
        launch.View.SetBackgroundTexture(background);
        Assert.Same(background, root.Find(AOTLaunchView.k_PathBackground)!.GetComponent<RawImage>()!.texture);

        launch.View.SetProgressBarActive(false);
        launch.View.SetWaitingActive(false);
        Assert.False(root.Find(AOTLaunchView.k_PathLoadingBar)!.activeSelf);
        Assert.False(root.Find(AOTLaunchView.k_PathWaiting)!.activeSelf);
        launch.View.SetWaitingActive(true);
        Assert.True(root.Find(AOTLaunchView.k_PathWaiting)!.activeSelf);

        // SetDescription must not alter any node's name, active flag or text, so the whole tree is
        // compared before and after.
        string before = Snapshot(root);
        launch.View.SetDescription("Downloading 3 of 7");
        Assert.Equal(before, Snapshot(root));
    }

    [Fact]
    public void SetParent_keeps_local_placement_and_SetActive_hides_and_pauses_the_view()
    {
        using var launch = new LaunchViewFixture();
        // The offset is not zero, so reparenting that kept the world position would have to change
        // the local values compared below.
        var canvas = new UINode("Canvas") { anchoredPosition = new Vector2(300, 200) };
        var before = (launch.Root.anchorMin, launch.Root.anchorMax, launch.Root.anchoredPosition, launch.Root.sizeDelta);

        launch.View.SetParent(canvas);
        Assert.Same(canvas, launch.Root.parent);
        Assert.Equal(before, (launch.Root.anchorMin, launch.Root.anchorMax, launch.Root.anchoredPosition, launch.Root.sizeDelta));

        // The target is set before hiding, so the bar has somewhere to go. The hidden frame must
        // not move it, and the first frame after showing adds one step of 0.05, with no catching
        // up.
        launch.View.SetProgress(1f);
        launch.View.SetActive(false);
        Assert.False(launch.Root.activeSelf);
        launch.Frame(0.1f);
        Assert.Equal(0f, launch.Bar.fillAmount);

        launch.View.SetActive(true);
        launch.Frame(0.1f);
        Assert.Equal(0.05f, launch.Bar.fillAmount, 1e-5f);
    }

    [Fact]
    public void A_screen_without_the_expected_elements_is_reported_and_the_setters_do_nothing()
    {
        // Capture starts before the fixture because the error is logged while the view is created.
        // Being declared first, it is also disposed last.
        using var cap = LogCapture.Start();
        using var launch = new LaunchViewFixture(new UINode("Bare"));

        launch.View.SetProgress(0.5f);
        launch.View.ShowMessageBox("x", () => throw new InvalidOperationException("must not run"));
        launch.View.SetVersion("1");
        launch.View.SetFont(new Font("F"));
        launch.Frame(0.1f);

        // Exactly one error in total: the missing elements are reported once at creation, and the
        // calls above add none. StartsWith leaves the rest of the list unchecked.
        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("[AOTLaunchView](Awake)view 'Bare' lacks: Background (RawImage), LoadingBar, LoadingBar/Bar (Image)", error);
    }

    /// <summary>
    /// Flattens the tree depth first into one string of name:active:text; entries, so two states
    /// can be compared with a single assert. An active node "A" without a text component gives
    /// "A:True:;". Fonts, textures, fills and positions are not included.
    /// </summary>
    private static string Snapshot(UINode node)
    {
        var text = node.GetComponent<UIText>();
        var parts = node.name + ":" + node.activeSelf + ":" + text?.text + ";";
        foreach (var child in node.children)
            parts += Snapshot(child);
        return parts;
    }
}
