namespace QuenEngine.Platform.Jobs;

public static class IJobParallelForExtensions
{
    /// <summary>
    /// Starts running <paramref name="job"/> for indices 0 to <paramref name="arrayLength"/> - 1 on
    /// worker threads, <paramref name="innerloopBatchCount"/> consecutive indices per batch. The job
    /// is copied; call <see cref="JobHandle.Complete"/> before reading its results.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(innerloopBatchCount);
        if (arrayLength == 0)
            return default;
        return JobRun<T>.Schedule(job, arrayLength, innerloopBatchCount);
    }

    /// <summary>Runs every index on the calling thread, in order.</summary>
    public static void Run<T>(this T job, int arrayLength) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        for (int i = 0; i < arrayLength; i++)
            job.Execute(i);
    }
}
