/*
 * Drives the launch screen's waiting animation frame by frame through PlayerLoop.Tick and reads
 * the alpha of three dots to follow which one is brightest. The dots are built first, the
 * component is then given their parent node, and hiding that node must freeze them.
 */
using QuenEngine.Desktop.Tests.Gpu;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.UI;

namespace QuenEngine.Desktop.Tests;

[Collection(GpuCollection.Name)]
public class LaunchWaitingAnimationTests
{
    [Fact]
    public void Dots_peak_one_after_another_and_hold_still_while_hidden()
    {
        var indicator = new UINode("Waiting");
        var dots = Enumerable.Range(0, 3).Select(i =>
        {
            var node = new UINode("Dot" + i);
            node.SetParent(indicator);
            return node.AddComponent<Image>();
        }).ToArray();
        var go = new GameObject("Waiting animation");
        try
        {
            go.AddComponent<LaunchWaitingAnimation>(a => a.indicator = indicator);
            // The brightest dot of every frame over two periods, each run of frames kept once.
            var brightest = new List<int>();
            // 144 frames at 1/60 s are 2.4 s, so one period is 72 frames or 1.2 s.
            for (int frame = 0; frame < 144; frame++)
            {
                PlayerLoop.Tick(1f / 60f);
                // MaxBy keeps the first of equal values, so a tie counts for the leftmost dot.
                int top = Array.IndexOf(dots, dots.MaxBy(d => d.color.a)!);
                if (brightest.Count == 0 || brightest[^1] != top)
                    brightest.Add(top);
            }
            Assert.Equal(3, brightest.Distinct().Count());
            // Left to right and round again: each peak hands over to the next dot, never back or across.
            Assert.True(brightest.Count >= 6, string.Join(",", brightest));
            // The modulo closes the circle: after dot 2 comes (2 + 1) % 3 = 0.
            for (int i = 1; i < brightest.Count; i++)
                Assert.True(brightest[i] == (brightest[i - 1] + 1) % 3, "peaks in order " + string.Join(",", brightest));
            Assert.All(dots, d => Assert.InRange(d.color.a, 1f / 3f, 1f));

            indicator.SetActive(false);
            // ToArray takes a snapshot; a lazy query would read the colours after the ticks and
            // compare them with themselves.
            float[] before = dots.Select(d => d.color.a).ToArray();
            for (int frame = 0; frame < 20; frame++)
                PlayerLoop.Tick(1f / 60f);
            Assert.Equal(before, dots.Select(d => d.color.a));
        }
        finally
        {
            // Runs even when an assert fails, so the animated object does not outlive the test.
            GameObject.Destroy(go);
        }
    }
}
