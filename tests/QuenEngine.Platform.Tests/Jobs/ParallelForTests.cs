/*
 * Exercises scheduling of IJobParallelFor structs: results, batching, exceptions, waiting and
 * argument checks. A job is scheduled with a length and a batch size, and the JobHandle's Complete
 * blocks until its work is done and rethrows what it threw. Jobs are structs, so they report back
 * through raw pointers into Native buffers or locals. That memory has to stay alive until Complete
 * returns, so every test completes its job before the buffer is disposed or the method ends.
 */
using System.Runtime.InteropServices;
using QuenEngine.Platform.Jobs;

namespace QuenEngine.Platform.Tests.Jobs;

public unsafe class ParallelForTests
{
    /// <summary>
    /// Not a multiple of 64, so that batch size ends in a short batch: 468 full ones and one of 49.
    /// </summary>
    private const int Count = 30_001;

    /// <summary>
    /// No integer makes this zero, so an index that was skipped stands out in zeroed memory. The
    /// cast keeps the square from overflowing int.
    /// </summary>
    internal static long Value(int i) => (long)i * i - 7 * i + 3;

    /// <summary>Writes a value per index and records the thread that ran it.</summary>
    internal struct FillJob : IJobParallelFor
    {
        public long* results;
        /// <summary>
        /// Optional: left null, no thread ids are recorded.
        /// </summary>
        public int* threads;

        public void Execute(int index)
        {
            results[index] = Value(index);
            if (threads != null)
                threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// Counts each call before it may throw, so the failing index is counted too. The increment is
    /// interlocked because workers share the counter.
    /// </summary>
    private struct ThrowingJob : IJobParallelFor
    {
        public int failAt;
        public int* ran;

        public void Execute(int index)
        {
            Interlocked.Increment(ref *ran);
            if (index == failAt)
                throw new InvalidOperationException("bad index " + index);
        }
    }

    /// <summary>
    /// Every call blocks until the test opens the gate, which keeps the job unfinished for as long
    /// as the test needs.
    /// </summary>
    private struct GatedJob : IJobParallelFor
    {
        public ManualResetEventSlim gate;
        public int* done;

        public void Execute(int index)
        {
            gate.Wait();
            done[index] = 1;
        }
    }

    /// <summary>
    /// Zeroed unmanaged buffer whose address stays fixed while jobs write to it. It has no
    /// finalizer, so only Dispose frees it.
    /// </summary>
    internal sealed class Native<T> : IDisposable where T : unmanaged
    {
        public readonly T* Ptr;
        public readonly int Length;

        public Native(int length)
        {
            Length = length;
            Ptr = (T*)NativeMemory.AllocZeroed((nuint)length, (nuint)sizeof(T));
        }

        public T[] ToArray() => new Span<T>(Ptr, Length).ToArray();

        public void Dispose() => NativeMemory.Free(Ptr);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(Count)]
    public void Results_equal_a_sequential_loop_and_batches_run_whole_on_one_thread(int batch)
    {
        using var results = new Native<long>(Count);
        using var threads = new Native<int>(Count);
        var expected = Enumerable.Range(0, Count).Select(Value).ToArray();

        var handle = new FillJob { results = results.Ptr, threads = threads.Ptr }.Schedule(Count, batch);
        handle.Complete();

        Assert.True(handle.IsCompleted);
        Assert.Equal(expected, results.ToArray());
        var ran = threads.ToArray();
        // Steps through the ranges a batch should cover and requires one thread id within each;
        // different batches may share a thread.
        for (int start = 0; start < Count; start += batch)
        {
            int end = Math.Min(start + batch, Count);
            for (int i = start; i < end; i++)
                Assert.Equal(ran[start], ran[i]);
        }
    }

    [Fact]
    public void Many_jobs_in_a_row_each_finish_before_complete_returns()
    {
        // Runs are recycled between jobs; stale workers of one job must never disturb the next.
        using var results = new Native<long>(257);
        for (int round = 0; round < 2000; round++)
        {
            new Span<long>(results.Ptr, results.Length).Clear();
            // Lengths run from 1 to 257 and batch sizes from 1 to 7. As 257 and 7 share no factor,
            // 2000 rounds cover all 1799 pairs.
            int length = 1 + round % 257;
            var handle = new FillJob { results = results.Ptr }.Schedule(length, 1 + round % 7);
            handle.Complete();
            for (int i = 0; i < length; i++)
                Assert.Equal(Value(i), results.Ptr[i]);
            // A write past this round's length would come from a stale worker of a longer job or a
            // wrong range.
            for (int i = length; i < results.Length; i++)
                Assert.Equal(0, results.Ptr[i]);
        }
    }

    [Fact]
    public void An_exception_surfaces_at_complete_once_and_the_job_kind_stays_usable()
    {
        int ran = 0;
        // Taking the address of a local works because the job is completed before this method
        // returns.
        var job = new ThrowingJob { failAt = 12_345, ran = &ran };

        var handle = job.Schedule(Count, 64);
        // Shows that the exception is spent for the job and not just for one handle: after the
        // first throw, neither handle throws again.
        var copy = handle;
        var e = Assert.Throws<InvalidOperationException>(() => handle.Complete());

        Assert.Equal("bad index 12345", e.Message);
        // The trace must still lead into the job's Execute, not just to the rethrow in Complete.
        Assert.Contains(nameof(ThrowingJob), e.StackTrace);
        Assert.True(handle.IsCompleted);
        handle.Complete();
        copy.Complete();
        // How many indices still run around a failure is left open; only the failing one is
        // certain.
        Assert.InRange(ran, 1, Count);

        ran = 0;
        // No index is -1, so this run never throws and must reach the full count.
        var next = new ThrowingJob { failAt = -1, ran = &ran }.Schedule(Count, 64);
        next.Complete();
        Assert.Equal(Count, ran);
    }

    [Fact]
    public void Complete_waits_for_work_still_running_on_workers()
    {
        using var gate = new ManualResetEventSlim(false);
        using var done = new Native<int>(1000);

        var handle = new GatedJob { gate = gate, done = done.Ptr }.Schedule(1000, 10);
        Assert.False(handle.IsCompleted);
        // Gives workers time to start, so the second check sees a job that is under way but
        // blocked.
        Thread.Sleep(20);
        Assert.False(handle.IsCompleted);
        Assert.All(done.ToArray(), d => Assert.Equal(0, d));

        // Must come before Complete, which would otherwise wait forever on the closed gate.
        gate.Set();
        handle.Complete();

        Assert.True(handle.IsCompleted);
        Assert.All(done.ToArray(), d => Assert.Equal(1, d));
    }

    [Fact]
    public void Default_and_empty_handles_are_complete_at_once()
    {
        var none = default(JobHandle);
        Assert.True(none.IsCompleted);
        none.Complete();

        using var results = new Native<long>(1);
        // Length zero is accepted and leaves nothing to wait for, while a negative length is
        // refused.
        var empty = new FillJob { results = results.Ptr }.Schedule(0, 8);
        Assert.True(empty.IsCompleted);
        empty.Complete();
    }

    [Theory]
    [InlineData(-1, 8)]
    [InlineData(10, 0)]
    [InlineData(10, -3)]
    public void Bad_lengths_and_batch_sizes_are_refused(int length, int batch)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FillJob().Schedule(length, batch));
    }

    [Fact]
    public void Run_executes_every_index_in_order_on_the_calling_thread()
    {
        using var results = new Native<long>(100);
        using var threads = new Native<int>(100);
        new FillJob { results = results.Ptr, threads = threads.Ptr }.Run(100);
        Assert.Equal(Enumerable.Range(0, 100).Select(Value), results.ToArray());
        // Run is the synchronous path: no handle, and only the caller's thread.
        Assert.All(threads.ToArray(), t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }
}
