namespace QuenEngine.Core.AOT;

/// <summary>Profiling markers the script layer wraps around its blocks; this build has no profiler to feed.</summary>
public static class AOTCommonUtility
{
    public static void BeginSample(string prefix)
    {
    }

    public static void EndSample()
    {
    }
}
