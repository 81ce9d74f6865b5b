using QuenEngine.Platform.Scene;

namespace QuenEngine.Core.Tests;

internal static class Frames
{
    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a bounded wait.</summary>
    public static int PumpUntil(Func<bool> done, int maxFrames = 500)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Thread.Sleep(5);
            PlayerLoop.Tick(1f / 60f);
            if (done())
                return frame;
        }
        throw new TimeoutException($"condition not met after {maxFrames} frames");
    }
}
