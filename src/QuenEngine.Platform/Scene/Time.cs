namespace QuenEngine.Platform.Scene;

public static class Time
{
    /// <summary>Seconds the current frame covers.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Seconds since the loop started.</summary>
    public static double time { get; internal set; }

    public static int frameCount { get; internal set; }
}
