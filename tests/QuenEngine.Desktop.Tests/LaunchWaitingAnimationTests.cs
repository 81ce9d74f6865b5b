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
            var brightest = new List<int>();
            for (int frame = 0; frame < 72; frame++)
            {
                PlayerLoop.Tick(1f / 60f);
                if (frame % 24 == 12)
                    brightest.Add(Array.IndexOf(dots, dots.MaxBy(d => d.color.a)!));
            }
            Assert.Equal(3, brightest.Distinct().Count());
            Assert.All(dots, d => Assert.InRange(d.color.a, 1f / 3f, 1f));

            indicator.SetActive(false);
            float[] before = dots.Select(d => d.color.a).ToArray();
            for (int frame = 0; frame < 20; frame++)
                PlayerLoop.Tick(1f / 60f);
            Assert.Equal(before, dots.Select(d => d.color.a));
        }
        finally
        {
            GameObject.Destroy(go);
        }
    }
}
