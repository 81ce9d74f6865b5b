/*
 * Tests QuickThread, which runs work on a dedicated, named background thread. Run returns a task
 * with the result or exception, while Start and UnsafeStart return nothing to await, so tests
 * signal through events. Start and Run carry the caller's execution context along, and UnsafeStart
 * does not; async-local values and log captures make the difference visible. Several tests repeat
 * with the static ManagedOnly switch on, to cover both kinds of thread.
 */
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.Tests.Jobs;

public class QuickThreadTests
{
    /// <summary>
    /// Upper bound for every wait, so a thread that never runs fails the test instead of blocking
    /// it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Stack size 0 names no particular size; 8 &lt;&lt; 20 is 8 MiB. Both are tried with either
    /// kind of thread.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(8 << 20, false)]
    [InlineData(0, true)]
    [InlineData(8 << 20, true)]
    public async Task Run_gives_the_result_from_a_named_background_thread_of_its_own(int stackSize, bool managedOnly)
    {
        using var _ = ThreadKind(managedOnly);
        int caller = Environment.CurrentManagedThreadId;
        // The properties are read on the new thread itself and come back as the task's result.
        var task = QuickThread.Run(() =>
        {
            var thread = Thread.CurrentThread;
            return (id: thread.ManagedThreadId, thread.Name, thread.IsBackground, pooled: thread.IsThreadPoolThread);
        }, "Quick test", stackSize);

        var seen = await task.WaitAsync(Patience);
        Assert.NotEqual(caller, seen.id);
        Assert.Equal("Quick test", seen.Name);
        Assert.True(seen.IsBackground);
        Assert.False(seen.pooled);
    }

    [Fact]
    public async Task Run_ends_with_what_the_work_threw()
    {
        // One instance is thrown by both runs, so Assert.Same proves that it arrives unwrapped and
        // not as a copy.
        var thrown = new InvalidDataException("bad asset");
        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // result type to infer.
        var task = QuickThread.Run<int>(() => throw thrown, "Quick test");
        var untyped = QuickThread.Run(() => throw thrown, "Quick test");

        Assert.Same(thrown, await Assert.ThrowsAsync<InvalidDataException>(() => task.WaitAsync(Patience)));
        Assert.Same(thrown, await Assert.ThrowsAsync<InvalidDataException>(() => untyped.WaitAsync(Patience)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Work_runs_in_the_starters_execution_context(bool managedOnly)
    {
        using var _ = ThreadKind(managedOnly);
        // A log capture is async-local: a reader's error lines reach the capture of whoever started it.
        using var capture = LogCapture.Start();
        using var started = new ManualResetEventSlim();
        // There is no task here, so the event tells when the line was logged; it is set after
        // logging so the capture is complete by then.
        QuickThread.Start(() =>
        {
            Log.ErrorFormat("started {0}", 1);
            started.Set();
        }, "Quick test");
        var run = QuickThread.Run(() => Log.InfoFormat("run {0}", 2), "Quick test");

        Assert.True(started.Wait(Patience));
        await run.WaitAsync(Patience);
        Assert.Equal(["started 1"], capture.Errors);
        Assert.Contains("run 2", capture.Infos);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unsafe_starts_run_the_work_without_the_starters_execution_context(bool managedOnly)
    {
        using var _ = ThreadKind(managedOnly);
        // Set on the starter's side; with a flowing context the work would read this value.
        var flowing = new AsyncLocal<string?> { Value = "starter's" };
        using var capture = LogCapture.Start();
        using var done = new ManualResetEventSlim();
        // Starts as a non-null text, so the null checked below can only have been written by the
        // work.
        string? seen = "unset", name = null;
        bool background = false;
        QuickThread.UnsafeStart(() =>
        {
            seen = flowing.Value;
            name = Thread.CurrentThread.Name;
            background = Thread.CurrentThread.IsBackground;
            Log.Info("from an unsafe start");
            done.Set();
        }, "Quick test", 8 << 20);

        Assert.True(done.Wait(Patience));
        Assert.Null(seen);
        Assert.Equal("Quick test", name);
        Assert.True(background);
        // The capture is async-local as well, so a line logged without the starter's context must
        // not reach it.
        Assert.DoesNotContain("from an unsafe start", capture.Infos);
    }

    [Fact]
    public void Threads_started_at_once_are_alive_together_and_each_runs_its_own_work()
    {
        const int count = 48;
        var ran = new int[count];
        var threads = new int[count];
        // Three stages: alive counts threads that have begun, go holds them all, and done counts
        // those that have finished writing.
        using var alive = new CountdownEvent(count);
        using var go = new ManualResetEventSlim();
        using var done = new CountdownEvent(count);
        for (int i = 0; i < count; i++)
        {
            // A copy per iteration; the lambda would otherwise share the loop variable and see
            // later values of i.
            int index = i;
            QuickThread.Start(() =>
            {
                alive.Signal();
                go.Wait();
                // Counts runs per index, so work that was run twice or handed to the wrong thread
                // shows up as something other than 1.
                Interlocked.Increment(ref ran[index]);
                threads[index] = Environment.CurrentManagedThreadId;
                // Signalled last, so both arrays are filled once the wait on done returns.
                done.Signal();
            }, "Quick test " + i);
        }

        // Every thread waits for the others, so none can be a thread reused after another ended.
        Assert.True(alive.Wait(Patience));
        go.Set();
        Assert.True(done.Wait(Patience));
        Assert.All(ran, n => Assert.Equal(1, n));
        Assert.Equal(count, threads.Distinct().Count());
    }

    /// <summary>
    /// Makes the threads managed ones until disposed (the path every other platform takes); false keeps
    /// the platform's own kind. Other tests starting threads meanwhile only get the other kind.
    /// </summary>
    private static Restore ThreadKind(bool managedOnly)
    {
        // Remembers the earlier value instead of assuming false, since the switch is static and
        // outlives the test.
        bool before = QuickThread.ManagedOnly;
        if (managedOnly)
            QuickThread.ManagedOnly = true;
        return new Restore(() => QuickThread.ManagedOnly = before);
    }

    /// <summary>
    /// Runs the given action on Dispose, so a using declaration puts the switch back even when an
    /// assertion throws.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void Bad_arguments_are_refused_before_anything_starts()
    {
        Assert.Throws<ArgumentNullException>(() => QuickThread.Start(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => QuickThread.Start(() => { }, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => QuickThread.Start(() => { }, "x", -1));
        // The check has to throw from the call itself; an exception stored in the returned task
        // would go unseen here.
        Assert.Throws<ArgumentNullException>(() => { _ = QuickThread.Run<int>(null!, "x"); });
        Assert.Throws<ArgumentNullException>(() => QuickThread.UnsafeStart(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => QuickThread.UnsafeStart(() => { }, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => QuickThread.UnsafeStart(() => { }, "x", -1));
    }
}
