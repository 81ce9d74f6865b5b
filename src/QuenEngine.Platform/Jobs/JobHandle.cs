namespace QuenEngine.Platform.Jobs;

/// <summary>
/// Refers to one scheduled job. Copies refer to the same job. <see cref="Complete"/> waits for
/// it and reports its first exception; after that the handle (and every copy) is complete and
/// completing again does nothing. The default handle is complete from the start.
/// </summary>
public readonly struct JobHandle
{
    private readonly JobRun? m_Run;
    private readonly int m_Generation;

    internal JobHandle(JobRun run, int generation)
    {
        m_Run = run;
        m_Generation = generation;
    }

    /// <summary>All iterations have run (or been skipped after a failure); <see cref="Complete"/> will not block.</summary>
    public bool IsCompleted => m_Run is null || m_Run.IsFinished(m_Generation);

    /// <summary>
    /// Waits until every iteration has run, helping with the remaining batches on the calling
    /// thread. Rethrows the first exception a batch raised.
    /// </summary>
    public void Complete() => m_Run?.Complete(m_Generation);
}
