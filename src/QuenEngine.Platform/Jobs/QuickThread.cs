using System.Runtime.InteropServices;

namespace QuenEngine.Platform.Jobs;

/// <summary>
/// Background threads that cost their starter next to nothing. <see cref="Thread.Start()"/> waits
/// until the new thread runs (0.7 to 3 ms for the process's first one), and the thread
/// pool's first use costs its caller 5 to 6 ms; on Linux a thread made by the C library returns at
/// once and sets itself up for the runtime on its own time. Meant for the few long jobs of a start,
/// not for many small ones (the thread pool serves those). Elsewhere, or when the C library's call
/// fails, these are ordinary background threads. Like <see cref="Thread.Start()"/> and
/// <see cref="Task.Run(Action)"/>, the work runs in the starter's execution context (its async-local
/// values, such as a log capture).
/// </summary>
public static unsafe partial class QuickThread
{
    // Larger than pthread_attr_t on every glibc target (56 or 64 bytes).
    private const int AttributesSize = 256;

    [LibraryImport("libc.so.6", EntryPoint = "pthread_attr_init")]
    private static partial int PthreadAttrInit(byte* attributes);

    [LibraryImport("libc.so.6", EntryPoint = "pthread_attr_setstacksize")]
    private static partial int PthreadAttrSetStackSize(byte* attributes, nuint size);

    [LibraryImport("libc.so.6", EntryPoint = "pthread_attr_destroy")]
    private static partial int PthreadAttrDestroy(byte* attributes);

    [LibraryImport("libc.so.6", EntryPoint = "pthread_create")]
    private static partial int PthreadCreate(nint* thread, byte* attributes, delegate* unmanaged<nint, nint> start, nint argument);

    [LibraryImport("libc.so.6", EntryPoint = "pthread_detach")]
    private static partial int PthreadDetach(nint thread);

    private static volatile bool s_ManagedOnly = !OperatingSystem.IsLinux();

    /// <summary>True where every thread is an ordinary managed one; tests set it to cover that path on Linux too.</summary>
    internal static bool ManagedOnly
    {
        get => s_ManagedOnly;
        set => s_ManagedOnly = value;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a new background thread named <paramref name="name"/>, with a
    /// stack of <paramref name="stackSize"/> bytes (0: the platform's default). An exception that
    /// escapes the work ends the process, as on any thread.
    /// </summary>
    public static void Start(Action work, string name, int stackSize = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(stackSize);
        StartJob(new Job(work, name, ExecutionContext.Capture()), stackSize);
    }

    /// <summary>
    /// As <see cref="Start"/>, without the starter's execution context (as <see cref="Thread.UnsafeStart()"/>):
    /// the work sees none of its async-local values, a log capture among them. For the process's
    /// first threads, whose work logs nothing: capturing reads a thread-static field, and the first
    /// such read in a process compiles code at run time, about a millisecond the starter would pay.
    /// </summary>
    public static void UnsafeStart(Action work, string name, int stackSize = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(stackSize);
        StartJob(new Job(work, name, null), stackSize);
    }

    private static void StartJob(Job job, int stackSize)
    {
        if (!s_ManagedOnly && TryStartNative(job, stackSize))
            return;
        new Thread(job.Run, stackSize) { IsBackground = true, Name = job.Name }.UnsafeStart();
    }

    /// <summary>As <see cref="Start"/>, for work with a result: the task ends with it or with what the work threw.</summary>
    public static Task<T> Run<T>(Func<T> work, string name, int stackSize = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        // Continuations go to the pool, as after Task.Run, rather than onto this thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Start(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                done.SetException(e);
                return;
            }
            done.SetResult(result);
        }, name, stackSize);
        return done.Task;
    }

    /// <summary>As <see cref="Run{T}"/>, for work without a result.</summary>
    public static Task Run(Action work, string name, int stackSize = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() =>
        {
            work();
            return true;
        }, name, stackSize);
    }

    private static bool TryStartNative(Job job, int stackSize)
    {
        var handle = GCHandle.Alloc(job);
        try
        {
            byte* attributes = stackalloc byte[AttributesSize];
            if (PthreadAttrInit(attributes) != 0)
                return Unstarted(handle);
            try
            {
                if (stackSize > 0 && PthreadAttrSetStackSize(attributes, (nuint)stackSize) != 0)
                    return Unstarted(handle); // below the platform's least: the managed start rounds it up
                nint thread;
                if (PthreadCreate(&thread, attributes, &Entry, GCHandle.ToIntPtr(handle)) != 0)
                    return Unstarted(handle); // out of threads or memory: the managed start reports it
                PthreadDetach(thread);
                return true;
            }
            finally
            {
                PthreadAttrDestroy(attributes);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_ManagedOnly = true; // another C library
            return Unstarted(handle);
        }
    }

    private static bool Unstarted(GCHandle handle)
    {
        handle.Free();
        return false;
    }

    [UnmanagedCallersOnly]
    private static nint Entry(nint argument)
    {
        var handle = GCHandle.FromIntPtr(argument);
        var job = (Job)handle.Target!;
        handle.Free();
        var thread = Thread.CurrentThread;
        thread.IsBackground = true;
        thread.Name = job.Name;
        job.Run();
        return 0;
    }

    private sealed class Job(Action work, string name, ExecutionContext? context)
    {
        private static readonly ContextCallback s_Invoke = static state => ((Action)state!)();

        public readonly string Name = name;

        public void Run()
        {
            if (context == null)
                work();
            else
                ExecutionContext.Run(context, s_Invoke, work);
        }
    }
}
