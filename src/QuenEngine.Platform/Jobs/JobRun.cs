using System.Runtime.ExceptionServices;

namespace QuenEngine.Platform.Jobs;

/// <summary>
/// The shared state of one scheduled job: a counter from which workers claim batches, a
/// count of batches done and the first failure. Runs are reused once completed (see the
/// generation), so scheduling in steady state allocates nothing.
/// </summary>
internal abstract class JobRun : IThreadPoolWorkItem
{
    // Larger than any batch count: while a run is idle, late workers of its previous job can
    // claim nothing, even while Start rewrites the fields for the next job.
    private const long Closed = long.MaxValue / 2;

    // A plain monitor rather than an event object: those allocate their lock on the first
    // blocking wait, which would make a fresh run allocate in the middle of a frame.
    private readonly object m_DoneLock = new();
    private bool m_Done;
    private long m_NextBatch = Closed;
    private int m_FinishedBatches;
    private int m_Workers;
    private int m_MaxWorkers;
    private int m_Queued;
    private ExceptionDispatchInfo? m_Failure;

    protected int m_Length;
    protected int m_BatchSize;
    protected int m_BatchCount;

    /// <summary>Bumped when the run is recycled, so stale handles read as complete.</summary>
    private volatile int m_Generation;

    public int Generation => m_Generation;

    public bool IsFinished(int generation) =>
        generation != m_Generation || Volatile.Read(ref m_FinishedBatches) == m_BatchCount;

    /// <summary>Publishes a new job: fields first, then the batch counter that workers claim from.</summary>
    protected void Start(int length, int batchSize)
    {
        m_Length = length;
        m_BatchSize = batchSize;
        m_BatchCount = (int)(((long)length + batchSize - 1) / batchSize);
        m_Failure = null;
        m_FinishedBatches = 0;
        m_Done = false;
        m_MaxWorkers = Math.Min(m_BatchCount, Environment.ProcessorCount);
        m_Workers = 1;
        Interlocked.Exchange(ref m_NextBatch, 0L);
        // A worker still waiting in the pool's queue (the last job finished without it) will
        // take this job when it runs; queueing another would only grow the queue when the pool is busy.
        if (Volatile.Read(ref m_Queued) == 0)
            QueueWorker();
    }

    /// <summary>
    /// Worker entry. Workers fan out one at a time while work is left, so a short job does not
    /// flood the pool's queue. A worker left over from an earlier job of this run finds the
    /// counter closed or simply helps the current job.
    /// </summary>
    public void Execute()
    {
        Interlocked.Decrement(ref m_Queued);
        if (Volatile.Read(ref m_NextBatch) < m_BatchCount - 1 && Interlocked.Increment(ref m_Workers) <= m_MaxWorkers)
            QueueWorker();
        RunBatches();
    }

    private void QueueWorker()
    {
        Interlocked.Increment(ref m_Queued);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Complete(int generation)
    {
        if (generation != m_Generation)
            return;
        RunBatches();
        // Wait for the signal even when the count says done: the last worker signals after
        // counting, and that signal must land before the run is reset for another job.
        WaitDone();
        var failure = m_Failure;
        Interlocked.Exchange(ref m_NextBatch, Closed);
        m_Generation++;
        Recycle();
        failure?.Throw();
    }

    private void RunBatches()
    {
        while (true)
        {
            long batch = Interlocked.Increment(ref m_NextBatch) - 1;
            if (batch >= m_BatchCount)
                return;
            // After a failure the remaining batches are skipped but still counted, so waiting ends.
            if (Volatile.Read(ref m_Failure) is null)
            {
                long start = batch * m_BatchSize;
                int end = (int)Math.Min(start + m_BatchSize, m_Length);
                try
                {
                    RunRange((int)start, end);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref m_Failure, ExceptionDispatchInfo.Capture(e), null);
                }
            }
            if (Interlocked.Increment(ref m_FinishedBatches) == m_BatchCount)
                SignalDone();
        }
    }

    private void SignalDone()
    {
        lock (m_DoneLock)
        {
            m_Done = true;
            Monitor.PulseAll(m_DoneLock);
        }
    }

    private void WaitDone()
    {
        var spin = new SpinWait();
        while (!Volatile.Read(ref m_Done) && !spin.NextSpinWillYield)
            spin.SpinOnce();
        lock (m_DoneLock)
        {
            while (!m_Done)
                Monitor.Wait(m_DoneLock);
        }
    }

    protected abstract void RunRange(int start, int end);

    protected abstract void Recycle();
}

/// <summary>A run of one job type; the job struct is called through the constraint, never boxed.</summary>
internal sealed class JobRun<T> : JobRun where T : struct, IJobParallelFor
{
    // Runs are taken and returned on the scheduling thread (the main thread in the game).
    [ThreadStatic]
    private static Stack<JobRun<T>>? t_Pool;

    private T m_Job;

    public static JobHandle Schedule(in T job, int length, int batchSize)
    {
        var pool = t_Pool ??= new Stack<JobRun<T>>();
        var run = pool.Count > 0 ? pool.Pop() : new JobRun<T>();
        run.m_Job = job;
        int generation = run.Generation;
        run.Start(length, batchSize);
        return new JobHandle(run, generation);
    }

    protected override void RunRange(int start, int end)
    {
        // Each batch gets its own copy, as if the job had been handed to that worker alone.
        T job = m_Job;
        for (int i = start; i < end; i++)
            job.Execute(i);
    }

    protected override void Recycle()
    {
        m_Job = default;
        (t_Pool ??= new Stack<JobRun<T>>()).Push(this);
    }
}
